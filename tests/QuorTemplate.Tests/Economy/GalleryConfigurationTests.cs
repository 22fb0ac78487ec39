/*
 * Tests GalleryConfiguration first by itself, where CreateFrom pairs IDs with icons and
 * FindProblems describes lists that cannot be played as meant. The remaining tests start a
 * GalleryScene on a temporary data folder and watch what the gallery module does with a
 * configuration: it numbers the levels, picks and saves an active one, logs problems and shapes
 * the cells. Cells exist only after the gallery has been opened.
 */
using Kraken.Platform.Rendering;
using Kraken.TestSupport;
using QuorTemplateNamespace;
using static QuorTemplateNamespace.GalleryConfiguration;

namespace QuorTemplateTests.Economy;

/// <summary>The gallery's level list: made at run time, checked, and taken over by the module.</summary>
public class GalleryConfigurationTests
{
    private static Sprite Icon(string name, float width = 64f, float height = 64f) => new(name, null, 0f, 0f, width, height);

    [Fact]
    public void CreateFrom_pairs_each_ID_with_the_icon_at_its_position_in_order()
    {
        // One icon is null and one is surplus: the null is kept as the level's icon and the fourth
        // is ignored, because the IDs decide the count.
        Sprite?[] icons = [Icon("a"), null, Icon("c"), Icon("unused")];

        var configuration = GalleryConfiguration.CreateFrom(["A", "B", "C"], icons);

        Assert.Equal(["A", "B", "C"], configuration.Levels.Select(l => l.ID));
        Assert.Equal(icons[..3], configuration.Levels.Select(l => l.Icon));
        Assert.Equal([0, 1, 2], configuration.Levels.Select(l => l.Index));
        Assert.Equal(0, configuration.CheckpointsPerLevel);
        Assert.False(configuration.HasBonusLevels);
        Assert.Empty(configuration.FindProblems());
        Assert.Empty(GalleryConfiguration.CreateFrom([], []).Levels);
    }

    [Fact]
    public void CreateFrom_needs_an_icon_for_every_ID()
    {
        // The opposite case, two IDs with one icon, is refused and the exception names the icon
        // argument.
        var error = Assert.Throws<ArgumentException>(() => GalleryConfiguration.CreateFrom(["A", "B"], [Icon("a")]));
        Assert.Equal("levelIcons", error.ParamName);
    }

    /// <summary>
    /// Each case yields exactly one problem. Zero checkpoints only counts as one when bonus levels
    /// are on, so the first two cases pass 0 without a second message. In the last, 4 levels in
    /// stages of 3 leave a remainder of 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "", "C" }, 0, false, "m_levels[1]: the level has no ID")]
    [InlineData(new[] { "A", "B", "A" }, 0, false, "m_levels[2]: ID 'A' is used by another level")]
    [InlineData(new[] { "A", "B" }, 0, true, "CheckpointsPerLevel: 0 must be at least 1 with HasBonusLevels")]
    [InlineData(new[] { "A", "B" }, 3, true, "m_levels: 2 levels do not fill one stage of 3; random play with HasBonusLevels has no stage to draw from")]
    [InlineData(new[] { "A", "B", "C", "D" }, 3, true, "m_levels: 4 levels are not whole stages of 3; random play with HasBonusLevels never draws the last 1")]
    public void Level_lists_the_gallery_cannot_play_as_meant_are_named(string[] ids, int checkpointsPerLevel, bool bonus, string problem)
    {
        // The icons are all null, which is not reported as a problem.
        var configuration = GalleryConfiguration.CreateFrom(ids, new Sprite?[ids.Length]);
        configuration.CheckpointsPerLevel = checkpointsPerLevel;
        configuration.HasBonusLevels = bonus;

        Assert.Equal([problem], configuration.FindProblems());
    }

    [Fact]
    public void The_resource_is_taken_at_start_and_every_level_learns_its_place_and_the_cells_their_shape()
    {
        using var data = new TempDirectory();
        // Both levels carry the wrong index 7, so the 0 and 1 found later can only come from the
        // module numbering them by position.
        var configuration = new GalleryConfiguration
        {
            m_levels =
            [
                new LevelHolder { ID = "first", Icon = Icon("wide", 80f, 40f), Index = 7 },
                new LevelHolder { ID = "second", Icon = Icon("tall", 10f, 90f), Index = 7 },
            ],
            CheckpointsPerLevel = 2,
        };

        using var scene = GalleryScene.Start(data.Path, configuration);

        Assert.Same(configuration, scene.Gallery.Configuration);
        Assert.Equal([0, 1], configuration.Levels.Select(l => l.Index));
        Assert.Equal(2, scene.Gallery.NumberOfLevels);
        Assert.Same(configuration.Levels[1], scene.Gallery[1]);
        Assert.Same(configuration.Levels[1], scene.Gallery["second"]);
        Assert.Null(scene.Gallery["third"]);
        Assert.Equal(2, scene.Gallery.CheckpointsPerStage);
        Assert.Same(configuration.Levels[0], scene.Gallery.ActiveLevel);
        // Setting it found the active level, which saves.
        Assert.Equal("first", GalleryScene.SavedRecord(data.Path).activeLevelID);

        scene.OpenGallery();
        // Width is fixed at 100 and the first icon sets the height: 100 * 40 / 80 = 50. The tall
        // second icon has no say.
        Assert.Equal(new(100f, 50f), scene.Grid.CellSize);
    }

    [Fact]
    public void The_same_configuration_again_or_none_changes_nothing()
    {
        using var data = new TempDirectory();
        var configuration = GalleryScene.Levels("A", "B");
        using var scene = GalleryScene.Start(data.Path, configuration);
        scene.OpenGallery();
        var cell = scene.Cell(0);

        // Setting a different configuration drops the cells, so finding the same cell afterwards
        // shows that neither the repeated nor the null call got that far.
        scene.Gallery.SetConfiguration(configuration);
        scene.Gallery.SetConfiguration(null);

        Assert.True(scene.Gallery.CellsBuilt);
        Assert.Same(cell, scene.Cell(0));
        Assert.Same(configuration, scene.Gallery.Configuration);
    }

    [Fact]
    public void Problems_of_a_configuration_are_logged_when_it_is_set()
    {
        using var data = new TempDirectory();
        // The second A repeats an ID, so the problem is reported at index 1, and it is logged as
        // the module takes the configuration at start.
        var configuration = GalleryScene.Levels("A", "A");

        using var scene = GalleryScene.Start(data.Path, configuration);

        Assert.Equal(["GalleryConfiguration: m_levels[1]: ID 'A' is used by another level"], scene.Errors().Select(e => e.Message));
    }
}
