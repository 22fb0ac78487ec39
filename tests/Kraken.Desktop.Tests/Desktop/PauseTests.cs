using Kraken.Content;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using Raylib_cs;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>
/// Pausing the real game in the real window, with presses, keys and focus changes made through the
/// X server as a player makes them.
/// </summary>
public sealed class PauseTests
{
    private sealed record FrameState(int Frame, bool Focused, bool Card, float TimeScale, bool Striking, bool Panel, float PanelAlpha);

    /// <summary>Things a script may do to the X server; what is held is let go at the end of the run.</summary>
    private sealed class Player(XDisplay x)
    {
        private bool _button;
        private bool _escape;
        private bool _arrow;

        public void Button(bool down) => x.LeftButton(_button = down);

        public void Escape(bool down) => x.Escape(_escape = down);

        public void Arrow(bool down) => x.RightArrow(_arrow = down);

        public void TakeFocus() => x.TakeFocus();

        public void GiveFocusBack() => x.FocusUnderPointer();

        public void LetGo()
        {
            if (_button)
                Button(false);
            if (_escape)
                Escape(false);
            if (_arrow)
                Arrow(false);
            x.FocusUnderPointer();
        }
    }

    /// <summary>
    /// Plays level 1 for <paramref name="frames"/> fixed-step frames with the focus-loss pause on,
    /// calling <paramref name="script"/> at the start of each frame. Returns what each frame began with.
    /// </summary>
    private static List<FrameState> Play(int frames, Action<int, Player, Engine> script, string? screenshot = null)
    {
        using var dir = new TempDirectory();
        using var x = XDisplay.Open();
        var player = new Player(x);
        var states = new List<FrameState>();
        void Configure(Engine engine)
        {
            GameContent.Register(engine);
            var n = 0;
            engine.FrameBegan += _ =>
            {
                n++;
                var game = GameManager.Instance;
                var gui = GUIManager.Instance;
                var panel = gui is { IsAlive: true } ? gui.levelFailedPanel : null;
                states.Add(new FrameState(n, Raylib.IsWindowFocused(), engine.Find("PauseOverlay") != null, engine.Time.TimeScale,
                    game is { IsAlive: true } && !game.CanMoveCenterTentacle,
                    panel is { ActiveSelf: true }, panel?.GetComponent<CanvasGroup>()?.Alpha ?? 0f));
                script(n, player, engine);
            };
        }
        try
        {
            var options = new LaunchOptions { Frames = frames, Width = 360, Height = 640, DataDirectory = dir.Path, ScreenshotPath = screenshot };
            var settings = new HostSettings { Configure = Configure, ConfigureControls = c => c.PauseOnFocusLoss = true };
            Assert.Equal(0, new GameHost(options, settings).Run(TextWriter.Null, TextWriter.Null).ExitCode);
        }
        finally
        {
            player.LetGo();
        }
        return states;
    }

    private static string Describe(IEnumerable<FrameState> frames) => string.Join("\n", frames.Select(f =>
        $"{f.Frame}: focused {f.Focused} card {f.Card} scale {f.TimeScale} striking {f.Striking} panel {f.Panel} {f.PanelAlpha:0.00}"));

    /// <summary>Below the pause card: the game's input area while playing, the dim layer while paused.</summary>
    private static void PointAtTheSea() => Raylib.SetMousePosition(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() * 85 / 100);

