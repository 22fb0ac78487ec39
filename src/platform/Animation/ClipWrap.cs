namespace Kraken.Platform.Animation;

/// <summary>What a clip player does at the end of a clip.</summary>
public enum ClipWrap
{
    /// <summary>Stop at the end: the last pose stays, the state rewinds to 0 and stops playing.</summary>
    Once,

    Loop,

    /// <summary>Forwards, then backwards, and so on.</summary>
    PingPong,

    /// <summary>Hold the last pose and keep playing (time goes on, the pose does not).</summary>
    ClampForever,
}
