/*
 * Checks how preferences persist: typed values go in through the setters, Save writes them to one
 * file in a temporary folder, and a second instance opened on that folder reads them back as a
 * restarted program would. The test class shares one folder, logger and log capture among its
 * helpers, and xUnit builds a new instance for each case, so log counts start from zero. Failures
 * come from FaultyFiles, which is passed in place of the real disk operations and told which step
 * should throw. The corruption tests then follow the damaged file from load, through its backup,
 * to the next save.
 */
using System.Text;
using Kraken.Platform.Services;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Services;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly Logger _log = new();
    private readonly CaptureLogSink _capture = new();

    /// <summary>
    /// The sink has to be attached before Open runs, because Load itself can log and several tests
    /// count those entries.
    /// </summary>
    public PreferencesTests() => _log.AddSink(_capture);

    public void Dispose() => _dir.Dispose();

    private string PrefsPath => _dir.File(Preferences.FileName);

    /// <summary>
    /// Load is called here, so a returned instance already reflects the disk. Calling it again in
    /// the same test gives an independent instance over the same folder, while log entries keep
    /// adding up in the shared capture.
    /// </summary>
    private Preferences Open(IFileOps? files = null)
    {
        var p = new Preferences(new DataFolder(_dir.Path, _log), _log, files ?? DiskFileOps.Instance);
        p.Load();
        return p;
    }

    [Fact]
    public void Values_OfEveryType_SurviveSaveAndLoad_WithAwkwardKeysAndValues()
    {
        // Tabs and line breaks separate fields and records in the file, so they must be escaped in
        // keys as well as values. The backslash followed by t must not come back as a tab, and the
        // lone surrogate has no valid UTF-8 form, so it survives only if it is escaped too.
        var awkward = "tab\there, new\nline, cr\r, back\\slash, \\t literal, = sign, nul\0, bell\u0007, del\u007F, émoji 🐙, lone \uD800 surrogate";
        var floats = new[] { 0.1f, -0f, float.MaxValue, float.Epsilon, float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        var p = Open();
        p.SetInt("Level_No", 12);
        p.SetInt("min", int.MinValue);
        p.SetInt("max", int.MaxValue);
        for (var i = 0; i < floats.Length; i++)
            p.SetFloat($"f{i}", floats[i]);
        p.SetString("Quor_GameVersion", "1.2.3");
        p.SetString("empty", "");
        p.SetString(awkward, awkward);
        Assert.True(p.Save());

        var text = File.ReadAllText(PrefsPath);
        Assert.StartsWith(Preferences.Header + "\n", text);

        var q = Open();
        Assert.Equal(p.Count, q.Count);
        Assert.Equal(12, q.GetInt("Level_No"));
        Assert.Equal(int.MinValue, q.GetInt("min"));
        Assert.Equal(int.MaxValue, q.GetInt("max"));
        // Comparing bits tells -0 from 0, which ordinary float equality treats as the same, and
        // also checks the exact NaN pattern.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(q.GetFloat($"f{i}")));
        Assert.Equal("1.2.3", q.GetString("Quor_GameVersion"));
        // An empty string is a stored value, so it must win over the supplied default.
        Assert.True(q.HasKey("empty"));
        Assert.Equal("", q.GetString("empty", "default"));
        Assert.Equal(awkward, q.GetString(awkward));
        Assert.Empty(_capture.Entries);
    }

    [Fact]
    public void Getters_GiveTheDefaultForMissingKeysAndForAnotherType()
    {
        var p = Open();
        Assert.Equal(0, p.GetInt("none"));
        Assert.Equal(7, p.GetInt("none", 7));
        Assert.Equal(2.5f, p.GetFloat("none", 2.5f));
        Assert.Equal("", p.GetString("none"));

        // A key holds one value of one type. Asking for another type gives the default without
        // converting, and setting a string over the int replaces it, so GetInt then falls back to
        // -1.
        p.SetInt("k", 3);
        Assert.Equal(9f, p.GetFloat("k", 9f));
        Assert.Equal("d", p.GetString("k", "d"));
        p.SetString("k", "now a string");
        Assert.Equal(-1, p.GetInt("k", -1));
        Assert.Equal("now a string", p.GetString("k"));
    }

    [Fact]
    public void HasKey_DeleteKey_DeleteAll_AndTheirPersistence()
    {
        var p = Open();
        p.SetInt("a", 1);
        p.SetFloat("b", 2f);
        p.SetString("c", "3");
        Assert.True(p.HasKey("a") && p.HasKey("b") && p.HasKey("c"));

        p.DeleteKey("b");
        // Deleting an absent key must be harmless.
        p.DeleteKey("never-there");
        Assert.False(p.HasKey("b"));
        Assert.True(p.Save());
        var q = Open();
        Assert.True(q.HasKey("a"));
        Assert.False(q.HasKey("b"));
        Assert.Equal("3", q.GetString("c"));

        // DeleteAll changes memory first; the later Save is what makes the emptiness visible to
        // the next Open.
        q.DeleteAll();
        Assert.Equal(0, q.Count);
        Assert.True(q.Save());
        Assert.Equal(0, Open().Count);
    }

    [Fact]
    public void Save_WritesOnlyWhenSomethingChanged()
    {
        // No fault is set, so this instance only counts completed writes.
        var files = new FaultyFiles();
        var p = Open(files);
        p.SetString("Quor_GameVersion", "1.0");
        Assert.True(p.Save());
        Assert.Equal(1, files.Writes);

        p.SetString("Quor_GameVersion", "1.0"); // same value again
        Assert.False(p.HasUnsavedChanges);
        // Save returns true when there is nothing to write, so true means the file is up to date,
        // not that a write took place.
        Assert.True(p.Save());
        Assert.Equal(1, files.Writes);

        var q = Open(files); // a fresh load is clean too
        Assert.False(q.HasUnsavedChanges);
        // Removing a key that is not there must not mark the preferences as changed, or this Save
        // would raise the count to 2.
        q.DeleteKey("missing");
        Assert.True(q.Save());
        Assert.Equal(1, files.Writes);
    }

    [Theory]
    [InlineData(FaultStep.Write)]
    [InlineData(FaultStep.Replace)]
    public void Save_FailingPartWay_LeavesTheOldFileWhole(FaultStep failAt)
    {
        var p = Open();
        p.SetInt("Level_No", 4);
        p.SetString("Quor_GameVersion", "1.0");
        Assert.True(p.Save());
        // Raw bytes are kept so that the later comparison notices any change at all, even one that
        // would decode to the same text.
        var before = File.ReadAllBytes(PrefsPath);

        // Write fails with half the content on disk; Replace fails after the new content was
        // written completely. The old file must survive both.
        var files = new FaultyFiles { FailAt = failAt };
        var q = Open(files);
        q.SetInt("Level_No", 5);
        q.SetString("big", new string('x', 10_000)); // so a half-written temp file would be visibly broken
        Assert.False(q.Save());

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        // The preferences file is the only one left in the folder, so the temporary file was
        // removed after the failure.
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        var error = Assert.Single(_capture.OfLevel(LogLevel.Error));
        Assert.Contains(PrefsPath, error.Message);
        // Still in memory, still pending, and saved once the disk behaves.
        Assert.Equal(5, q.GetInt("Level_No"));
        Assert.True(q.HasUnsavedChanges);
        // The same instance is retried without setting anything again, which works only if the
        // failed Save kept its changes pending.
        files.FailAt = FaultStep.None;
        Assert.True(q.Save());
        Assert.Equal(5, Open().GetInt("Level_No"));
    }

    /// <summary>
    /// Records have the form type, tab, key, tab, value. In order, the rows give a file without the
    /// header, an empty file, zeros, an int that does not parse, an unknown type letter, a missing
    /// value field, an unknown escape, an empty key and malformed UTF-8. Each has to be judged
    /// corrupt as a whole.
    /// </summary>
    public static TheoryData<byte[]> CorruptFiles() => new()
    {
        Encoding.UTF8.GetBytes("Level_No=3\n"),
        Array.Empty<byte>(),
        new byte[64], // zeros, as a power cut can leave a file
        Encoding.UTF8.GetBytes(Preferences.Header + "\ni\tLevel_No\tthree\n"),
        Encoding.UTF8.GetBytes(Preferences.Header + "\nx\tLevel_No\t3\n"),
        Encoding.UTF8.GetBytes(Preferences.Header + "\ni\tLevel_No\n"),
        Encoding.UTF8.GetBytes(Preferences.Header + "\ns\tk\tbad \\q escape\n"),
        Encoding.UTF8.GetBytes(Preferences.Header + "\ni\t\t3\n"),
        Encoding.UTF8.GetBytes(Preferences.Header + "\ns\tk\t").Concat(new byte[] { 0xC3, 0x28, (byte)'\n' }).ToArray(), // not UTF-8
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFile_ReadsAsEmpty_IsReported_AndIsKeptBeforeTheNextSave(byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        var p = Open();
        Assert.Equal(0, p.Count);
        // The single entry covers all levels, so a corrupt file yields one warning and no error.
        var warning = Assert.Single(_capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(PrefsPath, warning.Message);
        Assert.Equal(content, File.ReadAllBytes(PrefsPath)); // loading touched nothing

        p.SetInt("Level_No", 1);
        Assert.True(p.Save());
        // The backup is compared byte for byte, because content that is not valid text would be
        // altered by decoding and encoding it again.
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".corrupt"));
        Assert.Equal(1, Open().GetInt("Level_No"));
    }

    [Fact]
    public void CorruptFile_NeverOverwritesAnEarlierBackup()
    {
        // With the plain backup name taken, the next one gets a number: "first" stays in .corrupt
        // and "second" goes to .corrupt.2.
        File.WriteAllText(PrefsPath + ".corrupt", "first");
        File.WriteAllText(PrefsPath, "second");
        var p = Open();
        p.SetInt("k", 1);
        Assert.True(p.Save());
        Assert.Equal("first", File.ReadAllText(PrefsPath + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".corrupt.2"));
    }

    [Fact]
    public void UnreadableFile_IsReported_AndCopiedAsideBeforeReplacing()
    {
        // The content is valid, so only the injected read failure keeps Level_No from being seen.
        var original = Preferences.Header + "\ni\tLevel_No\t8\n";
        File.WriteAllText(PrefsPath, original);
        var files = new FaultyFiles { FailAt = FaultStep.Read };
        var p = Open(files);
        Assert.False(p.HasKey("Level_No"));
        Assert.Contains(PrefsPath, Assert.Single(_capture.OfLevel(LogLevel.Warning)).Message);

        // Once reading works again, Save still has to copy the old file aside, since its values
        // never reached memory and would otherwise be lost.
        files.FailAt = FaultStep.None;
        p.SetInt("other", 1);
        Assert.True(p.Save());
        Assert.Equal(original, File.ReadAllText(PrefsPath + ".corrupt"));
        Assert.Equal(1, Open().GetInt("other"));
    }

    [Fact]
    public void CorruptFile_WhoseBackupFails_IsNotReplaced()
    {
        File.WriteAllText(PrefsPath, "not preferences");
        // The injected copy failure is an UnauthorizedAccessException, not an IOException, so Save
        // has to turn both kinds into a false result.
        var files = new FaultyFiles { FailAt = FaultStep.Copy };
        var p = Open(files);
        p.SetInt("k", 1);
        Assert.False(p.Save());
        Assert.Equal("not preferences", File.ReadAllText(PrefsPath));
        Assert.Single(_capture.OfLevel(LogLevel.Error));
        // Zero writes shows that the backup comes first and that its failure stops the save before
        // new content is written.
        Assert.Equal(0, files.Writes);
    }

    [Fact]
    public void FolderThatCannotBeCreated_KeepsValuesInMemory_WithOneWarning()
    {
        // An ordinary file stands where the parent folder would have to be, so creating the data
        // folder below it fails on every platform.
        File.WriteAllText(_dir.File("blocker"), "x");
        var folder = new DataFolder(Path.Combine(_dir.Path, "blocker", "data"), _log);
        var p = new Preferences(folder, _log);
        p.Load();
        p.SetInt("Level_No", 3);
        Assert.False(p.Save());
        p.SetInt("Level_No", 4);
        Assert.False(p.Save());

        Assert.Equal(4, p.GetInt("Level_No"));
        Assert.True(p.HasUnsavedChanges);
        // Loading and two failed saves together give one entry, so a game that saves often does
        // not flood its log.
        var only = Assert.Single(_capture.Entries);
        Assert.Equal(LogLevel.Warning, only.Level);
    }

    [Fact]
    public void MissingFile_ReadsAsEmptyWithoutComplaint()
    {
        var p = Open();
        Assert.Equal(0, p.Count);
        Assert.Empty(_capture.Entries);
        Assert.False(File.Exists(PrefsPath)); // nothing written until something is set and saved
    }
}

