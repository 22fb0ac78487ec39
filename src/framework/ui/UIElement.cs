using System.Collections.Immutable;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

/// <summary>
/// One on-screen element of the framework: its type, the component that shows and hides it (a canvas
/// group is faded, a clip player or an animator plays the named clip or state, anything else only has
/// its object switched) and its canvas, which stays on while any of its elements is visible.
/// A duration of 0 is instant; a positive one is the fade's length or the time a clip is stretched to;
/// a negative one means the clip's own length, or |duration| for a fade.
/// </summary>
public sealed partial class UIElement
{
    internal static readonly ImmutableArray<UIElementType> UI_HUD_ELEMENTS =
    [
        UIElementType.TotalCoinsText,
        UIElementType.Progressbar,
        UIElementType.FeverSlider,
        UIElementType.FeverFeedback,
        UIElementType.LevelPassedText,
        UIElementType.BonusLevelText,
        UIElementType.CalloutText,
        UIElementType.FPSCounter,
        UIElementType.TopRestartButton,
        UIElementType.TopSkipLevelButton,
        UIElementType.TopCurrentLevelText,
    ];

    internal static readonly ImmutableArray<UIElementType> UI_TUTORIALS =
    [
        UIElementType.SwipeTutorial,
        UIElementType.TapToDoStuffTutorial,
    ];

    internal static readonly ImmutableArray<UIElementType> UI_LOADING_BARS =
    [
        UIElementType.LoadingBar1,
        UIElementType.LoadingBar2,
        UIElementType.LoadingBar3,
    ];

    internal static readonly ImmutableArray<UIElementType> UI_MENUS =
    [
        UIElementType.MainMenu,
        UIElementType.ShopMenu,
        UIElementType.GalleryMenu,
        UIElementType.LevelFailedMenu,
        UIElementType.LevelCompletedMenu,
        UIElementType.BonusLevelRewardMenu,
        UIElementType.NextUnlockPanel,
        UIElementType.Dialog,
    ];

    private readonly UIElementType m_type;
    private readonly Component m_navigationHandler;

    /// <summary>Clip or state played on show; empty for none.</summary>
    public string showAnimation;

    /// <summary>Clip or state played on hide; empty for none.</summary>
    public string hideAnimation;

    /// <summary>The canvas record this element belongs to, set by <see cref="Initialize"/>.</summary>
    internal UIElementCanvas? canvasHolder;

    public UIElement(UIElementType type, Component navigationHandler, string showAnimation = "", string hideAnimation = "")
    {
        ArgumentNullException.ThrowIfNull(navigationHandler);
        m_type = type;
        m_navigationHandler = navigationHandler;
        this.showAnimation = showAnimation ?? "";
        this.hideAnimation = hideAnimation ?? "";
    }

    public UIElementType Type => m_type;

    public Component NavigationHandler => m_navigationHandler;

    /// <summary>Logical visibility: it changes when a show or hide starts, not when its animation ends.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>Attaches the element to its canvas and hides it at once, with the canvas if nothing else on it shows.</summary>
    public void Initialize(UIElementCanvas canvas)
    {
        canvasHolder = canvas;
        IsVisible = true;
        Hide(0f);
    }

    public void Show(float duration)
    {
        if (IsVisible)
            return;
        IsVisible = true;

        // A show during a hide wins over the hide's pending switch-off.
        ActivateNow(m_navigationHandler.SceneObject);
        if (canvasHolder?.Canvas is { } canvas)
            ActivateNow(canvas.SceneObject);

        switch (m_navigationHandler)
        {
            case CanvasGroup group:
                FadeCanvasGroup(group, 1f, duration);
                return;
            case ClipPlayer player when !string.IsNullOrEmpty(showAnimation):
                PlayClip(player, showAnimation, duration);
                return;
            case Animator animator when !string.IsNullOrEmpty(showAnimation):
                PlayState(animator, showAnimation, duration);
                return;
        }
    }

    public void Hide(float duration)
    {
        if (!IsVisible)
            return;
        IsVisible = false;

        var obj = m_navigationHandler.SceneObject;
        var delay = 0f;
        if (duration == 0f)
        {
            obj.SetActive(false);
        }
        else
        {
            switch (m_navigationHandler)
            {
                case CanvasGroup group:
                    delay = FadeCanvasGroup(group, 0f, duration);
                    break;
                case ClipPlayer player when !string.IsNullOrEmpty(hideAnimation):
                    delay = PlayClip(player, hideAnimation, duration);
                    break;
                case Animator animator when !string.IsNullOrEmpty(hideAnimation):
                    delay = PlayState(animator, hideAnimation, duration);
                    break;
            }
            DeactivateAfter(obj, delay);
        }

        if (canvasHolder is { Canvas: { } canvas } holder && !AnyVisible(holder.UIElements))
            DeactivateAfter(canvas.SceneObject, delay);
    }

    private static bool AnyVisible(UIElement[]? elements)
    {
        if (elements == null)
            return false;
        foreach (var e in elements)
        {
            if (e != null && e.IsVisible)
                return true;
        }
        return false;
    }

    private static void ActivateNow(SceneObject obj)
    {
        AnimationSystem<ObjectSetActiveDelayedJob>.StopAnimation(obj, false);
        obj.SetActive(true);
    }

    private static void DeactivateAfter(SceneObject obj, float delay)
    {
        if (delay > 0f)
            AnimationSystem<ObjectSetActiveDelayedJob>.NewAnimation().Initialize(obj, false, delay);
        else
            obj.SetActive(false);
    }

    /// <summary>Fades to <paramref name="targetAlpha"/> (0 or 1) from the opposite end; returns the fade's length.</summary>
    private static float FadeCanvasGroup(CanvasGroup group, float targetAlpha, float duration)
    {
        AnimationSystem<CanvasGroupSetAlphaJob>.StopAnimation(group, false);
        var length = MathF.Abs(duration);
        if (duration != 0f)
        {
            group.Alpha = 1f - targetAlpha;
            AnimationSystem<CanvasGroupSetAlphaJob>.NewAnimation().Initialize(group, targetAlpha, length);
        }
        else
        {
            group.Alpha = targetAlpha;
        }
        // A fading-out element already lets pointers through to what lies under it.
        group.BlocksRaycasts = targetAlpha > 0f;
        return length;
    }

    /// <summary>Plays a clip stretched to <paramref name="duration"/> (its own length when negative, its end when 0); returns how long it runs.</summary>
    private static float PlayClip(ClipPlayer player, string clipName, float duration)
    {
        player.Play(clipName);
        var state = player[clipName];
        if (state != null)
        {
            state.Speed = duration > 0f ? state.Length / duration : 1f;
            if (duration == 0f)
                state.NormalizedTime = 1f;
        }
        return duration >= 0f ? duration : state?.Length ?? 0f;
    }

    /// <summary>Plays a state of layer 0 stretched to <paramref name="duration"/> like <see cref="PlayClip"/>; the animator keeps the speed.</summary>
    private static float PlayState(Animator animator, string stateName, float duration)
    {
        animator.Play(stateName, 0, duration == 0f ? 1f : 0f);
        var info = animator.GetCurrentStateInfo(0);
        animator.Speed = duration > 0f ? info.Length / duration : 1f;
        return duration >= 0f ? duration : info.Length;
    }
}
