namespace Kraken.Platform.Tweens;

/// <summary>How a tween's progress (0..1 of its duration) maps to the share of the way it has moved.</summary>
public enum Ease
{
    Linear,
    InQuad,

    /// <summary>The default of every tween.</summary>
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}
