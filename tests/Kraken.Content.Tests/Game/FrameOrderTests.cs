using System.Collections;
using Kraken.Content.Levels;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Particles;
using Kraken.Platform.Physics;
using Kraken.Platform.Sdk;
using Kraken.Platform.Tweens;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using Xunit.Abstractions;

namespace Kraken.Content.Tests.Game;

/// <summary>The engine's frame order as the shipped game scene meets it.</summary>
public class FrameOrderTests(ITestOutputHelper output)
{
    private static readonly Lazy<LevelCatalog> s_catalog = new(LevelCatalog.LoadDefault);

    /// <summary>Records its hooks and a routine's resumption, and destroys itself in its first update.</summary>
    private sealed class FrameProbe : HookRecorder
    {
        // Started before the frame, so that the frame's routine step resumes it.
        protected override void OnEnable()
        {
            base.OnEnable();
            StartRoutine(Resumes());
        }

        private IEnumerator Resumes()
        {
            yield return null;
            Calls.Add("Probe.routine");
        }

        protected override void Update()
        {
            base.Update();
            Destroy(SceneObject);
        }
    }

    private static Type[] TableTypes() => EngineSystemOrder.Places.Select(p => p.Type).ToArray();

    /// <summary>Systems touched before the game starts, in the order given.</summary>
    public static TheoryData<string> TouchOrders() => new() { "none", "ui then physics", "physics then ui", "every system, last first" };

    private static Type[] Touched(string order) => order switch
    {
        "none" => [],
        "ui then physics" => [typeof(UiSystem), typeof(PhysicsWorld)],
        "physics then ui" => [typeof(PhysicsWorld), typeof(UiSystem)],
        "every system, last first" => TableTypes().Reverse().ToArray(),
        _ => throw new ArgumentOutOfRangeException(nameof(order)),
    };

    [Theory]
    [MemberData(nameof(TouchOrders))]
    public void Shipped_game_scene_steps_hooks_and_systems_in_the_declared_order_whatever_was_created_first(string touchFirst)
    {
        using var host = new HeadlessHost(e => GameContent.Register(e, s_catalog.Value), TestEngines.Options());
        var engine = host.Engine;
        foreach (var type in Touched(touchFirst))
            FrameTrace.Touch(engine, type);
        GameContent.StartThroughBoot(host);
        Assert.True(host.RunUntil(() => engine.FindSystem<TweenRunner>() != null, 10f), "the game scene made no tween");
        // The smash effects bring the particles in at the first strike; touched here so one frame shows every system.
        engine.GetSystem<ParticleSimulation>();

        var trace = new FrameTrace();
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();
        probe.Calls = trace.Entries;
        probe.Label = "Probe";
        trace.Entries.Clear();
        engine.FrameObserver = trace;
        host.RunFrame();
        engine.FrameObserver = null;

        output.WriteLine($"one frame of the game scene ({touchFirst} touched first):");
        foreach (var entry in trace.Entries)
            output.WriteLine("  " + entry);
        string[] expected =
        [
            "Time",
            "Start", "Probe.Start",
            "AudioSystem", "UiSystem", "EventSystem", "AppEventsSdk",
            // The ad stand-ins exist only where something asks for them (the framework's ads module and overlay).
            .. (engine.FindSystem<AdBannerSdk>() != null ? new[] { "AdBannerSdk" } : []),
            .. (engine.FindSystem<AdVideoSdk>() != null ? new[] { "AdVideoSdk" } : []),
            "Update", "Probe.Update",
            "PhysicsWorld", "NavigationSystem",
            "TweenRunner",
            "Routines", "Probe.routine",
            "AnimationSystem", "ParticleSimulation",
            "LateUpdate", "Probe.LateUpdate",
            "Destroys", "Probe.OnDisable", "Probe.OnDestroy",
            "SceneLoad",
        ];
        Assert.Equal(expected, trace.Entries);
    }
}
