using System.Collections;
using System.Numerics;
using Kraken.Content.Levels;
using Kraken.Content.Screens;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using static QuorTemplateNamespace.GalleryConfiguration;

namespace Kraken.Content.Showcase;

/// <summary>
/// The showcase's game flow, on a persistent object: every loaded level waits frozen behind the
/// framework's main menu (unless the player asked to play it from a menu, then it plays at once), the
/// HUD counts coins for smashed soldiers, and the level's end goes to the framework's level-end
/// menus instead of the game's own panels. The level played is the gallery's active level.
/// <para>
/// Rules of the flow:
/// <list type="bullet">
/// <item>Won: the result is stored at once (the gallery's score, progress and next level; the level's
/// coins), then after the game's end beat the bonus reward menu on a bonus level (the framework goes
/// on from it to the level-completed menu), else the level-completed menu at once. The completed
/// menu shows the next-unlock panel (one free-unlock step per won level) and collects the level's
/// coins on the display tap by tap.</item>
/// <item>Lost: after the game's end beat the level-failed menu: the plain restart on a level's first
/// failure in a row, the variant with the rewarded retry and the skip countdown from its second.</item>
/// <item>Restart replays the level just played; next, continue and skip play the gallery's active
/// level, moving the gallery on first unless the level just played was already stored as won. A
/// replayed win pays its coins, may better its score and takes a free-unlock step, but does not move
/// the gallery on again (nor show the bonus menu).</item>
/// <item>The level after a won one (next on the completed menu) and the first level of the run wait
/// behind the main menu with the time scale at 0, so the shop and the gallery are a tap away with the
/// coins just earned; a level asked for by restart, skip, continue or the gallery's play plays at
/// once.</item>
/// </list>
/// </para>
/// </summary>
public sealed class ShowcaseGame : Behaviour
{
    // ---- rewards (the cheapest shop item costs 250: two won levels buy it on their own) ----

    /// <summary>Coins a smashed soldier gives, added to the shop at once.</summary>
    public const int COINS_PER_SOLDIER = 5;

    /// <summary>Flying coins that carry one soldier's coins to the counter.</summary>
    public const int FLYING_COINS_PER_SOLDIER = 3;

    /// <summary>Coins a won level pays, stored at once and collected on the display by tapping.</summary>
    public const int LEVEL_WON_COINS = 125;

    /// <summary>Taps that collect a won level's coins.</summary>
    public const int TAPS_TO_COLLECT = 5;

    /// <summary>The bonus menu's amount before its stick multiplier (paid only with an advert).</summary>
    public const int BONUS_REWARD_AMOUNT = 100;

    /// <summary>Score of a won level: the share of the kraken's health kept, 0 to 100.</summary>
    public const int FULL_SCORE = 100;

    // ---- timing: the game's own end beats, after which it would show its panels ----

    public const float WON_END_BEAT_SECONDS = 3f;
    public const float LOST_END_BEAT_SECONDS = 1f;

    public const int GAME_SCENE_BUILD_INDEX = 1;
    public const string LEVEL_LABEL_PREFIX = "LEVEL ";

    /// <summary>Height of the game's aiming hint in the showcase (the level screen's units, from the top): under the framework's top bar and stage slots.</summary>
    public const float HINT_BELOW_TOP_BAR_Y = -560f;

    private const float COLLECT_COINS_SCALE = 1f;
    private const float COLLECT_COINS_SPREAD = 60f;

    private enum Outcome
    {
        None,
        Won,
        Lost,
    }

    private GameManager? _game;
    private Outcome _outcome;
    private bool _playing;
    private bool _loading;

    // The level screen's top panel (health bar, aiming hint), off while the main menu is up.
    private SceneObject? _gamePanel;
    private bool _playOnLoad;
    private int _loadingIndex = -1;
    private int _playedIndex = -1;
    private bool _playedIsActive;
    private int _failedIndex = -1;
    private int _failuresInARow;
    private float _timeScaleBeforeFreeze = 1f;
    private bool _collectStarted;
    private Routine? _endRoutine;
    private Routine? _collectRoutine;
    private Routine? _balanceRoutine;
    private Routine? _timeRoutine;
    private bool _wantFrozen;

