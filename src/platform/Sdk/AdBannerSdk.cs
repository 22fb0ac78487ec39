namespace Kraken.Platform.Sdk;

/// <summary>
/// Local stand-in for an ad network's banner view. No advert is ever fetched; a host can show a
/// simulated banner (the desktop's --fake-banner) so that the layout that makes room for one can be
/// seen and tested. What it shows is known at once; <see cref="Changed"/> is raised at the next
/// frame's input phase, as a network's callbacks arrive on the main thread between frames.
/// </summary>
public sealed class AdBannerSdk : EngineSystem
{
    private bool _reported;
    private float _reportedHeight;
    private bool _reportedAtBottom;

    /// <summary>A banner is on screen.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Its height in screen pixels (0 when none is shown).</summary>
    public float HeightInPixels { get; private set; }

    /// <summary>It sits at the bottom edge (else at the top).</summary>
    public bool AtBottom { get; private set; } = true;

    /// <summary>Raised once per frame in which the banner appeared, went away, moved or changed height.</summary>
    public event Action? Changed;

    /// <summary>Shows a banner <paramref name="heightInPixels"/> tall at the bottom or top edge.</summary>
    public void Show(float heightInPixels, bool atBottom = true)
    {
        if (!(heightInPixels > 0f) || !float.IsFinite(heightInPixels))
            throw new ArgumentOutOfRangeException(nameof(heightInPixels), heightInPixels, "a banner's height must be a positive number of pixels");
        IsShown = true;
        HeightInPixels = heightInPixels;
        AtBottom = atBottom;
    }

    public void Hide()
    {
        IsShown = false;
        HeightInPixels = 0f;
    }

    protected internal override void Step()
    {
        if (_reported == IsShown && _reportedHeight == HeightInPixels && _reportedAtBottom == AtBottom)
            return;
        _reported = IsShown;
        _reportedHeight = HeightInPixels;
        _reportedAtBottom = AtBottom;
        Changed?.Invoke();
    }
}
