using System.Numerics;
using Kraken.Content;
using Kraken.Content.Framework;
using Kraken.Platform;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using Raylib_cs;
using Xunit.Abstractions;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>
/// The framework's UI drawn by the real window over the first level, at the window's default size
/// and at 1280 x 720: each element of the shipped framework shown by the UI module itself, and each
/// element (and each variant of the level-end menus) of a separate build shown straight on its
/// objects with sample contents. Each picture must differ from the bare level inside the element's
/// drawn bounds and match it outside them (the element and nothing else is drawn). The pictures are
/// kept in <see cref="ResultsFolder"/> and <see cref="ShippedResultsFolder"/> for looking at.
/// </summary>
public sealed class FrameworkUiScreenshots(ITestOutputHelper log)
{
    /// <summary>Frames run before the picture: every show clip and state is over by then.</summary>
    private const int Frames = 100;

    /// <summary>A channel may differ by this much before a pixel counts as changed.</summary>
    private const int ChannelTolerance = 12;

    public static string ResultsFolder { get; } = Path.Combine(AppContext.BaseDirectory, "framework-ui-results");

    public static string ShippedResultsFolder { get; } = Path.Combine(AppContext.BaseDirectory, "framework-ui-shipped");

    /// <summary>The frame the shipped element is shown at: the game scene has been running for a while.</summary>
    private const int ShowFrame = 10;

    private static readonly (int? Width, int? Height)[] s_sizes = [(null, null), (1280, 720)];

    private static readonly Dictionary<(int? Width, int? Height), string> s_bareLevel = new();

    private static readonly Dictionary<(int? Width, int? Height), string> s_bareShippedLevel = new();

    public static TheoryData<UIElementType> Types() => new(Enum.GetValues<UIElementType>());

    [DisplayTheory]
    [MemberData(nameof(Types))]
    public void EachShippedElementIsShownByTheUiModuleOverTheLevel(UIElementType type)
    {
        Directory.CreateDirectory(ShippedResultsFolder);
        foreach (var size in s_sizes)
        {
            var bare = BareShippedLevel(size);
            var path = Path.Combine(ShippedResultsFolder, $"{type}-{SizeName(size)}.png");
            var bounds = RenderShipped(size, path, type);
            using var shot = new Pixels(path);
            using var level = new Pixels(bare);
            Assert.Equal((level.Width, level.Height), (shot.Width, shot.Height));
            var (inside, outside) = shot.ChangedShares(level, bounds);
            log.WriteLine($"{type} at {shot.Width}x{shot.Height}: drawn in {bounds}, {inside:P1} of it changed, {outside:P2} of the rest");
            Assert.True(bounds.Width > 20f && bounds.Height > 20f, $"{type}: nothing of the element is drawn ({bounds}); {path}");
            Assert.True(inside > 0.05, $"{type}: only {inside:P1} of the element's bounds {bounds} differ from the bare level; {path}");
            Assert.True(outside < 0.01, $"{type}: {outside:P2} of the picture outside the element's bounds {bounds} differs from the bare level; {path}");
        }
    }

    /// <summary>The shipped level with nothing of the framework shown, once per size.</summary>
    private string BareShippedLevel((int? Width, int? Height) size)
    {
        lock (s_bareShippedLevel)
        {
            if (s_bareShippedLevel.TryGetValue(size, out var path) && File.Exists(path))
                return path;
            path = Path.Combine(ShippedResultsFolder, $"bare-level-{SizeName(size)}.png");
            RenderShipped(size, path, null);
            s_bareShippedLevel[size] = path;
            return path;
        }
    }

    /// <summary>
    /// Runs the shipped game at level 1, has the UI module show <paramref name="type"/> at
    /// <see cref="ShowFrame"/>, writes the last frame to <paramref name="path"/> and returns the
    /// screen bounds of the element's visible graphics on the last frame.
    /// </summary>
    private RectF RenderShipped((int? Width, int? Height) size, string path, UIElementType? type)
    {
        var bounds = default(RectF);
        string? problem = null;
        void Configure(Engine e)
        {
            GameContent.Register(e);
            e.FrameBegan += _ =>
            {
                if (type is not { } shown)
                    return;
                if (e.Time.FrameCount == ShowFrame)
                {
                    if (e.Scenes.ActiveScene.Name != GameContent.GameSceneName)
                        problem = $"the game scene is not running at frame {ShowFrame}";
                    QuorTemplate.UI.Show(shown);
                }
                if (e.Time.FrameCount >= Frames - 1)
                {
                    foreach (var element in QuorTemplate.UI.uiElements)
                    {
                        if (element!.Type == shown)
                            bounds = DrawnBounds(element.NavigationHandler.SceneObject);
                    }
                }
            };
        }
        Run(size, path, Configure);
        Assert.True(problem == null, problem);
        return bounds;
    }

