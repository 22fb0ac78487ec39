/*
 * Runs the showcase headless with ShowcaseBot pressing the menus, then checks the names of the
 * buttons pressed and the save files left behind. The first test gives the whole run to a
 * GameSession with AutoPlay on and lets the host loop go to its end. The second steps a
 * ShowcaseDriver frame by frame and calls the bot itself, so that it can hold the bot back while a
 * level plays. Both collect presses through the bot's Pressed event, subscribed before the first
 * frame.
 */
using Kraken.Content.Showcase;
using Kraken.Platform.Hosting;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using static Kraken.Desktop.Tests.Showcase.ShowcaseDriver;

namespace Kraken.Desktop.Tests.Showcase;

/// <summary>The showcase bot on the end menus a plain three-level run does not reach: the bonus reward, and lost levels.</summary>
public sealed class ShowcaseBotTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_bonus_level_the_bot_watches_the_advert_once_when_one_is_served_else_goes_on_without(bool adverts)
    {
        using var data = new TempDirectory();
        // Four levels passed: the fifth, the stage's last, is its bonus level.
        WriteSave(data.File("levels.dat"), GallerySave(passed: 4));
        var output = new StringWriter();
        // Two levels are to be played, the bonus level and the one after it. The 72,000 frames are
        // a ceiling: a run that ends as anything but Done fails below.
        var options = new LaunchOptions { Showcase = true, FakeAds = adverts, Headless = true, AutoPlay = true, Levels = 2, Seed = 1, DataDirectory = data.Path, Frames = 20 * 60 * 60 };
        var presses = new List<string>();
        var advertsShown = 0;
        long spent;
        using (var session = GameSession.Create(options, output, TextWriter.Null, 720, 1280)!)
        {
            session.ShowcaseBot!.Pressed += presses.Add;
            Assert.True(session.StartEngine(), session.StartupError);
            var loop = session.Attach(new NoWindowBackend());
            var videos = session.Engine.GetSystem<Kraken.Platform.Sdk.AdVideoSdk>();
            var showing = false;
            videos.Changed += () =>
            {
                // Counts the change from not showing to showing, so IsShowing read as true, true,
                // false adds one advert, not two.
                if (videos.IsShowing && !showing)
                    advertsShown++;
                showing = videos.IsShowing;
            };
            Assert.True(session.Start(), session.StartupError);
            var exit = loop.Run();
            Assert.True(exit == HostExit.Done, $"{exit}: pressed {string.Join(", ", presses)}; {output}");
            // Copied out here because the session is disposed before the save is read.
            spent = session.ShowcaseBot.Spent;
        }
        var said = $"pressed {string.Join(", ", presses)}; {output}";
        Assert.True(output.ToString().StartsWith("level 5 (", StringComparison.Ordinal), said);
        Assert.DoesNotContain(" lost ", output.ToString());
        // What the bot may have spent in the shop on the way counts as earned.
        var coins = SavedRecord(data.File("configuration.dat")).GetProperty("coins").GetInt64() + spent;
        var levelsOnly = 2 * ShowcaseGame.LEVEL_WON_COINS;
        if (adverts)
        {
            Assert.True(presses.Count(p => p == "bonus advert") == 1 && !presses.Contains("bonus continue"), said);
            Assert.Equal(1, advertsShown);
            // The stick's lowest multiplier is two.
            Assert.True(coins >= levelsOnly + 2 * ShowcaseGame.BONUS_REWARD_AMOUNT, $"{coins} coins; {said}");
        }
        else
        {
            Assert.True(presses.Count(p => p == "bonus continue") == 1 && !presses.Contains("bonus advert"), said);
            Assert.Equal(0, advertsShown);
            Assert.True(coins >= levelsOnly, $"{coins} coins; {said}");
        }
        // From the bonus menu on through the completed menu into the next level.
        Assert.Contains("next", presses);
    }

    [Fact]
    public void A_lost_level_is_restarted_from_the_plain_menu_and_left_by_the_countdown_menus_way_out()
    {
        using var data = new TempDirectory();
        using var run = Headless(data.Path);
        // The bot on the menus only: in the level, nobody strikes and the soldiers win.
        var bot = new ShowcaseBot(run.Engine, run.Striker, adverts: false);
        var presses = new List<string>();
        bot.Pressed += presses.Add;
        void Step()
        {
            // The bot also gets its turn in a level while its pointer is still down: a press that
            // set the level going must be released, or it would stay held during play. Striking
            // stays false on the driver, so run.Step makes no strikes either.
            if (!run.Playing() || EventSystem.Current!.GetPointer(AutoPlayer.PointerId) is { IsPressed: true })
                bot.BeforeFrame();
            run.Step();
        }
        // The driver's own RunUntil would step without the bot. The limit is in simulated seconds,
        // and a condition that already holds runs no frame.
        void Until(Func<bool> done, float limit, string what)
        {
            var until = run.Now + limit;
            while (!done())
            {
                Assert.True(run.Now < until, $"{what}: not within {limit} s; pressed {string.Join(", ", presses)}");
                Step();
            }
        }

        Until(() => presses.Contains("gallery play"), 20f, "the bot playing level 1 from the gallery");
        Until(() => presses.Contains("restart"), 300f, "the bot restarting level 1 once lost");
        Assert.Equal(["gallery", "gallery cell", "gallery play", "restart"], presses);
        // The menu being visible is not enough, as the first loss shows it too; the skip object
        // must also be active.
        Until(() => UI.IsVisible(UIElementType.LevelFailedMenu) && UI.levelFailedAllowSkipModeAnim!.SceneObject.ActiveInHierarchy, 300f, "level 1 lost again");
        Until(() => presses.Contains("continue"), 10f, "the bot taking the way out");
        Until(() => run.Playing() && UI.TopCurrentLevelLabel == "LEVEL 2", 10f, "level 2 playing");
        // Still a single "restart": the second loss was answered with "continue".
        Assert.Equal(["gallery", "gallery cell", "gallery play", "restart", "continue"], presses);
        // Skipped, not passed: the gallery has moved on without a score.
        var levels = run.Saved("levels.dat");
        // The index counts from zero, so 1 is the level labelled "LEVEL 2".
        Assert.Equal(1, levels.GetProperty("activeLevelIndex").GetInt32());
        Assert.Equal(0, levels.GetProperty("passedLevels").GetArrayLength());
    }
}
