using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.TestSupport;
using Raylib_cs;
using Xunit.Abstractions;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>A theory that needs a display; skipped, with the reason, when there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = new DisplayFactAttribute().Skip;
}

/// <summary>
/// A few fixed scenes rendered by the real executable in a window under the test's X server and
/// compared with reference pictures in <c>Screenshots/</c>, channel by channel with a tolerance.
/// On a mismatch the render and a picture of the differences are written to
/// <see cref="ResultsFolder"/>, and the message names them.
/// </summary>
/// <remarks>
/// Mesa's software renderer draws the same frame the same way, bit for bit, with one exception
/// measured here: the side tentacles are bent on a worker thread and the bend is taken in the frame
/// it finishes, which is sometimes a frame later. Their outline then shifts by about a pixel: some
/// 1,100 pixels change, 12 to 17 of them by more than 8 (20 to 35 renders of each scene, up to
/// twelve at once on a loaded machine). The tolerance allows 230 (0.1%), so a change the size of
/// a 15-pixel square (a soldier, a button, a word) still fails.
/// <para>
/// With <c>KRAKEN_RENEW_SCREENSHOTS=1</c> (what <c>tools/renew-screenshots.sh</c> sets) each scene is
/// rendered twice instead; the two must agree within the tolerance and show what the scene is
/// about, and a render that differs from its reference (or has none) is written to
/// <c>renewed/</c> in <see cref="ResultsFolder"/> for the script to copy over the reference.
/// </para>
/// </remarks>
public sealed class ScreenshotTests(ITestOutputHelper log)
{
    public const int Width = 360;
    public const int Height = 640;

    /// <summary>A channel may differ by this much before the pixel counts as different.</summary>
    public const int ChannelTolerance = 8;

    /// <summary>The share of pixels that may differ by more than <see cref="ChannelTolerance"/>.</summary>
    public const double MaxShareBeyond = 0.001;

    private const float Step = 1f / 60f;

    /// <summary>The test's output folder for renders, difference pictures and renewed references.</summary>
    public static string ResultsFolder { get; } = Path.Combine(AppContext.BaseDirectory, "screenshot-results");

    public static string ReferenceFolder { get; } = Path.Combine(AppContext.BaseDirectory, "Screenshots");

    private static bool Renewing => Environment.GetEnvironmentVariable("KRAKEN_RENEW_SCREENSHOTS") == "1";

    /// <summary>
    /// A scene: the command line that renders it (given the run's folder), whether the test presses
    /// Esc in the window while it runs, and what the picture must show whatever the reference says.
    /// </summary>
    private sealed record Scene(string Name, Func<TempDirectory, string[]> Arguments, bool PressEscape, Action<Picture> Shows);

    private static readonly Scene[] s_scenes =
    [
        // The first level after five seconds of play: the sloop, its crew, both side tentacles, the HUD.
        new("level1-frame300", _ => ["--frames", "300", "--seed", "1", "--level", "1"], false, p =>
        {
            // The ship is framed below the HUD's rows: its deck fills the lower middle.
            Expect(p, "the deck's planks in the middle", Wood, 0.38f, 0.62f, 0.62f, 0.8f, 0.25);
            Expect(p, "the bright sea beside the ship", Sea, 0f, 0.2f, 0.2f, 0.7f, 0.8);
            Expect(p, "the kraken at the bottom", Purple, 0.3f, 0.9f, 0.7f, 1f, 0.5);
            Expect(p, "the red health bar at the top", HealthRed, 0.26f, 0.03f, 0.7f, 0.06f, 0.2);
            ExpectNone(p, "a centre tentacle on the deck (nothing has struck yet)", Purple, 0.42f, 0.66f, 0.48f, 0.76f);
        }),
        // A drag up from the lower middle and its release: the centre tentacle has just slapped its
        // tip down on the marker in the middle of the deck and the ship rocks.
        new("strike", dir => ["--replay", StrikeReplay(dir)], false, p =>
        {
            Expect(p, "the centre tentacle reaching up the deck to the marker", Purple, 0.42f, 0.66f, 0.48f, 0.76f, 0.3);
            Expect(p, "the deck beside it", Wood, 0.52f, 0.62f, 0.6f, 0.78f, 0.3);
            Expect(p, "the bright sea beside the ship", Sea, 0f, 0.2f, 0.2f, 0.7f, 0.8);
        }),
        // The bot wins the second level; a little after the panel has faded in, before it presses Continue.
        new("level-complete", _ => ["--autoplay", "--frames", "2490", "--seed", "1", "--level", "2"], false, p =>
        {
            Expect(p, "the panel's purple heading", HeadingPurple, 0.15f, 0.31f, 0.35f, 0.35f, 0.6);
            Expect(p, "the panel's cream card", Cream, 0.13f, 0.38f, 0.22f, 0.62f, 0.7);
            Expect(p, "the green Continue button", ButtonGreen, 0.28f, 0.56f, 0.36f, 0.615f, 0.6);
            Expect(p, "the dimmed sea below the panel", DimSea, 0f, 0.7f, 1f, 0.8f, 0.6);
        }),
        // Esc pressed in the window over the first level's opening frame (see PauseReplay).
        new("pause", dir => ["--replay", PauseReplay(dir)], true, p =>
        {
            Expect(p, "the pause card", Cream, 0.13f, 0.38f, 0.22f, 0.62f, 0.7);
            Expect(p, "the green Resume button", ButtonGreen, 0.28f, 0.44f, 0.36f, 0.49f, 0.6);
            Expect(p, "the orange Quit button", Orange, 0.28f, 0.55f, 0.36f, 0.6f, 0.6);
            Expect(p, "the dim layer over the sea", DimSea, 0f, 0.2f, 0.1f, 0.28f, 0.8);
        }),
    ];

