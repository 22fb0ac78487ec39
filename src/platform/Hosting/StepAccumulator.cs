namespace Kraken.Platform.Hosting;

/// <summary>
/// Turns the real time between drawn frames into whole simulation steps of a fixed length, so the
/// game plays the same at any frame rate: time adds up, each full step's worth is one step, and what
/// is left waits for the next frame. A frame takes at most <see cref="MaxStepsPerFrame"/> steps;
/// time beyond that (a stall, a dragged window) is dropped, so the simulation slows down for a
/// moment instead of spiralling into ever longer catch-ups.
/// </summary>
public sealed class StepAccumulator
{
    public const int DefaultMaxStepsPerFrame = 5;

    private double _pending;

    public StepAccumulator(float step = HostLoop.DefaultStep, int maxStepsPerFrame = DefaultMaxStepsPerFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(step);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxStepsPerFrame);
        Step = step;
        MaxStepsPerFrame = maxStepsPerFrame;
        Reset();
    }

    /// <summary>Length of one simulation step in seconds.</summary>
    public float Step { get; }

    public int MaxStepsPerFrame { get; }

    /// <summary>Real time not yet stepped, in seconds.</summary>
    public double Pending => _pending;

    /// <summary>Real seconds thrown away so far because frames came too late.</summary>
    public double Dropped { get; private set; }

    /// <summary>Frames added so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames that ran no step (drawn faster than the simulation steps).</summary>
    public int FramesWithoutStep { get; private set; }

    /// <summary>Frames that ran more than one step (drawn slower than the simulation steps).</summary>
    public int FramesWithSeveralSteps { get; private set; }

    /// <summary>The most steps one frame ran.</summary>
    public int MostSteps { get; private set; }

    /// <summary>
    /// Starts over (after loading, when the time since the last frame is not play time). The
    /// accumulator starts half a step full: a display that draws exactly one step's time per frame
    /// then sits in the middle of a step, and the jitter of real frame times does not make it
    /// alternate between frames of no step and frames of two.
    /// </summary>
    public void Reset() => _pending = Step * 0.5;

    /// <summary>Adds a drawn frame's real time; returns how many steps to run now (0 to <see cref="MaxStepsPerFrame"/>).</summary>
    public int Advance(double realSeconds)
    {
        // A clock that goes back or a broken reading adds nothing.
        if (realSeconds > 0.0)
            _pending += realSeconds;
        var steps = TakeSteps();
        Frames++;
        if (steps == 0)
            FramesWithoutStep++;
        else if (steps > 1)
            FramesWithSeveralSteps++;
        MostSteps = Math.Max(MostSteps, steps);
        return steps;
    }

    private int TakeSteps()
    {
        var whole = Math.Floor(_pending / Step);
        if (whole < 1.0)
            return 0;
        if (whole > MaxStepsPerFrame)
        {
            // The stall broke the frames' rhythm anyway: start the next step from the middle again.
            Dropped += _pending - MaxStepsPerFrame * (double)Step - Step * 0.5;
            Reset();
            return MaxStepsPerFrame;
        }
        _pending -= whole * Step;
        return (int)whole;
    }

    /// <summary>"0 frames of no step, 3 of several (at most 5), 1.92 s dropped" for the run's log.</summary>
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{FramesWithoutStep} frames of no step, {FramesWithSeveralSteps} of several (at most {MostSteps}), {Dropped:0.##} s dropped");
}
