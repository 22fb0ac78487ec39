/*
 * Starts the shipped game headless at chosen window sizes and levels, then checks that the labels
 * are readable and that the HUD, the ship, the kraken's head and the tentacle paths keep clear of
 * each other and of the window's edges. A test gets a running host from Start and compares
 * rectangles in screen pixels: HUD parts report theirs through RectNode, while world objects are
 * projected point by point through the main camera and boxed. Camera.Main and the managers' static
 * instances supply the scene, so a host must be running before anything is measured.
 * SafeAreaLayoutTests measures with Silhouette as well.
 */
using System.Numerics;
using Kraken.Content.Art;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;
using Kraken.Platform.UI;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Screens;

/// <summary>The shipped game scene's HUD on a small upright window, the default one and a wide one.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// Wider than the bold sans fonts the desktop loads (their letters average about 0.6 of the size),
    /// so text that fits here fits on screen.
    /// </summary>
    private sealed class WideMetrics : IFontMetrics
    {
        /// <summary>
        /// The advance ignores the character, so a label's width depends on its length alone: ten
        /// bold letters at size 20 take 10 * 0.66 * 20 = 132.
        /// </summary>
        public float GetAdvance(char c, float fontSize, bool bold) => (bold ? 0.66f : 0.62f) * fontSize;

        public float GetLineHeight(float fontSize) => 1.2f * fontSize;
    }

    // A capital of those fonts stands about 0.7 of the font size.
    private const float CapitalShare = 0.7f;

    /// <summary>
    /// Returns once the HUD is alive and three more frames have run, so a test measures a scene
    /// that has been updated. The level counts from 1 here but from 0 in the stored Level_No. The
    /// caller must dispose the host.
    /// </summary>
    private static HeadlessHost Start(int width, int height, int level = 1)
    {
        var options = TestEngines.Options() with { ScreenWidth = width, ScreenHeight = height };
        var host = new HeadlessHost(e =>
        {
            // Set before the content is registered, so the scene's labels are laid out with the
            // wide letters from the start.
            e.GetSystem<UiSystem>().FontMetrics = new WideMetrics();
            e.Prefs.SetInt("Level_No", level - 1);
            GameContent.Register(e, LevelCatalog.LoadDefault());
        }, options);
        GameContent.StartThroughBoot(host);
        Assert.True(host.RunUntil(() => GUIManager.Instance is { IsAlive: true }, 5f));
        host.RunFrames(3);
        return host;
    }

    /// <summary>
    /// Boxes the ship from the corners of each renderer's bounds. For a ship in front of the camera
    /// this box may be larger than what is drawn but not smaller, so a HUD part that clears it
    /// clears the ship; Silhouette measures more tightly.
    /// </summary>
    private static RectF ShipOnScreen(GameManager game)
    {
        var camera = Camera.Main!;
        var ship = game.currentLevel!.SceneObject.GetComponentInChildren<ShipArtHolder>()!.Ship!;
        // The limits start inverted, so the first projected point replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var renderer in ship.Root.GetComponentsInChildren<Renderer>())
        {
            var b = renderer.Bounds;
            for (var i = 0; i < 8; i++)
            {
                // The three bits of i choose the minimum or maximum on X, Y and Z: i = 5 (binary
                // 101) gives Max.X, Min.Y, Max.Z.
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = camera.WorldToScreenPoint(corner);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return RectF.FromMinMax(min, max);
    }

    /// <summary>
    /// Each row holds window width, window height and level number, counted from 1.
    /// </summary>
    public static TheoryData<int, int, int> Screens => new()
    {
        { 270, 480, 1 }, { 540, 960, 1 }, { 1200, 500, 1 }, { 270, 480, 4 }, { 1200, 500, 10 }, { 1920, 1080, 7 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_reads_and_the_hint_stays_in_its_banner_and_off_the_ship(int width, int height, int level)
    {
        using var host = Start(width, height, level);
        var gui = GUIManager.Instance;
        var canvas = gui.GetComponent<Canvas>()!;
        var scale = canvas.ScaleFactor;

        // The end panels too: shown at once, to measure them.
        gui.levelCompletedPanel.SetActive(true);
        gui.levelFailedPanel.SetActive(true);
        host.RunFrame();
        var texts = gui.SceneObject.GetComponentsInChildren<UiText>();
        // Without this the loop below would pass unnoticed if the search found no labels.
        Assert.True(texts.Length >= 12, $"only {texts.Length} labels");
        foreach (var text in texts)
        {
            // The canvas scale turns the font size into pixels: size 30 at scale 0.5 gives 30 *
            // 0.5 * 0.7 = 10.5 px, just enough.
            var capital = text.ResolvedFontSize * scale * CapitalShare;
            Assert.True(capital >= 10f, $"'{text.Text}' ({text.Name}) stands {capital:0.0} px at {width}x{height}");
            // No label runs out of its own box.
            var box = text.RectNode.Rect;
            // Text and box are compared in the label's own units, so the canvas scale plays no
            // part; half a unit of overrun is tolerated.
            Assert.True(text.TextSize.X <= box.Width + 0.5f && text.TextSize.Y <= box.Height + 0.5f,
                $"'{text.Text}' ({text.Name}) needs {text.TextSize} in {box.Size} at {width}x{height}");
        }
        gui.levelCompletedPanel.SetActive(false);
        gui.levelFailedPanel.SetActive(false);

        var hint = host.Engine.Find("StrikeHint")!.GetComponent<RectNode>()!;
        var banner = hint.GetScreenRect();
        var label = hint.SceneObject.GetComponentInChildren<UiText>()!;
        var labelRect = label.RectNode.GetScreenRect();
        // Two opposite corners are enough to prove containment, as both rectangles are
        // axis-aligned.
        Assert.True(banner.Contains(new Vector2(labelRect.XMin, labelRect.YMin)) && banner.Contains(new Vector2(labelRect.XMax, labelRect.YMax)),
            $"the hint's text box {labelRect} leaves its banner {banner}");
        Assert.True(banner.XMin >= 0f && banner.XMax <= width && banner.YMax <= height, $"the banner {banner} leaves the screen");

        var ship = ShipOnScreen(GameManager.Instance);
        Assert.False(banner.Overlaps(ship), $"the hint {banner} lies over the ship {ship} at {width}x{height}");
        foreach (var name in new[] { "HealthBar", "LevelLabel", "WrapBar", "LeftTopReplayButton" })
        {
            var rect = host.Engine.Find(name)!.GetComponent<RectNode>()!.GetScreenRect();
            Assert.False(rect.Overlaps(ship), $"{name} {rect} lies over the ship {ship} at {width}x{height}");
        }
    }

    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        // The predicate turns no level away, so each number that ShippedLevel offers becomes a
        // test case.
        foreach (var n in ShippedLevel.Numbers(_ => true))
            data.Add(n);
        return data;
    }

    /// <summary>Screen rectangle of the vertices of <paramref name="renderers"/> that stand at or above <paramref name="minY"/> (world).</summary>
    internal static RectF Silhouette(IEnumerable<Renderer> renderers, float minY = float.NegativeInfinity)
    {
        var camera = Camera.Main!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var renderer in renderers)
        {
            if (renderer.RenderMesh is not { } mesh)
                continue;
            var matrix = renderer.Node.LocalToWorldMatrix;
            foreach (var v in mesh.Vertices)
            {
                var world = Vector3.Transform(v, matrix);
                // The height is tested in world space, vertex by vertex. A triangle that crosses
                // minY is not cut there, so the rectangle ends at the vertices kept, not at the
                // exact waterline.
                if (world.Y < minY)
                    continue;
                var p = camera.WorldToScreenPoint(world);
                // A point behind the camera has no meaningful place on the screen and would spoil
                // the rectangle, so it fails the test. Vertices below minY were skipped before
                // this and may lie anywhere.
                Assert.True(p.Z > 0f, $"{renderer.Name} has a vertex behind the camera");
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return RectF.FromMinMax(min, max);
    }

    /// <summary>Screen rectangle of the side tentacles' paths (the spline each crawls along, sampled every quarter unit).</summary>
    internal static RectF TentaclePaths(GameManager game)
    {
        var camera = Camera.Main!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var side in new[] { game.LeftTentacleController!, game.RightTentacleController! })
        {
            var spline = side.GetComponent<Spline>()!;
            // The last sample is the last multiple of 0.25 within the length: a spline 10.1 long
            // is sampled up to 10.0.
            for (var d = 0f; d <= spline.Length; d += 0.25f)
            {
                // Spline samples are local to the tentacle's node, so they go to world space
                // before the camera projects them.
                var p = camera.WorldToScreenPoint(side.Node.TransformPoint(spline.GetSampleAtDistance(d).location));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return RectF.FromMinMax(min, max);
    }

    /// <summary>
    /// Edges that touch count as inside.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_wide_window_frames_the_ship_larger_with_the_whole_kraken_head_and_the_tentacle_paths_in_view(int number)
    {
        using var host = Start(1200, 500, number);
        var game = GameManager.Instance;
        var screen = new RectF(0f, 0f, 1200f, 500f);
        // Measured by vertices, since the corners of bounding boxes can stick out past the hull
        // and would fail the edge check below with nothing drawn cut off.
        var ship = Silhouette(game.currentLevel!.SceneObject.GetComponentInChildren<ShipArtHolder>()!.Ship!.Root.GetComponentsInChildren<Renderer>());
        // Seen from behind the kraken, the ship stood up the low screen at about a tenth of its width.
        Assert.True(ship.Width >= 0.25f * 1200, $"level {number}: the ship is {ship.Width:0} px wide of 1200");
        Assert.True(Inside(ship, screen), $"level {number}: the ship {ship} is cut");
        // The head as it stands out of the sea, all of it.
        var head = Silhouette(game.currentLevel.krakenHead!.SceneObject.GetComponentsInChildren<Renderer>(), 0f);
        Assert.True(Inside(head, screen), $"level {number}: the kraken's head {head} is cut");
        var paths = TentaclePaths(game);
        Assert.True(Inside(paths, screen), $"level {number}: the side tentacles' paths {paths} leave the screen");
        // The panel's whole rectangle has to stay clear, including any gaps between the parts
        // inside it.
        var column = host.Engine.Find("TopPanel")!.GetComponent<RectNode>()!.GetScreenRect();
        Assert.False(column.Overlaps(ship), $"level {number}: the HUD column {column} covers the ship {ship}");
        Assert.False(column.Overlaps(head), $"level {number}: the HUD column {column} covers the kraken's head {head}");
    }
}
