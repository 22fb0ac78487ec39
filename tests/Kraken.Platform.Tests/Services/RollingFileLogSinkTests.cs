/*
 * Checks the log sink that appends entries to kraken.log and, past a size limit, shifts older
 * content into kraken.1.log to kraken.3.log, with the highest number the oldest. Each test works
 * in its own temporary folder and usually disposes the sink before reading, so the files are
 * closed and complete. Further cases cover reopening, level filtering, parallel writers and a
 * folder that does not exist.
 */
using Kraken.Platform.Services;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Services;

public class RollingFileLogSinkTests
{
    /// <summary>
    /// Only message and level matter to these tests; the remaining fields get fixed values.
    /// </summary>
    private static LogEntry Entry(string message, LogLevel level = LogLevel.Info) => new(level, message, null, 0, 0f);

    [Fact]
    public void Rolls_PastTheLimit_KeepingThreeOlderFilesInOrder()
    {
        using var dir = new TempDirectory();
        const long max = 400;
        using (var sink = new RollingFileLogSink(dir.Path, max))
        {
            for (var i = 0; i < 100; i++)
                sink.Write(Entry($"line {i:D3}"));
        }

        var names = Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "kraken.1.log", "kraken.2.log", "kraken.3.log", "kraken.log" }, names);
        // Oldest to newest, the kept lines are consecutive and end with the last one written.
        var kept = new[] { "kraken.3.log", "kraken.2.log", "kraken.1.log", "kraken.log" }
            .SelectMany(n => File.ReadAllLines(dir.File(n)))
            .Select(l => int.Parse(l[^3..]))
            .ToArray();
        Assert.Equal(99, kept[^1]);
        // If the oldest kept line were 40, the 60 numbers from 40 to 99 would be expected, so a
        // line lost or swapped at a roll shows up here.
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
        // The limit holds for the current file too, so a line that would exceed it has to start a
        // new file.
        Assert.All(names, n => Assert.True(new FileInfo(dir.File(n!)).Length <= max));
    }

    [Fact]
    public void Appends_ToTheFileOfAnEarlierRun_AndSkipsLevelsBelowTheMinimum()
    {
        using var dir = new TempDirectory();
        using (var sink = new RollingFileLogSink(dir.Path))
            sink.Write(Entry("first run"));
        using (var sink = new RollingFileLogSink(dir.Path))
        {
            sink.Write(Entry("hidden", LogLevel.Debug));
            // One entry with a line break becomes two lines in the file. With the first run's line
            // that makes three, which also proves the debug entry was skipped.
            sink.Write(Entry("second run\n  at Some.Stack()", LogLevel.Error));
        }
        var lines = File.ReadAllLines(dir.File("kraken.log"));
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("INFO: first run", lines[0]);
        Assert.EndsWith("ERROR: second run", lines[1]);
        Assert.Equal("      at Some.Stack()", lines[2]); // continuation lines are indented under their entry
    }

    [Fact]
    public void ManyThreads_WriteWholeLines()
    {
        using var dir = new TempDirectory();
        // A limit of 1,048,576 bytes is far above what 2000 short lines need, so nothing rolls and
        // one file holds them all.
        using (var sink = new RollingFileLogSink(dir.Path, maxBytes: 1 << 20))
        {
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 250; i++)
                    sink.Write(Entry($"thread {t} line {i}"));
            });
        }
        var lines = File.ReadAllLines(dir.File("kraken.log"));
        Assert.Equal(2000, lines.Length);
        // The text before "thread" is cut off so that only the messages are compared. 8 threads
        // times 250 lines must give 2000 different ones; a torn or doubled line would lower the
        // count.
        Assert.Equal(2000, lines.Select(l => l[l.IndexOf("thread", StringComparison.Ordinal)..]).Distinct().Count());
    }

    [Fact]
    public void UnwritableFolder_NeverThrowsIntoTheGame()
    {
        using var dir = new TempDirectory();
        using var sink = new RollingFileLogSink(Path.Combine(dir.Path, "missing"));
        var err = Console.Error;
        // Standard error is shared by the whole process, so it is silenced only for these writes
        // and restored in the finally block even if one throws.
        Console.SetError(TextWriter.Null);
        try
        {
            sink.Write(Entry("one"));
            sink.Write(Entry("two"));
        }
        finally
        {
            Console.SetError(err);
        }
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "missing")));
    }
}
