/*
 * Pins the save format at byte level from three sides. The first tests spell out complete default
 * files and single details: shared strings, ids, length prefixes, list growth and null runs. Then
 * the files of the runtime's serializer must match the writer's output exactly and survive a read
 * and a rewrite, and NrbfDecoder must read the same values from that output. Many offsets are
 * absolute, so a change to a class, member, list type or library name moves the ones behind it.
 */
using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;
using QuorTemplateNamespace;

namespace QuorTemplateTests.Economy;

/// <summary>The bytes of the save files: the layout of the binary format, and the runtime serializer's own files.</summary>
public class SaveFileFormatTests
{
    /// <summary>
    /// One record type byte of 0, then four little-endian 32-bit numbers: 1, -1, 1 and 0. That
    /// makes 17 bytes, which is why the library record is expected at offset 17.
    /// </summary>
    private static readonly byte[] s_header = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// A string as the format stores it: the UTF-8 length in groups of 7 bits, lowest first, then
    /// the bytes. The length counts bytes, not characters. For 300 the prefix is 0xAC, 2, since 300
    /// is 2 * 128 + 44 and 44 carries the 0x80 flag. Two prefix bytes are the limit here, so the
    /// string must be shorter than 16384 bytes.
    /// </summary>
    private static byte[] Lps(string s)
    {
        var utf8 = Encoding.UTF8.GetBytes(s);
        var prefix = utf8.Length < 128 ? new[] { (byte)utf8.Length } : new[] { (byte)(utf8.Length | 0x80), (byte)(utf8.Length >> 7) };
        return [.. prefix, .. utf8];
    }

