using System.Runtime.ExceptionServices;

namespace Kraken.Platform.Services;

/// <summary>
/// Runs work off the main thread on the .NET thread pool. Each job costs one handle allocation and
/// nothing else (the handle is the pool's work item). Work must not touch scene objects; it hands its
/// results back through its own data, which the main thread reads after <see cref="JobHandle.Complete"/>.
/// </summary>
public sealed class JobScheduler
{
    private readonly object _gate = new();
    private int _pending;
    private bool _shutDown;

    /// <summary>Jobs scheduled and not yet finished.</summary>
    public int PendingCount => Volatile.Read(ref _pending);

    public JobHandle Schedule(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Queue(new ActionJob(this, work));
    }

    /// <summary>Schedules work that takes a state argument, so callers can pass data without a closure.</summary>
    public JobHandle Schedule<TState>(Action<TState> work, TState state)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Queue(new StateJob<TState>(this, work, state));
    }

    /// <summary>Waits for every scheduled job to finish (their exceptions stay with their handles).</summary>
    public void CompleteAll()
    {
        lock (_gate)
        {
            while (_pending > 0)
                Monitor.Wait(_gate);
        }
    }

    /// <summary>Waits for running jobs and refuses new ones; the engine calls this when it is disposed.</summary>
    internal void Shutdown()
    {
        lock (_gate)
            _shutDown = true;
        CompleteAll();
    }

    private JobHandle Queue(JobHandle job)
    {
        lock (_gate)
        {
            if (_shutDown)
                throw new InvalidOperationException("the job scheduler has shut down with its engine");
            _pending++;
        }
        ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
        return job;
    }

    internal void OnJobFinished()
    {
        lock (_gate)
        {
            if (--_pending == 0)
                Monitor.PulseAll(_gate);
        }
    }

    private sealed class ActionJob(JobScheduler owner, Action work) : JobHandle(owner)
    {
        protected override void Run() => work();
    }

    private sealed class StateJob<TState>(JobScheduler owner, Action<TState> work, TState state) : JobHandle(owner)
    {
        protected override void Run() => work(state);
    }
}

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
            lock (this)
            {
                _done = true;
                Monitor.PulseAll(this);
            }
            _owner.OnJobFinished();
        }
    }
}
