using System.Text.RegularExpressions;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>The real game, run as a player would start it.</summary>
public sealed partial class GameRunTests
{
    [Fact]
    public void HeadlessBotPlaysThreeLevelsAndPrintsALineEach()
    {
        using var data = new TempDirectory();
        var (code, output, error) = ExitCodeTests.RunKraken(_ => { }, "--headless", "--autoplay", "--levels", "3", "--seed", "1", "--data-dir", data.Path);
        Assert.True(code == 0, $"exit {code}: {error}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(3, lines.Length);
        for (var i = 0; i < 3; i++)
            Assert.Matches(LevelLine(), lines[i]);
        Assert.StartsWith("level 1 (", lines[0]);
    }

    [GeneratedRegex(@"^level \d+ \((sloop|brig|galleon)\): (won|lost) in \d+\.\d s, damage \d+(\.\d+)?/\d+(\.\d+)?$")]
    private static partial Regex LevelLine();

    [DisplayFact]
    public void ThreeHundredFramesOfLevelOneShowShipSoldiersTentaclesSeaAndHealthBar()
    {
        using var data = new TempDirectory();
        var shot = data.File("shot.png");
        var (code, _, error) = ExitCodeTests.RunKraken(_ => { }, "--frames", "300", "--screenshot", shot, "--seed", "1", "--data-dir", data.File("data"));
        Assert.True(code == 0, $"exit {code}: {error}");
        var (w, h) = WindowTests.SizeOf(shot);
        // Portrait, as the window opens without a size.
        Assert.True(h > w && w >= 270, $"{w}x{h}");
        int Count(Func<Raylib_cs.Color, bool> match, float x0, float y0, float x1, float y1) => WindowTests.CountNear(shot, match, x0, y0, x1, y1);
        var sea = Count(c => c.B > 180 && c.B > c.R + 60, 0, 0.1f, 0.25f, 0.6f);
        var deck = Count(c => c.R > c.G + 20 && c.G > c.B + 15 && c.R > 120, 0.3f, 0.35f, 0.7f, 0.7f);
        var healthBar = Count(c => c.R > 200 && c.G < 100 && c.B < 110, 0.2f, 0.02f, 0.8f, 0.1f);
        var tentacles = Count(c => c.R > 180 && c.B > 120 && c.G < 120, 0, 0.3f, 1, 1);
        var soldiers = Count(c => c.R < 70 && c.G < 70 && c.B < 90, 0.3f, 0.3f, 0.7f, 0.7f);
        var summary = $"sea {sea}, deck {deck}, health bar {healthBar}, tentacles {tentacles}, dark soldier parts {soldiers}";
        Assert.True(sea > 3000 && deck > 2000 && healthBar > 400 && tentacles > 3000 && soldiers > 40, summary);
    }

    [Fact]
    public void TheGamesSoundsReachTheDeviceBackend()
    {
        using var data = new TempDirectory();
        using var session = new GameSession(new LaunchOptions { AutoPlay = true, Seed = 1, DataDirectory = data.Path }, TextWriter.Null, 720, 1280);
        var log = new Kraken.Platform.CaptureLogSink();
        session.Engine.Log.AddSink(log);
        using var backend = Audio.RaylibAudioBackend.Open(session.Engine.Log);
        session.Engine.Audio.SetBackend(backend);
        Assert.True(session.Start(1f / 60f), session.StartupError);
        for (var i = 0; i < 900; i++)
            session.Step(1f / 60f);
        Assert.True(session.Bot!.Strikes > 0);
        Assert.True(backend.PlayCount > 0, "strikes and smashes play sounds");
        Assert.DoesNotContain(log.Entries, e => e.Level == Kraken.Platform.LogLevel.Error);
    }
}
