/*
 * Plays through the level-select menu in a running GalleryScene with taps, button presses and
 * frames, then reads the cells, highlight, click sounds, haptics and visible menus. StartWithA70
 * writes a save file before the scene starts, so that level A is passed with 70 and the level
 * after it is open. The cells are built on the first opening, so a test opens the gallery before
 * it asks for one. Later openings reuse them until another configuration is set.
 */
using Kraken.Platform;
using Kraken.Platform.Haptics;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;
using static QuorTemplateNamespace.GalleryConfiguration;

namespace QuorTemplateTests.Economy;

/// <summary>The level-select menu: its cells, the highlight, and the play and close buttons.</summary>
public class GalleryMenuTests
{
    /// <summary>
    /// The record must be on disk before the scene starts, as that is when the gallery gets its
    /// progress. passedLevels and highscores belong together by position, so both need an entry for
    /// A.
    /// </summary>
    private static GalleryScene StartWithA70(TempDirectory data, GalleryConfiguration configuration)
    {
        var record = new GalleryModule.SaveData();
        record.passedLevels.Add("A");
        record.highscores.Add(70);
        File.WriteAllBytes(data.File("levels.dat"), record.ToBytes());
        return GalleryScene.Start(data.Path, configuration);
    }

    /// <summary>
    /// Screen rectangles let a cell and the highlight be compared wherever they sit in the
    /// hierarchy.
    /// </summary>
    private static RectF ScreenRectOf(Component c) => c.GetComponent<RectNode>()!.GetScreenRect();

