/*
 * Builds a scene of rigs and particle systems once, then measures advancing it by one 60 Hz frame.
 * The rigs share one two-state controller, and the loop between its states is closed through
 * events: the idle clip calls OnStep, which sets the Attack parameter, and the attack clip calls
 * OnAttacked, which counts a blow, then MoveAfterAttacked, which clears the parameter so the rig
 * can go back to idle. Setup adds up those blows and the live particles after its warm-up and
 * throws if the scene is too quiet.
 */
using BenchmarkDotNet.Attributes;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Particles;

namespace Kraken.Bench;

/// <summary>
/// One frame of a busy scene: 200 animated soldiers-like rigs whose clips fire events that drive
/// their own transitions, plus 20 particle systems holding about 200 particles each.
/// Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false });
        var controller = BuildController();
        for (var i = 0; i < 200; i++)
        {
            var rig = new SceneObject(_engine, $"Rig{i}");
            // The clips address these children by path from the rig, such as "Body/ArmL", so names
            // and nesting here must match BuildController.
            var body = new SceneObject(_engine, "Body", rig.Node);
            _ = new SceneObject(_engine, "ArmL", body.Node);
            _ = new SceneObject(_engine, "ArmR", body.Node);
            rig.AddComponent<BenchReceiver>();
            var animator = rig.AddComponent<Animator>();
            animator.Controller = controller;
            // Spread the rigs over the idle loop so events fire on many frames.
            animator.Play("Idle", 0, i / 200f);
        }
        for (var i = 0; i < 20; i++)
        {
            var ps = new SceneObject(_engine, $"Fx{i}").AddComponent<ParticleSystem>();
            ps.Seed = i + 1;
            ps.Main.MaxParticles = 200;
            ps.Main.StartLifetime = 2f;
            ps.Main.StartSpeed = MinMaxFloat.Between(1f, 3f);
            ps.Main.StartColor = MinMaxColor.Between(Color.White, Color.Yellow);
            ps.Main.GravityModifier = 0.3f;
            // Even systems simulate in world space with a sphere shape, odd ones in local space
            // with a cone, so both simulation spaces are measured.
            ps.Main.SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            // 100 particles a second, each living 2 seconds, make 200 alive, which is exactly
            // MaxParticles; lowering the rate or the lifetime would fail the check at the end of
            // Setup.
            ps.Emission.RateOverTime = 100f;
            ps.Emission.AddBurst(0.5f, 20);
            ps.Shape.ShapeType = i % 2 == 0 ? ParticleShapeType.Sphere : ParticleShapeType.Cone;
            ps.ColorOverLifetime.Enabled = true;
            ps.ColorOverLifetime.Color = Gradient.Between(Color.White, Color.Clear);
            ps.SizeOverLifetime.Enabled = true;
            ps.SizeOverLifetime.Size = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);
        }
        // Warm up: every clip bound, every receiver resolved, particle pools full.
        for (var i = 0; i < 600; i++)
            _engine.Frame(1f / 60f);
        // A bench that measures an idle scene would prove nothing: check the work is there.
        var blows = 0;
        foreach (var r in _engine.FindObjectsOfType<BenchReceiver>())
            blows += r.Blows;
        var particles = 0;
        foreach (var ps in _engine.FindObjectsOfType<ParticleSystem>())
            particles += ps.ParticleCount;
        // The 200 blows are a sum over the rigs, not one from each. Particles must average 190 of
        // the 200 allowed per system, 3,800 in all, which leaves room for some to have just died.
        if (blows < 200 || particles < 20 * 190)
            throw new InvalidOperationException($"bench scene is not busy: {blows} blows, {particles} particles");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void AnimatorsAndParticlesFrame()
    {
        _engine.MakeCurrent();
        _engine.Frame(1f / 60f);
    }

    private static AnimatorController BuildController()
    {
        var idle = new AnimationClip("Idle", loop: true)
            .SetCurve("Body", AnimatedProperty.PositionY, AnimationCurve.EaseInOut(0f, 0f, 1f, 0.1f))
            .SetCurve("Body/ArmL", AnimatedProperty.RotationZ, AnimationCurve.Linear(0f, -10f, 1f, 10f))
            .SetCurve("Body/ArmR", AnimatedProperty.RotationZ, AnimationCurve.Linear(0f, 10f, 1f, -10f))
            .AddEvent(new AnimationEvent(0.5f, "OnStep", 0.5f));
        // The length matches the end of the curves, so the OnStep event at 0.5 falls halfway
        // through each loop.
        idle.Length = 1f;
        var attack = new AnimationClip("Attack")
            .SetCurve("Body/ArmR", AnimatedProperty.RotationX, AnimationCurve.EaseInOut(0f, 0f, 0.5f, 90f))
            .SetCurve("Body/ArmL", AnimatedProperty.ScaleY, AnimationCurve.Linear(0f, 1f, 0.5f, 1.2f))
            .AddEvent(0.2f, "OnAttacked")
            .AddEvent(0.5f, "MoveAfterAttacked");
        // MoveAfterAttacked sits exactly on this length, so shortening the clip would put that
        // event beyond its end, and Attack might then never be cleared.
        attack.Length = 0.5f;

        var c = new AnimatorController("Soldier");
        c.AddBool("Attack");
        c.AddInt("AttackIndex");
        var idleState = c.BaseLayer.AddState("Idle", idle);
        var attackState = c.BaseLayer.AddState("Attack", attack, 1.5f);
        // Both conditions must hold. Nothing here sets AttackIndex, so its starting value has to
        // be above -1 and the Attack parameter alone decides when the rig attacks.
        idleState.AddTransition(attackState).AddCondition(AnimatorConditionMode.If, "Attack")
            .AddCondition(AnimatorConditionMode.Greater, "AttackIndex", -1);
        // The rig leaves only when the attack clip has played to its end and Attack is false
        // again, then blends to idle over 0.1 s.
        attackState.AddTransition(idleState).WithExitTime(1f).WithDuration(0.1f)
            .AddCondition(AnimatorConditionMode.IfNot, "Attack");
        return c;
    }
}

/// <summary>Receives the bench clips' events and drives the rig's parameters from them.</summary>
public sealed class BenchReceiver : Behaviour
{
    private Animator? _animator;
    private int _blows;

    public void OnStep(float weight)
    {
        // Looked up on the first step and kept, so later events do no component search.
        _animator ??= GetComponent<Animator>();
        if (weight > 0f)
            _animator!.SetBool("Attack", true);
    }

    public void OnAttacked() => _blows++;

    /// <summary>
    /// Relies on OnStep having filled _animator: the attack clip is entered only after OnStep has
    /// set Attack.
    /// </summary>
    public void MoveAfterAttacked() => _animator!.SetBool("Attack", false);

    public int Blows => _blows;
}
