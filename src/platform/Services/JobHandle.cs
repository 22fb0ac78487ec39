using System.Runtime.ExceptionServices;

namespace Kraken.Platform.Services;

/// <summary>
/// A scheduled job. <see cref="Complete"/> waits for it and, if the work threw, rethrows that same
/// exception (not wrapped) with its original stack, on the calling thread — every time it is called.
/// A handle made with <see cref="JobScheduler.CreateJob{TState}"/> can be scheduled again once it is
/// done; until it is first scheduled it counts as done.
/// </summary>
public abstract class JobHandle : IThreadPoolWorkItem
{
    private readonly JobScheduler _owner;
    private ExceptionDispatchInfo? _error;
    private int _done;
    // Threads blocked in Complete; the worker takes the handle's monitor only when there are some.
    private int _waiting;

    private protected JobHandle(JobScheduler owner, bool scheduled)
    {
        _owner = owner;
        _done = scheduled ? 0 : 1;
    }

    public bool IsCompleted => Volatile.Read(ref _done) != 0;

    /// <summary>Whether the work threw; false until it has finished.</summary>
    public bool IsFaulted => IsCompleted && _error != null;

    /// <summary>What the work threw, once it has finished; null if it ran to the end.</summary>
    public Exception? Exception => IsCompleted ? _error?.SourceException : null;

    internal JobScheduler Owner => _owner;

    /// <summary>Blocks until the job has finished, then rethrows its exception if it threw.</summary>
    public void Complete()
    {
        if (!IsCompleted)
            Wait();
        _error?.Throw();
    }

    protected abstract void Run();

    private void Wait()
    {
        // The handle is private to the scheduler's callers, so it doubles as its own monitor and
        // waiting allocates nothing.
        lock (this)
        {
            // Interlocked on both sides: either the worker sees this waiter, or this sees it done.
            Interlocked.Increment(ref _waiting);
            while (!IsCompleted)
                Monitor.Wait(this);
            Interlocked.Decrement(ref _waiting);
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            Run();
        }
        catch (Exception ex)
        {
            _error = ExceptionDispatchInfo.Capture(ex);
        }
        finally
        {
            _owner.OnJobFinished(this);
        }
    }

    /// <summary>Back to not done, for another run; the scheduler has checked that the last one finished.</summary>
    internal void Rearm()
    {
        _error = null;
        Volatile.Write(ref _done, 0);
    }

    internal void MarkDone()
    {
        Interlocked.Exchange(ref _done, 1);
        if (Volatile.Read(ref _waiting) == 0)
            return;
        lock (this)
            Monitor.PulseAll(this);
    }
}
