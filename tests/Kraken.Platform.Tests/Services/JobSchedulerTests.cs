/*
 * Checks the job scheduler: one-shot jobs, reusable jobs, waiting for one or for all, failures,
 * and shutdown with the engine. Schedule returns a handle or takes a reusable job made by
 * CreateJob; Complete and CompleteAll block until the work is done, and Complete also rethrows a
 * job's failure. Tests that need a job to be still running hold it on a gate event and must set
 * the gate before they wait, or the wait would never end. Results are read only after such a wait.
 */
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
        // Holds for certain, because the job cannot pass the gate until it is set below.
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
        // The failure is not used up by the first wait: a second Complete throws the same
        // exception object.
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
            // The static lambda captures nothing, so the array and index travel in the state
            // tuple. The tuple copies i at scheduling time, so each job keeps its own index while
            // the loop moves on.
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
            // Makes it likely that the job is still running when Dispose begins, so Dispose has
            // something to wait for.
            Thread.Sleep(20);
            finished = true;
        });
        gate.Set();
        engine.Dispose();
        Assert.True(finished);
        Assert.True(handle.IsCompleted);
        Assert.Throws<InvalidOperationException>(() => engine.Jobs.Schedule(() => { }));
    }

    [Fact]
    public void ReusableJob_ReadsDoneUntilScheduled_RunsEachTime_AndForgetsAnEarlierFailure()
    {
        var jobs = new JobScheduler();
        // One-element arrays let the static job body and the test share values that change between
        // runs.
        var runs = new int[1];
        var fail = new bool[1];
        var job = jobs.CreateJob(static s =>
        {
            s.runs[0]++;
            if (s.fail[0])
                throw new InvalidOperationException("bend failed");
        }, (runs, fail));
        // A reusable job that was never scheduled counts as done, so Complete returns at once
        // without running it.
        Assert.True(job.IsCompleted);
        job.Complete();
        Assert.Equal(0, runs[0]);
        Assert.Equal(0, jobs.PendingCount);

        fail[0] = true;
        jobs.Schedule(job);
        Assert.Throws<InvalidOperationException>(job.Complete);
        Assert.True(job.IsFaulted);

        fail[0] = false;
        for (var i = 0; i < 3; i++)
        {
            jobs.Schedule(job);
            job.Complete();
        }
        // One failed run plus three good ones. The later success has cleared the fault and the
        // exception.
        Assert.Equal(4, runs[0]);
        Assert.False(job.IsFaulted);
        Assert.Null(job.Exception);
        Assert.Equal(0, jobs.PendingCount);
    }

    [Fact]
    public void ReusableJob_IsRefusedWhileRunning_AndOnlyItsOwnSchedulerTakesIt()
    {
        var jobs = new JobScheduler();
        using var gate = new ManualResetEventSlim();
        var job = jobs.CreateJob(static g => g.Wait(), gate);
        jobs.Schedule(job);
        try
        {
            Assert.Equal("the job is still running; wait for it before scheduling it again",
                Assert.Throws<InvalidOperationException>(() => jobs.Schedule(job)).Message);
            Assert.Equal(1, jobs.PendingCount);
        }
        finally
        {
            // Runs even when an assertion above fails, so the worker is not left waiting on the
            // gate.
            gate.Set();
        }
        job.Complete();

        Assert.Throws<ArgumentException>(() => new JobScheduler().Schedule(job));
        // The inner call schedules an ordinary job and returns its handle; the outer call refuses
        // that handle because it did not come from CreateJob. CompleteAll then waits for the inner
        // job.
        Assert.Throws<ArgumentException>(() => jobs.Schedule(jobs.Schedule(() => { })));
        jobs.CompleteAll();
    }

    [Fact]
    public async Task Waiters_AreWokenEveryTime_HoweverTheFinishLinesUpWithTheWait()
    {
        // A lost wake-up would leave Complete or CompleteAll blocked; the waits run on a helper thread
        // so a fault shows as a failure rather than a hung run.
        var jobs = new JobScheduler();
        var counter = new int[1];
        var job = jobs.CreateJob(static c => Interlocked.Increment(ref c[0]), counter);
        var waits = Task.Run(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                jobs.Schedule(job);
                // Waits that start before, while and after the job finishes.
                Thread.SpinWait(i % 50 * 40);
                // The spin repeats every 50 rounds, from 0 to 1960 iterations in steps of 40. As
                // 50 is even, Complete gets the even steps (0, 80, 160) and CompleteAll the odd
                // ones (40, 120, 200), so both meet short and long delays.
                if (i % 2 == 0)
                    job.Complete();
                else
                    jobs.CompleteAll();
                // Thrown on the helper thread, this surfaces in the test when the task is awaited.
                if (!job.IsCompleted || jobs.PendingCount != 0)
                    throw new InvalidOperationException($"round {i}: waited, but the job is not done");
            }
        });
        // Throws a timeout if a wait was never woken.
        await waits.WaitAsync(TimeSpan.FromSeconds(60));
        // One increment per round shows that no scheduled run was dropped or repeated.
        Assert.Equal(2000, counter[0]);
    }
}
