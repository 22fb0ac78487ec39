using System.Collections;

namespace Kraken.Platform;

/// <summary>A running iterator routine owned by a behaviour.</summary>
public sealed class Routine
{
    internal IEnumerator Body;
    internal IWait? Wait;
    internal Routine? Child;
    internal int ResumeFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>True if the routine was stopped before its end.</summary>
    public bool WasStopped { get; private set; }

    internal Routine? Parent;

    public void Stop()
    {
        if (IsFinished)
            return;
        WasStopped = true;
        Finish();
        Child?.Stop();
    }

    internal void Finish()
    {
        IsFinished = true;
        Owner._routines?.Remove(this);
    }
}
