namespace Kraken.Platform.Services;

/// <summary>
/// Runs work off the main thread on the .NET thread pool. A job scheduled with <see cref="Schedule(Action)"/>
/// costs one handle allocation and nothing else (the handle is the pool's work item); a handle made once
/// with <see cref="CreateJob{TState}"/> and passed to <see cref="Schedule(JobHandle)"/> for every run costs
/// nothing. Scheduling and finishing take no lock: the counts are atomic, and a monitor is entered only by
/// a thread that has to wait. Work must not touch scene objects; it hands its results back through its own
/// data, which the main thread reads after <see cref="JobHandle.Complete"/>.
/// </summary>
public sealed class JobScheduler
{
    private readonly object _gate = new();
    // Jobs counted by PendingCount: off this count before their handle reads done.
    private int _pending;
    // Jobs not yet done: off this count only after their handle reads done, so CompleteAll sees every handle done.
    private int _unfinished;
    // Threads blocked in CompleteAll.
    private int _waiting;
    private int _shutDown;

    /// <summary>Jobs scheduled and not yet finished.</summary>
    public int PendingCount => Volatile.Read(ref _pending);

    public JobHandle Schedule(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new ActionJob(this, work);
        Queue(job);
        return job;
    }

    /// <summary>Schedules work that takes a state argument, so callers can pass data without a closure.</summary>
    public JobHandle Schedule<TState>(Action<TState> work, TState state)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new StateJob<TState>(this, work, state, scheduled: true);
        Queue(job);
        return job;
    }

    /// <summary>
    /// A job that is not scheduled yet (it reads done): pass it to <see cref="Schedule(JobHandle)"/> to run
    /// it, as often as needed, one run at a time.
    /// </summary>
    public JobHandle CreateJob<TState>(Action<TState> work, TState state)
    {
        ArgumentNullException.ThrowIfNull(work);
        return new StateJob<TState>(this, work, state, scheduled: false);
    }

    /// <summary>Runs a job made by <see cref="CreateJob{TState}"/> again; it must be done with its last run.</summary>
    public void Schedule(JobHandle job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (job is not StateJobBase { Reusable: true } || job.Owner != this)
            throw new ArgumentException("only a job made by this scheduler's CreateJob can be scheduled again", nameof(job));
        if (!job.IsCompleted)
            throw new InvalidOperationException("the job is still running; wait for it before scheduling it again");
        job.Rearm();
        Queue(job);
    }

    /// <summary>Waits for every scheduled job to finish (their exceptions stay with their handles).</summary>
    public void CompleteAll()
    {
        if (Volatile.Read(ref _unfinished) == 0)
            return;
        lock (_gate)
        {
            // Interlocked on both sides: either the last finishing job sees this waiter, or this sees the count at 0.
            Interlocked.Increment(ref _waiting);
            while (Volatile.Read(ref _unfinished) > 0)
                Monitor.Wait(_gate);
            Interlocked.Decrement(ref _waiting);
        }
    }

    /// <summary>Waits for running jobs and refuses new ones; the engine calls this when it is disposed.</summary>
    internal void Shutdown()
    {
        Interlocked.Exchange(ref _shutDown, 1);
        CompleteAll();
    }

    private void Queue(JobHandle job)
    {
        // Counted before the shutdown check: a shutdown in between either sees the count or is seen here.
        Interlocked.Increment(ref _unfinished);
        Interlocked.Increment(ref _pending);
        if (Volatile.Read(ref _shutDown) != 0)
        {
            Interlocked.Decrement(ref _pending);
            job.MarkDone();
            Release();
            throw new InvalidOperationException("the job scheduler has shut down with its engine");
        }
        ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
    }

    internal void OnJobFinished(JobHandle job)
    {
        // Off the pending count first: whoever sees the handle done must not still count it pending.
        Interlocked.Decrement(ref _pending);
        job.MarkDone();
        Release();
    }

    private void Release()
    {
        if (Interlocked.Decrement(ref _unfinished) == 0 && Volatile.Read(ref _waiting) != 0)
        {
            lock (_gate)
                Monitor.PulseAll(_gate);
        }
    }

    private sealed class ActionJob(JobScheduler owner, Action work) : JobHandle(owner, scheduled: true)
    {
        protected override void Run() => work();
    }

    private abstract class StateJobBase(JobScheduler owner, bool scheduled) : JobHandle(owner, scheduled)
    {
        public bool Reusable { get; } = !scheduled;
    }

    private sealed class StateJob<TState>(JobScheduler owner, Action<TState> work, TState state, bool scheduled)
        : StateJobBase(owner, scheduled)
    {
        protected override void Run() => work(state);
    }
}
