/*
 * Checks how routines wait and end, and how the engine's clocks advance. Runner supplies routines
 * that log their progress, and Setup puts one on a fresh engine. A routine runs to its first yield
 * inside StartRoutine and then moves on as frames are played, so the expected logs follow from the
 * number and length of the Frame calls. The last test reads the clocks directly, without a
 * routine.
 */
using System.Collections;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Core;

public class RoutineAndTimeTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator WaitGame(float s)
        {
            Log.Add("begin");
            yield return new WaitForSeconds(s);
            // Both waits log unscaled time, so their end times can be compared even while game
            // time stands still.
            Log.Add($"game@{Time.UnscaledTime:0.00}");
        }

        public IEnumerator WaitReal(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            Log.Add($"real@{Time.UnscaledTime:0.00}");
        }

        public IEnumerator Outer()
        {
            Log.Add("outer-start");
            yield return Inner();
            Log.Add($"outer-end@{Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            Log.Add("inner");
            yield return null;
            yield return null;
            Log.Add($"inner-end@{Time.FrameCount}");
        }

        /// <summary>
        /// Logs once when started and once more for each frame it survives, so the log length shows
        /// whether it still runs.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }
    }

    /// <summary>
    /// The caller owns the engine and must dispose it, which the tests do with a using block.
    /// </summary>
    private static (Engine engine, Runner runner) Setup()
    {
        var engine = TestEngines.NewEngine();
        var runner = new SceneObject("R").AddComponent<Runner>();
        return (engine, runner);
    }

    [Fact]
    public void Game_time_wait_stops_at_time_scale_zero_and_real_time_wait_goes_on()
    {
        var (engine, r) = Setup();
        using (engine)
        {
            r.StartRoutine(r.WaitGame(0.5f));
            r.StartRoutine(r.WaitReal(0.5f));
            engine.Time.TimeScale = 0f;
            for (var i = 0; i < 10; i++)
                engine.Frame(0.1f);
            Assert.Equal(["begin", "real@0.50"], r.Log);
            Assert.Equal(0f, engine.Time.Time);
            Assert.Equal(0f, engine.Time.DeltaTime);

            engine.Time.TimeScale = 1f;
            for (var i = 0; i < 5; i++)
                engine.Frame(0.1f);
            // The ten frozen frames take unscaled time to 1.0 but add nothing to the game wait. It
            // then needs five frames of 0.1 s at normal speed, which ends it at 1.5.
            Assert.Equal(["begin", "real@0.50", "game@1.50"], r.Log);
        }
    }

    [Fact]
    public void Yielding_a_routine_waits_for_it_to_finish()
    {
        var (engine, r) = Setup();
        using (engine)
        {
            r.StartRoutine(r.Outer());
            Assert.Equal(["outer-start", "inner"], r.Log);
            for (var i = 0; i < 4; i++)
                engine.Frame(0.016f);
            // The two yields in Inner use up frames 1 and 2. Outer is resumed only on the frame
            // after Inner ends, hence 3.
            Assert.Equal(["outer-start", "inner", "inner-end@2", "outer-end@3"], r.Log);
            Assert.Equal(0, engine.Routines.RunningCount);
        }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("stopAll")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_routine_ends_when_stopped_or_when_its_object_is_deactivated_or_destroyed(string how)
    {
        var (engine, r) = Setup();
        using (engine)
        {
            var routine = r.StartRoutine(r.Forever());
            engine.Frame(0.016f);
            switch (how)
            {
                case "stop":
                    r.StopRoutine(routine);
                    break;
                case "stopAll":
                    r.StopAllRoutines();
                    break;
                case "deactivate":
                    r.SceneObject.SetActive(false);
                    break;
                case "destroy":
                    Component.Destroy(r.SceneObject);
                    break;
            }
            // Destruction is deferred to the end of a frame, so this frame must pass before the
            // ticks are counted.
            engine.Frame(0.016f);
            var ticks = r.Log.Count;
            // Reactivating the object must not revive a routine that its deactivation ended.
            if (how == "deactivate")
                r.SceneObject.SetActive(true);
            engine.Frame(0.016f);
            engine.Frame(0.016f);
            Assert.Equal(ticks, r.Log.Count);
            Assert.True(routine.IsFinished);
            // A stopped routine reports both flags: it is finished, and it did not end by itself.
            Assert.True(routine.WasStopped);
        }
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_routines_running()
    {
        var (engine, r) = Setup();
        using (engine)
        {
            r.StartRoutine(r.Forever());
            r.Enabled = false;
            engine.Frame(0.016f);
            engine.Frame(0.016f);
            // One tick comes from the start and two from the frames; unlike deactivating the
            // object, disabling the behaviour stops nothing.
            Assert.Equal(3, r.Log.Count);
        }
    }

    [Fact]
    public void Clocks_clamp_long_frames_and_count_frames()
    {
        using var engine = TestEngines.NewEngine();
        engine.Time.MaximumDeltaTime = 0.1f;
        engine.Time.TimeScale = 0.5f;
        // The 1 s frame is cut to the maximum of 0.1 s and then scaled by 0.5 to a game step of
        // 0.05 s. Only the real-time clock keeps the full second.
        engine.Frame(1f);
        Assert.Equal(0.1f, engine.Time.UnscaledDeltaTime);
        Assert.Equal(0.05f, engine.Time.DeltaTime);
        Assert.Equal(1f, engine.Time.RealtimeSinceStartup);
        Assert.Equal(1, engine.Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Time.TimeScale = -1f);
    }
}
