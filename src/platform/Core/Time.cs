/*
 * Forwards each read and write to the clock of whichever engine is current, holding no state of
 * its own, so values follow a change of engine and access throws when none is running.
 */
namespace Kraken.Platform;

/// <summary>Static access to the running engine's clocks.</summary>
public static class Time
{
    /// <summary>
    /// Looked up again on every access; two reads may come from different clocks if the current
    /// engine changes between them.
    /// </summary>
    private static GameClock Clock => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Time;

    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float GameTime => Clock.Time;

    public static float UnscaledTime => Clock.UnscaledTime;

    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;

    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static float MaximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = value;
    }

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
