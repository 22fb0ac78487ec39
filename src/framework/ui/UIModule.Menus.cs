/*
 * Turns clicks on the menu, top-bar and dialog buttons into UI changes, and sets up the main menu
 * and the bonus particles when they are shown. Awake calls AttachButtonHandlers once; after that,
 * most handlers check that the click still counts, change state and play a click sound. Start,
 * restart and skip first ask a game callback and lock their buttons only if it returns true. Show
 * calls OnMainMenuShown and PlayBonusLevelTextParticles as side effects, while Hide clears the
 * dialog's stored answers, so handlers depend on the order in which they call these.
 */
using System.Collections;
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Haptics;
using ButtonState = QuorTemplateNamespace.AudioModule.ButtonState;

namespace QuorTemplateNamespace;

// Main menu with its settings panel, the top bar, the dialog and the bonus-level particle burst.
public sealed partial class UIModule
{
    public const string SETTINGS_PANEL_SHOW_CLIP = "SettingsPanelShow";
    public const string SETTINGS_PANEL_HIDE_CLIP = "SettingsPanelHide";

    private const float TOP_BUTTONS_REENABLE_DELAY = 2f;
    private const float BONUS_PARTICLES_DEPTH = 1.5f;
    private const float BONUS_PARTICLES_FOLLOW_DURATION = 5f;

    /// <summary>
    /// Buttons the template leaves empty are skipped. The vibration and sound buttons are wired in
    /// Awake instead, together with the images they tint.
    /// </summary>
    private void AttachButtonHandlers()
    {
        startLevelButton?.onClick.AddListener(OnStartLevelButtonClicked);
        topRestartLevelButton?.onClick.AddListener(OnTopRestartLevelButtonClicked);
        topSkipLevelButton?.onClick.AddListener(OnTopSkipLevelButtonClicked);
        settingsButton?.onClick.AddListener(OnSettingsButtonClicked);
        galleryButton?.onClick.AddListener(OnGalleryButtonClicked);
        shopButton?.onClick.AddListener(OnShopButtonClicked);
        dialogNoButton?.onClick.AddListener(OnDialogNoButtonClicked);
        dialogYesButton?.onClick.AddListener(OnDialogYesButtonClicked);
        nextUnlockEquipButton?.onClick.AddListener(OnNextUnlockEquipButtonClicked);
    }

    /// <summary>
    /// No callback counts as a refusal: the button stays usable and no click is heard.
    /// </summary>
    private static bool Accepted(ButtonClickDelegate? callback) => callback != null && callback();

    private static void PlayClick(ButtonState state) => QuorTemplate.Audio?.PlayButtonClickAudio(state);

    /// <summary>
    /// Runs on every immediate Show of the main menu, and so undoes the lock that an accepted start
    /// click puts on these three buttons.
    /// </summary>
    private void OnMainMenuShown()
    {
        startLevelButton?.Interactable = true;
        galleryButton?.Interactable = true;
        shopButton?.Interactable = true;
        if (settingsButton != null)
        {
            // Closed at once: the hide clip is played and put at its end.
            settingsPanelVisible = false;
            if (settingsPanel != null)
            {
                settingsPanel.Play(SETTINGS_PANEL_HIDE_CLIP);
                settingsPanel[SETTINGS_PANEL_HIDE_CLIP]?.NormalizedTime = 1f;
            }
        }
    }

    private void OnStartLevelButtonClicked()
    {
        // The callback comes last because calling it already starts the game's action; a hidden
        // menu or a locked button must stop the click before that.
        if (!IsVisible(UIElementType.MainMenu) || startLevelButton is not { Interactable: true } || !Accepted(StartLevelButtonClicked))
            return;
        startLevelButton.Interactable = false;
        galleryButton?.Interactable = false;
        shopButton?.Interactable = false;
        PlayClick(ButtonState.Positive);
    }

    private void OnTopRestartLevelButtonClicked()
    {
        if (topRestartLevelButton is not { Interactable: true } || !Accepted(RestartLevelButtonClicked))
            return;
        // No timer is started here: the two buttons unlock when their elements are next shown, or
        // when the timer of an earlier skip runs out.
        topRestartLevelButton.Interactable = false;
        topSkipLevelButton?.Interactable = false;
        PlayClick(ButtonState.Neutral);
    }

    private void OnTopSkipLevelButtonClicked()
    {
        if (topSkipLevelButton is not { Interactable: true } || !Accepted(SkipLevelButtonClicked))
            return;
        topSkipLevelButton.Interactable = false;
        topRestartLevelButton?.Interactable = false;
        StartRoutine(ReEnableTopButtonsCoroutine());
        PlayClick(ButtonState.Positive);
    }

    /// <summary>Unlocks both top buttons 2 s (real time) after a skip.</summary>
    public IEnumerator ReEnableTopButtonsCoroutine()
    {
        yield return BetterWaitForSeconds.WaitRealtime(TOP_BUTTONS_REENABLE_DELAY);
        topRestartLevelButton?.Interactable = true;
        topSkipLevelButton?.Interactable = true;
    }

    private void OnSettingsButtonClicked()
    {
        // The flag holds the state the panel is heading for, not the clip's progress, so a click
        // halfway through a clip starts the opposite one.
        settingsPanelVisible = !settingsPanelVisible;
        settingsPanel?.Play(settingsPanelVisible ? SETTINGS_PANEL_SHOW_CLIP : SETTINGS_PANEL_HIDE_CLIP);
        PlayClick(ButtonState.Neutral);
    }

