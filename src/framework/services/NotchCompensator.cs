using Kraken.Platform;
using Kraken.Platform.UI;

/// <summary>
/// Keeps HUD panels out of the screen's unsafe edges (outside the safe area the platform reports:
/// a notch, rounded corners, a home indicator) and out from under the banner ad. Top panels are
/// pushed down, bottom panels up, never the other way: a later refresh with a smaller inset leaves
/// them where they are. Panels are containers anchored to their edge; the panels' own children keep
/// their layout inside them.
/// </summary>
public sealed class NotchCompensator : Behaviour
{
    public const string UNASSIGNED_TOP_PANEL = "Unassigned top panel in Notch Compensator!";
    public const string UNASSIGNED_BOTTOM_PANEL = "Unassigned bottom panel in Notch Compensator!";

    /// <summary>Height of the panels' canvas in UI units: turns screen pixels into canvas units.</summary>
    public float referenceResolution = 1080f;

    /// <summary>Panels anchored to the top edge.</summary>
    public RectNode?[] topPanels = [];

    /// <summary>Panels anchored to the bottom edge.</summary>
    public RectNode?[] bottomPanels = [];

    private QuorTemplateNamespace.BannerAdVisibilityChangeCallback? onVisibilityChanged;
    private bool started;

    /// <summary>Lays the panels out again from the safe area and the banner as they are now.</summary>
    public void Refresh()
    {
        if (QuorTemplate.Ads is { IsAlive: true } ads)
        {
            OnBannerAdVisibilityChanged(ads.BannerAdVisible);
        }
        else
        {
            RefreshTopPanels(0f);
            RefreshBottomPanels(0f);
        }
    }

    protected override void Awake()
    {
        topPanels = WithoutEmptyEntries(topPanels);
        bottomPanels = WithoutEmptyEntries(bottomPanels);
    }

    protected override void Start()
    {
        started = true;
        Subscribe();
        Refresh();
    }

    protected override void OnEnable()
    {
        // Start subscribes the first time; a compensator switched off and on again listens again.
        if (started)
            Subscribe();
    }

    protected override void OnDisable()
    {
        if (QuorTemplate.Ads is { IsAlive: true } ads && onVisibilityChanged != null)
            ads.OnBannerAdVisibilityChanged -= onVisibilityChanged;
    }

    private void Subscribe()
    {
        if (QuorTemplate.Ads is not { IsAlive: true } ads)
            return;
        onVisibilityChanged ??= OnBannerAdVisibilityChanged;
        ads.OnBannerAdVisibilityChanged -= onVisibilityChanged;
        ads.OnBannerAdVisibilityChanged += onVisibilityChanged;
    }

    private void OnBannerAdVisibilityChanged(bool isVisible)
    {
        var ads = QuorTemplate.Ads;
        var banner = isVisible && ads is { IsAlive: true } ? ads.BannerAdHeightInPixels : 0f;
        var atBottom = ads is { IsAlive: true } && ads.BannerAdAtBottom;
        RefreshTopPanels(atBottom ? 0f : banner);
        RefreshBottomPanels(atBottom ? banner : 0f);
    }

    private void RefreshTopPanels(float extraHeight)
    {
        if (topPanels.Length == 0)
            return;
        var screen = Engine.Screen;
        var y = -referenceResolution * (screen.Height - screen.SafeArea.YMax + extraHeight) / screen.Height;
        foreach (var panel in topPanels)
        {
            if (panel is not { IsAlive: true })
            {
                Engine.Log.Warning(UNASSIGNED_TOP_PANEL, this);
                continue;
            }
            var position = panel.AnchoredPosition;
            if (y < position.Y)
                panel.AnchoredPosition = new(position.X, y);
        }
    }

    private void RefreshBottomPanels(float extraHeight)
    {
        if (bottomPanels.Length == 0)
            return;
        var screen = Engine.Screen;
        var y = referenceResolution * (screen.SafeArea.Y + extraHeight) / screen.Height;
        foreach (var panel in bottomPanels)
        {
            if (panel is not { IsAlive: true })
            {
                Engine.Log.Warning(UNASSIGNED_BOTTOM_PANEL, this);
                continue;
            }
            var position = panel.AnchoredPosition;
            if (y > position.Y)
                panel.AnchoredPosition = new(position.X, y);
        }
    }

    private static RectNode?[] WithoutEmptyEntries(RectNode?[]? panels)
    {
        if (panels == null)
            return [];
        var count = 0;
        foreach (var p in panels)
        {
            if (p != null)
                count++;
        }
        if (count == panels.Length)
            return panels;
        var kept = new RectNode?[count];
        var i = 0;
        foreach (var p in panels)
        {
            if (p != null)
                kept[i++] = p;
        }
        return kept;
    }
}
