namespace Kraken.Platform.Sdk;

/// <summary>
/// Local stand-in for an ad network's full-screen video adverts (the desktop's --fake-ads). Off by
/// default: then nothing is ever ready. Switched on, an advert is ready whenever none is showing; one
/// shown lasts <see cref="AdvertSeconds"/> of unscaled time (so it runs on while the game's time scale
/// is 0, and a fixed-step run sees it end at the same frame every time) and is always watched to the
/// end. Its finish callback runs during this system's step, before the frame's updates, as a network's
/// callbacks arrive on the main thread between frames. Drawing the advert is the content's business:
/// it reads <see cref="IsShowing"/>, <see cref="Placement"/> and <see cref="Remaining"/>.
/// </summary>
public sealed class AdVideoSdk : EngineSystem
{
    /// <summary>How long every advert plays, in seconds of unscaled time.</summary>
    public const float AdvertSeconds = 2f;

    // Summed frame steps land a few millionths off a whole number of seconds: 120 steps of 1/60 s are 2 s.
    private const float EndTolerance = 1e-4f;

    private readonly List<Action<bool>> _refusedRewarded = new();
    private readonly List<Action> _refusedInterstitials = new();
    private Action<bool>? _rewardedFinished;
    private Action? _interstitialFinished;
    private bool _rewarded;
    private float _elapsed;
    private int _shownFrame;
    private int _shows;
    private int _reportedShows;
    private bool _reportedShowing;
    private bool _reportedEnabled;

    /// <summary>Adverts are served (the desktop switches it on with --fake-ads).</summary>
    public bool Enabled { get; set; }

    /// <summary>An advert is on screen.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Seconds of the advert on screen still to play; 0 when none is.</summary>
    public float Remaining => IsShowing ? MathF.Max(0f, AdvertSeconds - _elapsed) : 0f;

    /// <summary>The placement of the advert on screen, or null.</summary>
    public string? Placement { get; private set; }

    public bool IsRewardedReady => Enabled && !IsShowing;

    public bool IsInterstitialReady => Enabled && !IsShowing;

    /// <summary>Raised at a step after an advert started or ended, or the stand-in was switched on or off.</summary>
    public event Action? Changed;

    /// <summary>
    /// Shows a rewarded advert for <paramref name="placement"/>; <paramref name="finished"/> is told
    /// true when it has played to the end. Asked while none is ready, it shows nothing and tells
    /// <paramref name="finished"/> false at the next step.
    /// </summary>
    public void ShowRewarded(string placement, Action<bool> finished)
    {
        ArgumentNullException.ThrowIfNull(placement);
        ArgumentNullException.ThrowIfNull(finished);
        if (!IsRewardedReady)
        {
            Engine.Log.Warning($"advert refused: {placement} ({Refusal()})");
            _refusedRewarded.Add(finished);
            return;
        }
        Begin(placement, rewarded: true);
        _rewardedFinished = finished;
    }

    /// <summary>Shows an interstitial for <paramref name="placement"/>; <paramref name="finished"/> runs when it is over (or, when none was ready, at the next step).</summary>
    public void ShowInterstitial(string placement, Action? finished)
    {
        ArgumentNullException.ThrowIfNull(placement);
        if (!IsInterstitialReady)
        {
            Engine.Log.Warning($"advert refused: {placement} ({Refusal()})");
            if (finished != null)
                _refusedInterstitials.Add(finished);
            return;
        }
        Begin(placement, rewarded: false);
        _interstitialFinished = finished;
    }

    protected internal override void Step()
    {
        if (_refusedRewarded.Count > 0 || _refusedInterstitials.Count > 0)
            TellRefused();
        // The frame it was shown in is not counted: that frame's time had passed before it appeared.
        if (IsShowing && Engine.Time.FrameCount != _shownFrame)
        {
            _elapsed += Engine.Time.UnscaledDeltaTime;
            if (_elapsed >= AdvertSeconds - EndTolerance)
                End();
        }
        if (_reportedShows == _shows && _reportedShowing == IsShowing && _reportedEnabled == Enabled)
            return;
        _reportedShows = _shows;
        _reportedShowing = IsShowing;
        _reportedEnabled = Enabled;
        Changed?.Invoke();
    }

    private string Refusal() => Enabled ? $"'{Placement}' is showing" : "adverts are off";

    private void Begin(string placement, bool rewarded)
    {
        IsShowing = true;
        Placement = placement;
        _rewarded = rewarded;
        _elapsed = 0f;
        _shownFrame = Engine.Time.FrameCount;
        _shows++;
        Engine.Log.Info($"advert shown: {placement}");
    }

    private void End()
    {
        // Cleared before the callback runs: it may show the next advert at once.
        var rewarded = _rewarded;
        var rewardedFinished = _rewardedFinished;
        var interstitialFinished = _interstitialFinished;
        IsShowing = false;
        Placement = null;
        _rewardedFinished = null;
        _interstitialFinished = null;
        _elapsed = 0f;
        if (rewarded)
            rewardedFinished?.Invoke(true);
        else
            interstitialFinished?.Invoke();
    }

    private void TellRefused()
    {
        // Taken out first: a callback may ask again, and that request waits for the next step.
        Action<bool>[] rewarded = [.. _refusedRewarded];
        Action[] interstitials = [.. _refusedInterstitials];
        _refusedRewarded.Clear();
        _refusedInterstitials.Clear();
        foreach (var finished in rewarded)
            finished(false);
        foreach (var finished in interstitials)
            finished();
    }
}
