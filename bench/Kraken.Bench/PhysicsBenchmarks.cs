/*
 * Measures physics stepping and scene queries on a crowded deck. Setup makes the engine current,
 * builds the scene and runs 600 frames before anything is timed. After that the scene keeps itself
 * busy: the small behaviours at the end move the walkers and the smasher from Update, and the
 * contact counters answer the trigger events this causes. Step advances the scene by a frame,
 * while Queries only casts and overlaps against it as it stands.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Platform;
using Kraken.Platform.Physics;

namespace Kraken.Bench;

/// <summary>
/// A level-sized physics scene: a deck, 200 bodies (settled crates and barrels, 20 kinematic
/// walkers with a trigger on a child), 30 static trigger zones and a fast smasher sweeping
/// across, so trigger pairs start and end all the time. One operation is one frame with one
/// physics step; after warm-up it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private Engine _engine = null!;
    private PhysicsWorld _world = null!;
    /// <summary>
    /// Reused for all the overlap queries, so the benchmark does not create a list per call.
    /// </summary>
    private readonly List<Collider> _overlaps = new();

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false });
        _engine.MakeCurrent();
        _world = _engine.Physics;
        Build(_engine);
        // Ten seconds of game time, for the stacked pieces to settle and the working buffers to
        // grow.
        for (var i = 0; i < 600; i++)
            _engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "frame with one physics step, 200 bodies, 50 triggers")]
    public long Step()
    {
        _engine.Frame(1f / 60f);
        return _world.StepCount;
    }

    [Benchmark(Description = "100 ray casts and 10 overlap spheres")]
    public int Queries()
    {
        var hits = 0;
        for (var i = 0; i < 100; i++)
        {
            // The rays run from X = -18 to 17.64 and reach from Y = 20 down to -20, so they stay
            // over the deck, whose top lies at Y = 0.
            var x = -18f + 0.36f * i;
            if (_world.Raycast(new Vector3(x, 20, 0.5f), -Vector3.UnitY, out _, 40f, Layers.AllMask, includeTriggers: false))
                hits++;
        }
        for (var i = 0; i < 10; i++)
            hits += _world.OverlapSphere(new Vector3(-15 + 3 * i, 0.5f, 0), 2f, _overlaps);
        return hits;
    }

    private static void Build(Engine engine)
    {
        var deck = new SceneObject(engine, "Deck");
        deck.Node.Position = new Vector3(0, -0.5f, 0);
        deck.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 30);

        // 180 dynamic pieces in rows on the deck.
        for (var i = 0; i < 180; i++)
        {
            var o = new SceneObject(engine, $"Piece{i}") { Layer = Layers.Ship };
            // Six layers of 30 pieces. Since 30 is a multiple of both 5 and 2, pieces i and i + 30
            // share X and Z and have the same shape, so boxes stand on boxes and spheres on
            // spheres.
            o.Node.Position = new Vector3(-18 + (i % 30) * 1.2f, 0.5f + (i / 30) * 1.05f, -4 + (i % 5) * 2f);
            o.AddComponent<Rigidbody>();
            if (i % 2 == 0)
                o.AddComponent<BoxCollider>();
            else
                o.AddComponent<SphereCollider>();
        }

        // 20 walkers: kinematic, pacing along X, a solid capsule and a trigger on a child.
        for (var i = 0; i < 20; i++)
        {
            var o = new SceneObject(engine, $"Walker{i}") { Layer = Layers.Soldier };
            o.Node.Position = new Vector3(-18 + i * 1.8f, 1f, 8f);
            o.AddComponent<Rigidbody>().IsKinematic = true;
            o.AddComponent<CapsuleCollider>();
            o.AddComponent<Walker>().Phase = i * 0.3f;
            o.AddComponent<ContactCounter>();
            // The sensor is a child of the walker's node and has no body of its own, so it is
            // carried along as the walker paces.
            var sensor = new SceneObject(engine, "Sensor", o.Node) { Layer = Layers.Soldier };
            var trigger = sensor.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 1.2f;
        }

        // 29 static zones across the deck, and a fast smasher: 50 triggers with the walkers' sensors.
        for (var i = 0; i < 29; i++)
        {
            var zone = new SceneObject(engine, $"Zone{i}");
            // Centres are 1.3 apart and boxes 0.8 wide, which leaves gaps, so pacing sensors keep
            // entering and leaving zones.
            zone.Node.Position = new Vector3(-18 + i * 1.3f, 1f, 8f + (i % 2));
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.8f, 2f, 0.8f);
            zone.AddComponent<ContactCounter>();
        }
        var smasher = new SceneObject(engine, "Smasher") { Layer = Layers.TentacleCenter };
        smasher.Node.Position = new Vector3(-25, 1, 4);
        var capsule = smasher.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.4f;
        smasher.AddComponent<Smasher>();
        smasher.AddComponent<ContactCounter>();
    }

    private sealed class Walker : Behaviour
    {
        private Vector3 _home;

        public float Phase { get; set; }

        /// <summary>
        /// Start takes the position Build has given the node, so that must be set before the first
        /// frame. Update offsets from this fixed point, and the pacing cannot drift.
        /// </summary>
        protected override void Start() => _home = Node.Position;

        protected override void Update() =>
            Node.Position = _home + new Vector3(MathF.Sin(Time.GameTime * 1.5f + Phase) * 2f, 0, 0);
    }

    private sealed class Smasher : Behaviour
    {
        protected override void Update()
        {
            var p = Node.Position + new Vector3(120f * Time.DeltaTime, 0, 0);
            // At 1/60 s a frame it moves 2 units, crossing the deck in about 25 frames. Past X =
            // 25 it returns to -25 and shifts its lane by 0.5: Z goes 4, 4.5 and so on to 6.5,
            // then back to 4.
            Node.Position = p.X > 25f ? new Vector3(-25, 1, p.Z > 6 ? 4 : p.Z + 0.5f) : p;
        }
    }

    private sealed class ContactCounter : Behaviour
    {
        /// <summary>
        /// The number of overlaps at this moment, correct only while each enter is matched by an
        /// exit.
        /// </summary>
        public int Touching { get; private set; }

        protected override void OnTriggerEnter(Collider other) => Touching++;

        protected override void OnTriggerExit(Collider other) => Touching--;
    }
}
