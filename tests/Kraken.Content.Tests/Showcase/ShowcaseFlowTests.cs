/*
 * Drives the whole showcase through its user interface and checks what each step shows and stores.
 * Each test boots a ShowcaseRun, starts or chooses a level, ends it with WinLevel or LoseLevel,
 * then lets simulated time pass until the end menu is up and its button can be pressed. A press
 * that changes level yields a new game object, so a game held from before the load is the old one.
 * Level indexes, stages and checkpoints count from 0, while the labels on screen count from 1.
 * Tests of saved progress close one run and boot another on the same data folder.
 */
using Kraken.Content.Framework;
using Kraken.Content.Showcase;
using Kraken.Game;
using Kraken.Platform;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace Kraken.Content.Tests.Showcase;

/// <summary>
/// The showcase's game flow in the shipped scenes: the main menu over a frozen level, the gallery's
/// level choice, the level-end menus with what each stores, the top bar during play, and coins.
/// </summary>
public sealed class ShowcaseFlowTests
{
    /// <summary>
    /// The parts of the top bar that must all be hidden over the main menu and all be back in play.
    /// A win is checked apart, by its restart and skip buttons.
    /// </summary>
    private static readonly UIElementType[] s_hud =
    [
        UIElementType.Progressbar, UIElementType.TotalCoinsText, UIElementType.TopCurrentLevelText,
        UIElementType.TopRestartButton, UIElementType.TopSkipLevelButton,
    ];

