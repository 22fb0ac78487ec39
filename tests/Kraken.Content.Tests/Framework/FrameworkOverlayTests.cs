/*
 * Tests the framework's overlay, a frame-rate label and a colour band behind the advert banner, on
 * a host with a 540 by 960 screen. Start registers a template, the ads settings and an empty
 * scene, then boots the host so that the template comes to life and the overlay can be found from
 * the engine. The tests then drive it through toggles, a scene load or the banner system and read
 * back text, colours and screen rectangles.
 */
using Kraken.Content.Framework;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Sdk;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace Kraken.Content.Tests.Framework;

public class FrameworkOverlayTests
{
    /// <summary>A framework root whose template holds the UI and ads modules and the overlay, as the shipped one is to.</summary>
    private static HeadlessHost Start()
    {
        var host = new HeadlessHost(e =>
        {
            e.Resources.Register(QuorTemplate.RESOURCE_NAME, new ObjectTemplate(QuorTemplate.RESOURCE_NAME, root =>
            {
                var quor = root.AddComponent<QuorTemplate>();
                quor.uiModule = new SceneObject("UI", root.Node).AddComponent<UIModule>();
                quor.adsModule = new SceneObject("Ads", root.Node).AddComponent<AdsModule>();
                // adsModule must be set first: Build links the overlay's band into it, which the
                // first test sees as Ads.bannerAdBackground.
                FrameworkOverlay.Build(root, quor.adsModule);
            }));
            e.Resources.Register("AdsConfiguration", new AdsConfiguration());
            QuorTemplate.RegisterStartUp(e);
            e.Scenes.Register("Empty", _ => { });
        }, TestEngines.Options() with { ScreenWidth = 540, ScreenHeight = 960 });
        host.Start();
        host.RunFrame();
        return host;
    }

    [Fact]
    public void The_overlay_outlives_scene_loads_with_its_label_hidden_and_its_band_off()
    {
        using var host = Start();
        var overlay = FrameworkOverlay.Find(host.Engine)!;
        Assert.NotNull(overlay);
        Assert.True(overlay.SceneObject.Scene == host.Engine.Scenes.PersistentScene);
        Assert.Same(overlay.BannerBackground, QuorTemplate.Ads!.bannerAdBackground);
        Assert.False(overlay.FpsShown);
        Assert.False(overlay.BannerBackground.SceneObject.ActiveSelf);

        // Loads "Empty", the one registered scene, a second time; the overlay survives because it
        // lies in the persistent scene.
        host.Engine.Scenes.LoadScene(0);
        host.RunFrames(2);
        Assert.Same(overlay, FrameworkOverlay.Find(host.Engine));
        Assert.True(overlay.IsAlive);
    }

    [Fact]
    public void Shown_the_label_counts_the_frame_rate_in_the_overlays_colour_bands()
    {
        using var host = Start();
        var overlay = FrameworkOverlay.Find(host.Engine)!;
        var label = overlay.Fps.GetComponent<UiText>()!;
        overlay.ToggleFps();
        // Both steps are powers of two and so exact as floats, which lets the label read exactly
        // 64 and 16. Sixty frames last 0.94 s at the first rate and 3.75 s at the second, time
        // enough for the count to settle.
        host.FixedDelta = 1f / 64f;
        host.RunFrames(60);
        Assert.Equal(("64", FrameworkOverlay.FpsBands[0].Color), (label.Text, label.Color));
        host.FixedDelta = 1f / 16f;
        host.RunFrames(60);
        Assert.Equal(("16", FrameworkOverlay.FpsBands[2].Color), (label.Text, label.Color));
        overlay.ToggleFps();
        Assert.False(overlay.FpsShown);
        // In the top-right corner, on screen.
        var rect = overlay.Fps.GetComponent<RectNode>()!.GetScreenRect();
        Assert.InRange(rect.XMax, 500f, 540f);
        Assert.InRange(rect.YMin, 0f, 40f);
    }

    [Fact]
    public void The_band_is_painted_under_a_banner_once_the_module_switches_it_on()
    {
        using var host = Start();
        var overlay = FrameworkOverlay.Find(host.Engine)!;
        // The banner is up, and a frame has run, before the band is switched on, so the band can
        // take its height: 75 at the bottom of 960 gives y 885 to 960, over the full width.
        host.Engine.GetSystem<AdBannerSdk>().Show(75f);
        host.RunFrame();
        QuorTemplate.Ads!.ShowBannerAdBackground(Color.FromHex("#102030"));
        var image = overlay.BannerBackground.background!;
        Assert.True(image.Enabled);
        Assert.Equal(Color.FromHex("#102030"), image.Color);
        var rect = image.RectNode.GetScreenRect();
        Assert.Equal((0f, 540f, 960f - 75f, 960f), (rect.XMin, rect.XMax, rect.YMin, rect.YMax));
    }
}
