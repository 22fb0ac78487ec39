using System.Numerics;
using System.Reflection;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Navigation;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;

namespace Kraken.TestSupport;

/// <summary>
/// A soldier template built in code (agent, kinematic body, animator with clips that carry the soldier's
/// events, a smashable collider on "Soldier", dressing), and helpers to pin a side tentacle's state.
/// </summary>
public static class SoldierFixtures
{
    /// <summary>Clip event times of the fixture's clips, in seconds of clip time.</summary>
    public const float AttackHitTime = 0.2f;
    public const float AttackEndTime = 0.4f;
    public const float SmashEventTime = 0.25f;

    public const float AgentSpeed = 4f;
    public const float AgentStoppingDistance = 0.1f;

    private static readonly FieldInfo s_followRate = Field("_followRate");
    private static readonly FieldInfo s_owedDamage = Field("_currentDamageAmount");

    /// <summary>
    /// The soldier's animator: Idle and Walk loop; Attack plays once, landing its blow (OnAttacked) at
    /// <see cref="AttackHitTime"/> and ending (MoveAfterAttacked) at <see cref="AttackEndTime"/>; Smash is
    /// entered from any state by its trigger and fires Smash at <see cref="SmashEventTime"/>.
    /// </summary>
    public static AnimatorController SoldierController()
    {
        var c = new AnimatorController("Soldier");
        c.AddBool("Walk");
        c.AddBool("Idle");
        c.AddBool("Attack");
        c.AddInt("AttackIndex");
        c.AddInt("DeathIndex");
        c.AddTrigger("Smash");

        var idleClip = new AnimationClip("Idle", loop: true) { Length = 1f };
        var walkClip = new AnimationClip("Walk", loop: true) { Length = 1f };
        var attackClip = new AnimationClip("Attack") { Length = AttackEndTime };
        attackClip.AddEvent(AttackHitTime, "OnAttacked");
        attackClip.AddEvent(AttackEndTime, "MoveAfterAttacked");
        var smashClip = new AnimationClip("Smash") { Length = 1f };
        smashClip.AddEvent(SmashEventTime, "Smash");

        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", idleClip);
        var walk = layer.AddState("Walk", walkClip);
        var attack = layer.AddState("Attack", attackClip);
        var smash = layer.AddState("Smash", smashClip);

        layer.AddAnyStateTransition(smash).AddCondition(AnimatorConditionMode.Trigger, "Smash");
        idle.AddTransition(attack).AddCondition(AnimatorConditionMode.If, "Attack");
        walk.AddTransition(attack).AddCondition(AnimatorConditionMode.If, "Attack");
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.If, "Walk");
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, "Walk");
        attack.AddTransition(walk).AddCondition(AnimatorConditionMode.IfNot, "Attack").AddCondition(AnimatorConditionMode.If, "Walk");
        attack.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, "Attack");
        return c;
    }

    /// <summary>
    /// A soldier: root with kinematic body (rotation frozen), solid capsule, agent and <see cref="Soldier"/>;
    /// a "Model" child with the animator and <see cref="SoldierAnimationController"/>, holding the body mesh,
    /// the smashable collider (active in the template, layer "Soldier"), the weapons and accessories (all
    /// off in the template); an inactive smash particle object.
    /// </summary>
    public static ObjectTemplate SoldierTemplate(int weaponCount = 3, int accessoryCount = 3, int skinCount = 4)
    {
        var controller = SoldierController();
        var skins = new List<Material>();
        for (var i = 0; i < skinCount; i++)
            skins.Add(new Material(ShaderKind.Lit, $"Skin{i}"));
        return new ObjectTemplate("Soldier", root =>
        {
            var body = root.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Constraints = RigidbodyConstraints.FreezeRotation;
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            var agent = root.AddComponent<NavAgent>();
            agent.Speed = AgentSpeed;
            agent.Acceleration = 40f;
            agent.AngularSpeed = 720f;
            agent.StoppingDistance = AgentStoppingDistance;
            var soldier = root.AddComponent<Soldier>();

            var model = new SceneObject(root.Engine, "Model", root.Node);
            model.AddComponent<Animator>().Controller = controller;
            soldier.soldierAnimator = model.AddComponent<SoldierAnimationController>();

            var mesh = new SceneObject(root.Engine, "Body", model.Node);
            soldier.soldierMesh = mesh;
            soldier.pirateRenderer = mesh.AddComponent<SkinnedMeshRenderer>();
            soldier.pirateMaterials.AddRange(skins);

            var smashable = new SceneObject(root.Engine, "Smashable", model.Node) { Layer = Layers.Soldier };
            var sphere = smashable.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = 0.5f;
            sphere.Center = new Vector3(0f, 0.9f, 0f);
            soldier.smashableCollider = smashable;

            for (var i = 0; i < weaponCount; i++)
            {
                var weapon = new SceneObject(root.Engine, $"Weapon{i}", model.Node);
                weapon.SetActive(false);
                soldier.weapons.Add(weapon);
            }
            for (var i = 0; i < accessoryCount; i++)
            {
                var accessory = new SceneObject(root.Engine, $"Accessory{i}", model.Node);
                accessory.SetActive(false);
                soldier.accessories.Add(accessory);
            }

            var particle = new SceneObject(root.Engine, "SmashParticle", root.Node);
            particle.SetActive(false);
            soldier.smashParticle = particle;
        });
    }

    /// <summary>
    /// Pins a side tentacle's follow rate. In play the tentacle moves it along its spline; the fixtures'
    /// tentacles have no spline and stay disabled, so tests set it directly.
    /// </summary>
    public static void SetFollowRate(LeftRightTentacleController tentacle, float rate) => s_followRate.SetValue(tentacle, rate);

    /// <summary>The push-back a side tentacle still owes from the blows it took.</summary>
    public static float OwedDamage(LeftRightTentacleController tentacle) => (float)s_owedDamage.GetValue(tentacle)!;

    private static FieldInfo Field(string name) =>
        typeof(LeftRightTentacleController).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(nameof(LeftRightTentacleController), name);
}
