using System.Numerics;
using Kraken.Content.Art;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;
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
        public float GetAdvance(char c, float fontSize, bool bold) => (bold ? 0.66f : 0.62f) * fontSize;

        public float GetLineHeight(float fontSize) => 1.2f * fontSize;
    }

    // A capital of those fonts stands about 0.7 of the font size.
    private const float CapitalShare = 0.7f;

    private static HeadlessHost Start(int width, int height, int level = 1)
    {
        var options = TestEngines.Options() with { ScreenWidth = width, ScreenHeight = height };
        var host = new HeadlessHost(e =>
        {
            e.GetSystem<UiSystem>().FontMetrics = new WideMetrics();
            e.Prefs.SetInt("Level_No", level - 1);
            GameContent.Register(e, LevelCatalog.LoadDefault());
        }, options);
        GameContent.StartThroughBoot(host);
        Assert.True(host.RunUntil(() => GUIManager.Instance is { IsAlive: true }, 5f));
        host.RunFrames(3);
        return host;
    }

    private static RectF ShipOnScreen(GameManager game)
    {
        var camera = Camera.Main!;
        var ship = game.currentLevel!.SceneObject.GetComponentInChildren<ShipArtHolder>()!.Ship!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var renderer in ship.Root.GetComponentsInChildren<Renderer>())
        {
            var b = renderer.Bounds;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = camera.WorldToScreenPoint(corner);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return RectF.FromMinMax(min, max);
    }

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
        Assert.True(texts.Length >= 12, $"only {texts.Length} labels");
        foreach (var text in texts)
        {
            var capital = text.ResolvedFontSize * scale * CapitalShare;
            Assert.True(capital >= 10f, $"'{text.Text}' ({text.Name}) stands {capital:0.0} px at {width}x{height}");
            // No label runs out of its own box.
            var box = text.RectNode.Rect;
            Assert.True(text.TextSize.X <= box.Width + 0.5f && text.TextSize.Y <= box.Height + 0.5f,
                $"'{text.Text}' ({text.Name}) needs {text.TextSize} in {box.Size} at {width}x{height}");
        }
        gui.levelCompletedPanel.SetActive(false);
        gui.levelFailedPanel.SetActive(false);

        var hint = host.Engine.Find("StrikeHint")!.GetComponent<RectNode>()!;
        var banner = hint.GetScreenRect();
        var label = hint.SceneObject.GetComponentInChildren<UiText>()!;
        var labelRect = label.RectNode.GetScreenRect();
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

    [Fact]
    public void A_wide_window_frames_the_ship_larger_than_the_plain_upright_framing_would_and_keeps_the_kraken_in_view()
    {
        using var host = Start(1200, 500);
        var game = GameManager.Instance;
        var ship = ShipOnScreen(game);
        // A tenth of the width before; now clearly more, whole and inside the screen.
        Assert.True(ship.Width >= 0.12f * 1200, $"the ship is {ship.Width} px wide of 1200");
        Assert.True(ship.XMin >= 0f && ship.XMax <= 1200f && ship.YMin >= 0f && ship.YMax <= 500f, $"the ship {ship} is cut");
        // The top of the kraken's head, which the player is.
        var head = Camera.Main!.WorldToScreenPoint(game.currentLevel!.krakenHead!.Position + new Vector3(0f, 1f, 0f));
        Assert.InRange(head.Y, 0f, 500f);
        Assert.InRange(head.X, 0f, 1200f);
    }
}
