using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.UI;
using QuorTemplateNamespace;

namespace Kraken.Content.Framework;

/// <summary>
/// The framework's own screen furniture, made once under the framework's root: the frame-rate label
/// (<see cref="FPSDisplay"/>, hidden until shown), the screenshot writer, the band behind a banner
/// ad (<see cref="QuorTemplateNamespace.BannerBackground"/>) and the card of a playing video advert
/// (<see cref="AdvertOverlay"/>). Hosts find it with <see cref="Find"/>.
/// </summary>
public sealed class FrameworkOverlay : Component
{
    /// <summary>Over the game's UI, under the host's pause card.</summary>
    public const int BannerSortOrder = 900;

    /// <summary>Over everything, the host's own overlays included.</summary>
    public const int FpsSortOrder = 2000;

    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>The label's colours: smooth (a 60 Hz display shows 58 to 60), playable, struggling.</summary>
    public static readonly FPSDisplay.FPSColor[] FpsBands =
    [
        new(Color.FromHex("#3FD16B"), 55),
        new(Color.FromHex("#F2C94C"), 30),
        new(Color.FromHex("#EB4D4B"), 0),
    ];

    public FPSDisplay Fps { get; private set; } = null!;

    public ScreenshotCapture Screenshot { get; private set; } = null!;

    public BannerBackground BannerBackground { get; private set; } = null!;

    public AdvertOverlay Advert { get; private set; } = null!;

    /// <summary>The frame-rate label is on screen.</summary>
    public bool FpsShown => Fps.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Builds the overlay on a new child "FrameworkOverlay" of <paramref name="parent"/> and makes its
    /// band the banner background of <paramref name="ads"/>, when given.
    /// </summary>
    public static FrameworkOverlay Build(SceneObject parent, AdsModule? ads = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var engine = parent.Engine;
        // One piece, as a template is built: every component is set up before it wakes.
        using var _ = engine.BeginConstruction();
        var root = new SceneObject(engine, "FrameworkOverlay", parent.Node);
        var overlay = root.AddComponent<FrameworkOverlay>();
        overlay.Screenshot = root.AddComponent<ScreenshotCapture>();
        overlay.Fps = BuildFps(root);
        overlay.BannerBackground = BuildBannerBackground(root);
        overlay.Advert = AdvertOverlay.Build(root);
        if (ads != null)
            ads.bannerAdBackground = overlay.BannerBackground;
        return overlay;
    }

    /// <summary>The overlay of <paramref name="engine"/>'s framework, or null before it is built.</summary>
    public static FrameworkOverlay? Find(Engine engine) => engine.FindObjectOfType<FrameworkOverlay>();

    /// <summary>Shows the frame-rate label, or hides it.</summary>
    public void ToggleFps() => Fps.SceneObject.SetActive(!Fps.SceneObject.ActiveSelf);

    private static FPSDisplay BuildFps(SceneObject root)
    {
        var canvas = Ui.CreateCanvas("FPSCanvas", ReferenceResolution, 0.5f, FpsSortOrder, root.Node);
        // A corner panel the compensator keeps below a notch.
        var corner = Ui.Create(canvas, "FPSPanel", Anchors.TopRight, Vector2.Zero, new Vector2(200, 110));
        var label = Ui.Create(corner, "FPS", Anchors.TopRight, new Vector2(-28, -24), new Vector2(150, 70)).AddText("00", 56f, Color.White, UiAlignment.UpperRight);
        label.Bold = true;
        label.RaycastTarget = false;
        var fps = label.SceneObject.AddComponent<FPSDisplay>();
        fps.fpsColors = [.. FpsBands];
        var notch = canvas.SceneObject.AddComponent<NotchCompensator>();
        // The canvas's height in units on the screen as it is now: what turns pixels into units.
        notch.referenceResolution = canvas.RectNode.Height > 0f ? canvas.RectNode.Height : ReferenceResolution.Y;
        notch.topPanels = [corner];
        label.SceneObject.SetActive(false);
        return fps;
    }

    private static BannerBackground BuildBannerBackground(SceneObject root)
    {
        var canvas = Ui.CreateCanvas("BannerBackgroundCanvas", ReferenceResolution, 0.5f, BannerSortOrder, root.Node);
        // The banner's height comes in screen pixels: lay the band out in pixels.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var band = Ui.Create(canvas, "Background", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero).AddImage(Color.Black);
        band.RaycastTarget = false;
        band.Enabled = false;
        var background = canvas.SceneObject.AddComponent<BannerBackground>();
        background.background = band;
        background.canvas = canvas;
        canvas.SceneObject.SetActive(false);
        return background;
    }
}