    private static int Int(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));

    /// <summary>
    /// Checks only the bytes given, starting at the offset, and shows both sides in hex when they
    /// differ.
    /// </summary>
    private static void At(byte[] bytes, int offset, params byte[] expected) =>
        Assert.True(bytes.AsSpan(offset, expected.Length).SequenceEqual(expected),
            $"at {offset}: expected {Convert.ToHexString(expected)}, found {Convert.ToHexString(bytes, offset, Math.Min(expected.Length, bytes.Length - offset))}");

    /// <summary>
    /// Walks the file record by record, each offset being the end of the previous one: header 17
    /// bytes, library record 73, so the class record starts at 90, its member values at 480 and the
    /// first list at 503.
    /// </summary>
    [Fact]
    public void A_new_shop_record_is_the_712_bytes_of_the_format_with_both_lists_on_one_empty_array()
    {
        var bytes = new ShopModule.SaveData().ToBytes();

        Assert.Equal(712, bytes.Length);
        At(bytes, 0, s_header);
        At(bytes, 17, [12, 2, 0, 0, 0, .. Lps(NrbfWriter.LIBRARY_NAME)]);
        Assert.Equal(67, NrbfWriter.LIBRARY_NAME.Length);
        var members = new[] { "coins", "unlockedItems", "equippedItems", "nextFreeUnlock", "nextFreeUnlockProgress" };
        byte[] classHead = [5, 1, 0, 0, 0, .. Lps("QuorTemplateNamespace.ShopModule+SaveData"), 5, 0, 0, 0, .. members.SelectMany(Lps)];
        At(bytes, 90, classHead);
        var types = 90 + classHead.Length;
        // The member kinds come first, in member order, then details only for the kinds that need
        // them: 9 for the 64-bit coins, a type name for each list, none for the string, 8 for the
        // 32-bit progress. The library id 2 closes the record.
        At(bytes, types, [0, 3, 3, 1, 0, 9, .. Lps(NrbfWriter.STRING_LIST_TYPE), .. Lps(NrbfWriter.STRING_LIST_TYPE), 8, 2, 0, 0, 0]);
        // At 127 bytes the type name just fits a one-byte length prefix. One byte more would shift
        // what follows by two.
        Assert.Equal(127, Lps(NrbfWriter.STRING_LIST_TYPE).Length - 1);
        At(bytes, 480, 0, 0, 0, 0, 0, 0, 0, 0);
        // The lists are stored in the record only as references to ids 3 and 4; their own records
        // follow after the last member.
        At(bytes, 488, 9, 3, 0, 0, 0);
        At(bytes, 493, 9, 4, 0, 0, 0);
        At(bytes, 498, 10);
        At(bytes, 499, 0, 0, 0, 0);
        At(bytes, 503, [4, 3, 0, 0, 0, .. Lps(NrbfWriter.STRING_LIST_TYPE), 3, 0, 0, 0, .. Lps("_items"), .. Lps("_size"), .. Lps("_version"), 6, 0, 0, 8, 8]);
        At(bytes, 667, 9, 5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        // The second list of the same type reuses the first one's member layout, and the same empty array.
        At(bytes, 680, 1, 4, 0, 0, 0, 3, 0, 0, 0);
        // Both lists point to id 5, because empty lists of one type share a single static empty
        // array in the runtime.
        At(bytes, 689, 9, 5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        At(bytes, 702, 17, 5, 0, 0, 0, 0, 0, 0, 0);
        At(bytes, 711, 11);
    }

    [Fact]
    public void A_new_gallery_record_is_the_909_bytes_of_the_format_with_a_string_and_an_int_array()
    {
        var bytes = new GalleryModule.SaveData().ToBytes();

        Assert.Equal(909, bytes.Length);
        At(bytes, 0, s_header);
        At(bytes, 17, [12, 2, 0, 0, 0, .. Lps(NrbfWriter.LIBRARY_NAME)]);
        var members = new[] { "passedLevels", "highscores", "activeLevelIndex", "activeLevelID", "stage", "checkpoint", "totalPlayedLevelCount" };
        byte[] classHead = [5, 1, 0, 0, 0, .. Lps("QuorTemplateNamespace.GalleryModule+SaveData"), 7, 0, 0, 0, .. members.SelectMany(Lps),
            3, 3, 0, 1, 0, 0, 0, .. Lps(NrbfWriter.STRING_LIST_TYPE), .. Lps(NrbfWriter.INT32_LIST_TYPE), 8, 8, 8, 8, 2, 0, 0, 0];
        At(bytes, 90, classHead);
        Assert.Equal(508, 90 + classHead.Length);
        // Two list references, then the index, a null ID and the three remaining numbers, 27 bytes
        // in all, which leads to offset 535.
        At(bytes, 508, 9, 3, 0, 0, 0, 9, 4, 0, 0, 0, 0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        // Two lists of different types: both carry their members and types.
        At(bytes, 535, [4, 3, 0, 0, 0, .. Lps(NrbfWriter.STRING_LIST_TYPE), 3, 0, 0, 0, .. Lps("_items"), .. Lps("_size"), .. Lps("_version"), 6, 0, 0, 8, 8, 9, 5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        // The backing array of an int list is a primitive array, so its kind 7 needs an extra 8
        // for the element type. The other two 8s belong to _size and _version.
        At(bytes, 712, [4, 4, 0, 0, 0, .. Lps(NrbfWriter.INT32_LIST_TYPE), 3, 0, 0, 0, .. Lps("_items"), .. Lps("_size"), .. Lps("_version"), 7, 0, 0, 8, 8, 8, 9, 6, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        At(bytes, 889, 17, 5, 0, 0, 0, 0, 0, 0, 0);
        At(bytes, 898, 15, 6, 0, 0, 0, 0, 0, 0, 0, 8);
        At(bytes, 908, 11);
    }

    /// <summary>
    /// The strictest check of the writer, since one wrong id, capacity or version changes the
    /// bytes. The record passed to FromBytes only tells which of the two classes to read.
    /// </summary>
    [Theory]
    [MemberData(nameof(RuntimeRecords.Names), MemberType = typeof(RuntimeRecords))]
    public void Our_writer_makes_the_runtime_serializers_bytes_and_reads_its_files_back_to_the_record(string file)
    {
        var record = RuntimeRecords.Record(file);
        var runtime = RuntimeRecords.Bytes(file);

        var ours = SaveRecordAssert.ToBytes(record);
        Assert.Equal(Convert.ToHexString(runtime), Convert.ToHexString(ours));

        var read = SaveRecordAssert.FromBytes(record, runtime);
        SaveRecordAssert.Same(record, read);
        // Read and written again, a file comes out as it went in (shared strings, stale slots and all).
        var again = SaveRecordAssert.ToBytes(read);
        Assert.Equal(runtime, again);
    }

    [Fact]
    public void Shared_strings_are_written_once_and_equal_but_distinct_ones_in_full()
    {
        var typical = RuntimeRecords.Record("shop-typical.dat");
        var distinct = RuntimeRecords.Record("shop-distinct-strings.dat");

        // The 20 bytes between the two lengths are the repeated strings. Written in full,
        // hat_pirate takes 16 bytes and skin_red 14; as references they take 5 each, so 30 - 10 =
        // 20.
        Assert.Equal(797, ((ShopModule.SaveData)typical).ToBytes().Length);
        Assert.Equal(817, ((ShopModule.SaveData)distinct).ToBytes().Length);

        // The second array of the typical file: two references and a run of two nulls.
        var bytes = ((ShopModule.SaveData)typical).ToBytes();
        // Ids run on through the file: 5 is nextFreeUnlock, 6 and 7 are the arrays, and 8 to 10
        // are the strings of the first array. So 9 and 10 here point to hat_pirate and skin_red.
        At(bytes, 775, 17, 7, 0, 0, 0, 4, 0, 0, 0, 9, 9, 0, 0, 0, 9, 10, 0, 0, 0, 13, 2, 11);
    }

    /// <summary>
    /// The member string x has id 5 and the arrays take 6 and 7. Inside the first array the new
    /// string gets 8, the reference to x uses up 9 without storing it, and the next new string gets
    /// 10. Numbering only the stored objects would give 9 there and break the match with the
    /// runtime's files.
    /// </summary>
    [Fact]
    public void A_reference_to_an_earlier_string_inside_an_array_uses_up_an_id()
    {
        var record = new ShopModule.SaveData { nextFreeUnlock = "x" };
        record.unlockedItems.Add("шляпа");
        record.unlockedItems.Add("x");
        record.unlockedItems.Add("🎩");

        var bytes = record.ToBytes();
        var hex = Convert.ToHexString(bytes);

        Assert.Contains(Convert.ToHexString([6, 8, 0, 0, 0, .. Lps("шляпа"), 9, 5, 0, 0, 0, 6, 10, 0, 0, 0, .. Lps("🎩"), 10]), hex);
        Assert.Equal(10, Lps("шляпа")[0]);
        Assert.Equal(4, Lps("🎩")[0]);
    }

    [Theory]
    [InlineData(127, new byte[] { 127 })]
    [InlineData(128, new byte[] { 0x80, 1 })]
    [InlineData(300, new byte[] { 0xAC, 2 })]
    public void A_string_of_128_bytes_or_more_gets_a_two_byte_length(int length, byte[] prefix)
    {
        var record = new ShopModule.SaveData { nextFreeUnlock = new string('q', length) };

        var bytes = record.ToBytes();

        // The null at offset 498 took one byte. A string takes a type byte, a four-byte id, the
        // prefix and the text, so the file grows by 4 plus prefix plus length.
        Assert.Equal(712 + 4 + prefix.Length + length, bytes.Length);
        At(bytes, 498, [6, 5, 0, 0, 0, .. prefix, (byte)'q']);
    }

    /// <summary>
    /// The capacity starts at 4 with the first add and doubles when full, so 5 adds give 8 slots
    /// and 17 give 32. Both the capacity and the number of changes are stored, which makes the way
    /// a list was filled visible in its file.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(9, 16)]
    [InlineData(17, 32)]
    public void A_list_built_by_one_add_per_item_stores_its_grown_capacity_and_one_change_per_add(int adds, int capacity)
    {
        var record = new GalleryModule.SaveData();
        for (var i = 0; i < adds; i++)
        {
            record.passedLevels.Add("L" + i);
            record.highscores.Add(i + 1);
        }

        using var stream = new MemoryStream(record.ToBytes());
        var root = NrbfDecoder.DecodeClassRecord(stream);
        foreach (var member in new[] { "passedLevels", "highscores" })
        {
            var list = root.GetClassRecord(member)!;
            Assert.Equal(adds, list.GetInt32("_size"));
            Assert.Equal(adds, list.GetInt32("_version"));
            Assert.Equal(capacity, ((ArrayRecord)list.GetSerializationRecord("_items")!).Lengths[0]);
        }
        // Int arrays keep their unused slots as zeros.
        var ints = ((SZArrayRecord<int>)root.GetClassRecord("highscores")!.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(Enumerable.Range(1, adds).Concat(Enumerable.Repeat(0, capacity - adds)), ints);
    }

    /// <summary>
    /// One null is a record of its own, 2 to 255 use a one-byte count, and from 256 on the count
    /// takes four bytes: 298 is 0x12A, stored as 0x2A, 1, 0, 0.
    /// </summary>
    [Theory]
    [InlineData(1, new byte[] { 10 })]
    [InlineData(2, new byte[] { 13, 2 })]
    [InlineData(255, new byte[] { 13, 255 })]
    [InlineData(256, new byte[] { 14, 0, 1, 0, 0 })]
    [InlineData(298, new byte[] { 14, 0x2A, 1, 0, 0 })]
    public void A_run_of_nulls_is_one_record_by_its_length(int nulls, byte[] run)
    {
        // The spare capacity makes the nulls: two items in 2 + nulls slots leave exactly the
        // wanted run at the end of the array.
        var record = new ShopModule.SaveData { unlockedItems = new List<string>(2 + nulls) };
        record.unlockedItems.Add("a");
        record.unlockedItems.Add("b");

        var bytes = record.ToBytes();

        // The first array ends in the run; the empty array of the other list follows.
        var hex = Convert.ToHexString(bytes);
        // The second list is empty, so its array with id 6 and length 0 and the end record 0B are
        // all that follow the run.
        Assert.EndsWith(Convert.ToHexString([.. Lps("b"), .. run, 17]) + "0600000000000000" + "0B", hex);
        // Null runs inside the list too: a hole of three between two items.
        var holes = new ShopModule.SaveData();
        // The 6 after the count opens the string record of b, which proves that the run stops at
        // three.
        holes.unlockedItems.AddRange(["a", null!, null!, null!, "b"]);
        Assert.Contains(Convert.ToHexString([.. Lps("a"), 13, 3, 6]), Convert.ToHexString(holes.ToBytes()));
    }

    public static IEnumerable<object[]> Records()
    {
        foreach (var (file, record) in RuntimeRecords.All())
            yield return [file, record];
        yield return ["big", SaveRecordRoundTripTests.BigShop()];
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void The_safe_decoder_reads_our_files_to_the_same_values(string name, object record)
    {
        var bytes = SaveRecordAssert.ToBytes(record);
        using var stream = new MemoryStream(bytes);

        // The stream stays open so that its position can be read afterwards; it must stand at the
        // end, meaning that the decoder left no bytes over.
        var root = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true);

        Assert.Equal(bytes.Length, stream.Position);
        Assert.True(root.TypeNameMatches(record.GetType()), name);
        Assert.Equal(NrbfWriter.LIBRARY_NAME, root.TypeName.AssemblyName!.FullName);
        if (record is ShopModule.SaveData shop)
        {
            Assert.Equal(shop.coins, root.GetInt64("coins"));
            SameList(shop.unlockedItems, root.GetClassRecord("unlockedItems")!);
            SameList(shop.equippedItems, root.GetClassRecord("equippedItems")!);
            Assert.Equal(shop.nextFreeUnlock, root.GetString("nextFreeUnlock"));
            Assert.Equal(shop.nextFreeUnlockProgress, root.GetInt32("nextFreeUnlockProgress"));
        }
        else
        {
            var gallery = (GalleryModule.SaveData)record;
            SameList(gallery.passedLevels, root.GetClassRecord("passedLevels")!);
            SameList(gallery.highscores, root.GetClassRecord("highscores")!);
            Assert.Equal(gallery.activeLevelIndex, root.GetInt32("activeLevelIndex"));
            Assert.Equal(gallery.activeLevelID, root.GetString("activeLevelID"));
            Assert.Equal(gallery.stage, root.GetInt32("stage"));
            Assert.Equal(gallery.checkpoint, root.GetInt32("checkpoint"));
            Assert.Equal(gallery.totalPlayedLevelCount, root.GetInt32("totalPlayedLevelCount"));
        }
    }

    /// <summary>
    /// Compares the whole backing array, not only the live items, so unused slots, capacity and
    /// change count must match too. Nulls are allowed because unused string slots hold them.
    /// </summary>
    private static void SameList<T>(List<T> list, ClassRecord stored)
    {
        Assert.True(stored.TypeNameMatches(typeof(List<T>)));
        Assert.Equal(typeof(T) == typeof(string) ? NrbfWriter.STRING_LIST_TYPE : NrbfWriter.INT32_LIST_TYPE, stored.TypeName.FullName);
        var items = ((SZArrayRecord<T>)stored.GetArrayRecord("_items")!).GetArray(allowNulls: true)!;
        var (backing, size, version) = ListFields<T>.Read(list);
        Assert.Equal(backing, items);
        Assert.Equal(list.Capacity, items.Length);
        Assert.Equal(size, stored.GetInt32("_size"));
        Assert.Equal(version, stored.GetInt32("_version"));
        Assert.Equal<T>(list, items.Take(stored.GetInt32("_size"))!);
    }
}