    public static TheoryData<string> Views
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var v in FrameworkUiPreview.Views)
                data.Add(v.Name);
            return data;
        }
    }

    [DisplayTheory]
    [MemberData(nameof(Views))]
    public void EachElementIsDrawnByItselfOverTheLevel(string name)
    {
        var view = FrameworkUiPreview.Views.Single(v => v.Name == name);
        Directory.CreateDirectory(ResultsFolder);
        foreach (var size in s_sizes)
        {
            var bare = BareLevel(size);
            var path = Path.Combine(ResultsFolder, $"{name}-{SizeName(size)}.png");
            var bounds = Render(size, path, view);
            using var shot = new Pixels(path);
            using var level = new Pixels(bare);
            Assert.Equal((level.Width, level.Height), (shot.Width, shot.Height));
            var (inside, outside) = shot.ChangedShares(level, bounds);
            log.WriteLine($"{name} at {shot.Width}x{shot.Height}: drawn in {bounds}, {inside:P1} of it changed, {outside:P2} of the rest");
            Assert.True(bounds.Width > 20f && bounds.Height > 20f, $"{name}: nothing of the element is drawn ({bounds}); {path}");
            Assert.True(inside > 0.05, $"{name}: only {inside:P1} of the element's bounds {bounds} differ from the bare level; {path}");
            Assert.True(outside < 0.01, $"{name}: {outside:P2} of the picture outside the element's bounds {bounds} differs from the bare level; {path}");
        }
    }

    private static string SizeName((int? Width, int? Height) size) => size.Width is { } w ? $"{w}x{size.Height}" : "default";

    /// <summary>The level with the framework UI built but nothing shown, once per size.</summary>
    private string BareLevel((int? Width, int? Height) size)
    {
        lock (s_bareLevel)
        {
            if (s_bareLevel.TryGetValue(size, out var path) && File.Exists(path))
                return path;
            path = Path.Combine(ResultsFolder, $"bare-level-{SizeName(size)}.png");
            Render(size, path, null);
            s_bareLevel[size] = path;
            return path;
        }
    }

    /// <summary>
    /// Runs level 1 in a window for <see cref="Frames"/> frames with the framework UI added and
    /// <paramref name="view"/> shown, writes the last frame to <paramref name="path"/>, and returns the
    /// screen bounds of the element's visible graphics as they stood on the last frame.
    /// </summary>
    private RectF Render((int? Width, int? Height) size, string path, FrameworkUiView? view)
    {
        var bounds = default(RectF);
        void Configure(Engine e)
        {
            GameContent.Register(e);
            FrameworkUiParts? parts = null;
            e.Scenes.ActiveSceneChanged += (_, next) =>
            {
                // Into the level's own scene: one built in the boot scene would go with it.
                if (parts != null || next.Name != GameContent.GameSceneName)
                    return;
                parts = FrameworkUi.Build();
                if (view != null)
                    FrameworkUiPreview.Show(parts, view);
            };
            e.FrameBegan += _ =>
            {
                if (view != null && parts != null && e.Time.FrameCount >= Frames - 1)
                    bounds = DrawnBounds(parts.Element(view.Type).NavigationHandler.SceneObject);
            };
        }
        Run(size, path, Configure);
        return bounds;
    }

    /// <summary>Runs level 1 in a window for <see cref="Frames"/> frames and writes the last frame to <paramref name="path"/>.</summary>
    private void Run((int? Width, int? Height) size, string path, Action<Engine> configure)
    {
        using var data = new TempDirectory();
        var options = new LaunchOptions
        {
            Level = 1,
            Seed = 1,
            Frames = Frames,
            Width = size.Width,
            Height = size.Height,
            Mute = true,
            ScreenshotPath = path,
            DataDirectory = data.Path,
        };
        // No pointer over the window: no button shows its hover tint.
        using (var x = XDisplay.Open())
            x.PointerToCorner();
        var error = new StringWriter();
        var run = new GameHost(options, new HostSettings { Configure = configure }).Run(TextWriter.Null, error);
        Assert.True(run.ExitCode == ExitCodes.Done, $"the run exited with {run.ExitCode}: {error}");
        Assert.True(File.Exists(path), $"no picture was written to {path}");
        log.WriteLine($"rendered {path}");
    }

    /// <summary>The union of the screen rectangles of the graphics under <paramref name="root"/> that show.</summary>
    private static RectF DrawnBounds(SceneObject root)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var g in root.GetComponentsInChildren<Graphic>())
        {
            if (!g.IsActiveAndEnabled || g.EffectiveAlpha <= 0.01f || g is NonDrawingGraphic)
                continue;
            var r = g.RectNode.GetScreenRect();
            if (r.Width <= 0f || r.Height <= 0f)
                continue;
            min = Vector2.Min(min, r.Min);
            max = Vector2.Max(max, r.Max);
        }
        return min.X > max.X ? default : RectF.FromMinMax(min, max);
    }

    /// <summary>A picture's pixels, read with raylib.</summary>
    private sealed unsafe class Pixels : IDisposable
    {
        private readonly Raylib_cs.Image _image;
        private readonly Raylib_cs.Color* _colors;

        public Pixels(string path)
        {
            _image = Raylib.LoadImage(path);
            if (_image.Width == 0)
                throw new InvalidDataException($"{path}: not a picture raylib can read");
            _colors = Raylib.LoadImageColors(_image);
        }

        public int Width => _image.Width;

        public int Height => _image.Height;

        private Raylib_cs.Color At(int x, int y) => _colors[y * Width + x];

        /// <summary>Shares of pixels beyond the tolerance from <paramref name="other"/>, inside <paramref name="bounds"/> (grown by 3 pixels for edges) and outside.</summary>
        public (double Inside, double Outside) ChangedShares(Pixels other, RectF bounds)
        {
            int inChanged = 0, inTotal = 0, outChanged = 0, outTotal = 0;
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var a = At(x, y);
                    var b = other.At(x, y);
                    var changed = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > ChannelTolerance;
                    var inside = x >= bounds.X - 3f && x <= bounds.XMax + 3f && y >= bounds.Y - 3f && y <= bounds.YMax + 3f;
                    if (inside)
                    {
                        inTotal++;
                        inChanged += changed ? 1 : 0;
                    }
                    else
                    {
                        outTotal++;
                        outChanged += changed ? 1 : 0;
                    }
                }
            }
            return (inTotal == 0 ? 0 : inChanged / (double)inTotal, outTotal == 0 ? 0 : outChanged / (double)outTotal);
        }

        public void Dispose()
        {
            Raylib.UnloadImageColors(_colors);
            Raylib.UnloadImage(_image);
        }
    }
}