    private Action _onWon = null!;
    private Action _onLost = null!;
    private Action<Soldier> _onSoldierSmashed = null!;
    private Action<Scene, Scene> _onSceneChanged = null!;
    private UIModule.UIElementDelegate _onElementShown = null!;
    private GalleryModule.PlayButtonClickedDelegate _onGalleryPlay = null!;

    /// <summary>The levels of the run (the gallery lists them).</summary>
    public LevelCatalog? Catalog { get; set; }

    /// <summary>Failures in a row of the level being played (0 after a win or another level).</summary>
    public int FailuresInARow => _failuresInARow;

    /// <summary>The level-failed menu's variant after the <paramref name="failuresInARow"/>-th failure in a row of one level.</summary>
    public static UIModule.LevelFailedMenu FailedMenuFor(int failuresInARow) =>
        failuresInARow <= 1 ? UIModule.LevelFailedMenu.RestartOnly : UIModule.LevelFailedMenu.AllowSkip;

    /// <summary>A won level's score: the share of health kept, in whole percent.</summary>
    public static int ScoreOf(float totalDamage, float totalHealth)
    {
        if (!(totalHealth > 0f))
            return FULL_SCORE;
        var kept = 1f - totalDamage / totalHealth;
        return Math.Clamp((int)MathF.Round(kept * FULL_SCORE), 0, FULL_SCORE);
    }

    protected override void Awake()
    {
        _onWon = OnLevelWon;
        _onLost = OnLevelLost;
        _onSoldierSmashed = OnSoldierSmashed;
        _onSceneChanged = OnActiveSceneChanged;
        _onElementShown = OnElementShown;
        _onGalleryPlay = OnGalleryPlayButtonClicked;
    }

    protected override void Start()
    {
        if (QuorTemplate.Instance is not { IsAlive: true } || QuorTemplate.Gallery is not { } gallery || QuorTemplate.Shop is null)
        {
            Log.Error("Showcase: the framework's root with its gallery and shop is not there; the showcase flow is off");
            Enabled = false;
            return;
        }
        var ui = QuorTemplate.UI;
        // The root normally hands over the showcase's layout already; a run registered otherwise gets it now.
        if (Catalog != null && gallery.Configuration is not { HasBonusLevels: true, CheckpointsPerLevel: ShowcaseContent.CheckpointsPerStage })
            gallery.SetConfiguration(ShowcaseContent.Gallery(ShowcaseContent.ShippedLevelList(Catalog, gallery.Configuration)));

        ui.LevelCompleteMenuType = UIModule.LevelCompleteMenu.ShowButtons;
        ui.LevelFailedMenuType = UIModule.LevelFailedMenu.RestartOnly;
        ui.BonusLevelRewardMenuType = UIModule.BonusLevelRewardMenu.RotatingStick;
        ui.BonusLevelRewardAmount = BONUS_REWARD_AMOUNT;

        ui.StartLevelButtonClicked = OnStartLevelButtonClicked;
        ui.RestartLevelButtonClicked = OnRestartLevelButtonClicked;
        ui.NextLevelButtonClicked = OnNextLevelButtonClicked;
        ui.SkipLevelButtonClicked = OnSkipLevelButtonClicked;
        ui.OnUIElementShown += _onElementShown;
        gallery.OnGalleryPlayButtonClicked += _onGalleryPlay;
        Engine.Scenes.ActiveSceneChanged += _onSceneChanged;

        // The boot scene hands over after this: the game scene reads the level to play as it is built.
        StoreLevelToPlay(gallery.ActiveLevelIndex);
        if (Engine.Scenes.ActiveScene.BuildIndex == GAME_SCENE_BUILD_INDEX)
            OnLevelLoaded();
    }

    protected override void OnDestroy()
    {
        if (_onSceneChanged != null)
            Engine.Scenes.ActiveSceneChanged -= _onSceneChanged;
        Unwatch();
        if (QuorTemplate.Instance is { IsAlive: true })
        {
            QuorTemplate.UI.OnUIElementShown -= _onElementShown;
            if (QuorTemplate.Gallery is { } gallery)
                gallery.OnGalleryPlayButtonClicked -= _onGalleryPlay;
        }
    }

    private void OnActiveSceneChanged(Scene previous, Scene next)
    {
        if (next.BuildIndex == GAME_SCENE_BUILD_INDEX)
            OnLevelLoaded();
    }

