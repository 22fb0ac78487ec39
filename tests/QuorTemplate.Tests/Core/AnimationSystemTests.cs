/*
 * Checks how AnimationSystem of one job type pools, steps, stops and drops its jobs, using a probe
 * job that counts what is done to it. A test starts a headless host, takes jobs with NewAnimation,
 * gives them a target and a duration through Init, runs frames, and then compares the probes'
 * counters with the system's pooled and running counts. The system is reached through static
 * members, so it is shared state: the host has to be started first, and it is disposed when the
 * test ends. Frame time is fixed by the host, which makes step counts and deltas exact.
 */
using Kraken.Platform;
using Kraken.Platform.Hosting;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Core;

public class AnimationSystemTests
{
    /// <summary>
    /// A job that runs for <see cref="Remaining"/> seconds of its own time and records what it was
    /// given; <see cref="OnStep"/> lets a test act from inside a step or a completion.
    /// </summary>
    private sealed class ProbeJob : IAnimationJob
    {
        /// <summary>
        /// Matched by reference and set to null by Clear, so a test that needs the target after the
        /// job is pooled has to copy it first.
        /// </summary>
        public object? Target;
        public float Remaining;
        /// <summary>
        /// Init resets this but Clear does not, so it can still be read once the job is back in the
        /// pool.
        /// </summary>
        public int Steps;
        public float LastDelta;
        public bool ReachedEnd;
        /// <summary>
        /// Neither Init nor Clear resets this, so a job returned twice shows 2 rather than 1.
        /// </summary>
        public int Cleared;
        public Action<ProbeJob, float>? OnStep;

        /// <summary>
        /// Returns the job itself so that it can be chained onto NewAnimation. LastDelta, Cleared
        /// and OnStep keep their values here; OnStep is dropped by Clear instead.
        /// </summary>
        public ProbeJob Init(object target, float seconds)
        {
            Target = target;
            Remaining = seconds;
            Steps = 0;
            ReachedEnd = false;
            return this;
        }

        /// <summary>
        /// Returns true to go on running and false once the time is used up.
        /// </summary>
        public bool Execute(float deltaTime)
        {
            Steps++;
            LastDelta = deltaTime;
            // Runs before the time is taken off, so a callback can stop or hand out jobs while
            // this one still counts as unfinished.
            OnStep?.Invoke(this, deltaTime);
            Remaining -= deltaTime;
            // A duration of 0 ends in the first step, since 0 - 1/60 is below zero. An infinite
            // delta ends any finite duration the same way.
            if (Remaining > 0f)
                return true;
            ReachedEnd = true;
            return false;
        }

        public bool CheckAnimatedObject(object animatedObject) => ReferenceEquals(Target, animatedObject);

        /// <summary>
        /// A destroyed scene object is still a non-null reference, so it is asked whether it is
        /// alive. Any other target is valid until Clear nulls it.
        /// </summary>
        public bool IsValid() => Target is SceneObject o ? o.IsAlive : Target != null;

        /// <summary>
        /// Leaves Steps, LastDelta and ReachedEnd alone, because the tests read them after the job
        /// has been pooled.
        /// </summary>
        public void Clear()
        {
            Target = null;
            OnStep = null;
            Cleared++;
        }
    }

    /// <summary>
    /// Durations are chosen around this: Step / 2 ends in the first frame (1/120 - 1/60 &lt; 0),
    /// while 10 seconds outlasts every test.
    /// </summary>
    private const float Step = 1f / 60f;

    private static HeadlessHost Host()
    {
        var host = FrameworkHost.Start();
        host.FixedDelta = Step;
        return host;
    }

    /// <summary>
    /// Looks in the module's own list, so it shows a missing or double registration that the static
    /// counts would not.
    /// </summary>
    private static int Registered() => QuorTemplate.Animation.Systems.Count(s => s is AnimationSystem<ProbeJob>);