    [Fact]
    public void The_first_opening_shows_passed_levels_with_their_score_the_next_one_open_at_0_and_the_rest_locked()
    {
        using var data = new TempDirectory();
        var configuration = GalleryScene.Levels("A", "B", "C");
        using var scene = StartWithA70(data, configuration);
        Assert.False(scene.Gallery.CellsBuilt);

        scene.OpenGallery();

        var cells = Enumerable.Range(0, 3).Select(scene.Cell).ToArray();
        // A is passed and shows its score, B follows a passed level and is open at 0, and C
        // follows an unpassed one, so it is locked and shows a dash.
        Assert.Equal(["Score: 70%", "Score: 0%", "Score: -"], cells.Select(GalleryScene.ScoreText));
        Assert.Equal([true, true, false], cells.Select(c => c.IsUnlocked));
        Assert.Equal([false, false, true], cells.Select(c => c.lockIcon!.ActiveSelf));
        Assert.Equal([Color.White, Color.White, GalleryScene.LockedTint], cells.Select(c => c.icon!.Color));
        Assert.Equal(configuration.Levels.Select(l => l.Icon), cells.Select(c => c.icon!.Sprite));
        Assert.Equal(configuration.Levels, cells.Select(c => c.Level));
        // Cells are a hundred units wide and as tall as the first icon's aspect says (40 x 60 pixels).
        Assert.Equal(new(100f, 150f), scene.Grid.CellSize);
        // The highlight takes the cell size: 100 * 60 / 40 = 150 high.
        Assert.Equal(new(100f, 150f), scene.Highlight.SizeDelta);
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void Every_opening_marks_and_selects_the_active_level_and_makes_the_buttons_usable()
    {
        using var data = new TempDirectory();
        using var scene = StartWithA70(data, GalleryScene.Levels("A", "B", "C", "D"));
        scene.Gallery.SetActiveLevel("B");
        scene.OpenGallery();

        Assert.Same(scene.Cell(1), scene.Gallery.SelectedItem);
        // Only the background of the active level is tinted; the tint must move when the active
        // level changes between openings.
        Assert.Equal([Color.White, GalleryScene.ActiveTint, Color.White, Color.White], Enumerable.Range(0, 4).Select(i => scene.Cell(i).Background!.Color));
        Assert.True(scene.Highlight.SceneObject.ActiveSelf);
        Assert.Equal(ScreenRectOf(scene.Cell(1)), scene.Highlight.GetScreenRect());

        // Closed with the buttons locked by an accepted play, then opened on another active level.
        scene.PlayButton.Interactable = false;
        scene.CloseButton.Interactable = false;
        // A duration of 0 hides the menu without a fade, so it can be opened again at once.
        scene.UI.Hide(UIElementType.GalleryMenu, 0f);
        scene.Gallery.SetActiveLevel("A");
        scene.OpenGallery();

        Assert.True(scene.PlayButton.Interactable);
        Assert.True(scene.CloseButton.Interactable);
        Assert.Same(scene.Cell(0), scene.Gallery.SelectedItem);
        Assert.Equal([GalleryScene.ActiveTint, Color.White, Color.White, Color.White], Enumerable.Range(0, 4).Select(i => scene.Cell(i).Background!.Color));
        Assert.Equal(ScreenRectOf(scene.Cell(0)), scene.Highlight.GetScreenRect());
        // Built once per configuration: the same cells came back.
        Assert.Equal(4, scene.Grid.Node.Children.Count(c => c.GetComponent<GalleryItem>() != null));
    }

    [Fact]
    public void Tapping_a_cell_selects_it_with_the_neutral_click_and_the_highlight_follows_on_top()
    {
        using var data = new TempDirectory();
        using var scene = StartWithA70(data, GalleryScene.Levels("A", "B", "C", "D", "E"));
        scene.OpenGallery();
        var target = scene.Cell(4);

        // ClicksOf returns the click sounds played while the action runs, so earlier taps do not
        // count.
        var clicks = scene.ClicksOf(() => scene.Tap(target.GetComponent<RectNode>()!));

        Assert.Equal(["neutral"], clicks);
        Assert.Same(target, scene.Gallery.SelectedItem);
        Assert.Equal(ScreenRectOf(target), scene.Highlight.GetScreenRect());
        // Being the last sibling draws the highlight over the cells.
        Assert.Equal(scene.Grid.Node.ChildCount - 1, scene.Highlight.Node.GetSiblingIndex());
        // The grid leaves the highlight where the selection put it.
        scene.Host.RunFrames(2);
        // Frames have run since the tap, so a layout pass that treated the highlight as one more
        // cell would have moved it by now.
        Assert.Equal(ScreenRectOf(target), scene.Highlight.GetScreenRect());
    }

    [Fact]
    public void A_score_submitted_while_the_cells_exist_shows_at_once_and_opens_the_next_level()
    {
        using var data = new TempDirectory();
        using var scene = StartWithA70(data, GalleryScene.Levels("A", "B", "C", "D"));
        scene.OpenGallery();

        // Passing B affects two cells: B shows 85, and C, locked until now, opens at 0.
        scene.Gallery.SubmitScore("B", 85);

        Assert.Equal(["Score: 70%", "Score: 85%", "Score: 0%", "Score: -"], Enumerable.Range(0, 4).Select(i => GalleryScene.ScoreText(scene.Cell(i))));
        Assert.True(scene.Cell(2).IsUnlocked);
        Assert.False(scene.Cell(2).lockIcon!.ActiveSelf);
        Assert.Equal(Color.White, scene.Cell(2).icon!.Color);

        // Passing the last level has no next cell to open; a better score for an open cell redraws only it.
        scene.Gallery.SubmitScore("D", 40);
        scene.Gallery.SubmitScore("A", 99);
        // C still shows 0, so passing D did not mark the level before it as passed. A goes from 70
        // to 99 because the new score is better.
        Assert.Equal(["Score: 99%", "Score: 85%", "Score: 0%", "Score: 40%"], Enumerable.Range(0, 4).Select(i => GalleryScene.ScoreText(scene.Cell(i))));
    }

    [Fact]
    public void Play_on_a_locked_cell_is_refused_with_feedback_and_on_an_open_one_without_a_listener_nothing_happens()
    {
        using var data = new TempDirectory();
        using var scene = StartWithA70(data, GalleryScene.Levels("A", "B", "C"));
        scene.OpenGallery();
        // A locked cell can still be selected; it is the play button that refuses it.
        scene.Tap(scene.Cell(2).GetComponent<RectNode>()!);
        Assert.False(scene.Gallery.SelectedItem!.IsUnlocked);

        var clicks = scene.ClicksOf(() => scene.Tap(scene.PlayButton.GetComponent<RectNode>()!));

        Assert.Equal(["negative"], clicks);
        Assert.Equal(1, scene.Engine.Haptics.CountOf(HapticType.Warning));
        // Checked right after the tap, while the button is still enlarged. Half a second later the
        // animation must have brought it back to scale 1.
        Assert.True(scene.PlayButton.Node.LocalScale.X > 1.01f, "the refused button swells");
        scene.Host.RunSeconds(0.5f);
        Assert.Equal(1f, scene.PlayButton.Node.LocalScale.X, 3);

        scene.Tap(scene.Cell(1).GetComponent<RectNode>()!);
        clicks = scene.ClicksOf(() => scene.Tap(scene.PlayButton.GetComponent<RectNode>()!));

        // Nobody listens to the play event here, so there is neither a click nor a new warning;
        // the count of 1 comes from the refusal above.
        Assert.Empty(clicks);
        Assert.Equal(1, scene.Engine.Haptics.CountOf(HapticType.Warning));
        Assert.Equal(1f, scene.PlayButton.Node.LocalScale.X, 3);
        Assert.True(scene.PlayButton.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_on_an_open_cell_asks_the_listener_which_decides_whether_the_menu_locks_or_refuses(bool accept)
    {
        using var data = new TempDirectory();
        using var scene = StartWithA70(data, GalleryScene.Levels("A", "B", "C"));
        var asked = new List<LevelHolder>();
        // The listener's return value is the answer the menu acts on: true locks it, false makes
        // it refuse.
        scene.Gallery.OnGalleryPlayButtonClicked += level =>
        {
            asked.Add(level);
            return accept;
        };
        scene.OpenGallery();
        scene.Tap(scene.Cell(1).GetComponent<RectNode>()!);

        var clicks = scene.ClicksOf(() => scene.Tap(scene.PlayButton.GetComponent<RectNode>()!));

        Assert.Equal([scene.Gallery["B"]!], asked);
        // On acceptance the positive click sounds and both buttons lock, so play cannot be pressed
        // twice. On refusal the negative click and one warning follow and both stay usable.
        Assert.Equal(accept ? ["positive"] : ["negative"], clicks);
        Assert.Equal(!accept, scene.PlayButton.Interactable);
        Assert.Equal(!accept, scene.CloseButton.Interactable);
        Assert.Equal(accept ? 0 : 1, scene.Engine.Haptics.CountOf(HapticType.Warning));
        // Starting the level is the listener's business: the gallery keeps its active level.
        Assert.Equal(0, scene.Gallery.ActiveLevelIndex);
    }

    [Fact]
    public void Close_goes_back_to_the_main_menu_once_even_when_pressed_again_during_the_fade()
    {
        using var data = new TempDirectory();
        using var scene = StartWithA70(data, GalleryScene.Levels("A", "B"));
        scene.OpenGallery();
        Assert.True(scene.UI.IsVisible(UIElementType.GalleryMenu));

        var clicks = scene.ClicksOf(() => scene.CloseButton.Press());
        // No frame runs between the two presses, so the second falls within the fade and must be
        // ignored, without even a click.
        var again = scene.ClicksOf(() => scene.CloseButton.Press());

        Assert.Equal(["neutral"], clicks);
        Assert.Empty(again);
        Assert.False(scene.UI.IsVisible(UIElementType.GalleryMenu));
        // The menus change in sequence: the gallery stops counting as visible at once, while the
        // main menu appears only after the fade.
        Assert.False(scene.UI.IsVisible(UIElementType.MainMenu));
        scene.Host.RunSeconds(0.3f);
        Assert.True(scene.UI.IsVisible(UIElementType.MainMenu));
        Assert.False(scene.GalleryMenu.ActiveSelf);
    }

    [Fact]
    public void Opening_without_a_configuration_logs_the_error_and_puts_the_main_menu_in_its_place_at_once()
    {
        using var data = new TempDirectory();
        using var scene = GalleryScene.Start(data.Path, configuration: null);

        // No frame runs after this call, so the error and the switch to the main menu must both
        // happen inside Show.
        scene.UI.Show(UIElementType.GalleryMenu, 0f);

        Assert.Equal(["Call SetConfiguration before displaying the Gallery!"], scene.Errors().Select(e => e.Message));
        Assert.False(scene.UI.IsVisible(UIElementType.GalleryMenu));
        Assert.False(scene.GalleryMenu.ActiveSelf);
        Assert.True(scene.UI.IsVisible(UIElementType.MainMenu));
        Assert.True(scene.MainMenu.ActiveSelf);
    }

    [Fact]
    public void The_first_opening_scrolls_a_long_grid_to_its_top()
    {
        using var data = new TempDirectory();
        using var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(30));
        // Left scrolled well down, as a content that was dragged would be.
        scene.ScrollView.Content!.AnchoredPosition = new(0f, 600f);

        scene.OpenGallery();

        var content = scene.ScrollView.Content!.GetScreenRect();
        // A precondition: if the grid fitted its view, there would be nothing to scroll and the
        // next checks would prove little.
        Assert.True(content.Height > scene.ScrollView.Viewport.GetScreenRect().Height, "the grid is taller than its view");
        // A normalized position of 1 is the top and 0 the bottom.
        Assert.Equal(1f, scene.ScrollView.VerticalNormalizedPosition, 3);
        Assert.Equal(scene.ScrollView.Viewport.GetScreenRect().Y, content.Y, 1);
    }

    [Fact]
    public void A_new_configuration_drops_the_old_cells_and_the_next_opening_builds_its_own()
    {
        using var data = new TempDirectory();
        using var scene = StartWithA70(data, GalleryScene.Levels("A", "B", "C"));
        scene.OpenGallery();
        var old = scene.Cell(0);

        // Dropping the cells clears the selection too, or it would still point at a cell of the
        // old list.
        scene.Gallery.SetConfiguration(GalleryScene.Levels("A", "Z"));
        Assert.False(scene.Gallery.CellsBuilt);
        Assert.Null(scene.Gallery.SelectedItem);
        scene.OpenGallery();

        Assert.False(old.IsAlive);
        // OfType removes the nulls that come from grid children without a GalleryItem, such as the
        // highlight.
        Assert.Equal(["A", "Z"], scene.Grid.Node.Children.Select(c => c.GetComponent<GalleryItem>()).OfType<GalleryItem>().Select(c => c.Level!.ID));
        // Scores are kept by level ID, so A still has its 70 in the new list, and Z is open at 0
        // because it now follows a passed level.
        Assert.Equal(["Score: 70%", "Score: 0%"], new[] { scene.Cell(0), scene.Cell(1) }.Select(GalleryScene.ScoreText));
        Assert.Equal(ScreenRectOf(scene.Cell(0)), scene.Highlight.GetScreenRect());
    }
}