    [Fact]
    public void The_first_level_waits_frozen_behind_the_main_menu_and_start_plays_it()
    {
        using var run = ShowcaseRun.Boot();
        var ui = run.Ui;
        var game = run.Game;

        // One flow for the whole run, on its own object kept across loads, with the cosmetics once they are built in.
        var flow = run.Flow.SceneObject;
        Assert.Equal(ShowcaseContent.ObjectName, flow.Name);
        // Being in the persistent scene is what lets one flow object outlive the level loads.
        Assert.Same(run.Engine.Scenes.PersistentScene, flow.Scene);
        Assert.NotNull(flow.GetComponent<ShowcaseCosmetics>());

        Assert.True(ui.IsVisible(UIElementType.MainMenu));
        Assert.True(UIModule.FindRootCanvasOf(ui.startLevelButton!)!.SceneObject.ActiveSelf);
        Assert.All(s_hud, t => Assert.False(ui.IsVisible(t), $"{t} shows over the main menu"));
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        // Game time advances by the time scale, so at scale 0 two seconds of frames must leave it
        // exactly equal, not just close.
        var frozenAt = run.Engine.Time.Time;
        run.Host.RunSeconds(2f);
        Assert.Equal(frozenAt, run.Engine.Time.Time);
        // Looks for soldiers that have left the origin and also finished their walk; none may have
        // got that far while the level is frozen.
        Assert.Equal(0, run.Engine.FindObjectsOfType<Soldier>().Count(s => s.Node.Position != default && s.MovementEnded));

        // The game's own restart button and end panels give way to the framework's.
        Assert.False(GUIManager.Instance.leftTopReplayButton.SceneObject.ActiveInHierarchy);
        Assert.False(GUIManager.Instance.endPanelsEnabled);
        Assert.Equal("LEVEL 1", ui.TopCurrentLevelLabel);
        Assert.Equal(0, game.CurrentLevelIndex);

        // The gallery lists the shipped levels in stages of five, each ending with a bonus level.
        var configuration = run.Gallery.Configuration!;
        Assert.Equal(ShowcaseContent.CheckpointsPerStage, configuration.CheckpointsPerLevel);
        Assert.True(configuration.HasBonusLevels);
        // The IDs are the level file names in catalog order, so an index means the same level in
        // the gallery and in the game. The tests below compare the two indexes directly and rest
        // on this.
        Assert.Equal(ShippedLevel.Catalog.Levels.Select(f => Path.GetFileNameWithoutExtension(f.FileName)), configuration.Levels.Select(l => l.ID));
        Assert.All(configuration.Levels, l => Assert.NotNull(l.Icon));
        Assert.Empty(configuration.FindProblems());
        Assert.Equal(ShowcaseContent.CheckpointsPerStage, ui.progressbarSlots.Length);
        AssertProgressbar(ui, 1, 0);

        run.StartLevel();
        Assert.False(ui.IsVisible(UIElementType.MainMenu));
        Assert.All(s_hud, t => Assert.True(ui.IsVisible(t), $"{t} does not show in play"));
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        run.Host.RunSeconds(1f);
        // One second was played at scale 1; the 0.1 s of slack keeps frame rounding from failing
        // the test.
        Assert.True(run.Engine.Time.Time > frozenAt + 0.9f);
        // Start unfreezes the level already loaded behind the menu; a reload would give another
        // game object.
        Assert.Same(game, run.Game);
        Assert.Empty(run.Host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void A_tap_on_the_main_menu_does_not_strike_the_frozen_level()
    {
        using var run = ShowcaseRun.Boot();
        var game = run.Game;
        var screen = run.Engine.Screen;

        // A drag in the middle of the screen, over the level and not just over a button, so the
        // touch could reach the tentacle if the menu let it through.
        run.Host.Drag(new(screen.Width * 0.5f, screen.Height * 0.55f), new(screen.Width * 0.3f, screen.Height * 0.45f), 6, ShowcaseRun.Finger);
        run.Host.RunSeconds(0.5f);

        Assert.True(game.CanMoveCenterTentacle, "a drag over the main menu launched a tentacle");
    }

    [Fact]
    public void The_gallery_play_button_plays_the_chosen_unlocked_level_at_once()
    {
        using var run = ShowcaseRun.Boot();
        var gallery = run.Gallery;
        // The first level passed: the second one opens in the menu.
        gallery.SubmitScore(gallery[0].ID, 70);

        run.Click(run.Ui.galleryButton!);
        run.Host.RunSeconds(0.8f);
        Assert.True(run.Ui.IsVisible(UIElementType.GalleryMenu));
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        var cells = gallery.itemsHolder!.GetComponentsInChildren<GalleryItem>();
        // Index counts from 0, so index 1 is the second level. Only that one is open, as a score
        // was submitted for the first alone.
        var second = cells.Single(c => c.Level!.Index == 1);
        var third = cells.Single(c => c.Level!.Index == 2);
        Assert.True(second.IsUnlocked);
        Assert.False(third.IsUnlocked);

        // A locked level does not play.
        run.Host.Tap(ShowcaseRun.Centre(third), ShowcaseRun.Finger);
        run.Click(gallery.playButton!);
        run.Host.RunSeconds(0.5f);
        Assert.True(run.Ui.IsVisible(UIElementType.GalleryMenu));
        // Neither the tap on the locked cell nor the play button may move the active level.
        Assert.Equal(0, gallery.ActiveLevelIndex);

        run.Host.Tap(ShowcaseRun.Centre(second), ShowcaseRun.Finger);
        var game = run.ClickAndLoad(gallery.playButton!);

        Assert.Equal(1, game.CurrentLevelIndex);
        Assert.Equal(1, gallery.ActiveLevelIndex);
        // The fallback of -1 keeps a key that was never written from passing as a stored level.
        Assert.Equal(1, run.Engine.Prefs.GetInt(GameManager.LEVEL_NO_KEY, -1));
        AssertPlaying(run, "LEVEL 2");
    }

    [Fact]
    public void A_won_level_is_stored_at_once_then_the_completed_menu_fills_the_next_unlock_collects_the_coins_and_next_plays_on()
    {
        using var run = ShowcaseRun.Boot();
        var gallery = run.Gallery;
        var shop = run.Shop;
        run.StartLevel();
        var coinsBefore = shop.Coins;
        var levelId = gallery[0].ID;

        run.WinLevel();

        // Stored at once: full health kept, progress one checkpoint on, the next level active, the coins.
        Assert.Equal(ShowcaseGame.FULL_SCORE, gallery.GetHighscore(levelId));
        gallery.GetCurrentProgress(out int stage, out int checkpoint);
        // Both count from 0: one win moves (0, 0) to (0, 1), that is the first stage with one
        // checkpoint reached.
        Assert.Equal((0, 1), (stage, checkpoint));
        Assert.Equal(1, gallery.ActiveLevelIndex);
        Assert.Equal(coinsBefore + ShowcaseGame.LEVEL_WON_COINS, shop.Coins);
        Assert.Equal(1, run.Engine.Prefs.GetInt(GameManager.LEVEL_NO_KEY, -1));
        Assert.True(File.Exists(Path.Combine(run.DataDir, "levels.dat")));
        Assert.True(File.Exists(Path.Combine(run.DataDir, "configuration.dat")));
        Assert.False(run.Ui.IsVisible(UIElementType.TopRestartButton));
        Assert.False(run.Ui.IsVisible(UIElementType.TopSkipLevelButton));

        // The game's end beat, then the framework's menu; the game's own panel stays hidden.
        run.Host.RunSeconds(ShowcaseGame.WON_END_BEAT_SECONDS - 0.3f);
        Assert.False(run.Ui.IsVisible(UIElementType.LevelCompletedMenu));
        run.Host.RunSeconds(0.6f);
        Assert.True(run.Ui.IsVisible(UIElementType.LevelCompletedMenu));
        Assert.False(run.Ui.IsVisible(UIElementType.BonusLevelRewardMenu));
        Assert.False(GUIManager.Instance.levelCompletedPanel.ActiveInHierarchy);
        Assert.True(run.Ui.IsVisible(UIElementType.NextUnlockPanel));
        AssertProgressbar(run.Ui, 1, 1);
        Assert.True(run.Ui.IsVisible(UIElementType.TapToDoStuffTutorial));
        Assert.Equal(TapToCollectCoinsLogic.TAP_TO_COLLECT_LABEL, run.Ui.TapToDoStuffTutorialLabel);
        // The panel locks the next button while it fills (1 s, then a step of 1.65 s).
        Assert.False(run.Ui.levelCompletedNextLevelButton!.Interactable);

        // Tap to collect: the level's coins fly to the counter, a share per tap.
        var screen = run.Engine.Screen;
        // Simulated time passes between the taps so that each is a press of its own and collects
        // its own share.
        for (var i = 0; i < ShowcaseGame.TAPS_TO_COLLECT; i++)
        {
            run.Host.Tap(new(screen.Width * 0.5f, screen.Height * 0.35f), ShowcaseRun.Finger);
            run.Host.RunSeconds(0.1f);
        }
        run.Host.RunSeconds(1.6f);
        // The shop was paid at the win, so the taps only bring the displayed counter up to a
        // balance that is already there.
        Assert.Equal(shop.Coins, run.Ui.DisplayedTotalCoins);

        Assert.True(run.Host.RunUntil(() => run.Ui.levelCompletedNextLevelButton.Interactable, 4f));
        // One win out of the three that the first free unlock takes: 1/3 is shown as 33%.
        Assert.Equal("33%", run.Ui.nextUnlockProgressText!.Text);
        // The next level waits behind the main menu (the shop is a tap away), then plays.
        var next = run.ClickAndLoad(run.Ui.levelCompletedNextLevelButton);
        Assert.Equal(1, next.CurrentLevelIndex);
        Assert.True(run.Ui.IsVisible(UIElementType.MainMenu));
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.All(s_hud, t => Assert.False(run.Ui.IsVisible(t), $"{t} shows over the main menu"));
        run.StartLevel();
        AssertPlaying(run, "LEVEL 2");
    }

    /// <summary>The level plays: no menu over it, the HUD up, time running, the level's label, no error logged.</summary>
    private static void AssertPlaying(ShowcaseRun run, string levelLabel)
    {
        // The menus are checked one by one so that a failure names the one left open. The log
        // check covers the run since its boot, not only this level.
        foreach (var menu in (UIElementType[])[UIElementType.MainMenu, UIElementType.GalleryMenu, UIElementType.LevelCompletedMenu])
            Assert.False(run.Ui.IsVisible(menu), $"{menu} shows in play");
        Assert.All(s_hud, t => Assert.True(run.Ui.IsVisible(t), $"{t} does not show in play"));
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Equal(levelLabel, run.Ui.TopCurrentLevelLabel);
        Assert.Empty(run.Host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void A_lost_level_offers_the_plain_restart_first_then_the_countdown_that_skips_to_the_next_level()
    {
        using var run = ShowcaseRun.Boot();
        var gallery = run.Gallery;
        run.StartLevel();

        run.LoseLevel();
        run.Host.RunSeconds(ShowcaseGame.LOST_END_BEAT_SECONDS + 0.5f);
        Assert.True(run.Ui.IsVisible(UIElementType.LevelFailedMenu));
        // The first failure offers only a restart. The kind of menu depends on the failures in a
        // row, so the second loss below must follow with no win or skip between.
        Assert.Equal(UIModule.LevelFailedMenu.RestartOnly, run.Ui.LevelFailedMenuType);
        Assert.False(GUIManager.Instance.levelFailedPanel.ActiveInHierarchy);
        // Nothing is stored for a lost level.
        Assert.Equal(-1, gallery.GetHighscore(gallery[0].ID));
        Assert.Equal(0, gallery.ActiveLevelIndex);

        var replay = run.ClickAndLoad(run.Ui.levelFailedRestartButton!);
        Assert.Equal(0, replay.CurrentLevelIndex);
        Assert.True(replay.CanPlay);
        // A replay goes straight into play, unlike the next level after a win, which waits behind
        // the main menu.
        Assert.False(run.Ui.IsVisible(UIElementType.MainMenu));
        Assert.All(s_hud, t => Assert.True(run.Ui.IsVisible(t), $"{t} does not show in the replay"));
        Assert.Equal(1f, run.Engine.Time.TimeScale);

        // A second failure in a row: the rewarded retry with the countdown; idle, it skips the level.
        run.LoseLevel();
        run.Host.RunSeconds(ShowcaseGame.LOST_END_BEAT_SECONDS + 0.2f);
        Assert.True(run.Ui.IsVisible(UIElementType.LevelFailedMenu));
        Assert.Equal(UIModule.LevelFailedMenu.AllowSkip, run.Ui.LevelFailedMenuType);
        Assert.Equal(2, run.Flow.FailuresInARow);
        // Nothing is pressed here: the countdown alone has to bring the next level within 12 s.
        // The replay is passed in as the game that has to be replaced.
        var next = run.WaitForLoad(replay, 12f);

        Assert.Equal(1, next.CurrentLevelIndex);
        Assert.Equal(1, gallery.ActiveLevelIndex);
        // A skip moves the active level on but records no score, so the skipped level still reads
        // -1.
        Assert.Equal(-1, gallery.GetHighscore(gallery[0].ID));
        Assert.False(run.Ui.IsVisible(UIElementType.MainMenu));
        // The countdown switched the top buttons off directly; the next level has them back.
        Assert.True(run.Ui.topRestartLevelButton!.SceneObject.ActiveInHierarchy);
        Assert.True(run.Ui.topSkipLevelButton!.SceneObject.ActiveInHierarchy);
        // The skip ends the row of failures, so a loss in the next level starts again from the
        // plain restart.
        Assert.Equal(0, run.Flow.FailuresInARow);
        Assert.Empty(run.Host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void The_completed_menu_s_restart_replays_the_won_level_whose_second_win_pays_but_does_not_move_the_gallery_on()
    {
        using var run = ShowcaseRun.Boot();
        var gallery = run.Gallery;
        run.StartLevel();
        // One hit on the kraken before the win keeps the first score below full, which leaves room
        // to see the replay raise it.
        run.Game.onKrakenDamaged!.Invoke();
        run.WinLevel();
        var firstScore = gallery.GetHighscore(gallery[0].ID);
        Assert.True(firstScore < ShowcaseGame.FULL_SCORE);
        run.Host.RunSeconds(ShowcaseGame.WON_END_BEAT_SECONDS + 0.3f);
        Assert.True(run.Host.RunUntil(() => run.Ui.levelCompletedRestartButton!.Interactable, 4f));

        // Once the menu's buttons have popped in: a press during their pop slides off them.
        run.Host.RunSeconds(1f);
        var replay = run.ClickAndLoad(run.Ui.levelCompletedRestartButton!);
        Assert.Equal(0, replay.CurrentLevelIndex);
        // The gallery already points at level 1 while the game replays level 0. The second win has
        // to be booked on the level played, not on the gallery's active one.
        Assert.Equal(1, gallery.ActiveLevelIndex);
        Assert.False(run.Ui.IsVisible(UIElementType.MainMenu));

        var coins = run.Shop.Coins;
        run.WinLevel();
        Assert.Equal(ShowcaseGame.FULL_SCORE, gallery.GetHighscore(gallery[0].ID));
        // A repeated win pays the full reward again, though it adds neither a checkpoint nor a
        // played level.
        Assert.Equal(coins + ShowcaseGame.LEVEL_WON_COINS, run.Shop.Coins);
        Assert.Equal(1, gallery.ActiveLevelIndex);
        Assert.Equal(1, gallery.TotalPlayedLevelCount);
        gallery.GetCurrentProgress(out int _, out int checkpoint);
        Assert.Equal(1, checkpoint);

        run.Host.RunSeconds(ShowcaseGame.WON_END_BEAT_SECONDS + 0.3f);
        Assert.True(run.Host.RunUntil(() => run.Ui.levelCompletedNextLevelButton!.Interactable, 4f));
        Assert.Equal(1, run.ClickAndLoad(run.Ui.levelCompletedNextLevelButton!).CurrentLevelIndex);
    }

    /// <summary>
    /// The second value is expected in three places: the level index, the gallery's active level
    /// and the checkpoint. A restart leaves them all at 0 and a skip moves them all to 1, so a skip
    /// counts as progress.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_top_bar_restarts_or_skips_the_level_in_play(bool skip, int levelAfter)
    {
        using var run = ShowcaseRun.Boot();
        run.StartLevel();
        var game = run.Game;

        var button = skip ? run.Ui.topSkipLevelButton! : run.Ui.topRestartLevelButton!;
        var next = run.ClickAndLoad(button);

        // Needed for the restart case, where the index stays 0 and only a new game object proves
        // that the level was loaded again.
        Assert.NotSame(game, next);
        Assert.Equal(levelAfter, next.CurrentLevelIndex);
        Assert.Equal(levelAfter, run.Gallery.ActiveLevelIndex);
        run.Gallery.GetCurrentProgress(out int _, out int checkpoint);
        Assert.Equal(levelAfter, checkpoint);
        Assert.False(run.Ui.IsVisible(UIElementType.MainMenu));
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        // Both top buttons work again in the new level.
        run.Host.RunSeconds(2.2f);
        Assert.True(run.Ui.topRestartLevelButton!.Interactable);
        Assert.True(run.Ui.topSkipLevelButton!.Interactable);
        Assert.Empty(run.Host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void A_smashed_soldier_pays_coins_at_once_and_they_fly_to_the_counter()
    {
        using var run = ShowcaseRun.Boot();
        run.StartLevel();
        var shop = run.Shop;
        var smashed = 0;
        run.Game.onSoldierSmashed += _ => smashed++;

        Assert.True(run.SmashASoldier(), "no soldier was smashed");
        // One strike can smash more than one soldier, so the count comes from the game's own event
        // and the coins are checked against it, not against a single reward.
        Assert.True(smashed >= 1);
        Assert.Equal((long)smashed * ShowcaseGame.COINS_PER_SOLDIER, shop.Coins);
        run.Host.RunSeconds(1.5f);
        Assert.Equal(shop.Coins, run.Ui.DisplayedTotalCoins);

        // The balance is on disk already: a run started on the same folder has it.
        var coins = shop.Coins;
        // Closed by hand so that the second run does not share the folder with a live one. The
        // using statement disposes it again at the end of the test, so Dispose must bear a second
        // call, and the folder must outlast the first.
        run.Dispose();
        using var again = ShowcaseRun.Boot(run.DataDir);
        Assert.Equal(coins, again.Shop.Coins);
    }

    [Fact]
    public void Progress_persists_and_a_stage_s_fifth_level_ends_with_the_bonus_menu_before_the_completed_menu()
    {
        string dataDir;
        // The block ends the first run before the second boots; only the folder's path is carried
        // out of it.
        using (var first = ShowcaseRun.Boot())
        {
            dataDir = first.DataDir;
            var gallery = first.Gallery;
            for (var i = 0; i < 4; i++)
                gallery.SubmitScore(gallery[i].ID, 90);
            // Makes the fifth level, index 4, the one that the next boot must find and load.
            gallery.SetActiveLevel(gallery[4].ID);
        }

        using var run = ShowcaseRun.Boot(dataDir);
        Assert.Equal(4, run.Game.CurrentLevelIndex);
        Assert.Equal("LEVEL 5", run.Ui.TopCurrentLevelLabel);
        Assert.True(run.Gallery.PlayingBonusLevel);
        Assert.Equal(90, run.Gallery.GetHighscore(run.Gallery[3].ID));
        run.StartLevel();

        run.WinLevel();
        run.Gallery.GetCurrentProgress(out int stage, out int checkpoint);
        // Passing the fifth level completes the stage, so the position turns over from (0, 4) to
        // (1, 0).
        Assert.Equal((1, 0), (stage, checkpoint));
        Assert.Equal(5, run.Gallery.ActiveLevelIndex);
        run.Host.RunSeconds(ShowcaseGame.WON_END_BEAT_SECONDS + 0.3f);
        Assert.True(run.Ui.IsVisible(UIElementType.BonusLevelRewardMenu));
        Assert.False(run.Ui.IsVisible(UIElementType.LevelCompletedMenu));
        // A finished stage: every slot lights up, then the bar moves on to the next stage.
        Assert.All(run.Ui.progressbarSlots, s => Assert.Same(run.Ui.progressbarActive, s.Sprite));
        run.Host.RunSeconds(1.4f);
        // The bar counts stages from 1, so the gallery's stage 1 is shown as 2, with no slot
        // reached yet.
        AssertProgressbar(run.Ui, 2, 0);

        // Without an advert the way on is the continue button, open after 1.5 s.
        run.Host.RunSeconds(0.2f);
        var coins = run.Shop.Coins;
        // The balance is read just before this press and compared after it: going on without the
        // advert must pay nothing extra.
        run.Click(run.Ui.bonusLevelRewardV1ContinueButton!);
        run.Host.RunSeconds(0.6f);
        Assert.False(run.Ui.IsVisible(UIElementType.BonusLevelRewardMenu));
        Assert.True(run.Ui.IsVisible(UIElementType.LevelCompletedMenu));
        Assert.True(run.Ui.IsVisible(UIElementType.NextUnlockPanel));
        Assert.Equal(coins, run.Shop.Coins);
        Assert.Empty(run.Host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void Once_every_level_is_passed_won_levels_go_on_to_random_levels_and_each_stage_ends_with_a_bonus_level()
    {
        using var run = ShowcaseRun.Boot();
        var gallery = run.Gallery;
        // With a score on every level none is left to play in order, which is the state where the
        // gallery picks at random.
        for (var i = 0; i < gallery.NumberOfLevels; i++)
            gallery.SubmitScore(gallery[i].ID, 50);
        run.StartLevel();

        // Starts with the level already loaded, so four wins give five entries.
        var played = new List<int> { run.Game.CurrentLevelIndex };
        for (var win = 1; win <= 4; win++)
        {
            var before = gallery.ActiveLevelIndex;
            run.WinLevel();
            gallery.GetCurrentProgress(out int _, out int checkpoint);
            // With stages of five, wins 1 to 4 give checkpoints 1 to 4, and checkpoint 4 is the
            // place of the bonus level.
            Assert.Equal(win % ShowcaseContent.CheckpointsPerStage, checkpoint);
            Assert.NotEqual(before, gallery.ActiveLevelIndex);
            // The fifth level of a stage is its bonus level, and only then.
            var bonus = gallery.ActiveLevelIndex % ShowcaseContent.CheckpointsPerStage == ShowcaseContent.CheckpointsPerStage - 1;
            // The random choice has to respect the place in the stage: index 9 gives 9 % 5 = 4, a
            // bonus level, and may come up only at checkpoint 4.
            Assert.Equal(checkpoint == ShowcaseContent.CheckpointsPerStage - 1, bonus);
            Assert.Equal(bonus, gallery.PlayingBonusLevel);

            run.Host.RunSeconds(ShowcaseGame.WON_END_BEAT_SECONDS + 0.3f);
            Assert.True(run.Host.RunUntil(() => run.Ui.levelCompletedNextLevelButton!.Interactable, 4f));
            // The loop wins again without calling StartLevel, so this helper has to leave the next
            // level in play, not waiting behind the main menu.
            var next = run.NextAfterWin();
            Assert.Equal(gallery.ActiveLevelIndex, next.CurrentLevelIndex);
            played.Add(next.CurrentLevelIndex);
        }
        Assert.Equal(4, gallery.TotalPlayedLevelCount);
        // Not in order: in-order play would have been 0, 1, 2, 3, 4.
        Assert.NotEqual([0, 1, 2, 3, 4], played);
    }

    [Fact]
    public void A_restarted_run_finds_its_random_level_again_under_the_showcase_s_stages()
    {
        string dataDir;
        int active;
        using (var run = ShowcaseRun.Boot())
        {
            dataDir = run.DataDir;
            var gallery = run.Gallery;
            for (var i = 0; i < gallery.NumberOfLevels; i++)
                gallery.SubmitScore(gallery[i].ID, 50);
            run.StartLevel();
            run.WinLevel();
            run.Host.RunSeconds(ShowcaseGame.WON_END_BEAT_SECONDS + 0.3f);
            Assert.True(run.Host.RunUntil(() => run.Ui.levelCompletedNextLevelButton!.Interactable, 4f));
            run.NextAfterWin();
            run.WinLevel();
            gallery.GetCurrentProgress(out int _, out int checkpoint);
            Assert.Equal(2, checkpoint);
            // Kept outside the block, as the second run has to come back to this very level
            // although it was picked at random.
            active = gallery.ActiveLevelIndex;
        }

        // The root hands the gallery the showcase's stages from the start, so the first configuration
        // finds the saved level again under them (the checkpoint follows the level's place in its
        // stage); a plain list first would have saved checkpoint 0 before the flow's layout arrived.
        using var again = ShowcaseRun.Boot(dataDir);
        again.Gallery.GetCurrentProgress(out int stage, out int kept);
        // The checkpoint follows from the level's place: if level 7 was active, 7 % 5 gives
        // checkpoint 2, the same that two wins had reached.
        Assert.Equal((0, active % ShowcaseContent.CheckpointsPerStage), (stage, kept));
        Assert.Equal(active, again.Gallery.ActiveLevelIndex);
        Assert.Equal(ShowcaseContent.CheckpointsPerStage, again.Gallery.CheckpointsPerStage);
    }

    /// <summary>
    /// The two ends of the range: no tap before the next button, or all but one. As the press on
    /// the button collects too, the cases add up to one tap and to the full number.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(ShowcaseGame.TAPS_TO_COLLECT - 1)]
    public void The_next_level_shows_the_balance_however_many_of_the_won_coins_were_collected_or_still_fly(int tapsBeforeNext)
    {
        using var run = ShowcaseRun.Boot();
        run.StartLevel();
        run.WinLevel();
        run.Host.RunSeconds(ShowcaseGame.WON_END_BEAT_SECONDS + 0.3f);
        Assert.True(run.Host.RunUntil(() => run.Ui.levelCompletedNextLevelButton!.Interactable, 4f));

        var screen = run.Engine.Screen;
        for (var i = 0; i < tapsBeforeNext; i++)
            run.Host.Tap(new(screen.Width * 0.5f, screen.Height * 0.35f), ShowcaseRun.Finger);
        // The press on the next button is a collecting tap too: its coins are in the air as the level changes.
        run.ClickAndLoad(run.Ui.levelCompletedNextLevelButton!);
        run.Host.RunSeconds(2f);

        Assert.Equal(run.Shop.Coins, run.Ui.DisplayedTotalCoins);
        // Collecting only moves the counter, so the balance is exactly one reward in both cases.
        Assert.Equal(ShowcaseGame.LEVEL_WON_COINS, run.Shop.Coins);
    }

    [Theory]
    [InlineData("gallery play")]
    [InlineData("countdown skip")]
    public void A_level_that_loads_while_the_host_has_paused_the_game_stays_paused_and_plays_on_resume(string how)
    {
        using var run = ShowcaseRun.Boot();
        var old = run.Game;
        // Both branches end with a level change already under way and with old holding the game it
        // will replace.
        if (how == "gallery play")
        {
            run.Click(run.Ui.galleryButton!);
            run.Host.RunSeconds(0.8f);
            run.Click(run.Gallery.playButton!);
        }
        else
        {
            run.StartLevel();
            // Two losses are needed to reach the countdown. The restart after the first loads a
            // new game, so old has to be renewed or the wait below would take that replay for the
            // next level.
            for (var i = 0; i < 2; i++)
            {
                run.LoseLevel();
                run.Host.RunSeconds(ShowcaseGame.LOST_END_BEAT_SECONDS + 0.3f);
                if (i == 0)
                    old = run.ClickAndLoad(run.Ui.levelFailedRestartButton!);
            }
            Assert.Equal(UIModule.LevelFailedMenu.AllowSkip, run.Ui.LevelFailedMenuType);
        }
        // Paused with the level change on its way: the fade, or the countdown that skips by itself.
        run.PauseLikeTheDesktop();
        var next = run.WaitForLoad(old, 12f);
        run.Host.RunSeconds(1f);
        // A fresh level normally starts its clock, so scale 0 a second after the load shows that
        // the pause held through it.
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        var pausedAt = run.Engine.Time.Time;

        run.ResumeLikeTheDesktop();
        run.Host.RunSeconds(1f);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.True(run.Engine.Time.Time > pausedAt + 0.9f);
        Assert.True(next.CanPlay);
        Assert.False(run.Ui.IsVisible(UIElementType.MainMenu));
    }

    /// <summary>The bar shows <paramref name="stage"/> to the next and the first <paramref name="checkpoint"/> slots reached.</summary>
    private static void AssertProgressbar(UIModule ui, int stage, int checkpoint)
    {
        // The stage is passed as the player reads it, from 1, and not as the gallery counts it.
        Assert.Equal(stage.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.currentStageText!.Text);
        Assert.Equal((stage + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.nextStageText!.Text);
        var slots = ui.progressbarSlots;
        for (var i = 0; i < slots.Length; i++)
        {
            // A reached slot wins over the bonus look. With five slots and checkpoint 1, slot 0 is
            // active, slots 1 to 3 are inactive and slot 4 shows the inactive bonus; at checkpoint
            // 5 the last would be active too.
            var expected = i < checkpoint ? ui.progressbarActive : i == slots.Length - 1 ? ui.progressbarInactiveBonus : ui.progressbarInactive;
            Assert.Same(expected, slots[i].Sprite);
        }
    }

    [Fact]
    public void The_third_won_level_fills_the_next_unlock_panel_and_its_equip_button_wears_the_free_item()
    {
        using var run = ShowcaseRun.Boot();
        var ui = run.Ui;
        run.StartLevel();
        for (var win = 1; win <= 3; win++)
        {
            run.WinLevel();
            run.Host.RunSeconds(ShowcaseGame.WON_END_BEAT_SECONDS + 0.3f);
            Assert.True(ui.IsVisible(UIElementType.NextUnlockPanel), $"no next-unlock panel after win {win}");
            Assert.True(run.Host.RunUntil(() => ui.levelCompletedNextLevelButton!.Interactable, 4f));
            if (win < 3)
            {
                // The equip button may appear only when the panel is full, so it must be hidden
                // after wins 1 and 2.
                Assert.False(ui.nextUnlockEquipButton!.SceneObject.ActiveInHierarchy);
                run.NextAfterWin();
            }
        }

        // The first interval of free unlocks is three levels: the item is free now.
        var icon = ui.nextUnlockIcon!.Sprite;
        // The panel is matched to its item by the icon object. Single also fails if two items
        // share one icon, so each item that can be offered needs its own.
        var item = run.Shop.Configuration!.Tabs.SelectMany(t => t.Items).Single(i => ReferenceEquals(i.Icon, icon));
        Assert.True(run.Shop.IsCustomizationUnlocked(item));
        Assert.Equal("100%", ui.nextUnlockProgressText!.Text);
        run.Click(ui.nextUnlockEquipButton!);
        Assert.Same(item, run.Shop.GetActiveCustomization(item.Category));
        Assert.Empty(run.Host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void Two_won_levels_pay_for_the_cheapest_item_of_the_shop()
    {
        var cheapest = FrameworkSamples.Shop().Tabs.SelectMany(t => t.Items).Min(i => i.Price);
        // Compares the numbers alone before anything is played, so a price or reward that no
        // longer fits fails with both amounts in the message.
        Assert.True(2L * ShowcaseGame.LEVEL_WON_COINS >= cheapest, $"two won levels pay {2 * ShowcaseGame.LEVEL_WON_COINS}, the cheapest item costs {cheapest}");

        using var run = ShowcaseRun.Boot();
        for (var level = 0; level < 2; level++)
        {
            // Only the first level waits behind the main menu; the second is already in play after
            // NextAfterWin.
            if (level == 0)
                run.StartLevel();
            run.WinLevel();
            run.Host.RunSeconds(ShowcaseGame.WON_END_BEAT_SECONDS + 0.3f);
            Assert.True(run.Host.RunUntil(() => run.Ui.levelCompletedNextLevelButton!.Interactable, 4f));
            if (level == 0)
                run.NextAfterWin();
        }
        // The same promise as above, now against the balance that two played wins really left in
        // the shop.
        Assert.True(run.Shop.Coins >= cheapest);
    }
}
