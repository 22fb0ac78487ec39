using Kraken.Platform;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

/// <summary>
/// A coloured band behind the banner ad, reaching from the banner's far edge to the screen's edge
/// (over the unsafe strip there), so the banner does not float over the game. It lives on the
/// object of its own canvas, which the ads module switches on and off as a whole. The canvas is laid
/// out in screen pixels (constant pixel size), the unit the banner's height comes in.
/// </summary>
public sealed class BannerBackground : Behaviour
{
    /// <summary>The band; drawn only while a banner is visible.</summary>
    public Image? background;

    /// <summary>The band's canvas; its object is what <see cref="SetActive"/> switches.</summary>
    public Canvas? canvas;

    private RectNode? backgroundTransform;
    private BannerAdVisibilityChangeCallback? onVisibilityChanged;

    /// <summary>Switches the band's canvas (and with it this component) on or off.</summary>
    public void SetActive(bool isActive) => canvas?.SceneObject.SetActive(isActive);

    public void SetColor(Color color)
    {
        if (background != null)
            background.Color = color;
    }

    protected override void Awake() => backgroundTransform = background?.RectNode;

    protected override void OnEnable()
    {
        if (QuorTemplate.Ads is not { IsAlive: true } ads)
            return;
        onVisibilityChanged ??= OnBannerAdVisibilityChanged;
        // Taken off first so that enabling twice never subscribes twice.
        ads.OnBannerAdVisibilityChanged -= onVisibilityChanged;
        ads.OnBannerAdVisibilityChanged += onVisibilityChanged;
        OnBannerAdVisibilityChanged(ads.BannerAdVisible);
    }

    protected override void OnDisable()
    {
        if (QuorTemplate.Ads is { IsAlive: true } ads && onVisibilityChanged != null)
            ads.OnBannerAdVisibilityChanged -= onVisibilityChanged;
    }

    private void OnBannerAdVisibilityChanged(bool isVisible)
    {
        if (background == null)
            return;
        background.Enabled = isVisible;
        if (!isVisible || backgroundTransform == null || QuorTemplate.Ads is not { IsAlive: true } ads)
            return;
        var rect = backgroundTransform;
        var bottom = ads.BannerAdAtBottom;
        var edge = bottom ? 0f : 1f;
        rect.AnchorMin = new(rect.AnchorMin.X, edge);
        rect.AnchorMax = new(rect.AnchorMax.X, edge);
        rect.Pivot = new(rect.Pivot.X, edge);
        var safe = Engine.Screen.SafeArea;
        var unsafeInset = bottom ? safe.Y : Engine.Screen.Height - safe.YMax;
        rect.SizeDelta = new(rect.SizeDelta.X, ads.BannerAdHeightInPixels + unsafeInset);
    }
}
