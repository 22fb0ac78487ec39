using System.Collections;

namespace QuorTemplateNamespace;

// The full-screen overlay and scene changes behind it. The module and its overlay survive the load,
// so the fade-in plays over the new scene.
public sealed partial class UIModule
{
    // A little past the fade, so the overlay has fully covered the screen when the scene goes.
    private const float FADE_OUT_MARGIN = 0.02f;

    /// <summary>The overlay covers the screen.</summary>
    public void FadeOut(float duration = DEFAULT_FADE_DURATION) => fadeOverlay?.Show(duration);

    /// <summary>The overlay uncovers the screen.</summary>
    public void FadeIn(float duration = DEFAULT_FADE_DURATION) => fadeOverlay?.Hide(duration);

    /// <summary>The overlay covers the screen in the default time; the routine waits <paramref name="duration"/> + 0.02 s.</summary>
    public IEnumerator FadeOutCoroutine(float duration = DEFAULT_FADE_DURATION)
    {
        FadeOut(DEFAULT_FADE_DURATION);
        yield return BetterWaitForSeconds.WaitRealtime(duration + FADE_OUT_MARGIN);
    }

    /// <summary>The overlay uncovers the screen in the default time; the routine waits <paramref name="duration"/> s.</summary>
    public IEnumerator FadeInCoroutine(float duration = DEFAULT_FADE_DURATION)
    {
        FadeIn(DEFAULT_FADE_DURATION);
        yield return BetterWaitForSeconds.WaitRealtime(duration);
    }

    public void FadeToScene(int sceneBuildIndex, float duration = DEFAULT_FADE_DURATION) =>
        StartRoutine(FadeToSceneCoroutine(sceneBuildIndex, duration));

    public void FadeToScene(string sceneName, float duration = DEFAULT_FADE_DURATION) =>
        StartRoutine(FadeToSceneCoroutine(sceneName, duration));

    public IEnumerator FadeToSceneCoroutine(int sceneBuildIndex, float duration = DEFAULT_FADE_DURATION) =>
        FadeToSceneRoutine(sceneBuildIndex, null, duration);

    public IEnumerator FadeToSceneCoroutine(string sceneName, float duration = DEFAULT_FADE_DURATION) =>
        FadeToSceneRoutine(-1, sceneName, duration);

    /// <summary>
    /// Covers the screen, closes the level (the root then ends its jobs, tweens and celebration),
    /// loads the scene in place of the current one and uncovers it. A negative duration counts as its size.
    /// </summary>
    private IEnumerator FadeToSceneRoutine(int sceneBuildIndex, string? sceneName, float duration)
    {
        duration = MathF.Abs(duration);
        FadeOut(duration);
        yield return BetterWaitForSeconds.WaitRealtime(duration + FADE_OUT_MARGIN);

        SingletonBehaviour.TriggerLevelClosed();
        if (sceneName != null)
            Engine.Scenes.LoadScene(sceneName);
        else
            Engine.Scenes.LoadScene(sceneBuildIndex);
        FadeIn(duration);
        yield return BetterWaitForSeconds.WaitRealtime(duration);
    }
}
