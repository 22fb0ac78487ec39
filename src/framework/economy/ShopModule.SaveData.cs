namespace QuorTemplateNamespace;

public sealed partial class ShopModule
{
    /// <summary>
    /// The shop's save record, the content of "configuration.dat": the runtime's binary serialization
    /// of this class, its members under these names and in this order. The lists are plain generic
    /// lists so that their capacity and change count are stored as the runtime stores them.
    /// </summary>
    public sealed class SaveData
    {
        internal const string CLASS_NAME = "QuorTemplateNamespace.ShopModule+SaveData";

        internal static readonly NrbfMemberInfo[] LAYOUT =
        [
            new("coins", NrbfMemberKind.Int64),
            new("unlockedItems", NrbfMemberKind.StringList),
            new("equippedItems", NrbfMemberKind.StringList),
            new("nextFreeUnlock", NrbfMemberKind.String),
            new("nextFreeUnlockProgress", NrbfMemberKind.Int32),
        ];

        /// <summary>Coin balance; never below 0.</summary>
        public long coins;

        /// <summary>IDs of the unlocked items, in the order they were unlocked.</summary>
        public List<string> unlockedItems = new();

        /// <summary>IDs of the equipped items, one per category.</summary>
        public List<string> equippedItems = new();

        /// <summary>ID of the item the free-unlock progress works towards; null for none.</summary>
        public string? nextFreeUnlock;

        /// <summary>Free-unlock progress steps made so far, over all free unlocks.</summary>
        public int nextFreeUnlockProgress;

        internal NrbfMember[] ToMembers() =>
        [
            NrbfMember.OfInt64(coins),
            NrbfMember.OfStrings(unlockedItems),
            NrbfMember.OfStrings(equippedItems),
            NrbfMember.OfString(nextFreeUnlock),
            NrbfMember.OfInt32(nextFreeUnlockProgress),
        ];

        /// <summary>The record of <paramref name="values"/> in <see cref="LAYOUT"/> order; a null list becomes an empty one.</summary>
        internal static SaveData FromMembers(NrbfMember[] values) => new()
        {
            coins = values[0].Int64,
            unlockedItems = values[1].Strings ?? new(),
            equippedItems = values[2].Strings ?? new(),
            nextFreeUnlock = values[3].String,
            nextFreeUnlockProgress = values[4].Int32,
        };

        internal byte[] ToBytes() => NrbfWriter.Write(CLASS_NAME, LAYOUT, ToMembers());

        /// <summary>The record in <paramref name="bytes"/>; anything else throws <see cref="InvalidDataException"/>.</summary>
        internal static SaveData FromBytes(byte[] bytes) => FromMembers(NrbfRecordReader.Read(bytes, CLASS_NAME, LAYOUT));
    }
}
