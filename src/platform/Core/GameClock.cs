namespace Kraken.Platform;

/// <summary>The engine's clocks: scaled game time, unscaled time and real time.</summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Largest frame step the clocks take; longer frames are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled frame time in seconds (0 while paused).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public float Time { get; private set; }

    public float UnscaledTime { get; private set; }

    /// <summary>Real seconds since start: the host's clock, or the sum of real frame steps in the headless host.</summary>
    public float RealtimeSinceStartup => RealClock != null ? (float)RealClock() : _realAccumulated;

    public int FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; -1 is the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0 pauses game time; unscaled and real time go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "time scale must be >= 0") : value;
    }

    /// <summary>A real clock in seconds supplied by a windowed host; null keeps simulated real time.</summary>
    public Func<double>? RealClock { get; set; }

    private float _realAccumulated;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta))
            realDelta = 0f;
        _realAccumulated += realDelta;
        UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