    private void OnSettingsVibrationButtonClicked()
    {
        var on = !HapticPlayer.VibrationEnabled;
        HapticPlayer.VibrationEnabled = on;
        // On disk at once, like the sound switch: a run that is killed keeps the player's choice.
        Engine.Prefs.Save();
        Tint(settingsVibrationImage, on);
        PlayClick(on ? ButtonState.Positive : ButtonState.Negative);
    }

    private void OnSettingsSoundButtonClicked()
    {
        var audio = QuorTemplate.Audio;
        var on = !audio.AudioEnabled;
        audio.AudioEnabled = on;
        Tint(settingsSoundImage, on);
        // Heard only when the sound has just been switched on.
        PlayClick(ButtonState.Positive);
    }

    private void OnGalleryButtonClicked()
    {
        if (!IsVisible(UIElementType.MainMenu))
            return;
        Hide(UIElementType.MainMenu);
        // The 0.25 s delay lets the main menu's default fade finish first. The gallery's opening
        // side effects wait for the delayed show too.
        Show(UIElementType.GalleryMenu, UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, 0.25f);
        PlayClick(ButtonState.Neutral);
    }

    private void OnShopButtonClicked()
    {
        if (!IsVisible(UIElementType.MainMenu))
            return;
        var shopScene = QuorTemplate.Shop?.ShopScene;
        // With no scene name the shop is a menu in the current scene; otherwise it is a scene of
        // its own, reached by a fade.
        if (string.IsNullOrEmpty(shopScene))
        {
            Hide(UIElementType.MainMenu);
            Show(UIElementType.ShopMenu, UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, 0.25f);
        }
        else
        {
            // Read before the fade begins, while the scene being left is still the active one.
            ShopPrecedingSceneIndex = Engine.Scenes.ActiveScene.BuildIndex;
            Hide(UIElementType.MainMenu, 0.25f);
            FadeToScene(shopScene, 0.25f);
        }
        PlayClick(ButtonState.Neutral);
    }

    private void OnDialogNoButtonClicked()
    {
        // The visibility check sits here and in the yes handler; OnDialogButtonClicked itself does
        // not repeat it.
        if (IsVisible(UIElementType.Dialog))
            OnDialogButtonClicked(false);
    }

    private void OnDialogYesButtonClicked()
    {
        if (IsVisible(UIElementType.Dialog))
            OnDialogButtonClicked(true);
    }

    /// <summary>Asks <paramref name="label"/>; the answers run <paramref name="yesButtonAction"/> or <paramref name="noButtonAction"/>.</summary>
    public void ShowDialog(string label, Action? yesButtonAction, Action? noButtonAction = null, float duration = UI_ELEMENTS_DEFAULT_TOGGLE_DURATION)
    {
        dialogLabel?.SetText(label);
        // Replaces the answers of a dialog that is still open without running them. A null answer
        // only closes the dialog.
        dialogNoButtonAction = noButtonAction;
        dialogYesButtonAction = yesButtonAction;
        Show(UIElementType.Dialog, duration);
    }

    /// <summary>Answers the open dialog: it hides (forgetting both answers), then the chosen answer runs.</summary>
    public void OnDialogButtonClicked(bool yesButtonClicked)
    {
        // Picked before Hide, which sets both stored answers to null. Running it after Hide lets
        // an answer open another dialog without losing the new answers.
        var action = yesButtonClicked ? dialogYesButtonAction : dialogNoButtonAction;
        Hide(UIElementType.Dialog);
        action?.Invoke();
        PlayClick(ButtonState.Neutral);
    }

    /// <summary>
    /// Puts the bonus particles 1.5 units in front of the camera where the caption is on screen, sized
    /// to the camera's view, keeps them there for 5 s and starts them.
    /// </summary>
    private void PlayBonusLevelTextParticles(UIElement element)
    {
        var particles = bonusLevelTextParticles;
        if (particles == null)
            return;
        // Without a camera there is no place in the world to put them; they still play where they are.
        if (Camera is { } camera && CameraTransform is { } cameraNode)
        {
            // The caption's position goes from UI world to screen to a world point at the given
            // depth, then into the camera's local space, so the offset stays valid as the camera
            // moves.
            var world = UiWorldPosition(element.NavigationHandler);
            var screen = Engine.Ui.WorldToScreen(new Vector2(world.X, world.Y));
            var point = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, BONUS_PARTICLES_DEPTH));
            var offset = cameraNode.InverseTransformPoint(point);

            // A 60 degree field of view gives 60 * 0.00325 = 0.195; an orthographic size of 5
            // gives 1.125. Gravity scales along, to about 0.45 in the first case.
            var size = camera.Orthographic ? camera.OrthographicSize * 0.225f : camera.FieldOfView * 0.00325f;
            particles.Node.LocalScale = new Vector3(size, size, size);
            particles.Main.GravityModifierMultiplier = size * 2.3f;
            AnimationSystem<FollowTransformJob>.NewAnimation().Initialize(particles.Node, cameraNode, offset, BONUS_PARTICLES_FOLLOW_DURATION);
        }
        // Hiding the caption deactivates this object, so it has to be active again before Play.
        particles.SceneObject.SetActive(true);
        particles.Play(withChildren: false);
    }
}
