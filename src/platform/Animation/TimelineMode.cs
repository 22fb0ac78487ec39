namespace Kraken.Platform.Animation;

/// <summary>How a player lays a clip on its own, unbounded play time.</summary>
internal enum TimelineMode
{
    /// <summary>One pass; time beyond the end reads the end.</summary>
    Once,

    /// <summary>Pass after pass.</summary>
    Loop,

    /// <summary>Forwards, then backwards, and so on.</summary>
    PingPong,
}
