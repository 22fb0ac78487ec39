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

    internal void OnJobFinished(JobHandle job)
    {
        lock (_gate)
        {
            // Off the count first: whoever sees the handle done must not still count it pending.
            var left = --_pending;
            job.MarkDone();
            if (left == 0)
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
