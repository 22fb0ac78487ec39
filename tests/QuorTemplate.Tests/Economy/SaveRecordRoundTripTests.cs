/*
 * Writes shop and gallery records to bytes, reads them back and checks what returns. ShopRecords
 * and GalleryRecords feed one theory with a label and a record per case, and SaveRecordAssert does
 * the work that depends on the record type. The other tests look at what a comparison by value
 * would miss: strings shared between two lists, one list held by two members, and lists that are
 * null.
 */
using QuorTemplateNamespace;

namespace QuorTemplateTests.Economy;

/// <summary>Every field of both records survives a write and a read, lists with their capacity and change count.</summary>
public class SaveRecordRoundTripTests
{
    internal static ShopModule.SaveData BigShop()
    {
        var big = new ShopModule.SaveData { coins = 123_456_789_012, nextFreeUnlock = "item-4999" };
        for (var i = 0; i < 5000; i++)
            big.unlockedItems.Add("item-" + i);
        // Adds the same string instances that unlockedItems holds, so the large record also has
        // references shared between its two lists.
        big.equippedItems.Add(big.unlockedItems[42]);
        big.equippedItems.Add(big.unlockedItems[4242]);
        return big;
    }

    public static IEnumerable<object[]> ShopRecords()
    {
        yield return ["new", new ShopModule.SaveData()];
        yield return ["largest coins", new ShopModule.SaveData { coins = long.MaxValue, nextFreeUnlockProgress = int.MaxValue }];
        yield return ["smallest coins", new ShopModule.SaveData { coins = long.MinValue, nextFreeUnlockProgress = int.MinValue }];
        // The shift binds before the or, so this is 1,099,511,627,783. Its low 32 bits are just 7,
        // which is what would be left if the upper half were lost.
        yield return ["coins past 32 bits", new ShopModule.SaveData { coins = 1L << 40 | 7, nextFreeUnlock = "" }];
        var unicode = new ShopModule.SaveData { nextFreeUnlock = "帽子🎩", coins = -1 };
        // The hundred Cyrillic letters take 200 bytes in UTF-8, so a length counted in characters
        // would not match one counted in bytes.
        unicode.unlockedItems.AddRange(["шляпа", "🎩", "é\u0301", "\u0000nul", new string('ж', 100)]);
        unicode.equippedItems.AddRange(["🎩", "шляпа"]);
        yield return ["unicode IDs", unicode];
        var nulls = new ShopModule.SaveData();
        nulls.unlockedItems.AddRange([null!, "a", null!]);
        nulls.equippedItems.Add(null!);
        yield return ["null strings", nulls];
        var capacity = new ShopModule.SaveData { unlockedItems = new List<string>(1000), equippedItems = new List<string>(3) };
        capacity.unlockedItems.Add("only");
        // Four elements do not fit the capacity of 3, so the list grows to 6. After the removal it
        // holds three elements in six slots.
        capacity.equippedItems.AddRange(["a", "b", "c", "d"]);
        capacity.equippedItems.RemoveAt(0);
        yield return ["over capacity and edited", capacity];
        var trimmed = new ShopModule.SaveData();
        trimmed.unlockedItems.AddRange(["a", "b", "c", "d", "e"]);
        trimmed.unlockedItems.TrimExcess();
        trimmed.equippedItems.AddRange(["x", "y"]);
        // Clear drops the elements but keeps the backing array, so this list is empty with a
        // capacity above zero.
        trimmed.equippedItems.Clear();
        yield return ["trimmed and cleared", trimmed];
        yield return ["five thousand IDs", BigShop()];
    }

    public static IEnumerable<object[]> GalleryRecords()
    {
        yield return ["new", new GalleryModule.SaveData()];
        var full = new GalleryModule.SaveData { activeLevelIndex = int.MaxValue, activeLevelID = "уровень-7", stage = int.MinValue, checkpoint = -1, totalPlayedLevelCount = 1 << 30 };
        full.passedLevels.AddRange(["уровень-1", "🎮", ""]);
        full.highscores.AddRange([int.MinValue, 0, int.MaxValue]);
        yield return ["extremes", full];
        var capacity = new GalleryModule.SaveData { highscores = new List<int>(300), passedLevels = new List<string>(2) };
        capacity.highscores.Add(55);
        capacity.passedLevels.AddRange(["a", "b", "c"]);
        // Inserting at the front moves 55 to index 1, so the list is 1, 55 in an array of 300
        // slots.
        capacity.highscores.Insert(0, 1);
        yield return ["over capacity", capacity];
    }

    [Theory]
    [MemberData(nameof(ShopRecords))]
    [MemberData(nameof(GalleryRecords))]
    public void A_record_reads_back_as_written(string name, object record)
    {
        var bytes = SaveRecordAssert.ToBytes(record);

        var read = SaveRecordAssert.FromBytes(record, bytes);

        SaveRecordAssert.Same(record, read);
        // Same compares strings by value, so the record is also written a second time and must
        // give identical bytes. The name only labels a failure.
        Assert.True(bytes.AsSpan().SequenceEqual(SaveRecordAssert.ToBytes(read)), name);
    }

    [Fact]
    public void Strings_shared_in_the_file_stay_shared_after_reading()
    {
        var read = ShopModule.SaveData.FromBytes(((ShopModule.SaveData)RuntimeRecords.Record("shop-typical.dat")).ToBytes());

        // Assert.Same compares references: equal text in two separate string objects would fail
        // here.
        Assert.Same(read.unlockedItems[1], read.equippedItems[0]);
        Assert.Same(read.unlockedItems[2], read.equippedItems[1]);
        var distinct = ShopModule.SaveData.FromBytes(((ShopModule.SaveData)RuntimeRecords.Record("shop-distinct-strings.dat")).ToBytes());
        // The opposite case: strings that are separate objects in the record must not be merged on
        // the way through.
        Assert.NotSame(distinct.unlockedItems[1], distinct.equippedItems[0]);
    }

    [Fact]
    public void Two_members_on_one_list_read_as_two_lists_so_that_changing_one_leaves_the_other()
    {
        var shared = new ShopModule.SaveData();
        shared.unlockedItems.AddRange(["a", "b"]);
        shared.equippedItems = shared.unlockedItems;

        var read = ShopModule.SaveData.FromBytes(shared.ToBytes());

        Assert.Equal(["a", "b"], read.unlockedItems);
        Assert.Equal(["a", "b"], read.equippedItems);
        // Equal contents alone would not show whether the members still point at one list;
        // clearing one and looking at the other does.
        read.equippedItems.Clear();
        Assert.Equal(["a", "b"], read.unlockedItems);
    }

    [Fact]
    public void A_null_list_is_written_as_null_and_read_as_an_empty_list()
    {
        var record = new GalleryModule.SaveData { passedLevels = null!, highscores = null! };

        var bytes = record.ToBytes();
        var read = GalleryModule.SaveData.FromBytes(bytes);

        Assert.Empty(read.passedLevels);
        Assert.Empty(read.highscores);
        // Adding an element shows that the replacement is a list that can grow, not just something
        // empty.
        read.passedLevels.Add("L1");
        Assert.Single(read.passedLevels);
    }
}
