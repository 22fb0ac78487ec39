namespace Kraken.Platform.Tweens;

/// <summary>
/// What tweens and sequences share: options, the delay, the loop walk and the kill/complete logic.
/// Instances are pooled by the runner; <see cref="Version"/> goes up at every kill, so a handle taken
/// before stops working the moment its tween ends, even after the instance has been handed out again.
/// </summary>
internal abstract class Playable
{
    /// <summary>
    /// Frame steps are floats, so a sum of them can fall a hair short of the duration they add up to
    /// (three steps of 0.1 against 0.3); a remainder this small counts as reached.
    /// </summary>
    internal const double TimeEpsilon = 1e-5;

    internal TweenRunner Runner = null!;
    internal int Version;
    internal bool Killed = true;
    internal SequenceCore? Parent;
    internal int CreatedFrame;

    internal object? Target;
    internal TargetKind TargetKind;
    internal object? Id;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal bool Unscaled;
    internal Action? CompleteCallback;
    internal Action? UpdateCallback;
    internal Action? KillCallback;

    internal bool Paused;
    internal bool Touched;
    internal bool Started;
    internal bool DelayDone = true;
    internal double DelayLeft;
    internal int CompletedLoops;
    internal double LoopPos;
    internal bool FromStart = true;
    internal bool NeedsRewind;

    // Re-entry guards: user callbacks run inside a step and may call back into the same tween.
    internal bool Stepping;
    internal bool Finishing;
    internal bool CompleteRequested;
    internal bool RestartRequested;

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    internal abstract double Duration { get; }

    /// <summary>Captures start values the first time the tween plays (after its delay).</summary>
    internal abstract void Startup();

    /// <summary>Plays one loop from <paramref name="from"/> to <paramref name="to"/> (loop-local seconds).</summary>
    internal abstract void Pass(double from, double to, bool backward, bool includeFrom);

    /// <summary>Puts everything back to its start values (restart loops, <see cref="Restart"/>).</summary>
    internal abstract void Rewind();

    internal abstract bool Matches(object target);

    internal virtual void OnKilled()
    {
    }

    internal double TotalElapsed => CompletedLoops * Duration + LoopPos;

    internal void SetTarget(object? target)
    {
        Target = target;
        TargetKind = target switch
        {
            null => TargetKind.None,
            Node => TargetKind.Node,
            SceneObject => TargetKind.SceneObject,
            Component => TargetKind.Component,
            _ => TargetKind.Other,
        };
    }

    internal virtual bool TargetAlive() => TargetKind switch
    {
        TargetKind.Node => ((Node)Target!).SceneObject.IsAlive,
        TargetKind.SceneObject => ((SceneObject)Target!).IsAlive,
        TargetKind.Component => ((Component)Target!).IsAlive,
        _ => true,
    };

    internal bool TargetIs(object target)
    {
        if (Target == null)
            return false;
        if (ReferenceEquals(Target, target))
            return true;
        // A node and its scene object name the same thing.
        return (target is SceneObject so && ReferenceEquals(Target, so.Node)) ||
               (target is Node n && ReferenceEquals(Target, n.SceneObject));
    }

