/*
 * Checks how the level-completed menu moves on to the next level, by itself or through its
 * buttons, and how it locks them. LevelEndScene stands in for the game: it counts the requests in
 * Nexts and Restarts, and Accept is its answer to a next request. The tests pick a variant before
 * Show and compare those counts with button states and recorded clicks.
 */
using static QuorTemplateTests.Support.UiFixture;
using LevelCompleteMenu = QuorTemplateNamespace.UIModule.LevelCompleteMenu;

namespace QuorTemplateTests.Ui;

public sealed class LevelEndCompletedMenuTests
{
    /// <summary>
    /// continuesAfter is in seconds: 0 means the request is made during Show, and a negative value
    /// means the menu waits for a button.
    /// </summary>
    [Theory]
    [InlineData(LevelCompleteMenu.ShowButtons, -1f)]
    [InlineData(LevelCompleteMenu.ShowTextThenFadeOut, 1f)]
    [InlineData(LevelCompleteMenu.DirectFadeOut, 0f)]
    public void Each_variant_continues_by_itself_or_waits_for_a_button(LevelCompleteMenu type, float continuesAfter)
    {
        using var s = new LevelEndScene();
        var ui = s.Ui;
        ui.Show(UIElementType.TopRestartButton);
        ui.Show(UIElementType.TopSkipLevelButton);
        ui.LevelCompleteMenuType = type;
        // Locked beforehand, so the check after Show proves that opening the menu unlocks it.
        ui.levelCompletedNextLevelButton!.Interactable = false;
        // The game's answer does not matter to a menu that continues by itself.
        s.Accept = false;
        // Holds the request count at the moment the menu reports itself shown; -1 would mean it
        // was not reported. DirectFadeOut must already have made its request by then, while the
        // text variant must not.
        var nextsWhenShown = -1;
        ui.OnUIElementShown = t =>
        {
            if (t == UIElementType.LevelCompletedMenu)
                nextsWhenShown = s.Nexts;
        };

        ui.Show(UIElementType.LevelCompletedMenu);

        Assert.True(ui.levelCompletedNextLevelButton.Interactable);
        Assert.True(ui.levelCompletedRestartButton!.Interactable);
        Assert.False(ui.IsVisible(UIElementType.TopRestartButton));
        Assert.False(ui.IsVisible(UIElementType.TopSkipLevelButton));
        Assert.False(ui.topRestartLevelButton!.Interactable);
        Assert.False(ui.topSkipLevelButton!.Interactable);
        if (continuesAfter == 0f)
        {
            Assert.Equal(1, nextsWhenShown);
        }
        else if (continuesAfter > 0f)
        {
            Assert.Equal(0, nextsWhenShown);
            // One step short of the delay nothing has happened; two steps more carry it past.
            s.Run(continuesAfter - Step);
            Assert.Equal(0, s.Nexts);
            s.Run(2f * Step);
            Assert.Equal(1, s.Nexts);
        }
        // Three more seconds show that a request is not repeated and that the button variant keeps
        // waiting.
        s.Run(3f);
        Assert.Equal(continuesAfter < 0f ? 0 : 1, s.Nexts);
    }

    [Fact]
    public void An_accepted_next_locks_both_buttons_with_a_positive_click_and_a_refused_one_locks_nothing()
    {
        using var s = new LevelEndScene();
        var ui = s.Ui;
        ui.LevelCompleteMenuType = LevelCompleteMenu.ShowButtons;
        ui.Show(UIElementType.LevelCompletedMenu);

        // A refused request still reaches the game and is counted, but the button stays usable for
        // another try.
        s.Accept = false;
        ui.levelCompletedNextLevelButton!.Press();
        Assert.Equal(1, s.Nexts);
        Assert.True(ui.levelCompletedNextLevelButton.Interactable);
        Assert.Empty(s.Fixture.TakeClicks());

        s.Accept = true;
        ui.levelCompletedNextLevelButton.Press();
        Assert.Equal(2, s.Nexts);
        Assert.False(ui.levelCompletedNextLevelButton.Interactable);
        Assert.False(ui.levelCompletedRestartButton!.Interactable);
        Assert.Equal(["Positive"], s.Fixture.TakeClicks());

        // Unlocked again at the next show; the restart answers with the neutral click.
        ui.Show(UIElementType.LevelCompletedMenu);
        // A restart locks the next button too, so the two choices cannot both be taken.
        ui.levelCompletedRestartButton.Press();
        Assert.Equal(1, s.Restarts);
        Assert.False(ui.levelCompletedNextLevelButton.Interactable);
        Assert.Equal(["Neutral"], s.Fixture.TakeClicks());
    }
}