    /// <summary>A level has been built: watch it, set the HUD up and either freeze it behind the main menu or play.</summary>
    private void OnLevelLoaded()
    {
        _loading = false;
        StopEndRoutines();
        Unwatch();
        var game = GameManager.Instance;
        if (game is not { IsAlive: true })
            return;
        _game = game;
        game.onLevelCompleted += _onWon;
        game.onLevelFailed += _onLost;
        game.onSoldierSmashed += _onSoldierSmashed;
        _outcome = Outcome.None;
        _playing = false;
        _collectStarted = false;

        var gallery = QuorTemplate.Gallery!;
        _playedIndex = game.CurrentLevelIndex;
        _playedIsActive = _playedIndex == gallery.ActiveLevelIndex;
        if (_playedIndex != _failedIndex)
        {
            _failedIndex = -1;
            _failuresInARow = 0;
        }

        // The game's own end panels and its restart button give way to the framework's menus.
        if (GUIManager.Instance is { IsAlive: true } gui)
        {
            gui.endPanelsEnabled = false;
            gui.leftTopReplayButton?.SceneObject.SetActive(false);
            // The framework's top bar takes the band under the health bar: the aiming hint goes below it.
            if (gui.SceneObject.GetComponentInChildren<StrikeHint>() is { } hint && hint.GetComponent<RectNode>() is { } rect)
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, HINT_BELOW_TOP_BAR_Y);
            // The framework's top bar names the level; the level screen's own label would say it twice.
            if (gui.SceneObject.GetComponentInChildren<InLevelHud>()?.LevelLabel is { } levelLabel)
                levelLabel.SceneObject.SetActive(false);
            _gamePanel = gui.healthBar.Node.Parent?.SceneObject;
        }

        var ui = QuorTemplate.UI;
        if (ui.startLevelButton != null)
            UIModule.FindRootCanvasOf(ui.startLevelButton)?.SceneObject.SetActive(true);
        // At once: the fade covers the change. Hidden, the HUD's next show switches its objects on
        // again, the top buttons too when a failed menu switched them off directly.
        ui.HideAllMenus(0f);
        ui.HideAllTutorials(0f);
        ui.HideAllHUDElements(0f);
        ShowBalance();
        gallery.GetCurrentProgress(out int stage, out int checkpoint);
        // The bar's stage numbers count from 1, as the player reads them.
        ui.SetProgress(stage + 1, checkpoint, true);
        ui.TopCurrentLevelLabel = LEVEL_LABEL_PREFIX + (_playedIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

        if (_playOnLoad)
        {
            _playOnLoad = false;
            BeginPlay();
        }
        else
        {
            ui.Show(UIElementType.MainMenu);
            // The menus and the shop take the whole screen; the level's own bar and hint wait for play.
            _gamePanel?.SetActive(false);
            SetFrozen(true);
        }
    }

    private void Unwatch()
    {
        if (_game is { } old)
        {
            old.onLevelCompleted -= _onWon;
            old.onLevelFailed -= _onLost;
            old.onSoldierSmashed -= _onSoldierSmashed;
        }
        _game = null;
    }

    /// <summary>
    /// Freezes the level or lets it run. A host that pauses the game (the desktop's Esc or a lost
    /// focus) stops time and the listener's sound and puts the time scale back on resume; while it
    /// is paused the change waits, so neither the pause nor the flow undoes the other.
    /// </summary>
    private void SetFrozen(bool frozen)
    {
        _wantFrozen = frozen;
        if (Engine.Audio.Paused)
        {
            _timeRoutine ??= StartRoutine(SetTimeScaleAfterPause());
            return;
        }
        if (frozen)
            Freeze();
        else
            Unfreeze();
    }

    private IEnumerator SetTimeScaleAfterPause()
    {
        while (Engine.Audio.Paused)
            yield return null;
        _timeRoutine = null;
        SetFrozen(_wantFrozen);
    }

    private void Freeze()
    {
        var time = Engine.Time;
        if (time.TimeScale != 0f)
            _timeScaleBeforeFreeze = time.TimeScale;
        time.TimeScale = 0f;
    }

    private void Unfreeze()
    {
        var time = Engine.Time;
        if (time.TimeScale == 0f)
            time.TimeScale = _timeScaleBeforeFreeze > 0f ? _timeScaleBeforeFreeze : 1f;
    }