    public static TheoryData<string> Names
    {
        get
        {
            var names = new TheoryData<string>();
            foreach (var s in s_scenes)
                names.Add(s.Name);
            return names;
        }
    }

    [DisplayTheory]
    [MemberData(nameof(Names))]
    public void SceneMatchesItsReference(string name)
    {
        var scene = Array.Find(s_scenes, s => s.Name == name)!;
        Directory.CreateDirectory(ResultsFolder);
        var actualPath = Path.Combine(ResultsFolder, name + ".actual.png");
        var diffPath = Path.Combine(ResultsFolder, name + ".diff.png");
        var renewedPath = Path.Combine(ResultsFolder, "renewed", name + ".png");
        foreach (var stale in new[] { actualPath, diffPath, renewedPath })
        {
            if (File.Exists(stale))
                File.Delete(stale);
        }
        var referencePath = Path.Combine(ReferenceFolder, name + ".png");

        var actual = Render(scene);
        try
        {
            scene.Shows(actual);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            actual.Save(actualPath);
            Assert.Fail($"{name}: {e.Message}; the render is {actualPath}");
        }
        if (Renewing)
        {
            Renew(scene, actual, referencePath, renewedPath);
            return;
        }

        if (!File.Exists(referencePath))
        {
            actual.Save(actualPath);
            Assert.Fail($"{name}: there is no reference picture {referencePath}; the render is {actualPath}. " +
                "Make the references with tools/renew-screenshots.sh and look at them before committing.");
        }
        var reference = Picture.Load(referencePath);
        var c = Compare(reference, actual);
        log.WriteLine($"{name}: {c}");
        if (c.Passes)
            return;
        actual.Save(actualPath);
        if (c.SameSize)
            DifferencePicture(reference, actual).Save(diffPath);
        Assert.Fail($"{name}: {c}. The render is {actualPath}" + (c.SameSize ? $", the differences (red) {diffPath}" : "") +
            $", the reference {referencePath}. If the change is meant, renew the references with tools/renew-screenshots.sh " +
            "and look at them before committing.");
    }

    /// <summary>
    /// The checks of what each scene shows can fail: each one refuses the other scenes' references
    /// (and a picture of nothing but sea), so a renewal cannot take a render that lost its subject.
    /// </summary>
    [Fact]
    public void EachScenesCheckRefusesTheOtherScenes()
    {
        var pictures = new List<(string name, Picture picture)>();
        foreach (var s in s_scenes)
        {
            var path = Path.Combine(ReferenceFolder, s.Name + ".png");
            Assert.True(File.Exists(path), $"{path} is missing: the test project copies Screenshots/*.png to its output");
            pictures.Add((s.Name, Picture.Load(path)));
        }
        pictures.Add(("plain sea", Picture.Filled(Width, Height, 40, 190, 230)));

        foreach (var s in s_scenes)
        {
            foreach (var (name, picture) in pictures)
            {
                var error = Record.Exception(() => s.Shows(picture));
                if (name == s.Name)
                    Assert.True(error == null, $"{s.Name} refuses its own reference: {error?.Message}");
                else
                    Assert.True(error != null, $"the check of {s.Name} takes the picture of {name}");
            }
        }
    }

