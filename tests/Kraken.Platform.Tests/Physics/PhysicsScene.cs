/*
 * Gives each physics test its own engine, made current on construction, with short helpers to add
 * objects, bodies and colliders and to step frames. TriggerLog is a component that tests attach to
 * see trigger calls. Disposing the scene disposes its engine, so its objects should not be used
 * afterwards.
 */
using System.Numerics;
using Kraken.Platform.Physics;

namespace Kraken.Platform.Tests.Physics;

/// <summary>A fresh engine with helpers to build small physics scenes and step them.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Dt = 1f / 60f;

    public PhysicsScene()
    {
        Engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });
        Engine.MakeCurrent();
    }

    public Engine Engine { get; }

    public PhysicsWorld World => Engine.Physics;

    public void Frames(int n, float dt = Dt)
    {
        // Made current again on each call, so that a test with two scenes steps each under its own
        // engine.
        Engine.MakeCurrent();
        for (var i = 0; i < n; i++)
            Engine.Frame(dt);
    }

    public SceneObject Object(string name, Vector3 position, int layer = Layers.Default, Node? parent = null)
    {
        var o = new SceneObject(Engine, name, parent) { Layer = layer };
        o.Node.Position = position;
        return o;
    }

    public T Add<T>(SceneObject o, Action<T>? setup = null) where T : Component, new()
    {
        var c = o.AddComponent<T>();
        // The setup runs after the component has been added, so it changes a component that is
        // already attached.
        setup?.Invoke(c);
        return c;
    }

    public Rigidbody Body(SceneObject o, bool kinematic = false, bool gravity = true, float mass = 1f) =>
        Add<Rigidbody>(o, rb =>
        {
            rb.IsKinematic = kinematic;
            rb.UseGravity = gravity;
            rb.Mass = mass;
            rb.AngularDrag = 0f;
        });

    /// <summary>A static ground box whose top is at y = 0.</summary>
    public BoxCollider Ground(int layer = Layers.Default)
    {
        // The box is 1 high and centred at −0.5, which puts its top at 0.
        var g = Object("Ground", new Vector3(0, -0.5f, 0), layer);
        return Add<BoxCollider>(g, b => b.Size = new Vector3(40, 1, 40));
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Records the trigger calls its object receives, in order.</summary>
internal sealed class TriggerLog : Behaviour
{
    public readonly List<(bool Enter, Collider Other)> Events = new();

    public Action<Collider>? Entered;

    public int Enters => Events.Count(e => e.Enter);

    public int Exits => Events.Count(e => !e.Enter);

    protected override void OnTriggerEnter(Collider other)
    {
        // Recorded before Entered runs, so a callback that reads Events already finds its own
        // entry.
        Events.Add((true, other));
        Entered?.Invoke(other);
    }

    protected override void OnTriggerExit(Collider other) => Events.Add((false, other));
}