    private void BeginPlay()
    {
        _playing = true;
        var ui = QuorTemplate.UI;
        ui.Hide(UIElementType.MainMenu);
        ui.Show(UIElementType.Progressbar);
        ui.Show(UIElementType.TotalCoinsText);
        ui.Show(UIElementType.TopCurrentLevelText);
        ui.Show(UIElementType.TopRestartButton);
        ui.Show(UIElementType.TopSkipLevelButton);
        _gamePanel?.SetActive(true);
        SetFrozen(false);
    }

    // ---- the framework's buttons ----

    private bool OnStartLevelButtonClicked()
    {
        if (_game is not { IsAlive: true } || _playing || _loading || _outcome != Outcome.None)
            return false;
        BeginPlay();
        return true;
    }

    private bool OnGalleryPlayButtonClicked(LevelHolder level)
    {
        if (_loading)
            return false;
        var gallery = QuorTemplate.Gallery!;
        gallery.SetActiveLevel(level.ID);
        QuorTemplate.UI.Hide(UIElementType.GalleryMenu);
        LoadLevel(gallery.ActiveLevelIndex);
        return true;
    }

    private bool OnRestartLevelButtonClicked()
    {
        if (_loading || _game == null || _playedIndex < 0 || !(_playing || _outcome != Outcome.None))
            return false;
        LoadLevel(_playedIndex);
        return true;
    }

    private bool OnSkipLevelButtonClicked()
    {
        if (_loading || !_playing || _outcome != Outcome.None)
            return false;
        MoveOn();
        return true;
    }

