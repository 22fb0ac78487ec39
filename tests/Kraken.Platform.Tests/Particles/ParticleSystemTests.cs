/*
 * Drives the particle system inside a running engine: a test sets up a system on a scene object,
 * advances frames with Run, then reads counts, live particles, render data or the number of spare
 * buffers. Quiet supplies a system that does nothing unasked, so whatever is counted comes from
 * what the test itself switched on. Settings go in before the object is activated, because
 * activation is when PlayOnAwake takes effect. Sixty steps of Run without a step length make one
 * second, which the frame counts and ranges rely on.
 */
using System.Numerics;
using Kraken.Platform.Particles;
using Kraken.Platform.Tests.Animation;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Particles;

public class ParticleSystemTests : AnimationTestBase
{
    /// <summary>A system that only emits what a test asks for: long-lived, motionless, from its origin, no rate.</summary>
    private ParticleSystem Quiet(string name = "Fx", Node? parent = null, bool play = false)
    {
        var obj = new SceneObject(Engine, name, parent);
        // The object is off while the component is added and set up, so activation below sees the
        // final PlayOnAwake value instead of the default.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = play;
        ps.Main.StartLifetime = 100f;
        ps.Main.StartSpeed = 0f;
        ps.Emission.RateOverTime = 0f;
        ps.Shape.ShapeType = ParticleShapeType.None;
        // With a fixed seed the random draws repeat from one test run to the next.
        ps.Seed = 7;
        obj.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Both rows cover one second, as 60 × 1/60 and 4 × 0.25, so a rate of 10 should give about 10
    /// particles whatever the step. One either way is allowed for rounding, and the 100 second
    /// lifetime means none die meanwhile.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60)]
    [InlineData(0.25f, 4)]
    public void RateOverTimeEmitsThatManyPerSecond(float step, int frames)
    {
        var ps = Quiet();
        ps.Emission.RateOverTime = 10f;
        ps.Play();
        Run(frames, step);
        Assert.InRange(ps.ParticleCount, 9, 11);
    }

    [Fact]
    public void BurstsEmitTheirExactCountAtTheirTimeEachCycle()
    {
        var ps = Quiet();
        // With a one second cycle the quarter steps end at 0.25, 0.5, 0.75 and 1.0. The count goes
        // 25, then 25 + 7 = 32, then stays, then 32 + 25 = 57: a burst fires in the step that
        // reaches its time.
        ps.Main.Duration = 1f;
        ps.Emission.AddBurst(0f, 25);
        ps.Emission.AddBurst(0.5f, 7);
        ps.Play();
        Run(1, 0.25f);
        Assert.Equal(25, ps.ParticleCount);
        Run(1, 0.25f);
        Assert.Equal(32, ps.ParticleCount);
        Run(1, 0.25f);
        Assert.Equal(32, ps.ParticleCount);
        Run(1, 0.25f); // 1.0: the next cycle starts with its burst
        Assert.Equal(57, ps.ParticleCount);
        // A coarse step over a whole cycle still fires both.
        Run(1, 1f / 3f);
        // From 1.0 these four steps end near 2.08, passing the second burst at 1.5 and a new cycle
        // at 2.0, so 7 + 25 = 32 are added.
        Run(3, 0.25f);
        Assert.Equal(57 + 32, ps.ParticleCount);
    }

    [Fact]
    public void RandomBurstCountsStayInTheirRange()
    {
        var ps = Quiet();
        ps.Main.Duration = 0.1f;
        // The test emits at most 10 + 40 × 5 = 210 particles, so the cap cannot trim a burst and
        // distort the counts.
        ps.Main.MaxParticles = 10000;
        ps.Emission.AddBurst(new ParticleBurst(0f, 3, 5));
        ps.Play();
        // The first step covers [0, 0.1]: two cycle starts. Each later one covers one.
        Run(1, 0.1f);
        // Two bursts of 3 to 5 give 6 to 10 together.
        Assert.InRange(ps.ParticleCount, 6, 10);
        var seen = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            var before = ps.ParticleCount;
            Run(1, 0.1f);
            seen.Add(ps.ParticleCount - before);
        }
        // The first argument is the allowed superset. A step that fired no burst would add 0 and
        // one that fired two would add at least 6, and either would fail here.
        Assert.Subset(new HashSet<int> { 3, 4, 5 }, seen);
        Assert.True(seen.Count > 1, "the count is drawn, not fixed");
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetime()
    {
        var ps = Quiet();
        ps.Main.StartLifetime = 0.5f;
        // Emit works without Play and adds its particles at once, before any frame has run.
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        // 27 frames are 0.45 s and the four after them make about 0.52 s, so the 0.5 s lifetime
        // ends well between the two checks and rounding cannot tip either.
        Run(27);
        Assert.Equal(5, ps.ParticleCount);
        Run(4);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void StopLetsParticlesPlayOutAndStopClearRemovesThem()
    {
        var ps = Quiet();
        ps.Main.StartLifetime = 1f;
        ps.Emission.RateOverTime = 20f;
        ps.Play();
        Run(30);
        var count = ps.ParticleCount;
        Assert.InRange(count, 9, 11);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Run(30);
        Assert.True(ps.IsAlive());
        // Half a second after Stop the oldest particles are reaching their one second lifetime, so
        // some may be gone; only an increase or an empty system would be wrong.
        Assert.True(ps.ParticleCount > 0 && ps.ParticleCount <= count);
        // That makes 61 frames since Stop, just past the lifetime of the last particle emitted.
        Run(31);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());

        ps.Play();
        Run(30);
        Assert.True(ps.ParticleCount > 0);
        // Clearing takes effect in the call itself; no frame runs before the checks.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void OneCycleSystemStopsByItselfWhenItsLastParticleDies()
    {
        var ps = Quiet();
        ps.Main.Looping = false;
        ps.Main.Duration = 0.5f;
        ps.Main.StartLifetime = 0.25f;
        ps.Emission.RateOverTime = 20f;
        ps.Play();
        // Thirty frames use up the 0.5 s cycle. Emission has ended, yet the system counts as
        // playing until its last particles, which live 0.25 s or 15 frames, have died; the 16
        // frames below see them out.
        Run(30);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        Run(16);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void GravityPullsDownByItsModifier()
    {
        var ps = Quiet();
        // The two factors multiply to 0.5 × 2 = 1, so one second of falling gives the full 9.81
        // downwards.
        ps.Main.GravityModifier = 0.5f;
        ps.Main.GravityModifierMultiplier = 2f;
        ps.Emit(1);
        Run(60);
        var p = ps.Particles[0];
        Assert.Equal(-9.81f, p.Velocity.Y, 2);
        // The exact fall is 4.905. Sixty steps shift it by about 0.08, up or down depending on
        // whether velocity or position is advanced first, and the range admits both.
        Assert.InRange(p.Position.Y, -5.1f, -4.8f);
        Assert.Equal(0f, p.Position.X);
    }

    [Fact]
    public void PauseFreezesAndPlayResumes()
    {
        var ps = Quiet();
        ps.Main.StartLifetime = 1f;
        ps.Emission.RateOverTime = 10f;
        ps.Play();
        Run(30);
        var count = ps.ParticleCount;
        var age = ps.Particles[0].Age;
        ps.Pause();
        Assert.True(ps.IsPaused);
        // Two seconds is twice the lifetime, so particles that still aged during the pause would
        // be gone.
        Run(120);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(age, ps.Particles[0].Age);
        ps.Play();
        Run(6);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.Particles[0].Age > age);
    }

    [Fact]
    public void PlayReachesChildSystemsUnlessToldNotToAndIsAliveCountsOwnParticles()
    {
        var parent = Quiet("Parent");
        var child = Quiet("Child", parent.Node);
        var grandchild = Quiet("Grandchild", child.Node);
        // Only the child emits, which lets the later checks tell the parent's own particles from
        // those below it.
        child.Emission.AddBurst(0f, 3);

        parent.Play(withChildren: false);
        Assert.True(parent.IsPlaying);
        Assert.False(child.IsPlaying);
        parent.Stop();
        parent.Play();
        Assert.True(child.IsPlaying);
        Assert.True(grandchild.IsPlaying);
        Run(1);
        Assert.Equal(3, child.ParticleCount);

        parent.Stop();
        Assert.False(parent.IsAlive());
        // The child's three particles live for 100 seconds and outlast Stop, so only the query
        // that includes children still reports life.
        Assert.True(parent.IsAlive(withChildren: true));
        parent.Clear();
        // This holds only because Clear on the parent also emptied the child.
        Assert.False(parent.IsAlive(withChildren: true));
    }

    [Fact]
    public void SameSeedSameParticlesAndUnseededSystemsDrawDistinctSeeds()
    {
        Vector3[] Run2(int seed)
        {
            var ps = Quiet();
            ps.Seed = seed;
            ps.Main.StartSpeed = MinMaxFloat.Between(1f, 5f);
            ps.Main.StartSize = MinMaxFloat.Between(0.1f, 1f);
            ps.Shape.ShapeType = ParticleShapeType.Sphere;
            ps.Emit(20);
            Run(3);
            // Position, velocity and size are folded into one vector per particle, so a difference
            // in any of those draws shows up in the comparison.
            return ps.Particles.ToArray().Select(p => p.Position + p.Velocity * p.Size).ToArray();
        }
        Assert.Equal(Run2(42), Run2(42));
        Assert.NotEqual(Run2(42), Run2(43));

        // These two are built without Quiet, which would give both of them seed 7.
        var a = new SceneObject(Engine, "A").AddComponent<ParticleSystem>();
        var b = new SceneObject(Engine, "B").AddComponent<ParticleSystem>();
        a.Emit(1);
        b.Emit(1);
        Assert.NotEqual(a.Seed, b.Seed);
    }

    [Fact]
    public void LocalParticlesFollowTheNodeAndWorldParticlesStayBehind()
    {
        var local = Quiet("Local");
        var world = Quiet("World");
        world.Main.SimulationSpace = ParticleSimulationSpace.World;
        local.Emit(1);
        world.Emit(1);
        // Both nodes move after emission, so the local particle is expected at the new place and
        // the world one at the origin where it was emitted.
        local.Node.Position = new Vector3(5f, 0f, 0f);
        world.Node.Position = new Vector3(5f, 0f, 0f);
        local.Node.LocalScale = new Vector3(2f);
        Run(1);
        Approx.Near(new Vector3(5f, 0f, 0f), local.GetRenderData()[0].WorldPosition);
        // The start size of 1, left at its default, is multiplied by the node's scale of 2.
        Assert.Equal(2f, local.GetRenderData()[0].Size);
        Approx.Near(Vector3.Zero, world.GetRenderData()[0].WorldPosition);
    }

    [Fact]
    public void ShapesPlaceAndAimParticles()
    {
        var cone = Quiet("Cone");
        cone.Shape.ShapeType = ParticleShapeType.Cone;
        cone.Shape.Angle = 30f;
        cone.Shape.Radius = 0.5f;
        cone.Main.StartSpeed = 1f;
        cone.Emit(200);
        // No frame has run since Emit, so these are the untouched starting positions: a disc of
        // radius 0.5 in the plane Z = 0.
        foreach (var p in cone.Particles)
        {
            Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 0.5f + 1e-4f);
            Assert.Equal(0f, p.Position.Z);
            // Speed is 1, so Velocity.Z is the cosine of the angle to the cone's axis, and 30
            // degrees or less means at least about 0.866.
            Assert.True(p.Velocity.Z >= MathF.Cos(30f * MathUtil.Deg2Rad) - 1e-4f, "inside the cone");
        }

        var sphere = Quiet("Sphere");
        sphere.Shape.ShapeType = ParticleShapeType.Sphere;
        sphere.Shape.Radius = 2f;
        sphere.Main.StartSpeed = 1f;
        sphere.Emit(200);
        foreach (var p in sphere.Particles)
        {
            Assert.True(p.Position.Length() <= 2f + 1e-4f);
            // A negative dot product would mean a particle heading back towards the centre.
            Assert.True(Vector3.Dot(p.Position, p.Velocity) >= -1e-4f, "outwards");
        }
        // Among 200 particles some must head clearly backwards, which a half sphere facing +Z
        // could not produce.
        Assert.Contains(sphere.Particles.ToArray(), p => p.Velocity.Z < -0.5f);

        var point = Quiet("Point");
        point.Shape.ShapeType = ParticleShapeType.None;
        point.Main.StartSpeed = 3f;
        point.Emit(1);
        Assert.Equal(new Vector3(0f, 0f, 3f), point.Particles[0].Velocity);
    }

    [Fact]
    public void ColourAndSizeFollowTheirLifetimeCurves()
    {
        var ps = Quiet();
        ps.Main.StartLifetime = 1f;
        ps.Main.StartSize = 2f;
        ps.Main.StartColor = new Color(1f, 0.5f, 1f, 1f);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Gradient.Between(Color.White, new Color(0f, 0f, 1f, 0f));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = Kraken.Platform.Animation.AnimationCurve.Linear(0f, 1f, 1f, 0f);
        ps.Emit(1);
        // Two steps of 0.25 s reach half of the one second lifetime. Size is 2 × 0.5 = 1, and the
        // start colour times the gradient's midpoint (0.5, 0.5, 1, 0.5) gives (0.5, 0.25, 1, 0.5).
        Run(2, 0.25f);
        var p = ps.GetRenderData()[0];
        Assert.Equal(1f, p.Size, 4);
        Assert.Equal(0.5f, p.Color.r, 4);
        Assert.Equal(0.25f, p.Color.g, 4);
        Assert.Equal(1f, p.Color.b, 4);
        Assert.Equal(0.5f, p.Color.a, 4);
    }

    [Fact]
    public void MaxParticlesCapsEmissionAndPlayOnAwakeStartsOnActivation()
    {
        // Built by hand because Quiet turns PlayOnAwake off, and this test relies on its default.
        var obj = new SceneObject(Engine, "Fx");
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.MaxParticles = 8;
        ps.Main.StartLifetime = 100f;
        ps.Emission.RateOverTime = 100f;
        Assert.False(ps.IsPlaying);
        obj.SetActive(true);
        Assert.True(ps.IsPlaying);
        // Uncapped, this second would emit about 100 particles.
        Run(60);
        Assert.Equal(8, ps.ParticleCount);
        ps.Emit(5);
        Assert.Equal(8, ps.ParticleCount);
    }
    [Fact]
    public void SystemsHandBackTheirBuffersOnceNothingIsLeftOfThem()
    {
        var sim = Engine.GetSystem<ParticleSimulation>();
        // Later counts are compared with this starting figure rather than with zero.
        var spares = sim.SpareStorageCount;
        var first = Quiet("First");
        first.Main.MaxParticles = 12;
        first.Main.StartLifetime = 0.2f;
        first.Emit(5);
        Assert.Equal(spares, sim.SpareStorageCount);
        // The particles live 0.2 s, or 12 frames. The buffers come back once the last one has
        // died, without Stop or Destroy.
        Run(30);
        Assert.Equal(0, first.ParticleCount);
        Assert.Equal(spares + 1, sim.SpareStorageCount);

        // A system of another size makes its own; one of the same size takes the spare.
        var other = Quiet("Other");
        other.Main.MaxParticles = 30;
        other.Emit(1);
        Assert.Equal(spares + 1, sim.SpareStorageCount);
        var second = Quiet("Second");
        second.Main.MaxParticles = 12;
        second.Emit(20);
        Assert.Equal(12, second.ParticleCount);
        Assert.Equal(spares, sim.SpareStorageCount);
        // The reused buffers held five older particles before, so an age other than 0 would be a
        // leftover.
        Assert.All(second.Particles.ToArray(), p => Assert.Equal(0f, p.Age));

        Engine.Destroy(second.SceneObject);
        Engine.Destroy(other.SceneObject);
        Run(1);
        // Both sizes, 12 and 30, are back after the destroyed objects have had one frame.
        Assert.Equal(spares + 2, sim.SpareStorageCount);
    }

    [Fact]
    public void LiveParticlesKeepTheirBuffersThroughAResizeAndWhileSwitchedOff()
    {
        var ps = Quiet();
        ps.Main.StartSpeed = MinMaxFloat.Between(1f, 5f);
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Emit(6);
        var before = ps.Particles.ToArray();
        ps.Main.MaxParticles = 4;
        // Shrinking the cap below the live count keeps the first four particles, in order and
        // unchanged.
        Assert.Equal(before[..4], ps.Particles.ToArray());
        ps.Emit(3);
        Assert.Equal(4, ps.ParticleCount);

        var sim = Engine.GetSystem<ParticleSimulation>();
        var spares = sim.SpareStorageCount;
        ps.SceneObject.SetActive(false);
        // Switching the object off must not give the buffers away, since its particles reappear on
        // activation.
        Assert.Equal(spares, sim.SpareStorageCount);
        ps.SceneObject.SetActive(true);
        Assert.Equal(before[..4], ps.Particles.ToArray());

        // Cleared and stopped, it has nothing to keep.
        ps.Stop(clear: true);
        Assert.Equal(spares + 1, sim.SpareStorageCount);
        Assert.Equal(0, ps.GetRenderData().Length);
    }
}
