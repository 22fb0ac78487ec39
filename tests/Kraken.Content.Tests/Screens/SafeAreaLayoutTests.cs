using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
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
}