    [Fact]
    public void ComparisonCountsPixelsBeyondTheToleranceAndPicturesRoundTrip()
    {
        var a = Picture.Filled(100, 100, 10, 20, 30);
        var b = Picture.Filled(100, 100, 10, 20, 30);
        // Within the tolerance everywhere; then a block beyond it in one channel.
        for (var i = 0; i < b.Pixels.Length; i += 4)
            b.Pixels[i + 2] = 30 + ChannelTolerance;
        var c = Compare(a, b);
        Assert.True(c.Passes, c.ToString());
        Assert.Equal(0, c.Beyond);
        Assert.Equal(ChannelTolerance, c.Largest);

        b.Set(7, 3, 10, 20 + ChannelTolerance + 1, 30);
        b.Set(99, 99, 255, 20, 30);
        c = Compare(a, b);
        Assert.Equal(2, c.Beyond);
        Assert.Equal((245, 99, 99), (c.Largest, c.LargestX, c.LargestY));
        // 0.1% of 10,000 pixels is 10: ten pass, eleven do not.
        for (var x = 10; x < 18; x++)
            b.Set(x, 50, 0, 0, 0);
        Assert.True(Compare(a, b).Passes);
        b.Set(18, 50, 0, 0, 0);
        Assert.False(Compare(a, b).Passes);
        Assert.False(Compare(a, Picture.Filled(100, 99, 10, 20, 30)).Passes);

        // The encoder writes what the decoder (raylib's) reads back, with and without alpha.
        using var dir = new TempDirectory();
        var diff = DifferencePicture(a, b);
        Assert.Equal((255, 0, 0), diff.Rgb(99, 99));
        Assert.Equal((255, 0, 0), diff.Rgb(7, 3));
        Assert.Equal((255, 220, 0), diff.Rgb(0, 0));
        Assert.Equal((3, 6, 10), DifferencePicture(a, a).Rgb(0, 0));
        foreach (var (p, alpha) in new[] { (b, (byte)255), (Picture.Filled(3, 2, 1, 2, 3), (byte)128) })
        {
            for (var i = 3; i < p.Pixels.Length; i += 4)
                p.Pixels[i] = alpha;
            p.Set(1, 1, 250, 128, 7);
            var path = dir.File("round.png");
            p.Save(path);
            var back = Picture.Load(path);
            Assert.Equal((p.Width, p.Height), (back.Width, back.Height));
            Assert.Equal(p.Pixels, back.Pixels);
        }
    }

