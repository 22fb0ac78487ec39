namespace Kraken.Platform.Animation;

/// <summary>How a curve is read outside the time range of its keys.</summary>
public enum CurveWrapMode
{
    /// <summary>Hold the first or last key's value.</summary>
    Clamp,

    /// <summary>Repeat the key range.</summary>
    Loop,

    /// <summary>Repeat the key range, every other pass backwards.</summary>
    PingPong,
}
