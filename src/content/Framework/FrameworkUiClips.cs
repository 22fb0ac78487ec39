using Kraken.Platform;
using Kraken.Platform.Animation;

namespace Kraken.Content.Framework;

/// <summary>
/// The framework UI's clips and animator states: pops, shrinks, pulses and loops on the scale,
/// rotation and activation of the elements' nodes. Every player and animator runs on unscaled time,
/// so menus move while the game is paused.
/// </summary>
public static class FrameworkUiClips
{
    public const string SettingsPanelShow = "SettingsPanelShow";
    public const string SettingsPanelHide = "SettingsPanelHide";
    public const string LevelFailedPanelAppear = "LevelFailedPanelAppear";
    public const string LevelFailedPanelAppearAdvancedVariant = "LevelFailedPanelAppearAdvancedVariant";
    public const string TotalCoinsTextPulse = "TotalCoinsTextPulse";
    public const string NextUnlockUnlocked = "NextUnlockUnlocked";
    public const string BonusLevelRewardStickSwing = "BonusLevelRewardStickSwing";
    public const string RankUp = "RankUp";
    public const string SwipeTutorialLoop = "SwipeTutorialLoop";
    public const string TapTutorialLoop = "TapTutorialLoop";

    public const string FeverFeedbackShow = "FeverFeedbackShow";
    public const string FeverFeedbackHide = "FeverFeedbackHide";
    public const string LevelPassedTextShow = "LevelPassedTextShow";
    public const string LevelPassedTextHide = "LevelPassedTextHide";
    public const string BonusLevelTextShow = "BonusLevelTextShow";
    public const string BonusLevelTextHide = "BonusLevelTextHide";
    public const string CalloutTextShow = "CalloutTextShow";
    public const string CalloutTextHide = "CalloutTextHide";
    public const string DialogShow = "DialogShow";
    public const string DialogHide = "DialogHide";
    public const string NextUnlockPanelShow = "NextUnlockPanelShow";
    public const string NextUnlockPanelHide = "NextUnlockPanelHide";
    public const string LevelCompletedMenuShow = "LevelCompletedMenuShow";
    public const string LevelCompletedMenuHide = "LevelCompletedMenuHide";
    public const string BonusLevelRewardMenuShow = "BonusLevelRewardMenuShow";
    public const string BonusLevelRewardMenuHide = "BonusLevelRewardMenuHide";

    /// <summary>Swing of the bonus stick either side of the bar's centre, degrees (past the last band edge).</summary>
    public const float StickSwingDegrees = 72f;

    /// <summary>A clip player on <paramref name="obj"/> with the given clips, none playing until asked.</summary>
    public static ClipPlayer Player(SceneObject obj, AnimationClip? defaultClip, params AnimationClip[] clips)
    {
        var player = obj.AddComponent<ClipPlayer>();
        player.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        player.PlayAutomatically = false;
        player.Clip = defaultClip;
        if (defaultClip != null)
            player.AddClip(defaultClip, defaultClip.Name);
        foreach (var clip in clips)
            player.AddClip(clip, clip.Name);
        return player;
    }

    /// <summary>A clip player that loops <paramref name="clip"/> from the moment its object is active.</summary>
    public static ClipPlayer Looping(SceneObject obj, AnimationClip clip)
    {
        var player = Player(obj, clip);
        player.PlayAutomatically = true;
        player[clip.Name]!.Wrap = ClipWrap.Loop;
        return player;
    }

    /// <summary>An animator on <paramref name="obj"/> whose base layer has these states, the first the default.</summary>
    public static Animator StateMachine(SceneObject obj, string name, params AnimationClip[] states)
    {
        var controller = new AnimatorController(name);
        foreach (var clip in states)
            controller.BaseLayer.AddState(clip.Name, clip);
        var animator = obj.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = controller;
        return animator;
    }

    // ---- clip shapes ----

    /// <summary>
    /// Scales the node at <paramref name="path"/> from nothing up past its size and back, between
    /// <paramref name="start"/> and <paramref name="end"/> seconds (nothing before the start).
    /// </summary>
    public static AnimationClip Pop(this AnimationClip clip, string path, float start, float end, float overshoot = 1.12f)
    {
        var peak = start + (end - start) * 0.65f;
        var curve = start > 0f
            ? new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(start, 0f), new Keyframe(peak, overshoot), new Keyframe(end, 1f))
            : new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(peak, overshoot), new Keyframe(end, 1f));
        return clip.Scale(path, curve);
    }

    /// <summary>Scales the node at <paramref name="path"/> from its size, briefly up, down to nothing.</summary>
    public static AnimationClip Shrink(this AnimationClip clip, string path, float length) =>
        clip.Scale(path, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(length * 0.3f, 1.06f), new Keyframe(length, 0f)));

    /// <summary>Keys the node's x and y scale with one curve.</summary>
    public static AnimationClip Scale(this AnimationClip clip, string path, AnimationCurve curve) =>
        clip.SetCurve(path, AnimatedProperty.ScaleX, curve).SetCurve(path, AnimatedProperty.ScaleY, curve);

    /// <summary>Switches the node's object on at <paramref name="time"/> (off before it).</summary>
    public static AnimationClip ActiveFrom(this AnimationClip clip, string path, float time) =>
        clip.SetCurve(path, AnimatedProperty.Active, AnimationCurve.Steps((0f, 0f), (time, 1f)));

    /// <summary>A clip of <paramref name="name"/> built by <paramref name="keys"/>.</summary>
    public static AnimationClip Clip(string name, Func<AnimationClip, AnimationClip> keys, bool loop = false) =>
        keys(new AnimationClip(name, loop));

    /// <summary>The coin total's beat when coins land: up by a fifth and back in a quarter of a second.</summary>
    public static AnimationClip Pulse(string name, string path) =>
        Clip(name, c => c.Scale(path, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.09f, 1.2f), new Keyframe(0.25f, 1f))));

    /// <summary>The bonus stick's swing, centre to one side, across to the other and back, over 2 s; loops.</summary>
    public static AnimationClip StickSwing() => Clip(BonusLevelRewardStickSwing, c => c.SetCurve("", AnimatedProperty.RotationZ,
        new AnimationCurve(
            new Keyframe(0f, 0f, 144f, 144f),
            new Keyframe(0.5f, StickSwingDegrees),
            new Keyframe(1.5f, -StickSwingDegrees),
            new Keyframe(2f, 0f, 144f, 144f))), loop: true);
}
