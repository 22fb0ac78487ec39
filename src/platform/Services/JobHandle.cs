using System.Runtime.ExceptionServices;

namespace Kraken.Platform.Services;

/// <summary>
/// A scheduled job. <see cref="Complete"/> waits for it and, if the work threw, rethrows that same
/// exception (not wrapped) with its original stack, on the calling thread — every time it is called.
/// </summary>
public abstract class JobHandle : IThreadPoolWorkItem
{
    private readonly JobScheduler _owner;
    private ExceptionDispatchInfo? _error;
    private volatile bool _done;

    private protected JobHandle(JobScheduler owner) => _owner = owner;

    public bool IsCompleted => _done;

    /// <summary>Whether the work threw; false until it has finished.</summary>
    public bool IsFaulted => _done && _error != null;

    /// <summary>What the work threw, once it has finished; null if it ran to the end.</summary>
    public Exception? Exception => _done ? _error?.SourceException : null;

    /// <summary>Blocks until the job has finished, then rethrows its exception if it threw.</summary>
    public void Complete()
    {
        if (!_done)
        {
            // The handle is private to the scheduler's callers, so it doubles as its own monitor
            // and waiting allocates nothing.
            lock (this)
            {
                while (!_done)
                    Monitor.Wait(this);
            }
        }
        _error?.Throw();
    }

    protected abstract void Run();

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
            // Done and no longer pending in one step: whoever waited on the handle also sees the
            // scheduler's count without it.
            _owner.OnJobFinished(this);
        }
    }

    internal void MarkDone()
    {
        lock (this)
        {
            _done = true;
            Monitor.PulseAll(this);
        }
    }
}
