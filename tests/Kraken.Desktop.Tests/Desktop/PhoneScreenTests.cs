/*
 * Checks the options that make the desktop window behave like a phone's screen, from the command
 * line down to the pixels. The parsing tests cover accepted and refused values. The layout tests
 * then apply insets and a fake banner to a headless game and compare rectangles, first across
 * window resizes and then in a full session with the HUD and the ads module. The last test opens a
 * real window and compares the framework's own screenshot with the window's picture.
 */
using Kraken.Content;
using Kraken.Content.Framework;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Sdk;
using Kraken.Platform.Services;
using Kraken.Platform.UI;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>The window standing in for a phone: --safe-area and --fake-banner, and what the layout makes of them.</summary>
public sealed class PhoneScreenTests
{
    /// <summary>
    /// Gives the options, or null when the arguments are refused, with the error text; the exit
    /// code is dropped, so tests that need it call CommandLine.Parse directly.
    /// </summary>
    private static (LaunchOptions? options, string error) Parse(params string[] args)
    {
        var error = new StringWriter();
        var options = CommandLine.Parse(args, TextWriter.Null, error, out _);
        return (options, error.ToString());
    }

    [Fact]
    public void The_safe_area_and_the_fake_banner_are_read()
    {
        // The order is left, top, right, bottom. A bare --fake-banner switches the banner on and
        // leaves its height null, so the layout chooses one.
        var (o, error) = Parse("--safe-area", "0,132,0,102", "--fake-banner");
        Assert.Equal("", error);
        Assert.Equal(new SafeAreaInsets(0, 132, 0, 102), o!.SafeArea);
        Assert.True(o.FakeBanner);
        Assert.Null(o.FakeBannerHeight);

        (o, error) = Parse("--fake-banner", "80", "--safe-area", " 5, 6 ,7,8");
        Assert.Equal("", error);
        Assert.Equal((true, 80, new SafeAreaInsets(5, 6, 7, 8)), (o!.FakeBanner, o.FakeBannerHeight, o.SafeArea));

        (o, _) = Parse();
        Assert.Equal((null, false, null), (o!.SafeArea, o.FakeBanner, o.FakeBannerHeight));
        Assert.Contains("--safe-area", CommandLine.HelpText());
        Assert.Contains("--fake-banner", CommandLine.HelpText());
    }

    /// <summary>
    /// The first string is a part of the expected message and the rest are the arguments. Insets
    /// that exactly use up the window are refused too: 400 + 400 of 800 leaves nothing. 99999999999
    /// does not fit an int, yet it has to be reported as out of range and not as something other
    /// than a number.
    /// </summary>
    [Theory]
    [InlineData("--safe-area expects four whole numbers L,T,R,B (pixels cut from the left, top, right and bottom edges), not '0,132,0'", "--safe-area", "0,132,0")]
    [InlineData("not '1,2,3,4,5'", "--safe-area", "1,2,3,4,5")]
    [InlineData("not '0,a,0,0': the top inset 'a' is not one", "--safe-area", "0,a,0,0")]
    [InlineData("the right inset '1.5' is not one", "--safe-area", "0,0,1.5,0")]
    [InlineData("the left inset '' is not one", "--safe-area", ",1,1,1")]
    [InlineData("--safe-area '0,-3,0,0': the top inset -3 must be between 0 and 16384 pixels", "--safe-area", "0,-3,0,0")]
    [InlineData("--safe-area '0,0,0,99999999999': the bottom inset 99999999999 must be between 0 and 16384 pixels", "--safe-area", "0,0,0,99999999999")]
    [InlineData("--safe-area 0,400,0,400 leaves no screen: the top and bottom insets (800 pixels) take all of --height 800", "--safe-area", "0,400,0,400", "--width", "450", "--height", "800")]
    [InlineData("--safe-area 300,0,150,0 leaves no screen: the left and right insets (450 pixels) take all of --width 450", "--safe-area", "300,0,150,0", "--width", "450")]
    [InlineData("--safe-area changes the layout, which a recording does not keep; it cannot be combined with --record or --replay", "--safe-area", "0,1,0,1", "--record", "run.replay")]
    [InlineData("--fake-banner changes the layout", "--fake-banner", "--replay", "/no/such.replay")]
    [InlineData("--fake-banner 0 must be between 1 and 16384", "--fake-banner", "0")]
    [InlineData("--fake-banner expects a whole number, not 'tall'", "--fake-banner", "tall")]
    [InlineData("Required argument missing for option: '--safe-area'", "--safe-area")]
    public void Bad_phone_options_are_refused_naming_the_option(string expected, params string[] args)
    {
        var error = new StringWriter();
        var options = CommandLine.Parse(args, TextWriter.Null, error, out var code);
        Assert.Null(options);
        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains(expected, error.ToString());
    }

