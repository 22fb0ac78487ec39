/*
 * Builds the soldier's animator controller entirely in code. CreateController resolves limb paths
 * once through LimbPaths, hands them to one builder per clip, and then wires the resulting states
 * with transitions driven by the parameter names declared as constants. The builders write their
 * curves through Keys, either directly or by way of Wave, which samples a sine into keys. A limb
 * missing from the model yields a null path, and its curves are simply skipped, so a partial model
 * still gets a working controller.
 */
using Kraken.Platform;
using Kraken.Platform.Animation;

namespace Kraken.Content.Soldiers;

/// <summary>
/// The soldier's clips (idle, walk, two attacks, smash) and the animator controller that plays them from
/// the soldier's parameters. Limbs are found by name below the animated model, so the clips follow the
/// model's own tree: "Body", "Head", "ArmL", "ArmR", "LegL", "LegR".
/// </summary>
public static class SoldierAnimations
{
    public const string Walk = "Walk";
    public const string Idle = "Idle";
    public const string Attack = "Attack";
    public const string AttackIndex = "AttackIndex";
    public const string DeathIndex = "DeathIndex";
    public const string Smash = "Smash";

    /// <summary>When the blow lands and when the swing is over, in seconds into each attack clip.</summary>
    public const float Attack0Hit = 0.30f;
    /// <summary>
    /// Also the time of the last keys and of the "MoveAfterAttacked" event, so moving it stretches
    /// the recovery and delays that event together.
    /// </summary>
    public const float Attack0End = 0.56f;
    public const float Attack1Hit = 0.32f;
    public const float Attack1End = 0.62f;
    public const float SmashEventTime = 0.05f;

