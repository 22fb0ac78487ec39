namespace QuorTemplateNamespace;

public sealed partial class GalleryModule
{
    /// <summary>
    /// The gallery's save record, the content of "levels.dat": the runtime's binary serialization of
    /// this class, its members under these names and in this order. The lists are plain generic lists
    /// so that their capacity and change count are stored as the runtime stores them.
    /// </summary>
    public sealed class SaveData
    {
        internal const string CLASS_NAME = "QuorTemplateNamespace.GalleryModule+SaveData";

        internal static readonly NrbfMemberInfo[] LAYOUT =
        [
            new("passedLevels", NrbfMemberKind.StringList),
            new("highscores", NrbfMemberKind.Int32List),
            new("activeLevelIndex", NrbfMemberKind.Int32),
            new("activeLevelID", NrbfMemberKind.String),
            new("stage", NrbfMemberKind.Int32),
            new("checkpoint", NrbfMemberKind.Int32),
            new("totalPlayedLevelCount", NrbfMemberKind.Int32),
        ];

        /// <summary>IDs of the levels passed at least once, in the order first passed.</summary>
        public List<string> passedLevels = new();

        /// <summary>Best score of each passed level; entry i belongs to passedLevels[i].</summary>
        public List<int> highscores = new();

        /// <summary>Position of the active level in the configuration.</summary>
        public int activeLevelIndex;

        /// <summary>ID of the active level, to find it again when the configuration changes; null for none.</summary>
        public string? activeLevelID;

        /// <summary>Stages completed.</summary>
        public int stage;

        /// <summary>Position inside the current stage.</summary>
        public int checkpoint;

        /// <summary>Number of times the active level was advanced.</summary>
        public int totalPlayedLevelCount;

        internal NrbfMember[] ToMembers() =>
        [
            NrbfMember.OfStrings(passedLevels),
            NrbfMember.OfInts(highscores),
            NrbfMember.OfInt32(activeLevelIndex),
            NrbfMember.OfString(activeLevelID),
            NrbfMember.OfInt32(stage),
            NrbfMember.OfInt32(checkpoint),
            NrbfMember.OfInt32(totalPlayedLevelCount),
        ];

        /// <summary>The record of <paramref name="values"/> in <see cref="LAYOUT"/> order; a null list becomes an empty one.</summary>
        internal static SaveData FromMembers(NrbfMember[] values) => new()
        {
            passedLevels = values[0].Strings ?? new(),
            highscores = values[1].Ints ?? new(),
            activeLevelIndex = values[2].Int32,
            activeLevelID = values[3].String,
            stage = values[4].Int32,
            checkpoint = values[5].Int32,
            totalPlayedLevelCount = values[6].Int32,
        };

        internal byte[] ToBytes() => NrbfWriter.Write(CLASS_NAME, LAYOUT, ToMembers());

        /// <summary>The record in <paramref name="bytes"/>; anything else throws <see cref="InvalidDataException"/>.</summary>
        internal static SaveData FromBytes(byte[] bytes) => FromMembers(NrbfRecordReader.Read(bytes, CLASS_NAME, LAYOUT));
    }
}
