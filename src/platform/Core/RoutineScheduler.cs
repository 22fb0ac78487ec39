/*
 * Drives iterator routines for behaviours: Start runs a body's first step at once, and Step later
 * resumes those whose frame, child and wait all allow it. Both go through Advance, which moves the
 * body on and stores what it yielded as the next condition to meet. Finished routines stay in the
 * list until the end of a Step, so indexes hold during the walk.
 */
using System.Collections;

namespace Kraken.Platform;

/// <summary>Steps every running routine once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new();
    private bool _hasFinished;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var r in _running)
            {
                if (!r.IsFinished)
                    n++;
            }
            return n;
        }
    }

    /// <summary>
    /// The first step runs before this returns, so the routine may already be finished.
    /// </summary>
    internal Routine Start(Behaviour owner, IEnumerator body, Routine? parent = null)
    {
        var r = new Routine(owner, body) { Parent = parent };
        (owner._routines ??= new List<Routine>()).Add(r);
        _running.Add(r);
        Advance(r);
        return r;
    }

    internal void Step()
    {
        var frame = _engine.Time.FrameCount;
        // Routines started during this walk run their first step at once and join from the next frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsFinished)
            {
                // Catches routines ended through Stop, which does not set the flag itself.
                _hasFinished = true;
                continue;
            }
            if (r.ResumeFrame > frame)
                continue;
            // A parent sits before its nested child in the list, so a child that ends in frame 12
            // lets the parent go on in frame 13.
            if (r.Child != null)
            {
                if (!r.Child.IsFinished)
                    continue;
                r.Child = null;
            }
            if (r.Wait != null)
            {
                bool keep;
                try
                {
                    keep = r.Wait.KeepWaiting;
                }
                catch (Exception ex)
                {
                    _engine.ReportHookException(r.Owner, "routine wait", ex);
                    r.Finish();
                    continue;
                }
                if (keep)
                    continue;
                r.Wait = null;
            }
            Advance(r);
        }
        if (_hasFinished)
        {
            _running.RemoveAll(static r => r.IsFinished);
            _hasFinished = false;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            _engine.ReportHookException(r.Owner, "routine", ex);
            r.Finish();
            _hasFinished = true;
            return;
        }
        if (r.IsFinished)
            return; // stopped from inside its own step
        if (!more)
        {
            r.Finish();
            _hasFinished = true;
            return;
        }
        // A body that yields in frame 10 runs again in frame 11 at the earliest, even if its wait
        // or child is already done.
        r.ResumeFrame = _engine.Time.FrameCount + 1;
        switch (r.Body.Current)
        {
            case null:
                break;
            // Tested before IEnumerator, so an object that is both is polled as a wait, not run as
            // a nested routine.
            case IWait wait:
                r.Wait = wait;
                break;
            case Routine child:
                r.Child = child;
                break;
            case IEnumerator nested:
                r.Child = Start(r.Owner, nested, r);
                break;
            default:
                _engine.Log.Warning($"routine of {r.Owner.GetType().Name} yielded an unknown {r.Body.Current.GetType().Name}; treated as one frame", r.Owner);
                break;
        }
    }
}
