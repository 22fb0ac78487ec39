/*
 * Checks two components that keep the screen layout clear of notches and banner adverts:
 * NotchCompensator, which moves panels in from the top and bottom, and BannerBackground, which
 * draws a band behind the banner. Tests build a small canvas in a headless engine, change the safe
 * area or show a banner through AdBannerSdk, run a frame so that the change arrives, then compare
 * positions. Expected values convert screen pixels to canvas units by 1080 / 2436. Most hosts come
 * from AdsModuleTests.Host, because the banner reaches these components through the ads module.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Sdk;
using Kraken.Platform.Services;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace QuorTemplateTests.Services;

/// <summary>The banner background and the notch compensator, on a phone 2436 pixels high whose safe area runs from 102 to 2304.</summary>
public class AdsLayoutTests
{
    private const int Width = 1125;
    private const int Height = 2436;
    /// <summary>
    /// The arguments are x, y, width and height, with y counted from the bottom: 102 + 2202 = 2304,
    /// which leaves 2436 - 2304 = 132 pixels at the top.
    /// </summary>
    private static readonly ScreenRect s_phoneSafeArea = new(0, 102, Width, 2202);

    // What the compensator's rule gives at a reference of 1080 units: 132 pixels cut at the top, 102 at the bottom.
    private const float TopLimit = -1080f * 132f / 2436f;
    /// <summary>
    /// About 45.2 units up from the bottom edge; the top limit is about -58.5, negative because a
    /// top panel moves down.
    /// </summary>
    private const float BottomLimit = 1080f * 102f / 2436f;

    private static EngineOptions Phone() => TestEngines.Options() with { ScreenWidth = Width, ScreenHeight = Height };

    /// <summary>
    /// References to the built nodes, all filled in by BuildHud before it returns.
    /// </summary>
    private sealed class Layout
    {
        public NotchCompensator Compensator = null!;
        public RectNode Top = null!;
        public RectNode TopLow = null!;
        public RectNode Bottom = null!;
        public RectNode BottomHigh = null!;
    }

    /// <summary>A HUD canvas with two top and two bottom panels, the second of each already further in than any inset.</summary>
    private static Layout BuildHud(Engine engine)
    {
        var layout = new Layout();
        // The compensator filters its panel arrays when it is created, so they have to be assigned
        // before this scope ends.
        using (engine.BeginConstruction())
        {
            var canvas = Kraken.Platform.UI.Ui.CreateCanvas("Hud", new Vector2(1080, 1080), 1f);
            // The sideways offsets 12 here and -7 below are there to show that only Y is changed.
            layout.Top = Kraken.Platform.UI.Ui.Create(canvas, "Top", Anchors.Top, new Vector2(12, 0), new Vector2(600, 100));
            // At -100 this panel is already lower than the top limit of about -58.5.
            layout.TopLow = Kraken.Platform.UI.Ui.Create(canvas, "TopLow", Anchors.Top, new Vector2(0, -100), new Vector2(600, 100));
            layout.Bottom = Kraken.Platform.UI.Ui.Create(canvas, "Bottom", Anchors.Bottom, new Vector2(-7, 0), new Vector2(600, 100));
            // At 80 this panel clears the notch inset of about 45.2, but not the inset of a tall
            // banner.
            layout.BottomHigh = Kraken.Platform.UI.Ui.Create(canvas, "BottomHigh", Anchors.Bottom, new Vector2(0, 80), new Vector2(600, 100));
            layout.Compensator = canvas.SceneObject.AddComponent<NotchCompensator>();
            // Empty entries are dropped at creation, the order of the rest kept.
            layout.Compensator.topPanels = [null, layout.Top, null, layout.TopLow];
            layout.Compensator.bottomPanels = [layout.Bottom, null, layout.BottomHigh];
        }
        return layout;
    }

    [Fact]
    public void Without_an_ads_module_the_safe_area_alone_pushes_the_panels_in_and_never_out()
    {
        // A bare host with one empty scene and no framework root, so there is no ads module for
        // the compensator to find.
        using var host = new HeadlessHost(e => e.Scenes.Register("Empty", _ => { }), Phone());
        host.Engine.Screen.SafeArea = s_phoneSafeArea;
        host.Start();
        var hud = BuildHud(host.Engine);
        // No frame has run yet, so the empty entries must be gone as soon as construction ends.
        Assert.Equal([hud.Top, hud.TopLow], hud.Compensator.topPanels);
        Assert.Equal([hud.Bottom, hud.BottomHigh], hud.Compensator.bottomPanels);
        host.RunFrame();

        // The rounded literal checks the result apart from the formula in TopLimit, which the next
        // line compares more closely.
        Assert.Equal(-58.5f, hud.Top.AnchoredPosition.Y, 1);
        Assert.Equal(TopLimit, hud.Top.AnchoredPosition.Y, 3);
        Assert.Equal(12f, hud.Top.AnchoredPosition.X);
        Assert.Equal(45.2f, hud.Bottom.AnchoredPosition.Y, 1);
        Assert.Equal(BottomLimit, hud.Bottom.AnchoredPosition.Y, 3);
        Assert.Equal(-7f, hud.Bottom.AnchoredPosition.X);
        // Already further in than the insets: left alone.
        Assert.Equal(-100f, hud.TopLow.AnchoredPosition.Y);
        Assert.Equal(80f, hud.BottomHigh.AnchoredPosition.Y);

        // A full-screen safe area later does not pull anything back out.
        host.Engine.Screen.ResetSafeArea();
        // The insets are now 0, which is further out than where the panels stand, so their
        // positions are kept.
        hud.Compensator.Refresh();
        Assert.Equal(TopLimit, hud.Top.AnchoredPosition.Y, 3);
        Assert.Equal(BottomLimit, hud.Bottom.AnchoredPosition.Y, 3);
        Assert.Empty(host.Log.OfLevel(LogLevel.Warning));
    }

    [Fact]
    public void A_bottom_banner_lifts_the_bottom_panels_over_it_and_leaves_them_there_when_it_goes()
    {
        using var host = AdsModuleTests.Host(options: Phone(), configure: e => e.Screen.SafeArea = s_phoneSafeArea);
        var hud = BuildHud(host.Engine);
        host.RunFrame();
        Assert.Equal(BottomLimit, hud.Bottom.AnchoredPosition.Y, 3);

        var banner = host.Engine.GetSystem<AdBannerSdk>();
        banner.Show(150f);
        host.RunFrame();
        // 1080 * 252 / 2436 is about 111.7 units. That is more than 80, so this time BottomHigh
        // has to move as well.
        var overBanner = 1080f * (102f + 150f) / 2436f;
        Assert.Equal(overBanner, hud.Bottom.AnchoredPosition.Y, 3);
        Assert.Equal(overBanner, hud.BottomHigh.AnchoredPosition.Y, 3);
        // The banner is at the bottom: the top keeps to the notch alone.
        Assert.Equal(TopLimit, hud.Top.AnchoredPosition.Y, 3);

        banner.Hide();
        host.RunFrame();
        // Hiding the banner shrinks the inset to 45.2 again, but panels are only moved inwards.
        Assert.Equal(overBanner, hud.Bottom.AnchoredPosition.Y, 3);

        // A banner at the top pushes the top panels down by its height as well.
        banner.Show(100f, atBottom: false);
        host.RunFrame();
        // Notch and banner add up: 232 pixels are about 102.9 units.
        Assert.Equal(-1080f * (132f + 100f) / 2436f, hud.Top.AnchoredPosition.Y, 3);
        Assert.Equal(overBanner, hud.Bottom.AnchoredPosition.Y, 3);
        Assert.Empty(host.Log.OfLevel(LogLevel.Warning));
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void A_panel_destroyed_after_start_is_reported_on_every_refresh_and_the_others_still_move()
    {
        using var host = AdsModuleTests.Host(options: Phone(), configure: e => e.Screen.SafeArea = s_phoneSafeArea);
        var hud = BuildHud(host.Engine);
        host.RunFrame();
        Component.Destroy(hud.Top.SceneObject);
        Component.Destroy(hud.BottomHigh.SceneObject);
        // The panels are gone before the banner changes. This frame must add no warnings, as the
        // counts below cover the whole log.
        host.RunFrame();

        host.Engine.GetSystem<AdBannerSdk>().Show(200f);
        host.RunFrame();
        hud.Compensator.Refresh();

        var warnings = host.Log.OfLevel(LogLevel.Warning);
        // Two refreshes are expected, one from the banner appearing and one from the direct call,
        // with one warning for the missing panel in each.
        Assert.Equal(2, warnings.Count(w => w.Message == "Unassigned top panel in Notch Compensator!"));
        Assert.Equal(2, warnings.Count(w => w.Message == "Unassigned bottom panel in Notch Compensator!"));
        Assert.All(warnings, w => Assert.Same(hud.Compensator, w.Context));
        // The surviving panel still gets the full inset, so a missing neighbour does not end the
        // refresh early.
        Assert.Equal(1080f * (102f + 200f) / 2436f, hud.Bottom.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_compensator_switched_off_ignores_the_banner_and_follows_it_again_when_back_on()
    {
        using var host = AdsModuleTests.Host(options: Phone());
        var hud = BuildHud(host.Engine);
        host.RunFrame();
        // This host keeps the full-screen safe area, so there is no inset until a banner shows.
        Assert.Equal(0f, hud.Bottom.AnchoredPosition.Y);
        var banner = host.Engine.GetSystem<AdBannerSdk>();

        hud.Compensator.Enabled = false;
        banner.Show(100f);
        host.RunFrame();
        Assert.Equal(0f, hud.Bottom.AnchoredPosition.Y);

        hud.Compensator.Enabled = true;
        host.RunFrame();
        // A different height from the 100 shown while switched off, so the final position can only
        // come from this banner.
        banner.Show(120f);
        host.RunFrame();
        Assert.Equal(1080f * 120f / 2436f, hud.Bottom.AnchoredPosition.Y, 3);
    }

    private static BannerBackground BuildBand(Engine engine, AdsModule ads)
    {
        // The references are set and the canvas is switched off inside the scope, so the band is
        // complete before it is first activated.
        using (engine.BeginConstruction())
        {
            var canvas = Kraken.Platform.UI.Ui.CreateCanvas("Band", new Vector2(1080, 1920));
            // One canvas unit is one pixel here, so the band's height can be compared with pixel
            // heights directly.
            canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            // The uneven horizontal anchors, pivot and width are markers that must survive; the
            // vertical values are to be replaced by the band.
            var image = Kraken.Platform.UI.Ui.Create(canvas, "Background", new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f), new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(-20, 10))
                .AddImage(Color.Black);
            image.Enabled = false;
            var band = canvas.SceneObject.AddComponent<BannerBackground>();
            band.background = image;
            band.canvas = canvas;
            // ShowBannerAdBackground and HideBannerAdBackground reach the band through this field.
            ads.bannerAdBackground = band;
            canvas.SceneObject.SetActive(false);
            return band;
        }
    }

    /// <summary>
    /// The banner's 150 pixels plus the strip outside the safe area: 102 at the bottom gives 252,
    /// 132 at the top gives 282.
    /// </summary>
    [Theory]
    [InlineData(true, 150f + 102f)]
    [InlineData(false, 150f + 132f)]
    public void The_band_spans_the_banner_and_the_unsafe_strip_at_its_edge(bool bottom, float expectedHeight)
    {
        using var host = AdsModuleTests.Host(options: Phone(), configure: e => e.Screen.SafeArea = s_phoneSafeArea);
        var ads = QuorTemplate.Ads!;
        var band = BuildBand(host.Engine, ads);
        var image = band.background!;
        var rect = image.RectNode;

        ads.ShowBannerAdBackground(Color.FromHex("#204060"));
        host.RunFrame();
        Assert.True(band.canvas!.SceneObject.ActiveSelf);
        Assert.Equal(Color.FromHex("#204060"), image.Color);
        // No banner yet: the band is not drawn.
        Assert.False(image.Enabled);

        host.Engine.GetSystem<AdBannerSdk>().Show(150f, bottom);
        host.RunFrame();
        Assert.True(image.Enabled);
        var edge = bottom ? 0f : 1f;
        // Only the vertical parts move, to 0 for the bottom edge or 1 for the top, so the band
        // grows inwards from that edge.
        Assert.Equal((new Vector2(0.1f, edge), new Vector2(0.9f, edge), new Vector2(0.25f, edge)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
        Assert.Equal(new Vector2(-20f, expectedHeight), rect.SizeDelta);
        var onScreen = rect.GetScreenRect();
        Assert.Equal(expectedHeight, onScreen.Height, 2);
        // Screen rectangles count y from the top here, so a bottom band ends at the full height
        // and a top band starts at 0.
        Assert.Equal(bottom ? Height : 0f, bottom ? onScreen.YMax : onScreen.YMin, 2);

        host.Engine.GetSystem<AdBannerSdk>().Hide();
        host.RunFrame();
        Assert.False(image.Enabled);

        ads.HideBannerAdBackground();
        host.RunFrame();
        Assert.False(band.canvas.SceneObject.ActiveSelf);
        // Switched off, the band no longer listens; on again, it takes the banner as it is now.
        host.Engine.GetSystem<AdBannerSdk>().Show(60f, bottom);
        host.RunFrame();
        Assert.False(image.Enabled);
        ads.ShowBannerAdBackground(Color.Black);
        // Checked without running a frame: switching the band on must read the current banner at
        // once instead of waiting for the next change.
        Assert.True(image.Enabled);
        // The strip is expectedHeight - 150, so the new height is 60 + 102 = 162 at the bottom and
        // 60 + 132 = 192 at the top.
        Assert.Equal(60f + expectedHeight - 150f, rect.SizeDelta.Y);
    }
}
