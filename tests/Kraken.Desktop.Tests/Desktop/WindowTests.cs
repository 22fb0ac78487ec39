/*
 * Runs the demo scene in a real window, mostly at 360 x 640, and judges the result from the saved
 * screenshot, the run's drawing figures or the stored preferences. CountNear and QuadrantColours
 * look for expected colours in parts of one picture, while Differing compares two. Regions are
 * fractions of the picture with y running down from the top, and canvas units are turned into
 * pixels by ScaleOf. The tests of the default size and of screenshot names open no window and call
 * the window code directly.
 */
using Kraken.Desktop.Window;
using Kraken.Platform;
using Kraken.TestSupport;
using Raylib_cs;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>
/// The least counts asked for in these tests go with a 360 x 640 picture and CountNear's step of
/// two pixels; changing the size, the step or the demo's layout means measuring them again.
/// </summary>
public sealed class WindowTests
{
    /// <summary>Pixels of <paramref name="path"/> (every second one each way) that <paramref name="match"/>, in a region given in fractions of the image.</summary>
    internal static int CountNear(string path, Func<Raylib_cs.Color, bool> match, float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var n = 0;
            // The far edges are excluded, and stepping by two each way visits about a quarter of
            // the pixels. For the top fifth of a 360 x 640 picture that is 64 rows of 180, or
            // 11520 samples, of which the panel check wants more than 2000.
            for (var y = (int)(y0 * image.Height); y < (int)(y1 * image.Height); y += 2)
            {
                for (var x = (int)(x0 * image.Width); x < (int)(x1 * image.Width); x += 2)
                {
                    if (match(Raylib.GetImageColor(image, x, y)))
                        n++;
                }
            }
            return n;
        }
        finally
        {
            // The pixels lie in native memory that the garbage collector does not reclaim, so they
            // are released even when the match throws.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The colours of the quadrant image's four corners: top-left, bottom-left, bottom-right, top-right.</summary>
    private static string QuadrantColours(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            // The image is 200 canvas units square, 40 in from the left edge, 300 above the middle.
            string Name(float x, float y)
            {
                var c = Raylib.GetImageColor(image, (int)x, (int)y);
                // Each channel counts as on above 200, which leaves room for filtering and
                // blending. Any other mix comes back as its raw numbers, so a failed comparison
                // shows the colour that was found.
                return (c.R > 200, c.G > 200, c.B > 200) switch
                {
                    (true, true, true) => "white",
                    (true, false, false) => "red",
                    (false, true, false) => "green",
                    (false, false, true) => "blue",
                    _ => $"({c.R},{c.G},{c.B})",
                };
            }
            // At 360 x 640 both ratios are 1/3 and so is the scale: the image starts about 13.3
            // pixels from the left, is 66.7 wide and has its middle at y = 220. A quarter of its
            // size, 16.7, in from the edges gives the quadrants' centres, x about 30 and 63.3, y
            // about 203.3 and 236.7, well away from the seams.
            var s = ScaleOf(image.Width, image.Height);
            var left = 40 * s;
            var size = 200 * s;
            var midY = image.Height * 0.5f - 300 * s;
            var q = size * 0.25f;
            return $"{Name(left + q, midY - q)} {Name(left + q, midY + q)} {Name(left + 3 * q, midY + q)} {Name(left + 3 * q, midY - q)}";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Pixels per canvas unit of a 1080 x 1920 canvas matching width and height half-way.</summary>
    private static float ScaleOf(int width, int height) =>
        MathF.Pow(2f, (MathF.Log2(width / 1080f) + MathF.Log2(height / 1920f)) * 0.5f);

    internal static (int width, int height) SizeOf(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            return (image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void DemoSceneDrawsSkySeaLitMeshParticlesAndUi()
    {
        using var dir = new TempDirectory();
        var shot = dir.File("demo.png");
        var options = new LaunchOptions { Frames = 30, ScreenshotPath = shot, Width = 360, Height = 640, DataDirectory = dir.File("data") };
        Assert.Equal(0, new GameHost(options, new HostSettings { Configure = DemoScene.Register }).Run(TextWriter.Null, TextWriter.Null).ExitCode);

        Assert.Equal((360, 640), SizeOf(shot));
        // The yellow panel and its dark text at the top, the green slider fill near the bottom.
        Assert.True(CountNear(shot, c => c.R > 240 && c.G > 200 && c.G < 235 && c.B < 30, 0, 0, 1, 0.2f) > 2000, "panel");
        Assert.True(CountNear(shot, c => c.R < 60 && c.G < 60 && c.B < 60, 0.1f, 0.03f, 0.9f, 0.15f) > 50, "label text");
        Assert.True(CountNear(shot, c => c.G > 200 && c.R < 60 && c.B < 80, 0, 0.8f, 1, 0.95f) > 300, "slider fill");
        // The lit red box, the teal sea around it, the sky's blue above the horizon, yellow sparks.
        Assert.True(CountNear(shot, c => c.R > 150 && c.G < 80 && c.B < 80, 0, 0.3f, 0.6f, 0.6f) > 500, "lit box");
        // Compares channels with each other and not with fixed levels, so lighter and darker water
        // both count: (40, 120, 130) passes, a grey does not.
        Assert.True(CountNear(shot, c => c.B > c.R + 40 && c.G > c.R + 30, 0, 0.6f, 1, 0.8f) > 1000, "sea");
        Assert.True(CountNear(shot, c => c.B > 200 && c.R < 200, 0, 0.15f, 1, 0.19f) > 100, "sky");
        Assert.True(CountNear(shot, c => c.R > 200 && c.G > 170 && c.B < 150, 0.55f, 0.3f, 1, 0.55f) > 30, "particles");
        // Sprites are measured from the texture's top while its pixel (0, 0) is the bottom-left one.
        Assert.Equal("blue red green white", QuadrantColours(shot));
        Assert.True(CountNear(shot, c => c.B > 240 && c.R < 20 && c.G < 20, 0.85f, 0.3f, 0.98f, 0.36f) > 100, "top-left pixel sprite");
        // The clipped view: magenta inside its rectangle, none around it.
        var s = ScaleOf(360, 640);
        // Canvas units from the left edge to a fraction of the width: 45 units are 15 pixels, or
        // about 0.042.
        float Fx(float units) => units * s / 360f;
        // Canvas heights count up from the bottom while regions count down from the top, so the
        // larger number is the upper edge: 505 gives about 0.74 and 365 about 0.81.
        float Fy(float unitsFromBottom) => 1f - unitsFromBottom * s / 640f;
        static bool Magenta(Raylib_cs.Color c) => c.R > 230 && c.B > 230 && c.G < 30;
        Assert.True(CountNear(shot, Magenta, Fx(45), Fy(505), Fx(335), Fy(365)) > 1000, "inside the clip");
        // The three empty regions lie below, above and to the right of the view, a few units off
        // the area counted above so that its edge falls in neither. They span the rest of the
        // window, so anything else magenta added there to the demo would fail them.
        Assert.Equal(0, CountNear(shot, Magenta, 0, Fy(360), 1, 1));
        Assert.Equal(0, CountNear(shot, Magenta, 0, 0, 1, Fy(512)));
        Assert.Equal(0, CountNear(shot, Magenta, Fx(342), 0, 1, 1));
        // The side tentacle bent along its spline arches over the top of the sea; the skinned chain curls in front.
        Assert.True(CountNear(shot, c => c.R > 100 && c.B > 150 && c.G < 80, 0.3f, 0.22f, 0.7f, 0.32f) > 100, "side tentacle");
        Assert.True(CountNear(shot, c => c.R > 200 && c.G > 100 && c.G < 190 && c.B < 60, 0.3f, 0.5f, 0.75f, 0.75f) > 200, "skinned chain");
    }

    [DisplayFact]
    public void ARenderScaleDrawsTheSceneSmallerAndKeepsTheUiSharp()
    {
        using var dir = new TempDirectory();
        var shots = new List<string>();
        // Full size first, then half: the comparisons below rely on this order in the list.
        foreach (var scale in (float[])[1f, 0.5f])
        {
            var shot = dir.File($"scale-{scale}.png");
            var options = new LaunchOptions { Frames = 30, ScreenshotPath = shot, Width = 360, Height = 640, RenderScale = scale, DataDirectory = dir.File("data") };
            Assert.Equal(0, new GameHost(options, new HostSettings { Configure = DemoScene.Register }).Run(TextWriter.Null, TextWriter.Null).ExitCode);
            // The picture is taken of the window, so its size must not follow the render scale.
            Assert.Equal((360, 640), SizeOf(shot));
            shots.Add(shot);
        }
        // The same scene, stretched over the whole window.
        Assert.True(CountNear(shots[1], c => c.R > 150 && c.G < 80 && c.B < 80, 0, 0.3f, 0.6f, 0.6f) > 500, "lit box");
        Assert.True(CountNear(shots[1], c => c.B > c.R + 40 && c.G > c.R + 30, 0, 0.6f, 1, 0.8f) > 1000, "sea");
        Assert.True(CountNear(shots[1], c => c.B > 200 && c.R < 200, 0, 0.15f, 1, 0.19f) > 100, "sky");
        Assert.True(CountNear(shots[1], c => c.R > 200 && c.G > 170 && c.B < 150, 0.55f, 0.3f, 1, 0.55f) > 30, "particles");
        // Catches a scaled picture that is stretched over the window upside down, which would read
        // "red blue white green".
        Assert.Equal("blue red green white", QuadrantColours(shots[1]));
        // Coarser where the scene is, pixel for pixel the same in the panel drawn over it.
        Assert.True(Differing(shots[0], shots[1], 0f, 0.3f, 1f, 0.8f) > 200, "the scene is drawn at full size");
        // A few pixels may differ, but text drawn at half size and stretched would change far more
        // along its edges.
        Assert.True(Differing(shots[0], shots[1], 0.05f, 0.02f, 0.95f, 0.15f) < 20, "the panel and its text are blurred");
    }

    /// <summary>Pixels that differ by more than a little between two pictures of the same size, in a region given in fractions.</summary>
    private static int Differing(string pathA, string pathB, float x0, float y0, float x1, float y1)
    {
        // The region is worked out from the first picture and used on both, so they must have the
        // same size; the caller checks that beforehand.
        var a = Raylib.LoadImage(pathA);
        var b = Raylib.LoadImage(pathB);
        try
        {
            var n = 0;
            for (var y = (int)(y0 * a.Height); y < (int)(y1 * a.Height); y++)
            {
                for (var x = (int)(x0 * a.Width); x < (int)(x1 * a.Width); x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    // The byte channels are widened to int before subtracting, so 10 - 40 gives
                    // -30 and counts as a difference of 30.
                    if (Math.Abs(p.R - q.R) > 24 || Math.Abs(p.G - q.G) > 24 || Math.Abs(p.B - q.B) > 24)
                        n++;
                }
            }
            return n;
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    [DisplayFact]
    public void WindowTakesThePortraitDefaultAndRemembersItsPlace()
    {
        using var dir = new TempDirectory();
        // Gives no width or height, so the window has to choose its own size.
        var options = new LaunchOptions { Frames = 3, DataDirectory = dir.Path };
        Assert.Equal(0, new GameHost(options, new HostSettings { Configure = DemoScene.Register }).Run(TextWriter.Null, TextWriter.Null).ExitCode);
        // A second engine on the same folder reads back what the finished run stored.
        using var engine = new Engine(TestEngines.Options() with { DataDirectory = dir.Path });
        var w = engine.Prefs.GetInt(DesktopWindow.WidthKey);
        var h = engine.Prefs.GetInt(DesktopWindow.HeightKey);
        Assert.True(h > w && w >= DesktopWindow.MinWidth, $"{w}x{h} is not portrait");
        // Compared to two decimals, because whole pixels seldom give 9:16 exactly: 489 / 870 is
        // 0.5621 against 0.5625.
        Assert.Equal(9f / 16f, w / (float)h, 2);
        Assert.True(engine.Prefs.HasKey(DesktopWindow.XKey) && engine.Prefs.HasKey(DesktopWindow.YKey));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, engine.Prefs.GetInt(DesktopWindow.FullscreenKey, -1));
    }

    /// <summary>
    /// The first three heights are 85 per cent of the monitor's, rounded down, with the width at
    /// 9/16 of that: 1024 gives 870 and 489. A monitor 400 wide limits the width instead, and the
    /// height follows as 400 * 16 / 9 = 711. An unknown monitor of 0 x 0 gets 450 x 800, and a very
    /// small one gets 270 x 480 even though that is taller than the monitor.
    /// </summary>
    [Theory]
    [InlineData(1280, 1024, 489, 870)]
    [InlineData(1920, 1080, 516, 918)]
    [InlineData(600, 1024, 489, 870)]
    [InlineData(400, 1024, 400, 711)]
    [InlineData(0, 0, 450, 800)]
    [InlineData(300, 400, 270, 480)]
    public void DefaultSizeIsPortraitAtMostOfTheMonitorHeight(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), DesktopWindow.DefaultSize(mw, mh));

    [Fact]
    public void ScreenshotsTakeTheFirstFreeNumberInTheDataFolder()
    {
        using var dir = new TempDirectory();
        using var engine = new Engine(TestEngines.Options() with { DataDirectory = dir.Path });
        Assert.Equal(Path.Combine(dir.Path, "Screenshot 1.png"), WindowBackend.NextScreenshotPath(engine));
        File.WriteAllText(dir.File("Screenshot 1.png"), "");
        File.WriteAllText(dir.File("Screenshot 3.png"), "");
        // With 1 and 3 taken the gap at 2 is filled, so the number is not simply one past the
        // highest or the count of files.
        Assert.Equal(Path.Combine(dir.Path, "Screenshot 2.png"), WindowBackend.NextScreenshotPath(engine));
    }

    [DisplayFact]
    public void StillRenderersMergeIntoFewDrawsAndLookTheSame()
    {
        using var dir = new TempDirectory();
        var pictures = new List<string>();
        var draws = new List<DrawFigures>();
        foreach (var batch in new[] { false, true })
        {
            var shot = dir.File($"crowd-{batch}.png");
            var options = new LaunchOptions { Frames = 60, ScreenshotPath = shot, Width = 360, Height = 640, DataDirectory = dir.File("data") };
            // The two runs differ only in this switch, so differences in draws or pixels come from
            // batching.
            var settings = new HostSettings { Configure = DemoScene.WithCrowd(400), ConfigureRenderer = r => r.BatchStatic = batch };
            var run = new GameHost(options, settings).Run(TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, run.ExitCode);
            pictures.Add(shot);
            // Fails when the run brought back no drawing figures, and otherwise hands them on as
            // non-null.
            draws.Add(Assert.NotNull(run.Drawing));
        }
        Assert.Equal(0, draws[0].Batched);
        // Shows that the crowd really costs many draws without batching; otherwise the low figure
        // below would prove nothing.
        Assert.True(draws[0].Draws > 150, $"unbatched: {draws[0]}");
        Assert.True(draws[1].Batched >= 400 && draws[1].Draws < 20, $"batched: {draws[1]}");

        var a = Raylib.LoadImage(pictures[0]);
        var b = Raylib.LoadImage(pictures[1]);
        try
        {
            var differing = 0;
            for (var y = 0; y < a.Height; y++)
            {
                for (var x = 0; x < a.Width; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    // A tighter tolerance than Differing's, since both runs draw at the same scale
                    // and merging should barely change a colour.
                    if (Math.Abs(p.R - q.R) > 8 || Math.Abs(p.G - q.G) > 8 || Math.Abs(p.B - q.B) > 8)
                        differing++;
                }
            }
            // One pixel in a hundred may differ, here fewer than 2304 of 230400.
            Assert.True(differing < a.Width * a.Height / 100, $"{differing} pixels differ");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    [DisplayFact]
    public void DrawingAStillSceneAllocatesNothingOnceWarm()
    {
        using var dir = new TempDirectory();
        // A long run, so that many frames remain to average over once the scene is warm and its
        // batches have formed.
        var options = new LaunchOptions { Frames = 300, Width = 360, Height = 640, DataDirectory = dir.Path };
        var run = new GameHost(options, new HostSettings { Configure = DemoScene.WithCrowd(100) }).Run(TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, run.ExitCode);
        // Averaged over the frames after warm-up; a batch joining late may leave a few bytes in all.
        var allocated = Assert.NotNull(run.Drawing).AllocatedPerFrame;
        // Under one byte a frame leaves room for a rare late allocation but not for a steady one:
        // a single object each frame, at least 24 bytes on a 64-bit runtime, would fail.
        Assert.True(allocated < 1.0, $"{allocated} bytes a frame");
    }
}
