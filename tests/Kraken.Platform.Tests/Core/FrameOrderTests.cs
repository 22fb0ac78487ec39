/*
 * Checks that engine systems step in the order given by EngineSystemOrder.Places, whatever order
 * they are created in. A FrameTrace set as the engine's FrameObserver records the walk, and
 * SystemsIn reduces it to system names. The later tests add probe systems through DeclareSystem,
 * which must come before GetSystem for a type that is not in the table. The probes log to the
 * static s_steps list, so a test that reads it clears it first.
 */
using Kraken.Platform.Physics;
using Kraken.Platform.Tweens;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Core;

public class FrameOrderTests
{
    private static Type[] TableTypes() => EngineSystemOrder.Places.Select(p => p.Type).ToArray();

    /// <summary>Every system of the table created in table order (0), last first (1), or shuffled with that seed.</summary>
    public static TheoryData<int> CreationShuffles() => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(CreationShuffles))]
    public void Systems_step_in_table_order_whatever_order_they_were_created_in(int shuffle)
    {
        var types = TableTypes();
        // The shuffle works on a copy because types is still needed below as the expected order.
        var order = (Type[])types.Clone();
        if (shuffle == 1)
            Array.Reverse(order);
        else if (shuffle > 1)
            new Random(shuffle).Shuffle(order);
        using var engine = TestEngines.NewEngine();
        foreach (var type in order)
            FrameTrace.Touch(engine, type);
        var trace = new FrameTrace();
        engine.FrameObserver = trace;
        engine.Frame(1f / 60f);

        Assert.Equal(types.Select(t => t.Name), SystemsIn(trace));
        Assert.All(EngineSystemOrder.Places, p => Assert.Equal(p.Phase, FrameTrace.Touch(engine, p.Type).Phase));
    }

    /// <summary>
    /// The trace mixes stage names with system names, so entries that match a FrameStage name are
    /// dropped.
    /// </summary>
    private static string[] SystemsIn(FrameTrace trace) =>
        trace.Entries.Where(e => !Enum.GetNames<FrameStage>().Contains(e)).ToArray();

    [Fact]
    public void Every_engine_system_of_the_platform_has_exactly_one_place_listed_in_frame_order()
    {
        // Reflection finds the concrete systems in the engine's own assembly, so adding one there
        // without a table entry fails this test. The probes below live in the test assembly and
        // are not counted.
        var systems = typeof(Engine).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(EngineSystem)) && !t.IsAbstract)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray();
        var listed = TableTypes();
        Assert.Equal(listed.Length, listed.Distinct().Count());
        Assert.Equal(systems, listed.OrderBy(t => t.FullName, StringComparer.Ordinal));
        var phases = EngineSystemOrder.Places.Select(p => p.Phase).ToArray();
        // Sorting must change nothing, which holds only if the table never goes back to an earlier
        // phase.
        Assert.Equal(phases.Order(), phases);
    }

    /// <summary>
    /// Static because the engine creates the probes by type, which leaves a test no chance to pass
    /// in a list.
    /// </summary>
    private static readonly List<string> s_steps = new();

    private abstract class Probe : EngineSystem
    {
        public static Action<Engine>? OnFirstStep;

        protected override void Step()
        {
            s_steps.Add(GetType().Name);
            // Cleared before the call, so the hook runs for one step only, whichever probe steps
            // first.
            var first = OnFirstStep;
            OnFirstStep = null;
            first?.Invoke(Engine);
        }

        protected override void OnSceneUnloaded(Scene scene) => s_steps.Add(GetType().Name + ".unloaded");
    }

    private sealed class Unplaced : Probe;

    private sealed class Early : Probe;

    private sealed class Middle : Probe;

    private sealed class Late : Probe;

    [Fact]
    public void A_system_without_a_place_is_refused_with_a_message_saying_where_to_place_it()
    {
        using var engine = TestEngines.NewEngine();
        var ex = Assert.Throws<InvalidOperationException>(() => engine.GetSystem<Unplaced>());
        Assert.Contains(typeof(Unplaced).FullName!, ex.Message);
        Assert.Contains("has no place in the step order", ex.Message);
        Assert.Contains("EngineSystemOrder.Places", ex.Message);
        // The refused request must not leave a system behind.
        Assert.Null(engine.FindSystem<Unplaced>());

        // TweenRunner already has its place from the table. Unplaced gets one on the next line,
        // after which a second declaration fails even with another phase.
        Assert.Contains("already has a place", Assert.Throws<InvalidOperationException>(() => engine.DeclareSystem<TweenRunner>(FramePhase.Animation)).Message);
        engine.DeclareSystem<Unplaced>(FramePhase.Physics);
        Assert.Contains("already has a place", Assert.Throws<InvalidOperationException>(() => engine.DeclareSystem<Unplaced>(FramePhase.Input)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.DeclareSystem<Late>((FramePhase)17));
    }

    [Fact]
    public void A_declared_system_steps_last_of_its_phase_and_one_created_mid_walk_joins_at_its_place()
    {
        s_steps.Clear();
        using var host = TestEngines.NewHost(e =>
        {
            e.DeclareSystem<Early>(FramePhase.Physics);
            e.DeclareSystem<Middle>(FramePhase.Physics);
            e.DeclareSystem<Late>(FramePhase.Physics);
            e.Scenes.Register("A", _ => { });
            e.Scenes.Register("B", _ => { });
        });
        var engine = host.Engine;
        host.Start();
        var trace = new FrameTrace();
        engine.FrameObserver = trace;
        // Created out of step order on purpose: TweenRunner comes first here but steps last in the
        // trace.
        engine.GetSystem<TweenRunner>();
        engine.GetSystem<Middle>();
        engine.GetSystem<PhysicsWorld>();
        // Middle's first step creates one system whose place is behind it and one ahead.
        Probe.OnFirstStep = e =>
        {
            e.GetSystem<Early>();
            e.GetSystem<Late>();
        };
        host.RunFrame();
        // Early's place lies before Middle's, which the walk has already reached, so it misses
        // this frame; Late lies ahead and still steps.
        Assert.Equal(["PhysicsWorld", "Middle", "Late", "TweenRunner"], SystemsIn(trace));
        Assert.Equal(["Middle", "Late"], s_steps);

        s_steps.Clear();
        engine.Scenes.LoadScene("B");
        host.RunFrame();
        // Early now takes its place before Middle. The scene load asked for before the frame is
        // carried out after the systems have stepped, so the unload calls come last.
        Assert.Equal(["Early", "Middle", "Late", "Early.unloaded", "Middle.unloaded", "Late.unloaded"], s_steps);
    }
}