    /// <summary>Takes every idle job out and checks none is there twice (a job pooled twice would be handed out twice).</summary>
    private static void AssertPoolHoldsDistinctJobs()
    {
        // Read once up front, because each NewAnimation lowers the count. Taking exactly this many
        // empties the pool without making new jobs.
        var idle = AnimationSystem<ProbeJob>.PooledCount;
        var taken = new HashSet<ProbeJob>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < idle; i++)
            Assert.True(taken.Add(AnimationSystem<ProbeJob>.NewAnimation()), "a job sat in the pool twice");
        // Gives the taken jobs back without completing them. It also stops whatever the test still
        // had running, so the check belongs at the end of a test.
        AnimationSystem<ProbeJob>.StopAllAnimations(false);
    }

    [Fact]
    public void The_first_job_of_a_type_makes_its_system_with_four_idle_jobs_registered_once()
    {
        using var host = Host();
        Assert.False(AnimationSystem<ProbeJob>.Exists);

        var first = AnimationSystem<ProbeJob>.NewAnimation();
        // Four are made with the system and one is handed out, which leaves three.
        Assert.Equal(3, AnimationSystem<ProbeJob>.PooledCount);
        Assert.Equal(1, AnimationSystem<ProbeJob>.RunningCount);
        Assert.Equal(1, Registered());

        var second = AnimationSystem<ProbeJob>.NewAnimation();
        Assert.NotSame(first, second);
        Assert.Equal(2, AnimationSystem<ProbeJob>.PooledCount);
        Assert.Equal(1, Registered());

        // Past the pool's size new jobs are made, and all of them come back to it.
        for (var i = 0; i < 4; i++)
            AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 0f);
        // The first two jobs were already running without a duration; now all six end in the next
        // frame.
        first.Init(new object(), 0f);
        second.Init(new object(), 0f);
        // Of the four jobs taken in the loop, two came from the pool and two had to be made, for
        // six in total.
        Assert.Equal(0, AnimationSystem<ProbeJob>.PooledCount);
        host.RunFrame();
        Assert.Equal(6, AnimationSystem<ProbeJob>.PooledCount);
        Assert.Equal(0, AnimationSystem<ProbeJob>.RunningCount);
    }

    [Fact]
    public void A_job_that_ends_in_its_first_step_is_pooled_in_that_step()
    {
        using var host = Host();
        var job = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 0f);
        Assert.Equal(0, job.Steps);

        host.RunFrame();

        Assert.Equal(1, job.Steps);
        Assert.Equal(1, job.Cleared);
        Assert.Null(job.Target);
        // The three that stayed idle plus the one that just came back.
        Assert.Equal(4, AnimationSystem<ProbeJob>.PooledCount);
        Assert.Equal(0, AnimationSystem<ProbeJob>.RunningCount);
        // Handed out again first: the pool is a stack.
        Assert.Same(job, AnimationSystem<ProbeJob>.NewAnimation());
    }

    [Fact]
    public void A_job_that_ends_mid_list_leaves_every_other_job_stepped_once_per_frame()
    {
        using var host = Host();
        // One more than the initial pool of four, with the short job at index 1 so that it has
        // neighbours on both sides when it leaves the list.
        var jobs = new ProbeJob[5];
        for (var i = 0; i < jobs.Length; i++)
            jobs[i] = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), i == 1 ? Step / 2 : 10f);

        host.RunFrame();
        Assert.All(jobs, j => Assert.Equal(1, j.Steps));
        Assert.True(jobs[1].ReachedEnd);
        Assert.Equal(4, AnimationSystem<ProbeJob>.RunningCount);

        host.RunFrames(2);
        // The ended job stays at one step, while the others reach 1 + 2 = 3. A removal that
        // shifted the list under the loop would skip or repeat one of them.
        Assert.Equal(1, jobs[1].Steps);
        foreach (var i in new[] { 0, 2, 3, 4 })
            Assert.Equal(3, jobs[i].Steps);
    }

    [Fact]
    public void A_step_that_stops_other_jobs_of_its_type_and_ends_pools_each_once()
    {
        using var host = Host();
        var a = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        var b = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        var c = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), Step / 2);
        // Copied now because Clear nulls the target when the job is stopped.
        var aTarget = a.Target!;
        // The last job, when it ends, stops the first one (as a completion showing an element stops its pending jobs).
        c.OnStep = (_, _) => AnimationSystem<ProbeJob>.StopAnimation(aTarget, false);

        host.RunFrame();

        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
        Assert.Equal(1, a.Cleared);
        Assert.Equal(1, c.Cleared);
        Assert.Equal(0, b.Cleared);
        // Two jobs leave the list during one step, one stopped from the callback and one by
        // ending, and only b may remain.
        Assert.Equal(1, AnimationSystem<ProbeJob>.RunningCount);
        Assert.Equal(1, b.Steps);
        host.RunFrame();
        Assert.Equal(2, b.Steps);
        // Four were made and three used, so one idle job plus the returned a and c gives three.
        Assert.Equal(3, AnimationSystem<ProbeJob>.PooledCount);
        AssertPoolHoldsDistinctJobs();
    }

    [Fact]
    public void A_job_handed_out_during_a_step_first_runs_in_the_next_frame()
    {
        using var host = Host();
        ProbeJob? born = null;
        var parent = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        parent.OnStep = (self, _) =>
        {
            // The null check limits this to one new job, although the parent's callback runs again
            // in the second frame.
            born ??= AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        };

        host.RunFrame();
        Assert.NotNull(born);
        Assert.Equal(0, born.Steps);
        host.RunFrame();
        Assert.Equal(1, born.Steps);
        Assert.Equal(2, parent.Steps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stopping_by_target_ends_every_job_of_the_type_on_it_completing_only_when_asked(bool complete)
    {
        using var host = Host();
        var target = new object();
        var other = new object();
        var onTarget = new List<ProbeJob>();
        var offTarget = new List<ProbeJob>();
        for (var i = 0; i < 7; i++)
        {
            // Puts indices 0, 2, 3, 5 and 6 on the target and 1 and 4 on the other. The adjacent
            // pairs would show a removal loop that skips the next job.
            var mine = i % 3 != 1;
            var job = AnimationSystem<ProbeJob>.NewAnimation().Init(mine ? target : other, 10f);
            (mine ? onTarget : offTarget).Add(job);
        }
        host.RunFrame();

        AnimationSystem<ProbeJob>.StopAnimation(target, complete);

        Assert.Equal(offTarget.Count, AnimationSystem<ProbeJob>.RunningCount);
        Assert.All(onTarget, j =>
        {
            Assert.Equal(1, j.Cleared);
            Assert.Equal(complete, j.ReachedEnd);
            // Completing is one extra step with an infinite delta; a plain stop leaves the delta
            // of the last frame.
            Assert.Equal(complete ? float.PositiveInfinity : Step, j.LastDelta);
        });
        Assert.All(offTarget, j => Assert.Equal(0, j.Cleared));
        host.RunFrame();
        // One frame step, plus the completing step when asked; the later frame adds nothing
        // because the jobs are no longer running.
        Assert.All(onTarget, j => Assert.Equal(complete ? 2 : 1, j.Steps));
        Assert.All(offTarget, j => Assert.Equal(2, j.Steps));
    }

    [Fact]
    public void Completing_a_job_whose_target_was_destroyed_clears_it_without_a_step()
    {
        using var host = Host();
        var target = new SceneObject("Target");
        var job = AnimationSystem<ProbeJob>.NewAnimation().Init(target, 10f);
        host.RunFrame();
        Component.Destroy(target);
        host.RunFrame();
        // Still running and stepped: only a scene change or a clear removes it.
        Assert.Equal(2, job.Steps);
        Assert.Equal(1, AnimationSystem<ProbeJob>.RunningCount);

        // The dead object still matches by reference, but IsValid is now false, so the job is
        // cleared without the completing step.
        AnimationSystem<ProbeJob>.StopAnimation(target, completeAnimations: true);

        Assert.Equal(2, job.Steps);
        Assert.False(job.ReachedEnd);
        Assert.Equal(1, job.Cleared);
        Assert.Equal(0, AnimationSystem<ProbeJob>.RunningCount);
    }

    [Fact]
    public void Clearing_all_completes_valid_jobs_only_and_keeps_a_job_handed_out_by_a_completion()
    {
        using var host = Host();
        var gone = new SceneObject("Gone");
        var dead = AnimationSystem<ProbeJob>.NewAnimation().Init(gone, 10f);
        var plain = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        var victim = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        var victimTarget = victim.Target!;
        ProbeJob? successor = null;
        var chaining = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        // Its completion stops another job of the type and hands out a new one.
        chaining.OnStep = (_, d) =>
        {
            // Ordinary frames pass a finite delta and are ignored, so the callback acts only in
            // the completing step.
            if (!float.IsPositiveInfinity(d))
                return;
            AnimationSystem<ProbeJob>.StopAnimation(victimTarget, false);
            successor = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        };
        host.RunFrame();
        Component.Destroy(gone);
        host.RunFrame();

        AnimationSystem<ProbeJob>.StopAllAnimations(completeAnimations: true);

        Assert.False(dead.ReachedEnd);
        Assert.True(plain.ReachedEnd);
        Assert.True(chaining.ReachedEnd);
        // The victim was handed out before the chaining job, so this holds only if the chaining
        // job is completed first and stops the victim before its own turn.
        Assert.False(victim.ReachedEnd);
        Assert.All(new[] { dead, plain, victim, chaining }, j => Assert.Equal(1, j.Cleared));
        Assert.NotNull(successor);
        // Only the successor is left: a job handed out while everything is being cleared must
        // survive that clear.
        Assert.Equal(1, AnimationSystem<ProbeJob>.RunningCount);
        host.RunFrame();
        Assert.Equal(1, successor.Steps);
        AssertPoolHoldsDistinctJobs();
    }

    [Fact]
    public void Jobs_step_on_real_frame_time_times_the_speed_even_when_the_game_is_paused()
    {
        using var host = Host();
        AnimationSystem<ProbeJob>.Initialize(2, 0.5f);
        var job = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        host.Engine.Time.TimeScale = 0f;

        host.RunFrame();

        Assert.Equal(0f, host.Engine.Time.DeltaTime);
        Assert.Equal(1, job.Steps);
        // Half of 1/60 is about 0.00833, although the scaled game delta is zero.
        Assert.Equal(Step * 0.5f, job.LastDelta, 6);
    }

    [Fact]
    public void A_frame_without_real_time_advances_no_job()
    {
        using var host = Host();
        var job = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        host.RunFrame();
        host.ScriptedDelta = _ => 0f;

        host.RunFrames(3);

        // Still the one step from before: with a zero delta Execute is not called at all, rather
        // than called with 0.
        Assert.Equal(1, job.Steps);
        Assert.Equal(10f - Step, job.Remaining, 5);
    }

    [Fact]
    public void A_scene_change_pools_the_jobs_whose_target_went_with_it_and_keeps_the_others_running()
    {
        using var host = FrameworkHost.Start(configure: e =>
        {
            e.Scenes.Register("Level", _ => new SceneObject("Prop"));
            e.Scenes.Register("Other", _ => { });
        });
        // Set here because this test needs its own scene setup and so does not go through Host.
        host.FixedDelta = Step;
        var prop = host.Engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Prop");
        var kept = new SceneObject("Kept");
        kept.DontDestroyOnLoad();
        var onProp = AnimationSystem<ProbeJob>.NewAnimation().Init(prop, 10f);
        var onKept = AnimationSystem<ProbeJob>.NewAnimation().Init(kept, 10f);
        var onPlain = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        host.RunFrame();

        // Index 1 is "Other", the second scene registered, which is empty.
        host.Engine.Scenes.LoadScene(1);
        host.RunFrame();

        Assert.False(prop.IsAlive);
        Assert.Equal(1, onProp.Cleared);
        Assert.False(onProp.ReachedEnd);
        // The job was still stepped in the frame that changed the scene and was pooled without
        // completing.
        Assert.Equal(2, onProp.Steps);
        Assert.Equal(2, AnimationSystem<ProbeJob>.RunningCount);
        host.RunFrame();
        Assert.All(new[] { onKept, onPlain }, j =>
        {
            Assert.Equal(0, j.Cleared);
            Assert.False(j.ReachedEnd);
            Assert.Equal(3, j.Steps);
        });
    }

    [Fact]
    public void Killing_a_system_stops_its_jobs_where_they_are_and_the_next_job_makes_a_fresh_one()
    {
        using var host = Host();
        var old = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        host.RunFrame();

        AnimationSystem<ProbeJob>.Kill();

        Assert.False(AnimationSystem<ProbeJob>.Exists);
        Assert.Equal(0, Registered());
        // Stopping and clearing a system that is not there does nothing.
        AnimationSystem<ProbeJob>.StopAllAnimations(true);
        // The target can still be read because Kill drops running jobs without calling Clear on
        // them.
        AnimationSystem<ProbeJob>.StopAnimation(old.Target!, true);
        host.RunFrames(3);
        Assert.Equal(1, old.Steps);
        Assert.Equal(0, old.Cleared);
        Assert.False(old.ReachedEnd);

        var fresh = AnimationSystem<ProbeJob>.NewAnimation();
        Assert.NotSame(old, fresh);
        // The new system starts with its own four idle jobs, one of which was just handed out.
        Assert.Equal(3, AnimationSystem<ProbeJob>.PooledCount);
        Assert.Equal(1, AnimationSystem<ProbeJob>.RunningCount);
        Assert.Equal(1, Registered());
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(6, 6)]
    public void Initialize_makes_the_system_with_the_asked_pool(int capacity, int idle)
    {
        using var host = Host();
        AnimationSystem<ProbeJob>.Initialize(capacity, 1f);
        Assert.Equal(idle, AnimationSystem<ProbeJob>.PooledCount);
        Assert.Equal(1, Registered());
        // With an empty pool a job has to be made on demand, which covers the two cases with no
        // idle jobs.
        Assert.NotNull(AnimationSystem<ProbeJob>.NewAnimation());
    }

    [Fact]
    public void Initialize_on_a_live_system_tops_the_pool_up_never_shrinks_it_and_sets_the_speed()
    {
        using var host = Host();
        AnimationSystem<ProbeJob>.Initialize(6, 1f);
        AnimationSystem<ProbeJob>.Initialize(2, 3f);
        Assert.Equal(6, AnimationSystem<ProbeJob>.PooledCount);
        var job = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        AnimationSystem<ProbeJob>.Initialize(8, 3f);
        // The capacity counts idle jobs only: five were left after one was handed out, and three
        // are added to reach eight.
        Assert.Equal(8, AnimationSystem<ProbeJob>.PooledCount);
        Assert.Equal(1, Registered());
        host.RunFrame();
        // The job runs at the newer speed, 3/60 = 0.05.
        Assert.Equal(Step * 3f, job.LastDelta, 6);
    }

    [Fact]
    public void The_module_ignores_empty_registrations_and_unregisters_the_first_occurrence()
    {
        using var host = Host();
        var module = QuorTemplate.Animation;
        var before = module.Systems.Count;
        module.RegisterAnimationSystem(null!);
        module.UnregisterAnimationSystem(null!);
        Assert.Equal(before, module.Systems.Count);

        var job = AnimationSystem<ProbeJob>.NewAnimation().Init(new object(), 10f);
        var system = module.Systems.Single(s => s is AnimationSystem<ProbeJob>);
        // No duplicate check: registered twice, it is stepped twice a frame until one goes.
        module.RegisterAnimationSystem(system);
        host.RunFrame();
        Assert.Equal(2, job.Steps);
        module.UnregisterAnimationSystem(system);
        host.RunFrame();
        // Two steps from the doubled frame plus one, so unregistering removed a single entry and
        // left the other working.
        Assert.Equal(3, job.Steps);
    }
}