    [Fact]
    public void The_safe_area_and_the_banner_follow_the_window_as_it_is_resized()
    {
        var options = new LaunchOptions { SafeArea = new SafeAreaInsets(10, 132, 20, 102), FakeBanner = true };
        using var host = new HeadlessHost(e => e.Scenes.Register("Empty", _ => { }), TestEngines.Options() with { ScreenWidth = 540, ScreenHeight = 960 });
        // Applied before the host starts, so the first frame is already laid out with the insets
        // and the banner. Apply returns null when the options ask for neither, as the last line of
        // this test checks.
        Assert.NotNull(PhoneScreen.Apply(host.Engine, options));
        host.Start();
        host.RunFrame();
        var screen = host.Engine.Screen;
        var banner = host.Engine.GetSystem<AdBannerSdk>();
        // The rectangle is x, y, width and height, with y counted from the bottom edge, so it
        // starts at the bottom inset 102. Width is 540 - 10 - 20 = 510 and height 960 - 132 - 102
        // = 726.
        Assert.Equal(new ScreenRect(10, 102, 510, 726), screen.SafeArea);
        // A standard 50-point banner on a phone 360 points wide.
        Assert.Equal((true, 75f, true), (banner.IsShown, banner.HeightInPixels, banner.AtBottom));
        var drawn = host.Engine.Find("Banner")!.GetComponent<RectNode>()!.GetScreenRect();
        // Drawn rectangles count y from the top instead: the banner runs from 783 to 858, resting
        // on the bottom inset. It spans the full 540 pixels, whatever the side insets are.
        Assert.Equal((0f, 540f, 960f - 102f - 75f, 960f - 102f), (drawn.XMin, drawn.XMax, drawn.YMin, drawn.YMax));

        screen.SetSize(720, 1280);
        host.RunFrame();
        Assert.Equal(new ScreenRect(10, 102, 690, 1046), screen.SafeArea);
        // The height scales with the window's width: 720 / 360 * 50 = 100 pixels. The insets stay
        // at the pixels given.
        Assert.Equal(100f, banner.HeightInPixels);
        drawn = host.Engine.Find("Banner")!.GetComponent<RectNode>()!.GetScreenRect();
        Assert.Equal((1280f - 102f - 100f, 1280f - 102f), (drawn.YMin, drawn.YMax));

        // Larger insets than the window: nothing is safe, said once.
        screen.SetSize(270, 480);
        // The size before this one still left 480 - 234 = 246 pixels of height. Here 200 - 234 is
        // negative, so the height is held at 0 while the width stays 280 - 30 = 250. The safe area
        // is read without running a frame, so it must follow SetSize at once.
        screen.SetSize(280, 200);
        Assert.Equal(new ScreenRect(10, 102, 250, 0), screen.SafeArea);
        Assert.Equal(1, host.Log.OfLevel(LogLevel.Warning).Count(w => w.Message.StartsWith("--safe-area 10,132,20,102 is larger than the", StringComparison.Ordinal)));

        Assert.Null(PhoneScreen.Apply(host.Engine, new LaunchOptions()));
    }

    [Fact]
    public void A_run_with_a_notch_and_a_banner_keeps_the_hud_and_the_frame_rate_below_the_notch_and_paints_the_band()
    {
        using var data = new TempDirectory();
        var options = new LaunchOptions { Frames = 30, DataDirectory = data.Path, SafeArea = new SafeAreaInsets(0, 132, 0, 102), FakeBanner = true };
        var log = new CaptureLogSink();
        using var session = new GameSession(options, TextWriter.Null, 540, 960, configure: e => GameContent.Register(e), extraSinks: [log]);
        // The backend is attached before Start, and the returned loop is stepped by hand. The
        // frames run here stay well below the 30 allowed, so the session does not end in the
        // middle of the checks.
        var loop = session.Attach(new HeadlessBackend());
        Assert.True(session.Start(), session.StartupError);
        for (var i = 0; i < 10; i++)
            loop.RunFrame();
        var engine = session.Engine;
        Assert.True(GUIManager.Instance is { IsAlive: true });

        // Everything at the top of the HUD is below the 132 cut pixels.
        foreach (var name in new[] { "HealthBar", "LeftTopReplayButton", "StrikeHint" })
        {
            var rect = engine.Find(name)!.GetComponent<RectNode>()!.GetScreenRect();
            // Here y grows downwards, so being below the notch means a YMin of at least 132; half
            // a pixel is allowed for rounding in the layout.
            Assert.True(rect.YMin >= 132f - 0.5f, $"{name} at {rect} reaches into the notch");
        }
        var overlay = FrameworkOverlay.Find(engine)!;
        Assert.False(overlay.FpsShown);
        overlay.ToggleFps();
        // The label is switched on first and needs a frame before its text and rectangle can be
        // checked.
        loop.RunFrame();
        Assert.True(overlay.FpsShown);
        var fps = overlay.Fps.GetComponent<RectNode>()!.GetScreenRect();
        Assert.True(fps.YMin >= 132f - 0.5f, $"the frame rate at {fps} reaches into the notch");
        Assert.Matches("^[0-9]{2}$", overlay.Fps.GetComponent<UiText>()!.Text);

        // The banner came through the ads module; the band spans it and the strip under it.
        var ads = QuorTemplate.Ads!;
        Assert.Equal((true, true, 75f), (ads.BannerAdVisible, ads.BannerAdAtBottom, ads.BannerAdHeightInPixels));
        var band = overlay.BannerBackground;
        Assert.True(band.SceneObject.ActiveInHierarchy);
        Assert.True(band.background!.Enabled);
        var painted = band.background.RectNode.GetScreenRect();
        // The band starts at the banner's top edge, 960 - 75 - 102 = 783, and goes on to the
        // window's bottom edge, so the 102 pixels cut off below the banner are painted as well.
        Assert.Equal((960f - 75f - 102f, 960f, 540f), (painted.YMin, painted.YMax, painted.Width));
        Assert.Empty(log.OfLevel(LogLevel.Error));
        Assert.DoesNotContain(log.OfLevel(LogLevel.Warning), w => w.Message.Contains("Notch Compensator", StringComparison.Ordinal) || w.Message.Contains("safe-area", StringComparison.Ordinal));
    }

