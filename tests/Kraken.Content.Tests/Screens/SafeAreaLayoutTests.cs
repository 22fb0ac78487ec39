using System.Numerics;
using Kraken.Content.Art;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;
using Kraken.Platform.Sdk;
using Kraken.Platform.Services;
using Kraken.Platform.UI;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Screens;

/// <summary>The shipped game scene on a phone 2436 pixels high with 132 pixels cut at the top and 102 at the bottom.</summary>
public class SafeAreaLayoutTests
{
    private const int Width = 1125;
    private const int Height = 2436;
    private const float Notch = 132f;
    private const float HomeBar = 102f;

    // A standard 50-point banner on a phone 360 points wide.
    private const float Banner = Width * 50f / 360f;

    private static HeadlessHost Start(ScreenRect? safeArea)
    {
        var options = TestEngines.Options() with { ScreenWidth = Width, ScreenHeight = Height };
        var host = new HeadlessHost(e =>
        {
            if (safeArea is { } area)
                e.Screen.SafeArea = area;
            GameContent.Register(e, LevelCatalog.LoadDefault());
        }, options);
        GameContent.StartThroughBoot(host);
        Assert.True(host.RunUntil(() => GUIManager.Instance is { IsAlive: true }, 5f));
        host.RunFrame();
        return host;
    }

    private static RectF ScreenRect(Engine engine, string name) => engine.Find(name)!.GetComponent<RectNode>()!.GetScreenRect();

    [Fact]
    public void The_top_of_the_hud_moves_down_below_the_notch_as_one_panel()
    {
        using var plain = Start(null);
        var before = new Dictionary<string, RectF>();
        foreach (var name in new[] { "TopPanel", "HealthBar", "LeftTopReplayButton", "StrikeHint" })
            before[name] = ScreenRect(plain.Engine, name);
        // With the whole screen safe, nothing moved.
        Assert.Equal(0f, before["TopPanel"].YMin, 2);

        using var phone = Start(new ScreenRect(0, HomeBar, Width, Height - Notch - HomeBar));
        // The panel's top edge sits on the notch's edge, exactly: the canvas's own height converts pixels to units.
        Assert.Equal(Notch, ScreenRect(phone.Engine, "TopPanel").YMin, 1);
        foreach (var (name, rect) in before)
        {
            var moved = ScreenRect(phone.Engine, name);
            Assert.True(moved.YMin >= Notch - 0.5f, $"{name} at {moved} reaches into the notch");
            // Moved down by the notch, keeping its size and its place in the panel.
            Assert.Equal(rect.YMin + Notch, moved.YMin, 1);
            // To a hundredth of a pixel: edges moved by the notch differ in the last bits.
            Assert.Equal(rect.XMin, moved.XMin, 2);
            Assert.Equal(rect.Width, moved.Width, 2);
            Assert.Equal(rect.Height, moved.Height, 2);
        }
        Assert.DoesNotContain(phone.Log.OfLevel(LogLevel.Warning), w => w.Message.Contains("Notch Compensator", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_panels_cards_lie_inside_the_safe_area_clear_of_a_banner(bool won)
    {
        using var phone = Start(new ScreenRect(0, HomeBar, Width, Height - Notch - HomeBar));
        var gui = GUIManager.Instance;
        if (won)
            gui.ShowLevelCompletedPanel();
        else
            gui.ShowLevelFailedPanel();
        phone.RunSeconds(0.5f);
        var panel = won ? gui.levelCompletedPanel : gui.levelFailedPanel;
        var card = panel.Node.Find("Card")!.GetComponent<RectNode>()!.GetScreenRect();
        var button = (won ? gui.continueButton : gui.replayButton).GetComponent<RectNode>()!.GetScreenRect();
        foreach (var (what, rect) in new[] { ("card", card), ("button", button) })
        {
            Assert.True(rect.YMin >= Notch, $"the {what} at {rect} reaches into the notch");
            Assert.True(rect.YMax <= Height - HomeBar - Banner, $"the {what} at {rect} reaches under a banner over the home bar");
        }
    }

    public static TheoryData<int, int, int, int, int, int, int> Phones => new()
    {
        // width, height, unsafe left, top, right, bottom, banner: the phone above, and one held on its side.
        { Width, Height, 0, (int)Notch, 0, (int)HomeBar, (int)Banner },
        { 1200, 500, 60, 0, 40, 30, 50 },
    };

    [Theory]
    [MemberData(nameof(Phones))]
    public void The_ship_and_the_kraken_head_are_framed_inside_the_safe_area_above_the_banner(int width, int height, int left, int top, int right, int bottom, int banner)
    {
        var options = TestEngines.Options() with { ScreenWidth = width, ScreenHeight = height };
        using var host = new HeadlessHost(e =>
        {
            e.Screen.SafeArea = new ScreenRect(left, bottom, width - left - right, height - top - bottom);
            e.GetSystem<AdBannerSdk>().Show(banner, atBottom: true);
            GameContent.Register(e, LevelCatalog.LoadDefault());
        }, options);
        GameContent.StartThroughBoot(host);
        Assert.True(host.RunUntil(() => GUIManager.Instance is { IsAlive: true }, 5f));
        host.RunFrames(3);
        Assert.True(QuorTemplate.Ads!.BannerAdVisible);

        // The clear part in screen pixels (top-left origin): inside the safe edges, above the banner on the safe area's bottom edge.
        var clear = RectF.FromMinMax(new Vector2(left, top), new Vector2(width - right, height - bottom - banner));
        var game = GameManager.Instance;
        var ship = HudLayoutTests.Silhouette(game.currentLevel!.SceneObject.GetComponentInChildren<ShipArtHolder>()!.Ship!.Root.GetComponentsInChildren<Renderer>());
        Assert.True(ship.XMin >= clear.XMin && ship.XMax <= clear.XMax && ship.YMin >= clear.YMin && ship.YMax <= clear.YMax,
            $"the ship {ship} leaves the clear part {clear} of the {width}x{height} screen");
        var headRenderers = game.currentLevel.krakenHead!.SceneObject.GetComponentsInChildren<Renderer>();
        if (width > height)
        {
            // On a wide screen all of the head out of the water.
            var head = HudLayoutTests.Silhouette(headRenderers, 0f);
            Assert.True(head.XMin >= clear.XMin && head.XMax <= clear.XMax && head.YMin >= clear.YMin && head.YMax <= clear.YMax,
                $"the kraken's head {head} leaves the clear part {clear}");
        }
        else
        {
            // Upright the camera looks over the head, whose crown closes the picture at the bottom:
            // that crown stands above the banner.
            var crown = headRenderers.Select(r => r.Bounds.Max.Y).Max();
            var p = Camera.Main!.WorldToScreenPoint(game.currentLevel.krakenHead.Position with { Y = crown });
            Assert.True(p.Y >= clear.YMin && p.Y <= clear.YMax && p.X >= clear.XMin && p.X <= clear.XMax,
                $"the crown of the kraken's head at {p} leaves the clear part {clear}");
        }
    }
}