    internal void SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "delay must be a finite number >= 0");
        if (Touched)
            return;
        Delay = seconds;
        DelayLeft = seconds;
        DelayDone = seconds <= 0f;
    }

    internal void SetLoops(int loops, LoopType type)
    {
        if (loops == 0 || loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be -1 (endless) or at least 1");
        Loops = loops;
        LoopType = type;
    }

    /// <summary>One frame of the runner: plays <paramref name="dt"/> seconds.</summary>
    internal void Step(double dt)
    {
        Stepping = true;
        try
        {
            Advance(dt, toEnd: false);
        }
        finally
        {
            Stepping = false;
        }
        AfterStep();
    }

    internal void Complete()
    {
        if (Killed || Finishing)
            return;
        if (Stepping)
        {
            CompleteRequested = true;
            return;
        }
        Stepping = true;
        try
        {
            Advance(0, toEnd: true);
        }
        finally
        {
            Stepping = false;
        }
        AfterStep();
    }

    internal void Restart()
    {
        if (Killed || Finishing)
            return;
        if (Stepping)
        {
            RestartRequested = true;
            return;
        }
        if (Started)
            Rewind();
        CompletedLoops = 0;
        LoopPos = 0;
        FromStart = true;
        NeedsRewind = false;
        DelayLeft = Delay;
        DelayDone = Delay <= 0f;
        Paused = false;
    }

    private void AfterStep()
    {
        if (Killed)
            return;
        if (CompleteRequested)
        {
            CompleteRequested = false;
            RestartRequested = false;
            Complete();
        }
        else if (RestartRequested)
        {
            RestartRequested = false;
            Restart();
        }
    }

    /// <summary>
    /// Walks the loops. <paramref name="toEnd"/> plays everything left at once (an endless tween ends
    /// at the end of its current loop).
    /// </summary>
    private void Advance(double dt, bool toEnd)
    {
        Touched = true;
        if (!DelayDone)
        {
            if (toEnd)
            {
                DelayLeft = 0;
            }
            else
            {
                DelayLeft -= dt;
                if (DelayLeft > TimeEpsilon)
                    return;
                // The part of the frame after the delay ran out is played, so timing does not drift by a frame.
                dt = Math.Max(0, -DelayLeft);
                DelayLeft = 0;
            }
            DelayDone = true;
        }
        if (!Started)
        {
            Started = true;
            Startup();
            if (Killed)
                return;
        }

        var d = Duration;
        var finished = false;
        if (d <= 0)
        {
            var count = Loops < 0 ? 1 : Loops - CompletedLoops;
            for (var i = 0; i < count; i++)
            {
                Pass(0, 0, LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1, includeFrom: true);
                if (Killed)
                    return;
                CompletedLoops++;
            }
            finished = true;
        }
        else
        {
            while (true)
            {
                if (NeedsRewind)
                {
                    NeedsRewind = false;
                    Rewind();
                }
                var space = d - LoopPos;
                var adv = toEnd || dt >= space - TimeEpsilon ? space : dt;
                dt -= adv;
                var to = adv >= space ? d : LoopPos + adv;
                var includeFrom = FromStart;
                FromStart = false;
                Pass(LoopPos, to, LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1, includeFrom);
                if (Killed)
                    return;
                LoopPos = to;
                if (to < d)
                    break;
                CompletedLoops++;
                if ((Loops >= 0 && CompletedLoops >= Loops) || (toEnd && Loops < 0))
                {
                    finished = true;
                    break;
                }
                LoopPos = 0;
                if (LoopType == LoopType.Restart)
                {
                    // Rewound lazily, so a frame that lands exactly on the boundary shows the end of the loop.
                    NeedsRewind = true;
                    FromStart = true;
                }
                if (!toEnd && dt <= 0)
                    break;
            }
        }

        UpdateCallback?.Invoke();
        if (Killed || !finished)
            return;
        Finishing = true;
        CompleteCallback?.Invoke();
        Runner.KillPlayable(this, callOnKill: true);
    }

    /// <summary>Ends the tween: handles go stale at once, the instance returns to the pool at the next sweep.</summary>
    internal void MarkKilled(bool callOnKill)
    {
        if (Killed)
            return;
        Killed = true;
        Version++;
        OnKilled();
        if (callOnKill)
            KillCallback?.Invoke();
    }

    /// <summary>Back to defaults for the pool; called once the instance is out of every list.</summary>
    internal virtual void Reset()
    {
        Parent = null;
        Target = null;
        TargetKind = TargetKind.None;
        Id = null;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Unscaled = false;
        CompleteCallback = null;
        UpdateCallback = null;
        KillCallback = null;
        Paused = false;
        Touched = false;
        Started = false;
        DelayDone = true;
        DelayLeft = 0;
        CompletedLoops = 0;
        LoopPos = 0;
        FromStart = true;
        NeedsRewind = false;
        Stepping = false;
        Finishing = false;
        CompleteRequested = false;
        RestartRequested = false;
    }
}