    /// <summary>Takes the framework's screenshot once, in the frame given, as F12 does between drawings.</summary>
    private sealed class ShootAtFrame : Behaviour
    {
        public int Frame;
        /// <summary>
        /// The path Capture returned; stays null if the run ends before the chosen frame.
        /// </summary>
        public string? Written;

        protected override void Update()
        {
            // Equality, not "at least", keeps this to a single capture; a later frame would write
            // another file.
            if (Engine.Time.FrameCount == Frame)
                Written = FrameworkOverlay.Find(Engine)!.Screenshot.Capture();
        }
    }

    [DisplayFact]
    public void In_the_window_the_frameworks_screenshot_is_the_main_cameras_view_upright_without_the_ui()
    {
        using var dir = new TempDirectory();
        var window = dir.File("window.png");
        // Filled in by the hook below during the run and read only after Run has returned, hence
        // the null! until then.
        ShootAtFrame shooter = null!;
        var options = new LaunchOptions { Frames = 40, Width = 360, Height = 640, Level = 1, DataDirectory = dir.File("data"), ScreenshotPath = window };
        var settings = new HostSettings
        {
            Configure = e =>
            {
                GameContent.Register(e);
                // The shooter is made before the first scene exists, so it has to be kept across
                // loads, or it would be gone before its frame came. Frame 30 leaves the level time
                // to appear and still lies inside the run of 40.
                e.Scenes.AddBeforeFirstSceneHook(() =>
                {
                    var obj = new SceneObject(e, "Shooter");
                    obj.DontDestroyOnLoad();
                    shooter = obj.AddComponent<ShootAtFrame>();
                    shooter.Frame = 30;
                });
            },
        };
        Assert.Equal(0, new GameHost(options, settings).Run(TextWriter.Null, TextWriter.Null).ExitCode);

        // The data directory is new, so numbering starts at 1.
        Assert.Equal(Path.Combine(dir.File("data"), "Screenshot 1.png"), shooter.Written);
        var shot = shooter.Written!;
        Assert.Equal((360, 640), WindowTests.SizeOf(shot));
        // These tests of colour are loose ranges and not exact values, so shading and smoothed
        // edges still count.
        static bool Sea(Raylib_cs.Color c) => c.B > 170 && c.G > 120 && c.R < 140;
        static bool Purple(Raylib_cs.Color c) => c.R > 110 && c.B > 130 && c.G + 40 < c.R && c.G + 40 < c.B;
        static bool Wood(Raylib_cs.Color c) => c.R > 120 && c.R > c.G + 15 && c.G > c.B + 20 && c.B < 130;
        static bool HealthRed(Raylib_cs.Color c) => c.R > 180 && c.G < 90 && c.B < 90;
        // Upright, as the window shows it: sea at the top corners, the deck in the middle, the kraken at the bottom.
        foreach (var picture in new[] { shot, window })
        {
            // The four numbers are left, top, right and bottom as fractions of the picture, with y
            // from the top. Looking for different things at the top and at the bottom is what
            // would show a picture turned upside down.
            Assert.True(WindowTests.CountNear(picture, Sea, 0f, 0f, 0.2f, 0.3f) > 600, $"sea at the top left of {picture}");
            Assert.True(WindowTests.CountNear(picture, Wood, 0.4f, 0.4f, 0.6f, 0.6f) > 300, $"deck in the middle of {picture}");
            Assert.True(WindowTests.CountNear(picture, Purple, 0.3f, 0.9f, 0.7f, 1f) > 300, $"kraken at the bottom of {picture}");
        }
        // The camera's view holds no UI: the health bar is only in the window's picture.
        Assert.True(WindowTests.CountNear(window, HealthRed, 0.2f, 0.04f, 0.8f, 0.08f) > 100);
        // The same area of the window's picture has just given more than 100 red pixels, so a zero
        // here means the bar is absent and not that the wrong place was searched.
        Assert.Equal(0, WindowTests.CountNear(shot, HealthRed, 0.2f, 0.04f, 0.8f, 0.08f));
    }
}