    private bool OnNextLevelButtonClicked()
    {
        if (_loading)
            return false;
        switch (_outcome)
        {
            case Outcome.Won:
                // Between won levels the player comes back to the main menu: the shop and the
                // gallery are a tap away with the coins just earned.
                LoadLevel(QuorTemplate.Gallery!.ActiveLevelIndex, playAtOnce: false);
                return true;
            case Outcome.Lost:
                MoveOn();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Skips the level: the gallery moves on (unless the level was already stored as won) and its active level plays.</summary>
    private void MoveOn()
    {
        var gallery = QuorTemplate.Gallery!;
        if (_playedIsActive && _outcome != Outcome.Won)
            gallery.IncrementActiveLevel();
        LoadLevel(gallery.ActiveLevelIndex);
    }

    /// <summary>Fades to the game scene with level <paramref name="index"/>; it plays at once, or waits behind the main menu.</summary>
    private void LoadLevel(int index, bool playAtOnce = true)
    {
        _loading = true;
        _playOnLoad = playAtOnce;
        _playing = false;
        _loadingIndex = index;
        StopEndRoutines();
        StoreLevelToPlay(index);
        QuorTemplate.UI.FadeToScene(GAME_SCENE_BUILD_INDEX);
    }

    /// <summary>The game reads "Level_No" as its scene is built (and raises it on a win): it names the level to play.</summary>
    private void StoreLevelToPlay(int index)
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(GameManager.LEVEL_NO_KEY, index);
        prefs.Save();
    }

    /// <summary>
    /// The coin labels show the shop's balance: at once, or once the coins in the air have landed
    /// (each adds its value as it lands, and would count twice over a balance shown before).
    /// </summary>
    private void ShowBalance()
    {
        if (_balanceRoutine != null)
            return;
        if (CoinsInFlight())
            _balanceRoutine = StartRoutine(ShowBalanceWhenLanded());
        else
            QuorTemplate.UI.SetTotalCoins(QuorTemplate.Shop!.Coins, false);
    }

    private static bool CoinsInFlight() => QuorTemplate.UI.spawnedCoinParent is { } parent && parent.SceneObject.ActiveSelf;

    private IEnumerator ShowBalanceWhenLanded()
    {
        while (CoinsInFlight())
            yield return null;
        _balanceRoutine = null;
        QuorTemplate.UI.SetTotalCoins(QuorTemplate.Shop!.Coins, false);
    }

    private void StopEndRoutines()
    {
        if (_endRoutine != null)
        {
            StopRoutine(_endRoutine);
            _endRoutine = null;
        }
        if (_collectRoutine != null)
        {
            StopRoutine(_collectRoutine);
            _collectRoutine = null;
        }
    }

    // ---- the game's events ----

    private void OnSoldierSmashed(Soldier soldier)
    {
        if (_loading)
            return;
        QuorTemplate.Shop!.IncrementCoins(COINS_PER_SOLDIER, true);
        var ui = QuorTemplate.UI;
        if (Camera.Main is { } camera)
        {
            var screen = camera.WorldToScreenPoint(soldier.Node.Position);
            ui.SpawnCollectedCoins(new Vector2(screen.X, screen.Y), FLYING_COINS_PER_SOLDIER, COINS_PER_SOLDIER);
        }
        else
        {
            ui.SpawnCollectedCoins(Vector2.Zero, 0, COINS_PER_SOLDIER);
        }
    }

    private void OnLevelWon()
    {
        // The game has just raised its own level number; a load on its way keeps the level it asked for.
        if (_loading)
        {
            StoreLevelToPlay(_loadingIndex);
            return;
        }
        if (_outcome != Outcome.None || _game is not { } game)
            return;
        _outcome = Outcome.Won;
        _playing = false;
        _failedIndex = -1;
        _failuresInARow = 0;
        HideTopButtons();

        var gallery = QuorTemplate.Gallery!;
        gallery.SubmitScore(gallery[_playedIndex].ID, ScoreOf(game.TotalDamage, game.TotalHealth));
        var bonus = false;
        if (_playedIsActive)
        {
            bonus = gallery.PlayingBonusLevel;
            gallery.IncrementActiveLevel();
        }
        QuorTemplate.Shop!.IncrementCoins(LEVEL_WON_COINS, true);
        StoreLevelToPlay(gallery.ActiveLevelIndex);
        _endRoutine = StartRoutine(WonEnd(bonus));
    }

    private IEnumerator WonEnd(bool bonus)
    {
        yield return BetterWaitForSeconds.Wait(WON_END_BEAT_SECONDS);
        _endRoutine = null;
        var ui = QuorTemplate.UI;
        QuorTemplate.Gallery!.GetCurrentProgress(out int stage, out int checkpoint);
        ui.SetProgress(stage + 1, checkpoint);
        if (bonus)
        {
            ui.BonusLevelRewardAmount = BONUS_REWARD_AMOUNT;
            ui.Show(UIElementType.BonusLevelRewardMenu);
        }
        else
        {
            ui.Show(UIElementType.LevelCompletedMenu);
        }
    }

    private void OnLevelLost()
    {
        if (_loading || _outcome != Outcome.None)
            return;
        _outcome = Outcome.Lost;
        _playing = false;
        HideTopButtons();
        if (_failedIndex == _playedIndex)
        {
            _failuresInARow++;
        }
        else
        {
            _failedIndex = _playedIndex;
            _failuresInARow = 1;
        }
        _endRoutine = StartRoutine(LostEnd(FailedMenuFor(_failuresInARow)));
    }

    private IEnumerator LostEnd(UIModule.LevelFailedMenu variant)
    {
        yield return BetterWaitForSeconds.Wait(LOST_END_BEAT_SECONDS);
        _endRoutine = null;
        var ui = QuorTemplate.UI;
        ui.LevelFailedMenuType = variant;
        ui.Show(UIElementType.LevelFailedMenu);
    }

    private static void HideTopButtons()
    {
        var ui = QuorTemplate.UI;
        ui.Hide(UIElementType.TopRestartButton);
        ui.Hide(UIElementType.TopSkipLevelButton);
    }

    private void OnElementShown(UIElementType type)
    {
        switch (type)
        {
            case UIElementType.MainMenu:
                // The shop may have spent coins meanwhile.
                ShowBalance();
                break;
            case UIElementType.LevelCompletedMenu when _outcome == Outcome.Won && !_collectStarted && !_loading:
                _collectStarted = true;
                QuorTemplate.UI.PlayNextUnlockAnimation();
                var source = _game is { IsAlive: true } game ? game.currentLevel?.krakenHead ?? game.Node : Node;
                var collect = new TapToCollectCoinsLogic(source, LEVEL_WON_COINS, TAPS_TO_COLLECT, COLLECT_COINS_SCALE, COLLECT_COINS_SPREAD);
                _collectRoutine = StartRoutine(collect.Run());
                break;
        }
    }
}