    /// <summary>Builds the controller for a model whose limbs hang below <paramref name="model"/>.</summary>
    public static AnimatorController CreateController(Node model)
    {
        // The paths are taken from the tree as it stands now; limbs renamed or moved later are not
        // followed by the finished clips.
        var paths = new LimbPaths(model);
        var c = new AnimatorController("Soldier");
        c.AddParameter(Walk, AnimatorParameterType.Bool);
        c.AddParameter(Idle, AnimatorParameterType.Bool);
        c.AddParameter(Attack, AnimatorParameterType.Bool);
        c.AddParameter(AttackIndex, AnimatorParameterType.Int);
        c.AddParameter(DeathIndex, AnimatorParameterType.Int);
        c.AddParameter(Smash, AnimatorParameterType.Trigger);

        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", IdleClip(paths));
        var walk = layer.AddState("Walk", WalkClip(paths));
        var attack0 = layer.AddState("Attack0", Attack0Clip(paths));
        var attack1 = layer.AddState("Attack1", Attack1Clip(paths));
        var smash = layer.AddState("Smash", SmashClip(paths));
        layer.DefaultState = idle;

        // Reachable from every state, so a smash interrupts walking and attacks alike. No
        // transition leads out of it.
        layer.AddAnyStateTransition(smash).AddCondition(AnimatorConditionMode.Trigger, Smash);
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.If, Walk);
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, Walk);
        // AttackIndex picks the swing at the moment Attack is seen true. An index other than 0 or
        // 1 matches neither condition, and the soldier stays in idle or walk.
        foreach (var from in new[] { idle, walk })
        {
            from.AddTransition(attack0).AddCondition(AnimatorConditionMode.If, Attack).AddCondition(AnimatorConditionMode.Equals, AttackIndex, 0);
            from.AddTransition(attack1).AddCondition(AnimatorConditionMode.If, Attack).AddCondition(AnimatorConditionMode.Equals, AttackIndex, 1);
        }
        // A swing is left only once Attack is false; Walk then selects exactly one of the two
        // exits. The attack states are not linked to each other, so changing AttackIndex during a
        // swing does not switch it.
        foreach (var a in new[] { attack0, attack1 })
        {
            a.AddTransition(walk).AddCondition(AnimatorConditionMode.IfNot, Attack).AddCondition(AnimatorConditionMode.If, Walk);
            a.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, Attack).AddCondition(AnimatorConditionMode.IfNot, Walk);
        }
        return c;
    }

    private static AnimationClip IdleClip(LimbPaths p)
    {
        var clip = new AnimationClip("Idle", loop: true);
        Wave(clip, p.Body, AnimatedProperty.RotationZ, 1.6f, 2.5f);
        // The phase puts the head ahead of the body: it starts at 10 * sin(0.3 turn), about 9.5,
        // rather than at 0.
        Wave(clip, p.Head, AnimatedProperty.RotationY, 1.6f, 10f, phase: 0.3f);
        Wave(clip, p.ArmL, AnimatedProperty.RotationX, 1.6f, 6f);
        Wave(clip, p.ArmR, AnimatedProperty.RotationX, 1.6f, -6f);
        return clip;
    }

    private static AnimationClip WalkClip(LimbPaths p)
    {
        var clip = new AnimationClip("Walk", loop: true);
        const float t = 0.6f;
        // Opposite signs put the legs half a cycle apart, and each arm swings against the leg on
        // its own side. All curves share one period, so the loop closes for every limb at once.
        Wave(clip, p.LegL, AnimatedProperty.RotationX, t, 32f);
        Wave(clip, p.LegR, AnimatedProperty.RotationX, t, -32f);
        Wave(clip, p.ArmL, AnimatedProperty.RotationX, t, -28f);
        Wave(clip, p.ArmR, AnimatedProperty.RotationX, t, 28f);
        Wave(clip, p.Body, AnimatedProperty.RotationZ, t, 4f);
        Wave(clip, p.Head, AnimatedProperty.RotationZ, t, -3f);
        return clip;
    }

    // An overhead chop with the weapon arm.
    private static AnimationClip Attack0Clip(LimbPaths p)
    {
        var clip = new AnimationClip("Attack0");
        // The arm winds up to -150, then covers 185 in the 0.12 s before the hit. The strike key
        // and the "OnAttacked" event share Attack0Hit, which keeps the blow and the pose together.
        Keys(clip, p.ArmR, AnimatedProperty.RotationX, (0f, 0f), (0.18f, -150f), (Attack0Hit, 35f), (0.44f, 20f), (Attack0End, 0f));
        Keys(clip, p.Body, AnimatedProperty.RotationX, (0f, 0f), (0.18f, -8f), (Attack0Hit, 14f), (Attack0End, 0f));
        Keys(clip, p.ArmL, AnimatedProperty.RotationX, (0f, 0f), (0.18f, 25f), (Attack0End, 0f));
        clip.AddEvent(Attack0Hit, "OnAttacked");
        clip.AddEvent(Attack0End, "MoveAfterAttacked");
        return clip;
    }

    // A sideways slash with a twist of the body.
    private static AnimationClip Attack1Clip(LimbPaths p)
    {
        var clip = new AnimationClip("Attack1");
        Keys(clip, p.ArmR, AnimatedProperty.RotationY, (0f, 0f), (0.2f, -95f), (Attack1Hit, 70f), (Attack1End, 0f));
        // This second curve on the same arm keeps it raised, between -80 and -70, while the Y
        // curve sweeps it from -95 to 70.
        Keys(clip, p.ArmR, AnimatedProperty.RotationX, (0f, 0f), (0.2f, -80f), (Attack1Hit, -70f), (Attack1End, 0f));
        Keys(clip, p.Body, AnimatedProperty.RotationY, (0f, 0f), (0.2f, -25f), (Attack1Hit, 30f), (Attack1End, 0f));
        clip.AddEvent(Attack1Hit, "OnAttacked");
        clip.AddEvent(Attack1End, "MoveAfterAttacked");
        return clip;
    }

    // Squashed flat and spun while the body flies.
    private static AnimationClip SmashClip(LimbPaths p)
    {
        var clip = new AnimationClip("Smash");
        // Scale rests at 1, not 0, so these curves start there. Unlike the attacks, the last keys
        // do not return to the rest pose: the body ends flattened.
        Keys(clip, p.Body, AnimatedProperty.ScaleY, (0f, 1f), (0.12f, 0.35f), (0.3f, 0.55f), (0.9f, 0.5f));
        Keys(clip, p.Body, AnimatedProperty.ScaleX, (0f, 1f), (0.12f, 1.45f), (0.3f, 1.25f), (0.9f, 1.3f));
        Keys(clip, p.Body, AnimatedProperty.ScaleZ, (0f, 1f), (0.12f, 1.45f), (0.3f, 1.25f), (0.9f, 1.3f));
        Keys(clip, p.ArmL, AnimatedProperty.RotationZ, (0f, 0f), (0.15f, 110f), (0.9f, 95f));
        Keys(clip, p.ArmR, AnimatedProperty.RotationZ, (0f, 0f), (0.15f, -110f), (0.9f, -95f));
        clip.AddEvent(SmashEventTime, "Smash");
        return clip;
    }

    /// <summary>
    /// Turns one sine period into nine evenly spaced keys; phase is a fraction of a cycle. With
    /// period 1.6 and amplitude 6 the keys fall every 0.2 s: 0, 4.24, 6, 4.24, 0 and then the
    /// negatives. First and last values match, so a looping clip has no jump.
    /// </summary>
    private static void Wave(AnimationClip clip, string? path, AnimatedProperty property, float period, float amplitude, float phase = 0f)
    {
        if (path == null)
            return;
        const int steps = 8;
        var keys = new (float, float)[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            keys[i] = (t * period, amplitude * MathF.Sin((t + phase) * MathF.Tau));
        }
        Keys(clip, path, property, keys);
    }

    /// <summary>
    /// Keys must come in rising time order, because the slope divides by the time between a key's
    /// neighbours. For the body in Attack0, the key at 0.18 gets (14 - 0) / (0.30 - 0), about 46.7
    /// per second.
    /// </summary>
    private static void Keys(AnimationClip clip, string? path, AnimatedProperty property, params (float time, float value)[] keys)
    {
        if (path == null)
            return;
        // Smooth (centred-difference) tangents inside, flat at the ends.
        var frames = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var tangent = 0f;
            if (i > 0 && i < keys.Length - 1)
                tangent = (keys[i + 1].value - keys[i - 1].value) / (keys[i + 1].time - keys[i - 1].time);
            frames[i] = new Keyframe(keys[i].time, keys[i].value, tangent, tangent);
        }
        clip.SetCurve(path, property, new AnimationCurve(frames));
    }

    /// <summary>Paths of the named limbs below the model, or null for a limb the model does not have.</summary>
    private sealed class LimbPaths(Node model)
    {
        public string? Body { get; } = Find(model, "Body");
        public string? Head { get; } = Find(model, "Head");
        public string? ArmL { get; } = Find(model, "ArmL");
        public string? ArmR { get; } = Find(model, "ArmR");
        public string? LegL { get; } = Find(model, "LegL");
        public string? LegR { get; } = Find(model, "LegR");

        /// <summary>
        /// Depth-first search returning a path relative to the root, whose own name is not tested.
        /// A head below the body gives "Body/Head". With duplicate names the first branch
        /// containing a match wins, even if a later branch has one nearer the top.
        /// </summary>
        private static string? Find(Node root, string name)
        {
            foreach (var child in root.Children)
            {
                if (child.Name == name)
                    return name;
                var below = Find(child, name);
                if (below != null)
                    return child.Name + "/" + below;
            }
            return null;
        }
    }
}
