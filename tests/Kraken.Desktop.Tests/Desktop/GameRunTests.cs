/*
 * Runs the game from launch options to the end of a run and checks what comes out: the printed
 * level lines, colours in a screenshot, a bot's progress and the sounds played. Two tests pass
 * command-line arguments to ExitCodeTests.RunKraken; the others build the game in the test itself,
 * through GameHost or a GameSession. Runs use seed 1 and a temporary data directory of their own,
 * so no saved state passes between them. BotTrace is called once per mode and its two lists are
 * compared as text.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Kraken.Content;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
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
        // Trimming also takes off a carriage return, which would otherwise sit before the end of
        // the line and make the pattern's $ fail.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(3, lines.Length);
        for (var i = 0; i < 3; i++)
            Assert.Matches(LevelLine(), lines[i]);
        Assert.StartsWith("level 1 (", lines[0]);
    }

    /// <summary>
    /// Matches "level 2 (brig): won in 12.3 s, damage 40/52.5". The time must have exactly one
    /// decimal, so "12 s" fails; the damage figures may have decimals or none.
    /// </summary>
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
        // Each colour test pairs a brightness limit with a difference between channels. Here (40,
        // 120, 200) counts as sea, but white does not: its blue is above 180 yet no higher than
        // its red.
        var sea = Count(c => c.B > 180 && c.B > c.R + 60, 0, 0.1f, 0.25f, 0.6f);
        var deck = Count(c => c.R > c.G + 20 && c.G > c.B + 15 && c.R > 120, 0.3f, 0.35f, 0.7f, 0.7f);
        var healthBar = Count(c => c.R > 200 && c.G < 100 && c.B < 110, 0.2f, 0.02f, 0.8f, 0.1f);
        var tentacles = Count(c => c.R > 180 && c.B > 120 && c.G < 120, 0, 0.3f, 1, 1);
        var soldiers = Count(c => c.R < 70 && c.G < 70 && c.B < 90, 0.3f, 0.3f, 0.7f, 0.7f);
        var summary = $"sea {sea}, deck {deck}, health bar {healthBar}, tentacles {tentacles}, dark soldier parts {soldiers}";
        // The level is framed below the HUD's band, so the tentacles take a little less of the picture.
        Assert.True(sea > 3000 && deck > 2000 && healthBar > 400 && tentacles > 2500 && soldiers > 40, summary);
    }

    /// <summary>
    /// What the game is doing every second of a bot's run of level 1 at 360 x 640: the aim, the
    /// soldiers (how many, where), the damage taken. A window or none, the same steps must give the same lines.
    /// </summary>
    private static List<string> BotTrace(bool headless)
    {
        using var data = new TempDirectory();
        var trace = new List<string>();
        void Configure(Engine e)
        {
            GameContent.Register(e);
            e.FrameBegan += _ =>
            {
                // Samples frames divisible by 60, so 900 frames give at most 15 lines. A sampled
                // frame without a living game adds none, which the caller's count of 15 then
                // catches.
                if (e.Time.FrameCount % 60 != 0 || GameManager.Instance is not { IsAlive: true } game)
                    return;
                var soldiers = e.FindObjectsOfType<Soldier>();
                var where = Vector3.Zero;
                foreach (var soldier in soldiers)
                    where += soldier.Node.Position;
                // Invariant formatting keeps the decimal point the same in every culture, and each
                // vector prints as <x, y, z>, the form the caller's pattern looks for.
                trace.Add(FormattableString.Invariant(
                    $"{e.Time.FrameCount}: aim {game.targetPoint?.Position}, {soldiers.Count} soldiers at {where}, damage {game.TotalDamage}"));
            };
        }
        var options = new LaunchOptions { Headless = headless, AutoPlay = true, Level = 1, Seed = 1, Frames = 900, Width = 360, Height = 640, DataDirectory = data.Path };
        var run = new GameHost(options, new HostSettings { Configure = Configure }).Run(TextWriter.Null, TextWriter.Null);
        // The run must stop at the frame limit after all 900 steps; an earlier end would leave the
        // two traces covering different spans.
        Assert.Equal((ExitCodes.Done, HostExit.FrameLimit, 900), (run.ExitCode, run.Exit, run.Steps));
        // Proves the two modes really differ: only the windowed run has something that draws.
        Assert.Equal(!headless, run.Drawing != null);
        return trace;
    }

    [DisplayFact]
    public void TheBotPlaysTheSameStepsInTheWindowAsHeadless()
    {
        var headless = BotTrace(headless: true);
        var windowed = BotTrace(headless: false);
        var all = string.Join("\n", headless);
        Assert.True(headless.Count == 15, all);
        // A game being played: soldiers came on deck and moved about (the bot may strike from where
        // the aim rests, so the aim alone does not show it).
        Assert.True(headless.Select(l => Regex.Match(l, "soldiers at (<[^>]*>)").Groups[1].Value).Distinct().Count() > 3, all);
        // The leading space matters: ", 10 soldiers" does not contain " 0 soldiers", so ten
        // soldiers are not taken for none.
        Assert.Contains(headless, l => !l.Contains(" 0 soldiers", StringComparison.Ordinal));
        Assert.Equal(headless, windowed);
    }

    [Fact]
    public void TheGamesSoundsReachTheDeviceBackend()
    {
        using var data = new TempDirectory();
        // Disposal runs in reverse order of declaration: the backend, then the session, then the
        // data directory they were given.
        using var session = new GameSession(new LaunchOptions { Headless = true, AutoPlay = true, Seed = 1, DataDirectory = data.Path }, TextWriter.Null, 720, 1280);
        var log = new Kraken.Platform.CaptureLogSink();
        // Added before the backend opens, so that errors logged while opening it also reach the
        // final check.
        session.Engine.Log.AddSink(log);
        using var backend = Audio.RaylibAudioBackend.Open(session.Engine.Log);
        session.Engine.Audio.SetBackend(backend);
        var loop = session.Attach(new Kraken.Platform.Hosting.HeadlessBackend());
        Assert.True(session.Start(), session.StartupError);
        for (var i = 0; i < 900; i++)
            loop.RunFrame();
        // Checked before the play count, so that a bot that never struck is not mistaken for
        // sounds that failed to arrive.
        Assert.True(session.Bot!.Strikes > 0);
        Assert.True(backend.PlayCount > 0, "strikes and smashes play sounds");
        Assert.DoesNotContain(log.Entries, e => e.Level == Kraken.Platform.LogLevel.Error);
    }
}
