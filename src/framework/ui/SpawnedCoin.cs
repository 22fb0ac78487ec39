using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

/// <summary>
/// One flying coin: it accelerates from its start to the coin total on real time, scaled along a
/// curve, and adds its value to the displayed total when it lands.
/// </summary>
public sealed class SpawnedCoin : Behaviour
{
    /// <summary>The coin's image (set in the template); shows the shared currency icon when there is one.</summary>
    public Image? coinIcon;

    internal Vector3 startPos;
    internal Vector3 destination;
    internal AnimationCurve? scaleCurve;
    internal float scaleMultiplier;
    internal float t;
    internal float timeMultiplier;
    internal int rewardAmount;

    /// <summary>Called when the coin has landed.</summary>
    public Action<SpawnedCoin>? OnAnimationFinished;

    private bool _flying;

    /// <summary>Starts a flight between two world positions; it lasts 1 / <paramref name="timeMultiplier"/> seconds.</summary>
    public void Animate(Vector3 startPos, Vector3 destination, AnimationCurve? scaleCurve, float scaleMultiplier, float timeMultiplier, int rewardAmount)
    {
        // The parent may have been switched on just now: bring its layout up to date before converting.
        GetComponent<RectNode>()?.EnsureLayout();
        var parent = Node.Parent;
        this.startPos = parent != null ? parent.InverseTransformPoint(startPos) : startPos;
        this.destination = parent != null ? parent.InverseTransformPoint(destination) : destination;
        this.scaleCurve = scaleCurve;
        this.scaleMultiplier = scaleMultiplier;
        this.timeMultiplier = timeMultiplier;
        this.rewardAmount = rewardAmount;

        var angle = Kraken.Platform.Services.Rng.Range(-15f, 15f) * (MathF.PI / 180f);
        Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        if (CurrencyIconHolder.Icon is { } icon && coinIcon != null)
            coinIcon.Sprite = icon;

        t = 0f;
        _flying = true;
        Step();
    }

    // A coin switched on during a frame's updates joins them from the next frame, so the launch step
    // is the only one it takes in its first frame.
    protected override void Update()
    {
        if (_flying)
            Step();
    }

    private void Step()
    {
        t += Engine.Time.UnscaledDeltaTime * timeMultiplier;
        if (t >= 1f)
        {
            _flying = false;
            var ui = QuorTemplate.UI;
            ui.SetTotalCoins(Math.Max(0L, ui.DisplayedTotalCoins + rewardAmount), true);
            OnAnimationFinished?.Invoke(this);
            return;
        }
        Node.LocalPosition = startPos + (destination - startPos) * (t * t);
        var scale = (scaleCurve?.Evaluate(t) ?? 1f) * scaleMultiplier;
        Node.LocalScale = new Vector3(scale, scale, scale);
    }
}
