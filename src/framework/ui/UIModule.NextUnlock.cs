using System.Collections;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.UI;
// The customization items are not in the framework yet: until they are, an item is carried as an
// opaque reference. Delete this line when the item type lands.

namespace QuorTemplateNamespace;

// The panel that fills up towards the shop's next free item after a level.
public sealed partial class UIModule
{
    // Progress units per second of game time: one step takes 1.653 s.
    private const float NEXT_UNLOCK_INCREMENT = 1f / 1.653f;
    private const float NEXT_UNLOCK_FIRST_WAIT = 1f;

    public Image? nextUnlockIcon;
    public SlicedFilledImage? nextUnlockProgress;
    public UiText? nextUnlockProgressText;
    public ClipPlayer? nextUnlockUnlockedAnim;
    public SceneObject? nextUnlockLockIcon;
    public Button? nextUnlockEquipButton;

    /// <summary>The level-completed menu's next button, locked while the panel fills.</summary>
    public Button? levelCompletedNextLevelButton;

    /// <summary>The item the panel shows.</summary>
    internal CustomizationItem? nextUnlock;

    /// <summary>The panel animation while it runs.</summary>
    internal Routine? nextUnlockCoroutine;

    /// <summary>Advances the free-unlock progress by one and animates the panel; does nothing while it is animating.</summary>
    public void PlayNextUnlockAnimation(int unlockProgressCurrent = 0, int unlockProgressTotal = 0)
    {
        if (nextUnlockCoroutine == null)
            StartRoutine(PlayNextUnlockAnimationCoroutine(unlockProgressCurrent, unlockProgressTotal));
    }

    public IEnumerator PlayNextUnlockAnimationCoroutine(int unlockProgressCurrent = 0, int unlockProgressTotal = 0)
    {
        if (nextUnlockCoroutine != null)
        {
            // A second request waits for the running one and adds no progress.
            yield return nextUnlockCoroutine;
            yield break;
        }

        nextUnlock = QuorTemplate.Shop?.GetNextFreeCustomizationItem(true, ref unlockProgressCurrent, ref unlockProgressTotal);
        if (nextUnlock == null)
        {
            Hide(UIElementType.NextUnlockPanel);
            yield break;
        }

        Show(UIElementType.NextUnlockPanel);
        var routine = StartRoutine(ShowNextUnlockCoroutine(unlockProgressCurrent, unlockProgressTotal));
        // A panel with nothing left to fill ends in its first step; no handle is kept then.
        if (routine.IsFinished)
            yield break;
        nextUnlockCoroutine = routine;
        yield return routine;
    }

    public IEnumerator ShowNextUnlockCoroutine(int unlockProgressCurrent = 0, int unlockProgressTotal = 0)
    {
        var total = unlockProgressTotal;
        levelCompletedNextLevelButton?.Interactable = false;
        nextUnlockProgressText?.SceneObject.SetActive(true);
        nextUnlockUnlockedAnim?.SceneObject.SetActive(false);
        nextUnlockEquipButton?.SceneObject.SetActive(false);
        nextUnlockLockIcon?.SetActive(true);

        float unlockProgress = unlockProgressCurrent;
        var unlockProgressNext = Math.Min(unlockProgressCurrent + 1, total);
        if (nextUnlock != null)
            ShowNextUnlockIcon(nextUnlock);
        DisplayNextUnlockProgress(unlockProgress, total);

        if (unlockProgress >= total)
        {
            nextUnlockProgressText?.SceneObject.SetActive(false);
        }
        else
        {
            yield return BetterWaitForSeconds.WaitRealtime(NEXT_UNLOCK_FIRST_WAIT);
            // The fill follows the game's time scale: it holds while the game is paused.
            while (unlockProgress < unlockProgressNext)
            {
                DisplayNextUnlockProgress(unlockProgress, total);
                yield return null;
                unlockProgress += NEXT_UNLOCK_INCREMENT * Engine.Time.DeltaTime;
            }
        }

        DisplayNextUnlockProgress(unlockProgressNext, total);
        if (unlockProgressNext >= total)
        {
            nextUnlockProgress?.FillAmount = 1f;
            nextUnlockProgressText?.SceneObject.SetActive(false);
            if (nextUnlockUnlockedAnim != null)
            {
                nextUnlockUnlockedAnim.SceneObject.SetActive(true);
                nextUnlockUnlockedAnim.Play();
            }
            PlayCelebrationParticles();
            nextUnlockLockIcon?.SetActive(false);
            if (nextUnlockEquipButton != null)
            {
                nextUnlockEquipButton.Interactable = true;
                nextUnlockEquipButton.SceneObject.SetActive(true);
            }
        }

        levelCompletedNextLevelButton?.Interactable = true;
        nextUnlockCoroutine = null;
    }

    /// <summary>Bar fill = progress / total (clamped), and the label its whole percentage.</summary>
    internal void DisplayNextUnlockProgress(float progress, int total)
    {
        var fill = total > 0 ? Math.Clamp(progress / total, 0f, 1f) : 1f;
        if (nextUnlockProgress != null)
        {
            nextUnlockProgress.FillAmount = fill;
            fill = nextUnlockProgress.FillAmount;
        }
        if (nextUnlockProgressText != null)
            IntegerText.SetText(nextUnlockProgressText, (int)(fill * 100f), null, "%");
    }

    private void ShowNextUnlockIcon(CustomizationItem item)
    {
        if (nextUnlockIcon != null)
            nextUnlockIcon.Sprite = item.Icon;
    }

    private void OnNextUnlockEquipButtonClicked()
    {
        nextUnlockEquipButton?.Interactable = false;
        if (QuorTemplate.Shop is { } shop && nextUnlock != null)
            shop.EquipCustomizationItem(nextUnlock, shop.AutoSaveFreeUnlockProgress);
        PlayClick(AudioModule.ButtonState.Positive);
    }
}
