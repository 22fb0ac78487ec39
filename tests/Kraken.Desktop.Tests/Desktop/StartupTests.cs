/*
 * Checks the log line that times the first frame, once through the executable and once through a
 * window opened inside the test process. The headless test runs the program twice on one data
 * folder and reads the lines back from its log file; the windowed test hangs a capturing sink on
 * the engine's log instead. Both hold the message against a pattern anchored at start and end that
 * names the phases in order. Adding, renaming or reordering a phase in the logged line therefore
 * needs the same change in the pattern here.
 */
using System.Text.RegularExpressions;
using Kraken.Platform;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>The start-up line: how long the first frame took, phase by phase.</summary>
public sealed partial class StartupTests
{
    // The game's own start: the framework root and the boot scene before the game scene's first frame.
    [GeneratedRegex(@"^first frame stepped \d+ ms after process start \(runtime \d+, command line \d+, engine and content \d+, framework root \d+, boot scene \d+, game scene \d+, first frame stepped \d+; compiling \d+ ms, \d+ methods\)$")]
    private static partial Regex HeadlessLine();

    [GeneratedRegex(@"^first frame drawn \d+ ms after process start \(command line \d+, engine and content \d+, first scene \d+, window \d+, audio \d+, font \d+, shaders \d+, first frame stepped \d+, first frame drawn \d+; compiling \d+ ms, \d+ methods\)$")]
    private static partial Regex WindowedLine();

    /// <summary>
    /// Unlike the demo's line, the framework root is timed before the window opens, and the boot
    /// and game scenes come after the shaders in place of a single first scene.
    /// </summary>
    [GeneratedRegex(@"^first frame drawn \d+ ms after process start \(command line \d+, engine and content \d+, framework root \d+, window \d+, audio \d+, font \d+, shaders \d+, boot scene \d+, game scene \d+, first frame stepped \d+, first frame drawn \d+; compiling \d+ ms, \d+ methods\)$")]
    private static partial Regex WindowedGameLine();

    [Fact]
    public void TheExecutableLogsItsFirstFrameOnceAndKeepsAJitProfileForTheNextStart()
    {
        using var data = new TempDirectory();
        // Both runs share the folder, so the two lines expected below show that each start logs
        // one line and that the second run keeps the first one's log.
        for (var run = 0; run < 2; run++)
        {
            var (code, _, error) = ExitCodeTests.RunKraken(_ => { }, "--headless", "--frames", "5", "--data-dir", data.Path);
            Assert.True(code == 0, $"exit {code}: {error}");
        }
        // Adding 6, the length of "INFO: ", drops whatever stands before the message, which the
        // pattern's leading anchor would otherwise reject.
        var lines = File.ReadAllLines(data.File("kraken.log")).Where(l => l.Contains("first frame")).Select(l => l[(l.IndexOf("INFO: ", StringComparison.Ordinal) + 6)..]).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Matches(HeadlessLine(), l));
        Assert.True(new FileInfo(data.File(JitProfile.FileName)).Length > 0);
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWindowedRunLogsWhenItsFirstFrameIsDrawn(bool game)
    {
        using var dir = new TempDirectory();
        var log = new CaptureLogSink();
        void Configure(Engine e)
        {
            if (game)
                Kraken.Content.GameContent.Register(e);
            else
                DemoScene.Register(e);
            // The sink is added while the engine is being configured, ahead of the first frame, so
            // the line cannot be missed.
            e.Log.AddSink(log);
        }
        var options = new LaunchOptions { Frames = 3, Width = 360, Height = 640, DataDirectory = dir.Path };
        Assert.Equal(0, new GameHost(options, new HostSettings { Configure = Configure }).Run(TextWriter.Null, TextWriter.Null).ExitCode);
        // Fails on no match and on a second one, so this also checks that the line is logged once.
        var line = Assert.Single(log.Entries, e => e.Message.StartsWith("first frame", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Matches(game ? WindowedGameLine() : WindowedLine(), line.Message);
    }
}