    [DisplayFact]
    public void ReleasesMadeWhilePausedNeverStrikeButAPressAfterResumeDoes()
    {
        var frames = Play(240, (n, p, _) =>
        {
            switch (n)
            {
                case 10: PointAtTheSea(); break;
                // Pressed while playing, paused with Esc, let go while paused.
                case 20: p.Button(true); break;
                case 25: p.Escape(true); break;
                case 28: p.Escape(false); break;
                case 35: p.Button(false); break;
                // Pressed and let go while paused.
                case 42: p.Button(true); break;
                case 47: p.Button(false); break;
                // Pressed while paused, held across Esc's resume, let go while playing.
                case 52: p.Button(true); break;
                case 58: p.Escape(true); break;
                case 61: p.Escape(false); break;
                case 75: p.Button(false); break;
                // A press made after the resume strikes.
                case 100: p.Button(true); break;
                case 105: p.Button(false); break;
                // Aiming with the arrow key, paused with Esc, Esc again, then the key let go.
                case 170: p.Arrow(true); break;
                case 180: p.Escape(true); break;
                case 183: p.Escape(false); break;
                case 195: p.Escape(true); break;
                case 198: p.Escape(false); break;
                case 205: p.Arrow(false); break;
            }
        });
        var log = Describe(frames);
        bool Card(int frame) => frames[frame - 1].Card;
        Assert.True(!Card(24) && Card(30) && Card(57) && !Card(65) && !Card(179) && Card(186) && !Card(201), log);
        Assert.True(frames[29].TimeScale == 0f && frames[64].TimeScale == 1f, log);

        // A strike keeps the tentacle out for about half a second.
        var striking = string.Join(",", frames.Where(f => f.Striking).Select(f => f.Frame));
        Assert.True(!frames.Any(f => f.Striking && f.Frame < 100), "striking in frames " + striking);
        Assert.True(frames.Any(f => f.Striking && f.Frame is > 100 and <= 110), "striking in frames " + striking);
        Assert.True(!frames.Any(f => f.Striking && f.Frame >= 160), "striking in frames " + striking);
    }

    [DisplayFact]
    public void OnAnEndPanelFocusLossDoesNotPauseAndEscOpensACardThatResumesToThePanelOrQuits()
    {
        using var shots = new TempDirectory();
        var shot = shots.File("card over panel.png");
        var frames = Play(400, (n, p, engine) =>
        {
            switch (n)
            {
                case 10: PointAtTheSea(); break;
                // Away during play: the card comes up; the level then ends, and the panel wins.
                case 20: p.TakeFocus(); break;
                case 30: GUIManager.Instance.ShowLevelFailedPanel(); break;
                case 60: p.GiveFocusBack(); break;
                // Away while the panel is up: no card.
                case 90: p.TakeFocus(); break;
                case 110: p.GiveFocusBack(); break;
                // Esc on the panel: the card; Esc again: back to the panel.
                case 130: p.Escape(true); break;
                case 133: p.Escape(false); break;
                case 150: p.Escape(true); break;
                case 153: p.Escape(false); break;
                // Esc, then the card's Quit button.
                case 170: p.Escape(true); break;
                case 173: p.Escape(false); break;
                case 180 when engine.Find("QuitButton") is { } quit:
                    var at = quit.GetComponent<RectNode>()!.GetScreenRect().Center;
                    Raylib.SetMousePosition((int)at.X, (int)at.Y);
                    break;
                case 185: p.Button(true); break;
                case 190: p.Button(false); break;
            }
        }, shot);
        var log = Describe(frames);
        FrameState At(int frame) => frames[frame - 1];
        Assert.True(At(25).Card && At(25).TimeScale == 0f, log);
        // The panel took over: card gone, game time running, the panel faded in.
        Assert.True(!At(40).Card && At(40).TimeScale == 1f && At(40).Panel, log);
        Assert.True(At(60).PanelAlpha > 0.99f, log);
        Assert.Contains(frames.Skip(90).Take(20), f => !f.Focused);
        Assert.True(!frames.Any(f => f.Card && f.Frame is >= 32 and <= 130), log);
        Assert.True(At(140).Card && At(140).TimeScale == 0f && At(140).Panel, log);
        Assert.True(!At(160).Card && At(160).TimeScale == 1f && At(160).Panel && At(160).PanelAlpha > 0.99f, log);
        Assert.True(At(178).Card && At(178).Panel, log);
        // Quit ends the run long before its 400 frames.
        Assert.InRange(frames.Count, 191, 200);

        // The picture of the last frame: the card's green Resume button over the panel, whose own
        // button is orange.
        int Count(Func<Raylib_cs.Color, bool> match, float x0, float y0, float x1, float y1) => WindowTests.CountNear(shot, match, x0, y0, x1, y1);
        var green = Count(c => c.G > 150 && c.R < 110 && c.B < 140, 0.2f, 0.35f, 0.8f, 0.65f);
        Assert.True(green > 300, $"{green} green pixels of the Resume button");
    }
}
