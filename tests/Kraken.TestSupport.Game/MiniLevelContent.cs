using System.Numerics;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Particles;
using Kraken.Platform.Physics;

namespace Kraken.TestSupport;

/// <summary>A soldier's animation bridge that only counts the kills it receives.</summary>
public class CountingSoldierAnimation : SoldierAnimationController
{
    public int Deaths { get; private set; }

    public override void DeathAnim() => Deaths++;
}

/// <summary>Builders of test content for a <see cref="MiniLevel"/>, to call from a level's content callback.</summary>
public sealed partial class MiniLevel
{
    public SceneObject Object(string name, Vector3 position, int layer = Layers.Default, Node? parent = null)
    {
        var o = new SceneObject(Engine, name, parent ?? LevelRoot) { Layer = layer };
        o.Node.Position = position;
        return o;
    }

    /// <summary>A soldier: the animation bridge on the root, its body collider on a child on "Soldier".</summary>
    public (CountingSoldierAnimation soldier, Collider body) AddSoldier(Vector3 position)
    {
        var root = Object("Soldier", position);
        var soldier = root.AddComponent<CountingSoldierAnimation>();
        var body = Object("Body", position, Layers.Soldier, root.Node).AddComponent<CapsuleCollider>();
        body.Radius = 0.3f;
        body.Height = 1.8f;
        return (soldier, body);
    }

    /// <summary>A smashable prop: <see cref="Smashable"/> and an animator with the "Smash" bool on the root, collider on a child.</summary>
    public (Smashable prop, Animator animator, Collider collider) AddSmashableProp(Vector3 position)
    {
        var root = Object("Crate", position);
        var controller = new AnimatorController("Crate");
        controller.AddBool(Smashable.SMASH_PARAMETER);
        controller.BaseLayer.AddState("Idle", null);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var prop = root.AddComponent<Smashable>();
        var collider = Object("CrateCollider", position, Layers.Smashable, root.Node).AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.8f);
        return (prop, animator, collider);
    }

    /// <summary>A barrel: <see cref="ExplodingObject"/> on the root with its smoke and model children, collider on a child.</summary>
    public (ExplodingObject barrel, ParticleSystem smoke, Collider collider) AddBarrel(Vector3 position)
    {
        var root = Object("Barrel", position);
        var smoke = Object("Smoke", position, Layers.Default, root.Node).AddComponent<ParticleSystem>();
        var model = Object("Model", position, Layers.Default, root.Node);
        var barrel = root.AddComponent<ExplodingObject>();
        barrel.smokeParticle = smoke.SceneObject;
        barrel.explodingObject = model;
        var collider = Object("BarrelCollider", position, Layers.ExplodingObject, root.Node).AddComponent<SphereCollider>();
        collider.Radius = 0.4f;
        return (barrel, smoke, collider);
    }

    /// <summary>A saw trap under a holder object: trigger box on the trap, the saw as its child.</summary>
    public Trap AddTrap(Vector3 position, float sawHeight = 3.3f)
    {
        var holder = Object("TrapHolder", position);
        var trapObject = Object("Trap", position, Layers.Default, holder.Node);
        var box = trapObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f);
        var saw = Object("Saw", new Vector3(position.X, sawHeight, position.Z), Layers.Default, trapObject.Node);
        var trap = trapObject.AddComponent<Trap>();
        trap.sawParent = saw.Node;
        trap.damageParticle = Object("Sparks", position, Layers.Default, trapObject.Node).AddComponent<ParticleSystem>();
        trap.damageParticle.Main.PlayOnAwake = false;
        return trap;
    }

    /// <summary>A health pick-up as the level places it: trigger sphere, model and particle as children.</summary>
    public Collectable AddCollectable(Vector3 position)
    {
        var root = Object("Collectable", position);
        var sphere = root.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.5f;
        var pickup = root.AddComponent<Collectable>();
        pickup.collectable = Object("Heart", position, Layers.Default, root.Node).Node;
        pickup.collectableParticle = Object("Sparkle", position, Layers.Default, root.Node).AddComponent<ParticleSystem>();
        pickup.collectableParticle.Main.PlayOnAwake = false;
        return pickup;
    }

    /// <summary>A solid sphere on <paramref name="layer"/>, parked far away until a test moves it in.</summary>
    public SphereCollider AddProbe(string name, int layer = Layers.TentacleCenter)
    {
        var probe = Object(name, new Vector3(0, 0, 100), layer).AddComponent<SphereCollider>();
        probe.Radius = 0.3f;
        return probe;
    }
}
