/*
 * Builds a two-state animator controller whose one transition leads from rest to smashed, so
 * within it a smashed prop has no way back, even if the bool is cleared.
 */
using Kraken.Platform.Animation;

namespace Kraken.Content.Assembly;

/// <summary>The smashable prop's animator: rests until its "Smash" bool is set, then bursts flat and vanishes.</summary>
public static class PropAnimations
{
    public static AnimatorController SmashController(string visualPath)
    {
        var c = new AnimatorController("Prop");
        c.AddParameter(Game.Smashable.SMASH_PARAMETER, AnimatorParameterType.Bool);
        var layer = c.BaseLayer;
        var rest = layer.AddState("Rest", null);
        var smashed = layer.AddState("Smashed", SmashClip(visualPath));
        layer.DefaultState = rest;
        rest.AddTransition(smashed).AddCondition(AnimatorConditionMode.If, Game.Smashable.SMASH_PARAMETER);
        return c;
    }

    private static AnimationClip SmashClip(string path)
    {
        var clip = new AnimationClip("PropSmash");
        // The curves start from a visual at scale 1: height drops to 0.25 by 0.08 while width and
        // depth grow to 1.6, then all three change slowly until 0.35.
        clip.SetCurve(path, AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.08f, 0.25f), new Keyframe(0.35f, 0.15f)));
        clip.SetCurve(path, AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.08f, 1.6f), new Keyframe(0.35f, 1.7f)));
        clip.SetCurve(path, AnimatedProperty.ScaleZ, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.08f, 1.6f), new Keyframe(0.35f, 1.7f)));
        // A step rather than a ramp: the visual stays active until 0.45, 0.1 after the scaling
        // ends.
        clip.SetCurve(path, AnimatedProperty.Active, AnimationCurve.Steps((0f, 1f), (0.45f, 0f)));
        return clip;
    }
}
