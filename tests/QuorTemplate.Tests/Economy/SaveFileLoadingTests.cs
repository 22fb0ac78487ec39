/*
 * Feeds wrong, cut and mutated files to both ways of reading a save. The strict reader, FromBytes,
 * must refuse with an InvalidDataException that names the reason; LoadRecord must turn the same
 * refusal into a new record and one error. BadFiles lists the handmade cases for both theories,
 * built from the typical shop file by byte edits or by writing an altered layout. The mutation
 * test then runs thousands of random edits through both readers, with every test record as a seed.
 */
using System.Text;
using Kraken.Platform;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace QuorTemplateTests.Economy;

/// <summary>Files that are not the expected record: refused with a reason, read as a new record with one log line, never an exception.</summary>
public class SaveFileLoadingTests
{
    private static byte[] Typical() => ((ShopModule.SaveData)RuntimeRecords.Record("shop-typical.dat")).ToBytes();

    /// <summary>Every <paramref name="from"/> in the bytes replaced by <paramref name="to"/> of the same length.</summary>
    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        var f = Encoding.UTF8.GetBytes(from);
        var t = Encoding.UTF8.GetBytes(to);
        Assert.Equal(f.Length, t.Length);
        var copy = (byte[])bytes.Clone();
        var found = 0;
        for (var at = copy.AsSpan().IndexOf(f); at >= 0; at = copy.AsSpan().IndexOf(f))
        {
            t.CopyTo(copy, at);
            found++;
        }
        Assert.True(found > 0, from);
        return copy;
    }

    /// <summary>
    /// Writes a well-formed file of the wrong shape by changing the typical record's layout and
    /// values before they reach the writer. Both functions must make the same change at the same
    /// position, as kinds and values are paired by index.
    /// </summary>
    private static byte[] WithLayout(Func<NrbfMemberInfo[], NrbfMemberInfo[]> layout, Func<NrbfMember[], NrbfMember[]> values, string className = ShopModule.SaveData.CLASS_NAME)
    {
        var record = (ShopModule.SaveData)RuntimeRecords.Record("shop-typical.dat");
        return NrbfWriter.Write(className, layout(ShopModule.SaveData.LAYOUT), values(record.ToMembers()));
    }

    /// <summary>
    /// Each case holds a name for the failure message, the bytes, and a piece of text that the
    /// reason must contain.
    /// </summary>
    public static IEnumerable<object[]> BadFiles()
    {
        var typical = Typical();
        yield return ["empty file", Array.Empty<byte>(), "header is missing"];
        yield return ["text", Encoding.UTF8.GetBytes("{\"coins\": 5}"), "header is missing"];
        yield return ["cut inside the header", typical[..9], "header is missing"];
        yield return ["cut inside the class record", typical[..200], "damaged"];
        yield return ["cut before the end record", typical[..^1], "damaged"];
        // Offset 760 lies between two strings of the first array: two of its four slots are read,
        // then the data ends.
        yield return ["cut inside an array", typical[..760], "damaged"];
        yield return ["bytes after the end", (byte[])[.. typical, 0, 0, 0], "3 bytes follow"];
        yield return ["a gallery record", new GalleryModule.SaveData().ToBytes(), "not a QuorTemplateNamespace.ShopModule+SaveData"];
        yield return ["a class of another name", Replace(typical, "ShopModule+SaveData", "ShopModule+SaveDatb"), "ShopModule+SaveDatb"];
        yield return ["the class from another library", Replace(typical, "QuorTemplate, Version", "XuorTemplate, Version"), "XuorTemplate"];
        yield return ["a list of another type", Replace(typical, "System.String, mscorlib", "System.Object, mscorlib"), "unlockedItems"];
        // These characters are all below 0x80, so each is one byte in UTF-8 and the text stands
        // for raw bytes. Here the string record with id 8 gets the record type 0x15.
        yield return ["an unknown record type", Replace(typical, "\u0006\u0008\u0000\u0000\u0000", "\u0015\u0008\u0000\u0000\u0000"), "damaged"];
        // The reference to string 9 becomes one to id 0x63, or 99, which no object in the file
        // has.
        yield return ["a reference to nothing", Replace(typical, "\u0009\u0009\u0000\u0000\u0000", "\u0009\u0063\u0000\u0000\u0000"), "damaged"];
        yield return ["a member too many", WithLayout(l => [.. l, new("extra", NrbfMemberKind.Int32)], v => [.. v, NrbfMember.OfInt32(1)]), "'extra'"];
        yield return ["a member missing", WithLayout(l => l[..4], v => v[..4]), "'nextFreeUnlockProgress' of QuorTemplateNamespace.ShopModule+SaveData is missing"];
        yield return ["coins as a 32-bit number", WithLayout(l => [new("coins", NrbfMemberKind.Int32), .. l[1..]], v => [NrbfMember.OfInt32(5), .. v[1..]]), "member 'coins' is a Int32 value, not a 64-bit integer"];
        yield return ["a string where a list belongs", WithLayout(l => [l[0], new("unlockedItems", NrbfMemberKind.String), .. l[2..]], v => [v[0], NrbfMember.OfString("hat"), .. v[2..]]), "member 'unlockedItems' is a string, not a list of strings"];
        yield return ["ints where strings belong", WithLayout(l => [l[0], new("unlockedItems", NrbfMemberKind.Int32List), .. l[2..]], v => [v[0], NrbfMember.OfInts([1, 2]), .. v[2..]]), "unlockedItems"];
        var oversized = (byte[])typical.Clone();
        // _size of the first list (3) claims more items than its array of 4 holds.
        Assert.Equal(3, BitConverter.ToInt32(typical, 688));
        BitConverter.GetBytes(5).CopyTo(oversized, 688);
        yield return ["a list larger than its array", oversized, "claims 5 items in an array of 4"];
        var negative = (byte[])typical.Clone();
        BitConverter.GetBytes(-1).CopyTo(negative, 688);
        yield return ["a list of negative size", negative, "claims -1 items"];
        yield return ["an array claiming a billion slots", HugeArray(), "capacity of 1073741824"];
        yield return ["an object nobody refers to", Unreferenced(), "not part of"];
    }

    /// <summary>A new record whose empty array claims 2^30 slots, all null in five bytes: reading must not allocate them.</summary>
    private static byte[] HugeArray()
    {
        var array = new ShopModule.SaveData().ToBytes();
        // ArraySingleString id 5 length 0 at 702, then the end record.
        BitConverter.GetBytes(1 << 30).CopyTo(array, 707);
        // The old end record at 711 is cut off and written again after the null run, so it stays
        // the last record. The file is only 711 + 5 + 1 = 717 bytes long.
        return [.. array[..711], 14, .. BitConverter.GetBytes(1 << 30), 11];
    }

    /// <summary>A valid record plus a class of another library that nothing refers to.</summary>
    private static byte[] Unreferenced()
    {
        var bytes = new ShopModule.SaveData().ToBytes();
        // A class record with the free id 9, a nine-letter name, no members and library id 2, the
        // one the save record itself declares. It goes before the end record, so the file is well
        // formed and only the missing reference is wrong.
        byte[] foreign = [5, 9, 0, 0, 0, 9, .. Encoding.UTF8.GetBytes("Evil.Type"), 0, 0, 0, 0, 2, 0, 0, 0];
        return [.. bytes[..^1], .. foreign, 11];
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_the_record_is_refused_with_its_reason(string name, byte[] bytes, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => ShopModule.SaveData.FromBytes(bytes));
        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), $"{name}: {ex.Message}");
    }

    /// <summary>
    /// The same cases through the lenient path: the reason must reach the log together with the
    /// path, and the bad file must keep its bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Loading_a_bad_file_gives_a_new_record_and_one_error_naming_the_file(string name, byte[] bytes, string reason)
    {
        using var dir = new TempDirectory();
        var path = dir.File("configuration.dat");
        File.WriteAllBytes(path, bytes);
        var log = new Logger();
        var capture = new CaptureLogSink();
        log.AddSink(capture);

        var record = ShopModule.LoadRecord(path, log);

        SaveRecordAssert.Same(new ShopModule.SaveData(), record);
        var entry = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains(path, entry.Message);
        Assert.True(entry.Message.Contains(reason, StringComparison.Ordinal), $"{name}: {entry.Message}");
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    /// <summary>
    /// A missing file, or even a missing folder, is the normal state of a new player, so nothing
    /// may be logged.
    /// </summary>
    [Fact]
    public void A_missing_file_gives_a_new_record_without_a_word()
    {
        using var dir = new TempDirectory();
        var log = new Logger();
        var capture = new CaptureLogSink();
        log.AddSink(capture);

        SaveRecordAssert.Same(new GalleryModule.SaveData(), GalleryModule.LoadRecord(dir.File("levels.dat"), log));
        SaveRecordAssert.Same(new ShopModule.SaveData(), ShopModule.LoadRecord(Path.Combine(dir.Path, "no-folder", "configuration.dat"), log));
        Assert.Empty(capture.Entries);
    }

    /// <summary>
    /// The fixed seed repeats the same mutations on each run, so a failure can be reproduced. A
    /// change to the seeds, to Mutate or to the order of the random calls gives a different
    /// sequence.
    /// </summary>
    [Fact]
    public void Mutated_save_files_never_throw_out_of_the_loader_and_whatever_reads_reads_stably()
    {
        var seeds = RuntimeRecords.All().Select(r => (Shop: r.Record is ShopModule.SaveData, Bytes: SaveRecordAssert.ToBytes(r.Record))).ToArray();
        var random = new Random(20_241_225);
        var log = new Logger();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        int read = 0, refused = 0;
        for (var n = 0; n < 4000; n++)
        {
            var (isShop, source) = seeds[random.Next(seeds.Length)];
            var bytes = Mutate(source, random);
            try
            {
                var record = isShop ? (object)ShopModule.SaveData.FromBytes(bytes) : GalleryModule.SaveData.FromBytes(bytes);
                read++;
                // A mutation the reader accepts is a record like any other: it writes and reads back unchanged.
                SaveRecordAssert.Same(record, SaveRecordAssert.FromBytes(record, SaveRecordAssert.ToBytes(record)));
            }
            catch (InvalidDataException)
            {
                refused++;
            }

            // The modules' loader swallows everything; the strict reader above may only refuse with a reason.
            capture.Clear();
            using var file = new TempFileBytes(bytes);
            _ = isShop ? ShopModule.LoadRecord(file.Path, log) : (object)GalleryModule.LoadRecord(file.Path, log);
            // The log is cleared in each round, so this counts one load: no entry for an accepted
            // file, one for a refused file.
            Assert.True(capture.Entries.Count <= 1);
        }
        // Shows that the run tested both outcomes. If nearly all mutations were refused, or nearly
        // all accepted, the checks above would prove little.
        Assert.True(read > 100 && refused > 1000, $"{read} read, {refused} refused");
    }

    /// <summary>
    /// Makes one to three edits on a copy, so the seed stays intact. An edit can cut the data to
    /// nothing, and the loop then stops because there is no position left to edit.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        var edits = 1 + random.Next(3);
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 3:
                    bytes.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256)));
                    break;
                case 4:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(16)));
                    break;
                case 5:
                {
                    // Copies a run of up to 40 bytes to a random place, which can repeat whole
                    // records and ids.
                    var length = Math.Min(bytes.Count - at, 1 + random.Next(40));
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                }
                default:
                {
                    // Lengths, counts and IDs are 32-bit: their edge values find the unchecked ones.
                    int[] edges = [0, 1, -1, 127, 128, 255, 256, int.MaxValue, int.MinValue, 1 << 30];
                    var value = BitConverter.GetBytes(edges[random.Next(edges.Length)]);
                    // Writes the four bytes over the old ones without moving the rest, and stops
                    // at the end of the data if fewer than four are left.
                    for (var i = 0; i < 4 && at + i < bytes.Count; i++)
                        bytes[at + i] = value[i];
                    break;
                }
            }
        }
        return bytes.ToArray();
    }

    /// <summary>Bytes in a file of their own in a temporary folder, gone afterwards.</summary>
    private sealed class TempFileBytes : IDisposable
    {
        /// <summary>
        /// One folder serves all instances. The counter gives each file a name of its own, and
        /// Dispose removes only that file.
        /// </summary>
        private static readonly TempDirectory s_dir = new();
        private static int s_count;

        public TempFileBytes(byte[] bytes)
        {
            Path = s_dir.File($"save-{Interlocked.Increment(ref s_count)}.dat");
            File.WriteAllBytes(Path, bytes);
        }

        /// <summary>
        /// Inside this class, Path means this property and not System.IO.Path.
        /// </summary>
        public string Path { get; }

        public void Dispose() => File.Delete(Path);
    }
}
