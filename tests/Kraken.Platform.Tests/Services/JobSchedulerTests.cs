using Kraken.Platform.Services;

namespace Kraken.Platform.Tests.Services;

public class JobSchedulerTests
{
    [Fact]
    public void Job_RunsOffTheMainThread_AndCompleteWaitsForIt()
    {
        var jobs = new JobScheduler();
        using var gate = new ManualResetEventSlim();
        var mainThread = Environment.CurrentManagedThreadId;
        var workerThread = 0;
        var result = 0;

        var handle = jobs.Schedule(() =>
        {
            gate.Wait();
            workerThread = Environment.CurrentManagedThreadId;
            result = 42;
        });
        Assert.False(handle.IsCompleted);
        Assert.Equal(1, jobs.PendingCount);

        gate.Set();
        handle.Complete();
        Assert.True(handle.IsCompleted);
        Assert.False(handle.IsFaulted);
        Assert.Equal(42, result);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(0, jobs.PendingCount);
        handle.Complete(); // again: returns at once
    }

    [Fact]
    public void Complete_RethrowsTheJobsOwnException_EveryTime()
    {
        var jobs = new JobScheduler();
        var thrown = new InvalidOperationException("bend failed");
        var handle = jobs.Schedule(() => throw thrown);

        var first = Assert.Throws<InvalidOperationException>(handle.Complete);
        Assert.Same(thrown, first);
        Assert.Same(thrown, Assert.Throws<InvalidOperationException>(handle.Complete));
        Assert.True(handle.IsFaulted);
        Assert.Same(thrown, handle.Exception);
        Assert.Contains(nameof(Complete_RethrowsTheJobsOwnException_EveryTime), first.StackTrace); // the job's own frames are kept
    }

    [Fact]
    public void StateOverload_PassesItsState_AndCompleteAllWaitsForEveryJob()
    {
        var jobs = new JobScheduler();
        var slots = new int[64];
        var handles = new JobHandle[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            handles[i] = jobs.Schedule(static s =>
            {
                Thread.SpinWait(1000);
                s.slots[s.i] = s.i * s.i;
            }, (slots, i));
        }
        jobs.CompleteAll();
        Assert.Equal(0, jobs.PendingCount);
        Assert.All(handles, h => Assert.True(h.IsCompleted));
        for (var i = 0; i < slots.Length; i++)
            Assert.Equal(i * i, slots[i]);
    }

    [Fact]
    public void DisposingTheEngine_WaitsForJobs_ThenRefusesNewOnes()
    {
        using var dir = new Kraken.TestSupport.TempDirectory();
        var engine = new Engine(Kraken.TestSupport.ServiceTestOptions.InFolder(dir.Path));
        using var gate = new ManualResetEventSlim();
        var finished = false;
        var handle = engine.Jobs.Schedule(() =>
        {
            gate.Wait();
            Thread.Sleep(20);
            finished = true;
        });
        gate.Set();
        engine.Dispose();
        Assert.True(finished);
        Assert.True(handle.IsCompleted);
        Assert.Throws<InvalidOperationException>(() => engine.Jobs.Schedule(() => { }));
    }
}