    private void Renew(Scene scene, Picture actual, string referencePath, string renewedPath)
    {
        // A reference has to be repeatable: a second render must agree with the first.
        var again = Render(scene);
        var repeat = Compare(actual, again);
        Assert.True(repeat.Passes, $"{scene.Name}: two renders disagree ({repeat}); it cannot be a reference");
        if (File.Exists(referencePath))
        {
            var now = Compare(Picture.Load(referencePath), actual);
            if (now.Passes)
            {
                log.WriteLine($"{scene.Name}: the reference still holds ({now}); kept");
                return;
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(renewedPath)!);
        actual.Save(renewedPath);
        log.WriteLine($"{scene.Name}: renewed as {renewedPath}");
    }

    // ---- running the game ----

    /// <summary>Renders <paramref name="scene"/> with the executable in a window of its own.</summary>
    private Picture Render(Scene scene)
    {
        using var dir = new TempDirectory();
        var shot = dir.File("shot.png");
        var args = new List<string>(scene.Arguments(dir))
        {
            "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture),
            "--mute", "--screenshot", shot, "--data-dir", dir.File("data"),
        };
        using var x = XDisplay.Open();
        // The pointer off the window and the focus following it: no earlier test's pointer hovers a
        // button or gives the window the keyboard.
        x.PointerToCorner();
        x.FocusUnderPointer();
        var (code, error) = RunKraken(args, p =>
        {
            if (!scene.PressEscape)
                return;
            x.PressEscapeIn(x.WaitForWindow(p, Width, Height, TimeSpan.FromSeconds(90)));
        });
        x.FocusUnderPointer();
        Assert.True(code == ExitCodes.Done, $"kraken {string.Join(' ', args)} exited with {code}: {Tail(error)}");
        Assert.True(File.Exists(shot), $"kraken wrote no screenshot: {Tail(error)}");
        var picture = Picture.Load(shot);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        log.WriteLine($"{scene.Name}: rendered with {string.Join(' ', args)}");
        return picture;
    }

    private static (int code, string error) RunKraken(IEnumerable<string> args, Action<Process>? whileRunning = null)
    {
        // The references are Mesa's software renderer's pictures, also where a display has a GPU.
        // The level-complete scene draws 3,180 frames; a loaded machine takes a minute or two.
        var (code, output, error) = KrakenProcess.Run(args, e => e["LIBGL_ALWAYS_SOFTWARE"] = "1", whileRunning, TimeSpan.FromMinutes(5));
        return (code, output + error);
    }

    private static string Tail(string s) => s.Length <= 2000 ? s : "..." + s[^2000..];

    /// <summary>
    /// A replay of the first level: a header the executable itself records (so it names the level
    /// files as they are now), then the frames <paramref name="frames"/> adds. Returns its path.
    /// </summary>
    private static string LevelOneReplay(TempDirectory dir, Action<Replay> frames)
    {
        var header = dir.File("header.replay");
        var (code, error) = RunKraken(["--headless", "--frames", "1", "--seed", "1", "--level", "1",
            "--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture),
            "--record", header, "--data-dir", dir.File("header-data")]);
        Assert.True(code == ExitCodes.Done, $"recording the replay's header failed with {code}: {Tail(error)}");
        var recorded = Replay.Load(header);
        var replay = new Replay { Seed = recorded.Seed, Level = recorded.Level, ScreenWidth = recorded.ScreenWidth, ScreenHeight = recorded.ScreenHeight };
        replay.Dependencies.AddRange(recorded.Dependencies);
        frames(replay);
        var path = dir.File("scene.replay");
        replay.Save(path);
        return path;
    }

    /// <summary>
    /// 150 frames of play, then the mouse pressed at the lower middle, dragged 8 pixels up (the aim
    /// moves a little toward the bow) and let go; the picture is 7 frames after the release.
    /// </summary>
    private static string StrikeReplay(TempDirectory dir) => LevelOneReplay(dir, r =>
    {
        for (var i = 0; i < 150; i++)
            r.Append(Step);
        var at = new Vector2(Width / 2f, Height * 0.7f);
        r.Append(Step, [new PointerInput(0, PointerPhase.Down, at)]);
        r.Append(Step, [new PointerInput(0, PointerPhase.Move, at - new Vector2(0, 4))]);
        r.Append(Step, [new PointerInput(0, PointerPhase.Move, at - new Vector2(0, 8))]);
        r.Append(Step, [new PointerInput(0, PointerPhase.Up, at - new Vector2(0, 8))]);
        for (var i = 0; i < 7; i++)
            r.Append(Step);
    });

    /// <summary>
    /// Frames that take no time: the first level stands still at its first frame however many of
    /// them pass, so the picture does not depend on which frame the test's Esc reaches. (The pause
    /// card is the window's own, so Esc comes from the X server, as a player presses it; a replay's
    /// keys go to the game only.)
    /// </summary>
    private static string PauseReplay(TempDirectory dir) => LevelOneReplay(dir, r =>
    {
        for (var i = 0; i < 600; i++)
            r.Append(0f);
    });

    // ---- what the scenes show ----

    private static bool Wood(byte r, byte g, byte b) => r > 120 && r > g + 15 && g > b + 20 && b < 130;

    private static bool Sea(byte r, byte g, byte b) => b > 170 && g > 120 && r < 140;

    private static bool Purple(byte r, byte g, byte b) => r > 110 && b > 130 && g + 40 < r && g + 40 < b;

    private static bool HealthRed(byte r, byte g, byte b) => r > 180 && g < 90 && b < 90;

    private static bool Cream(byte r, byte g, byte b) => r > 225 && g > 210 && b > 180 && r >= b;

    private static bool HeadingPurple(byte r, byte g, byte b) => r > 90 && r < 180 && g < 90 && b > 150;

    private static bool ButtonGreen(byte r, byte g, byte b) => g > 150 && r < 120 && b < 140 && g > r + 50;

    private static bool Orange(byte r, byte g, byte b) => r > 200 && g > 100 && g < 180 && b < 100;

    private static bool DimSea(byte r, byte g, byte b) => b < 170 && g < 150 && b > r + 10 && r < 80;

    /// <summary>At least <paramref name="share"/> of the pixels in the region (fractions of the picture) match.</summary>
    private static void Expect(Picture p, string what, Func<byte, byte, byte, bool> match, float x0, float y0, float x1, float y1, double share)
    {
        var found = p.Share(match, x0, y0, x1, y1);
        if (found < share)
            throw new Xunit.Sdk.XunitException($"the picture should show {what}: {found:P1} of the region ({x0}, {y0})-({x1}, {y1}) matches, {share:P0} expected");
    }

    private static void ExpectNone(Picture p, string what, Func<byte, byte, byte, bool> match, float x0, float y0, float x1, float y1)
    {
        var found = p.Share(match, x0, y0, x1, y1);
        if (found > 0.02)
            throw new Xunit.Sdk.XunitException($"the picture should not show {what}: {found:P1} of the region ({x0}, {y0})-({x1}, {y1}) matches");
    }

    // ---- comparing ----

    private readonly record struct Comparison(bool SameSize, int Total, int Beyond, int Largest, int LargestX, int LargestY, string Sizes)
    {
        public bool Passes => SameSize && Beyond <= (int)(Total * MaxShareBeyond);

        public override string ToString() => !SameSize
            ? $"the render is {Sizes}"
            : Largest == 0 ? "the render is the reference, pixel for pixel"
            : $"{Beyond} of {Total} pixels ({Beyond / (double)Total:P2}) differ by more than {ChannelTolerance} in a channel, " +
              $"{(int)(Total * MaxShareBeyond)} may; the largest difference is {Largest} at ({LargestX}, {LargestY})";
    }

    private static Comparison Compare(Picture reference, Picture actual)
    {
        if (reference.Width != actual.Width || reference.Height != actual.Height)
            return new(false, 0, 0, 0, 0, 0, $"{actual.Width}x{actual.Height}, the reference {reference.Width}x{reference.Height}");
        int beyond = 0, largest = 0, lx = 0, ly = 0;
        for (var y = 0; y < reference.Height; y++)
        {
            for (var x = 0; x < reference.Width; x++)
            {
                var d = Difference(reference, actual, x, y);
                if (d > ChannelTolerance)
                    beyond++;
                if (d > largest)
                    (largest, lx, ly) = (d, x, y);
            }
        }
        return new(true, reference.Width * reference.Height, beyond, largest, lx, ly, "");
    }

    /// <summary>The largest difference of the pixel's colour channels (alpha is not drawn).</summary>
    private static int Difference(Picture a, Picture b, int x, int y)
    {
        var i = (y * a.Width + x) * 4;
        var d = 0;
        for (var c = 0; c < 3; c++)
            d = Math.Max(d, Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]));
        return d;
    }

    /// <summary>The reference darkened to a third, pixels beyond the tolerance in red, smaller differences in yellow.</summary>
    private static Picture DifferencePicture(Picture reference, Picture actual)
    {
        var diff = new Picture(reference.Width, reference.Height);
        for (var y = 0; y < reference.Height; y++)
        {
            for (var x = 0; x < reference.Width; x++)
            {
                var d = Difference(reference, actual, x, y);
                var (r, g, b) = reference.Rgb(x, y);
                if (d > ChannelTolerance)
                    diff.Set(x, y, 255, 0, 0);
                else if (d > 0)
                    diff.Set(x, y, 255, 220, 0);
                else
                    diff.Set(x, y, (byte)(r / 3), (byte)(g / 3), (byte)(b / 3));
            }
        }
        return diff;
    }

    /// <summary>An RGBA picture in memory, read with raylib and written as a compact PNG.</summary>
    private sealed class Picture(int width, int height)
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public byte[] Pixels { get; } = new byte[width * height * 4];

        public static Picture Filled(int width, int height, byte r, byte g, byte b)
        {
            var p = new Picture(width, height);
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                    p.Set(x, y, r, g, b);
            }
            return p;
        }

        public static unsafe Picture Load(string path)
        {
            var image = Raylib.LoadImage(path);
            if (image.Width == 0)
                throw new InvalidDataException($"{path}: not a picture raylib can read");
            try
            {
                var p = new Picture(image.Width, image.Height);
                var colors = Raylib.LoadImageColors(image);
                try
                {
                    new ReadOnlySpan<byte>(colors, p.Pixels.Length).CopyTo(p.Pixels);
                }
                finally
                {
                    Raylib.UnloadImageColors(colors);
                }
                return p;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public (byte r, byte g, byte b) Rgb(int x, int y)
        {
            var i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }

        public void Set(int x, int y, byte r, byte g, byte b)
        {
            var i = (y * Width + x) * 4;
            (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = (r, g, b, 255);
        }

        /// <summary>The share of pixels in a region given in fractions of the picture that <paramref name="match"/>.</summary>
        public double Share(Func<byte, byte, byte, bool> match, float x0, float y0, float x1, float y1)
        {
            int n = 0, total = 0;
            for (var y = (int)(y0 * Height); y < Math.Max((int)(y0 * Height) + 1, (int)(y1 * Height)); y++)
            {
                for (var x = (int)(x0 * Width); x < Math.Max((int)(x0 * Width) + 1, (int)(x1 * Width)); x++)
                {
                    var (r, g, b) = Rgb(Math.Min(x, Width - 1), Math.Min(y, Height - 1));
                    total++;
                    if (match(r, g, b))
                        n++;
                }
            }
            return n / (double)total;
        }

        /// <summary>
        /// Writes a PNG: RGB when every pixel is opaque, each row with the filter that leaves the
        /// smallest residues, deflated as tightly as .NET can. The executable's own screenshots are
        /// quick to write but half again as large, and these are kept in the repository.
        /// </summary>
        public void Save(string path)
        {
            var opaque = true;
            for (var i = 3; i < Pixels.Length && opaque; i += 4)
                opaque = Pixels[i] == 255;
            var bpp = opaque ? 3 : 4;
            var stride = Width * bpp;
            var raw = new byte[Height * (stride + 1)];
            var previous = new byte[stride];
            var row = new byte[stride];
            var trial = new byte[stride];
            var best = new byte[stride];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                    Array.Copy(Pixels, (y * Width + x) * 4, row, x * bpp, bpp);
                long bestCost = long.MaxValue;
                byte bestFilter = 0;
                for (byte f = 0; f < 5; f++)
                {
                    long cost = 0;
                    for (var i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                        var predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                        trial[i] = (byte)(row[i] - predicted);
                        cost += trial[i] < 128 ? trial[i] : 256 - trial[i];
                    }
                    if (cost < bestCost)
                    {
                        (bestCost, bestFilter) = (cost, f);
                        trial.CopyTo(best, 0);
                    }
                }
                raw[y * (stride + 1)] = bestFilter;
                best.CopyTo(raw, y * (stride + 1) + 1);
                (previous, row) = (row, previous);
            }

            using var deflated = new MemoryStream();
            using (var z = new ZLibStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true))
                z.Write(raw);
            using var file = File.Create(path);
            file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
            var header = new byte[13];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, Width);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
            header[8] = 8;
            header[9] = (byte)(opaque ? 2 : 6);
            WriteChunk(file, "IHDR", header);
            WriteChunk(file, "IDAT", deflated.ToArray());
            WriteChunk(file, "IEND", []);
        }

        private static int Paeth(int a, int b, int c)
        {
            var p = a + b - c;
            int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        private static readonly uint[] s_crcTable = BuildCrcTable();

        private static uint[] BuildCrcTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        private static void WriteChunk(Stream s, string type, byte[] data)
        {
            Span<byte> word = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
            s.Write(word);
            var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
            s.Write(typeBytes);
            s.Write(data);
            var crc = 0xFFFFFFFFu;
            foreach (var b in typeBytes)
                crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
            foreach (var b in data)
                crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
            s.Write(word);
        }
    }
}
