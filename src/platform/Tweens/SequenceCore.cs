namespace Kraken.Platform.Tweens;

/// <summary>
/// A timeline of tweens and callbacks. A pass from one time to another plays every entry the pass
/// touches — in time order going forward and in reverse order going backward, so where two entries
/// drive the same value the one that comes later on the way wins.
/// </summary>
internal sealed class SequenceCore : Playable
{
    internal struct Entry
    {
        internal double Start;
        internal double Span;
        internal TweenCore? Tween;
        internal Action? Callback;
    }

    internal readonly List<Entry> Entries = new();
    internal double TotalDuration;
    internal double LastStart;

    internal override double Duration => TotalDuration;

    internal void Add(double placement, TweenCore tween)
    {
        var start = placement + tween.Delay;
        var span = tween.DurationValue * tween.Loops;
        Entries.Add(new Entry { Start = start, Span = span, Tween = tween });
        LastStart = placement;
        TotalDuration = Math.Max(TotalDuration, start + span);
    }

    internal void AddCallback(double at, Action callback)
    {
        Entries.Add(new Entry { Start = at, Callback = callback });
        TotalDuration = Math.Max(TotalDuration, at);
    }

    internal override void Startup()
    {
        // Stable insertion sort by start time: entries were added in authoring order, mostly sorted already.
        for (var i = 1; i < Entries.Count; i++)
        {
            var e = Entries[i];
            var j = i - 1;
            while (j >= 0 && Entries[j].Start > e.Start)
            {
                Entries[j + 1] = Entries[j];
                j--;
            }
            Entries[j + 1] = e;
        }
    }

    internal override void Pass(double from, double to, bool backward, bool includeFrom)
    {
        var d = TotalDuration;
        var a = backward ? d - from : from;
        var b = backward ? d - to : to;
        var entries = Entries;
        if (!backward)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Callback != null)
                {
                    if ((e.Start > a && e.Start <= b) || (includeFrom && e.Start == a))
                    {
                        e.Callback();
                        if (Killed)
                            return;
                    }
                    continue;
                }
                var end = e.Start + e.Span;
                if ((end > a || (includeFrom && end >= a)) && e.Start <= b && !PlayChild(e, b))
                    return;
            }
        }
        else
        {
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (e.Callback != null)
                {
                    if (e.Start >= b && e.Start < a)
                    {
                        e.Callback();
                        if (Killed)
                            return;
                    }
                    continue;
                }
                if (e.Start < a && e.Start + e.Span > b && !PlayChild(e, b))
                    return;
            }
        }
    }

    /// <summary>Plays one child at sequence time <paramref name="time"/>; false when the sequence ended meanwhile.</summary>
    private bool PlayChild(in Entry e, double time)
    {
        var child = e.Tween!;
        if (!child.TargetAlive())
        {
            // A destroyed object ends the whole sequence: its other entries cannot be kept in step.
            Runner.KillPlayable(this, callOnKill: true);
            return false;
        }
        child.Seek(Math.Clamp(time - e.Start, 0, e.Span), fireCallbacks: true);
        return !Killed;
    }

    internal override void Rewind()
    {
        for (var i = Entries.Count - 1; i >= 0; i--)
        {
            var child = Entries[i].Tween;
            if (child is { Started: true } && child.TargetAlive())
                child.Seek(0, fireCallbacks: false);
        }
    }

    internal override bool Matches(object target)
    {
        if (TargetIs(target))
            return true;
        for (var i = 0; i < Entries.Count; i++)
        {
            if (Entries[i].Tween?.TargetIs(target) == true)
                return true;
        }
        return false;
    }

    internal override void OnKilled()
    {
        for (var i = 0; i < Entries.Count; i++)
            Entries[i].Tween?.MarkKilled(callOnKill: true);
    }

    internal override void Reset()
    {
        base.Reset();
        Entries.Clear();
        TotalDuration = 0;
        LastStart = 0;
    }
}