public enum FaultStep
{
    None,
    Read,
    Write,
    Replace,
    Copy,
}

/// <summary>Disk file operations with one step made to fail on demand; a failing write leaves half the bytes behind first.</summary>
public sealed class FaultyFiles : IFileOps
{
    /// <summary>
    /// Can be changed between calls, which lets a test fail one step and then let the same instance
    /// recover.
    /// </summary>
    public FaultStep FailAt { get; set; }

    /// <summary>
    /// Goes up only after a write has completed. A later failure in Replace does not take it back.
    /// </summary>
    public int Writes { get; private set; }

    public bool Exists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) =>
        FailAt == FaultStep.Read ? throw new IOException("injected read failure") : File.ReadAllBytes(path);

    public void WriteDurably(string path, byte[] content)
    {
        if (FailAt == FaultStep.Write)
        {
            // Half the bytes are really written before the exception, so the caller has an
            // incomplete file to clean up, as with a full disk.
            File.WriteAllBytes(path, content.AsSpan(0, content.Length / 2).ToArray());
            throw new IOException("injected: disk full");
        }
        DiskFileOps.Instance.WriteDurably(path, content);
        Writes++;
    }

    public void Replace(string from, string to)
    {
        if (FailAt == FaultStep.Replace)
            throw new IOException("injected rename failure");
        // Overwriting is needed because the preferences file usually exists already when the new
        // one is moved over it.
        File.Move(from, to, overwrite: true);
    }

    public void Copy(string from, string to)
    {
        if (FailAt == FaultStep.Copy)
            throw new UnauthorizedAccessException("injected copy failure");
        // Refuses an existing target, so a backup name that is already taken raises an error
        // instead of losing the earlier backup.
        File.Copy(from, to, overwrite: false);
    }

    public void Delete(string path) => File.Delete(path);
}
