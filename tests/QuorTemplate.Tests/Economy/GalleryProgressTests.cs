/*
 * Runs the gallery module in a headless scene over a temporary folder and checks which level
 * becomes active as a test steps through, chooses or passes levels. A test prepares its state by
 * writing a "levels.dat" record before the scene starts, because the module reads it during
 * start-up, or by submitting scores to the running module. It then moves with IncrementActiveLevel
 * or SetActiveLevel and reads back the index, stage and checkpoint. Where a second run is needed,
 * the first scene is disposed before the next opens the same folder.
 */
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace QuorTemplateTests.Economy;

/// <summary>Which level comes next, and progress counted as stage and checkpoint.</summary>
public class GalleryProgressTests
{
    /// <summary>Marks every level of the scene's configuration passed, which turns on random play at once.</summary>
    private static void PassAll(GalleryScene scene)
    {
        // The 50 is arbitrary, since a first score of any size marks its level as passed.
        for (var i = 0; i < scene.Gallery.NumberOfLevels; i++)
            scene.Gallery.SubmitScore(scene.Gallery[i].ID, 50);
    }

    [Fact]
    public void In_order_play_wraps_from_the_last_level_to_the_first_and_without_checkpoints_every_step_is_a_stage()
    {
        using var data = new TempDirectory();
        using var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(5, checkpointsPerLevel: 0));
        var gallery = scene.Gallery;
        // Starting on the last of five levels makes the first step the wrapping one: 4 is followed
        // by 0, and the sixth step wraps again.
        gallery.SetActiveLevel("L4");

        var visited = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            gallery.IncrementActiveLevel();
            visited.Add(gallery.ActiveLevelIndex);
            gallery.GetCurrentProgress(out int stage, out int checkpoint);
            // Choosing L4 added no stage, so the count starts from 0 and step i ends in stage i +
            // 1.
            Assert.Equal((i + 1, 0), (stage, checkpoint));
        }

        Assert.Equal([0, 1, 2, 3, 4, 0], visited);
        Assert.Equal("L0", gallery.ActiveLevel!.ID);
        // Only the six steps count as played levels; the earlier SetActiveLevel does not.
        Assert.Equal(6, gallery.TotalPlayedLevelCount);
        // With no checkpoints a stage the one-number progress is the checkpoint alone.
        gallery.GetCurrentProgress(out int level);
        Assert.Equal(0, level);
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void Checkpoints_run_round_their_stage_and_the_progress_numbers_follow()
    {
        using var data = new TempDirectory();
        using var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(7, checkpointsPerLevel: 3));
        var gallery = scene.Gallery;
        Assert.Equal(3, gallery.CheckpointsPerStage);

        var seen = new List<(int Stage, int Checkpoint, int Level, int Next, int NextStage, int NextCheckpoint)>();
        for (var i = 0; i < 5; i++)
        {
            gallery.IncrementActiveLevel();
            gallery.GetCurrentProgress(out int stage, out int checkpoint);
            gallery.GetCurrentProgress(out int level);
            gallery.GetNextProgress(out int next);
            gallery.GetNextProgress(out int nextStage, out int nextCheckpoint);
            seen.Add((stage, checkpoint, level, next, nextStage, nextCheckpoint));
        }

        // The single number is stage * 3 + checkpoint: stage 1 and checkpoint 2 give 5, and the
        // next is 6, which splits into stage 2 and checkpoint 0. The stage grows only when the
        // checkpoint would go past 2.
        Assert.Equal(
        [
            (0, 1, 1, 2, 0, 2),
            (0, 2, 2, 3, 1, 0),
            (1, 0, 3, 4, 1, 1),
            (1, 1, 4, 5, 1, 2),
            (1, 2, 5, 6, 2, 0),
        ], seen);
        Assert.Equal(5, gallery.ActiveLevelIndex);
    }

    /// <summary>
    /// The expected checkpoint is the index modulo the stage size: 4 % 3 = 1 and 5 % 3 = 2. An
    /// unknown ID or null leaves the index at the saved 2, so "nowhere" gives 2 % 3 = 2; a stage
    /// size of 0 gives checkpoint 0.
    /// </summary>
    [Theory]
    [InlineData("L4", 3, 4, 1)]
    [InlineData("L5", 3, 5, 2)]
    [InlineData("nowhere", 3, 2, 2)]
    [InlineData(null, 0, 2, 0)]
    public void Choosing_a_level_sets_its_checkpoint_from_its_place_in_the_stage_and_keeps_the_stage(string? id, int checkpointsPerLevel, int index, int checkpoint)
    {
        using var data = new TempDirectory();
        // Stage 4 could not come from dividing an index below 6 by 3, so a stage recomputed from
        // the chosen level would fail the check.
        var record = new GalleryModule.SaveData { activeLevelIndex = 2, stage = 4 };
        File.WriteAllBytes(data.File("levels.dat"), record.ToBytes());
        using var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(6, checkpointsPerLevel));

        scene.Gallery.SetActiveLevel(id);

        Assert.Equal(index, scene.Gallery.ActiveLevelIndex);
        scene.Gallery.GetCurrentProgress(out int stage, out int c);
        Assert.Equal((4, checkpoint), (stage, c));
        var saved = GalleryScene.SavedRecord(data.Path);
        Assert.Equal((index, "L" + index, checkpoint), (saved.activeLevelIndex, saved.activeLevelID, saved.checkpoint));
    }

    [Fact]
    public void A_saved_position_past_a_shorter_level_list_lands_on_its_last_level()
    {
        using var data = new TempDirectory();
        // Neither half of this position fits four levels: no level has the ID, and index 9 is out
        // of range, so the index is held to 4 - 1 = 3.
        var record = new GalleryModule.SaveData { activeLevelIndex = 9, activeLevelID = "gone" };
        File.WriteAllBytes(data.File("levels.dat"), record.ToBytes());

        using var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(4));

        Assert.Equal(3, scene.Gallery.ActiveLevelIndex);
        // Nothing is submitted or moved here, so the corrected ID was written during start-up.
        Assert.Equal("L3", GalleryScene.SavedRecord(data.Path).activeLevelID);
    }

    [Fact]
    public void A_saved_level_is_found_by_its_ID_when_the_levels_move()
    {
        using var data = new TempDirectory();
        // The ID outranks the index: index 1 is now "Y", while "B" has moved to 3.
        var record = new GalleryModule.SaveData { activeLevelIndex = 1, activeLevelID = "B" };
        File.WriteAllBytes(data.File("levels.dat"), record.ToBytes());

        using var scene = GalleryScene.Start(data.Path, GalleryScene.Levels("X", "Y", "A", "B"));

        Assert.Equal(3, scene.Gallery.ActiveLevelIndex);
        Assert.Equal("B", scene.Gallery.ActiveLevel!.ID);
    }

    [Fact]
    public void Passing_the_last_unpassed_level_switches_to_random_play_at_once()
    {
        using var data = new TempDirectory();
        using var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(6), seed: 7);
        var gallery = scene.Gallery;
        for (var i = 0; i < 5; i++)
            gallery.SubmitScore("L" + i, 10);
        gallery.SetActiveLevel("L2");
        gallery.IncrementActiveLevel();
        Assert.Equal(3, gallery.ActiveLevelIndex);

        gallery.SubmitScore("L5", 10);
        Assert.Equal(6, gallery.CompletedLevelCount);

        // In order the next would be 4; random play draws any other level, so a run of draws leaves that order.
        var next = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            var before = gallery.ActiveLevelIndex;
            gallery.IncrementActiveLevel();
            Assert.NotEqual(before, gallery.ActiveLevelIndex);
            next.Add(gallery.ActiveLevelIndex);
        }
        // The sequence compared against is 4, 5, 0, 1 and so on, which is what in-order play would
        // give from index 3.
        Assert.NotEqual(Enumerable.Range(0, 40).Select(i => (4 + i) % 6), next);
        Assert.Equal([0, 1, 2, 3, 4, 5], next.Distinct().Order());
    }

    [Fact]
    public void Random_play_survives_a_restart_because_it_is_derived_from_the_passed_levels()
    {
        using var data = new TempDirectory();
        using (var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(3)))
            PassAll(scene);

        using (var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(3)))
        {
            Assert.Equal(3, scene.Gallery.CompletedLevelCount);
            Assert.True(scene.Gallery.PlayingRandomLevels);
        }
        // A level added later is unpassed: in-order play is back until it is passed.
        using (var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(4)))
        {
            Assert.Equal(3, scene.Gallery.CompletedLevelCount);
            Assert.False(scene.Gallery.PlayingRandomLevels);
        }
    }

    [Fact]
    public void Random_play_with_bonus_levels_draws_a_stage_end_exactly_when_the_stage_ends()
    {
        using var data = new TempDirectory();
        // With three levels a stage, the bonus levels are the last of each group of three, indexes
        // 2, 5 and 8.
        using var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(9, checkpointsPerLevel: 3, hasBonusLevels: true), seed: 3);
        var gallery = scene.Gallery;
        PassAll(scene);

        var bonusDrawn = new HashSet<int>();
        var otherDrawn = new HashSet<int>();
        for (var i = 0; i < 300; i++)
        {
            var before = gallery.ActiveLevelIndex;
            gallery.IncrementActiveLevel();
            var index = gallery.ActiveLevelIndex;
            gallery.GetCurrentProgress(out int _, out int checkpoint);
            Assert.NotEqual(before, index);
            // The equality works both ways: a bonus level before the stage end fails, and so does
            // an ordinary level at it.
            Assert.Equal(checkpoint == 2, gallery.PlayingBonusLevel);
            (checkpoint == 2 ? bonusDrawn : otherDrawn).Add(index);
        }

        Assert.Equal([2, 5, 8], bonusDrawn.Order());
        Assert.Equal([0, 1, 3, 4, 6, 7], otherDrawn.Order());
    }

    [Fact]
    public void Random_play_without_bonus_levels_draws_every_level_but_the_current_one()
    {
        using var data = new TempDirectory();
        using var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(4, checkpointsPerLevel: 2), seed: 11);
        PassAll(scene);

        var drawn = new HashSet<int>();
        for (var i = 0; i < 100; i++)
        {
            var before = scene.Gallery.ActiveLevelIndex;
            scene.Gallery.IncrementActiveLevel();
            Assert.NotEqual(before, scene.Gallery.ActiveLevelIndex);
            drawn.Add(scene.Gallery.ActiveLevelIndex);
        }
        Assert.Equal([0, 1, 2, 3], drawn.Order());
        Assert.False(scene.Gallery.PlayingBonusLevel);
    }

    /// <summary>
    /// These rows leave too few candidates for the usual rules. A single level can only follow
    /// itself; with two levels in stages of three, no index has place 2, so a stage end finds no
    /// bonus level.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(2, 3, true)]
    public void Random_play_with_a_single_candidate_takes_it_instead_of_drawing_for_ever(int levels, int checkpointsPerLevel, bool bonus)
    {
        using var data = new TempDirectory();
        using var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(levels, checkpointsPerLevel, bonus));
        PassAll(scene);

        // Returning from this loop is the main check, since a draw repeated until it finds a
        // different level would hang here.
        for (var i = 0; i < 4; i++)
            scene.Gallery.IncrementActiveLevel();

        Assert.InRange(scene.Gallery.ActiveLevelIndex, 0, levels - 1);
        Assert.Equal(4, scene.Gallery.TotalPlayedLevelCount);
    }

    [Fact]
    public void A_bonus_level_chosen_during_random_play_takes_its_stage_end_checkpoint_and_other_levels_keep_the_count()
    {
        using var data = new TempDirectory();
        // Checkpoint 1 is saved so that it differs from the active level's place, 0, which
        // start-up puts in its stead.
        var record = new GalleryModule.SaveData { checkpoint = 1, stage = 2 };
        record.passedLevels.AddRange(["L0", "L1", "L2", "L3", "L4", "L5"]);
        record.highscores.AddRange([1, 1, 1, 1, 1, 1]);
        File.WriteAllBytes(data.File("levels.dat"), record.ToBytes());
        using var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(6, checkpointsPerLevel: 3, hasBonusLevels: true));
        var gallery = scene.Gallery;
        // The first configuration finds the active level before random play is derived, so its checkpoint is its place.
        gallery.GetCurrentProgress(out int stage, out int checkpoint);
        Assert.Equal((2, 0), (stage, checkpoint));
        // This moves the checkpoint from 0 to 1. L3 has place 0, so a count still at 1 shows that
        // choosing an ordinary level did not reset it.
        gallery.IncrementActiveLevel();

        gallery.SetActiveLevel("L3");
        gallery.GetCurrentProgress(out stage, out checkpoint);
        Assert.Equal((2, 1), (stage, checkpoint));
        Assert.False(gallery.PlayingBonusLevel);

        // L5 is at place 5 % 3 = 2, the stage end, so the checkpoint goes from 1 to 2 while the
        // stage stays 2.
        gallery.SetActiveLevel("L5");
        gallery.GetCurrentProgress(out stage, out checkpoint);
        Assert.Equal((2, 2), (stage, checkpoint));
        Assert.True(gallery.PlayingBonusLevel);
    }

    [Fact]
    public void Without_a_configuration_nothing_moves_and_the_record_is_left_alone()
    {
        using var data = new TempDirectory();
        using var scene = GalleryScene.Start(data.Path, configuration: null);
        var gallery = scene.Gallery;

        gallery.SetActiveLevel("L1");
        gallery.IncrementActiveLevel();
        gallery.UnlockAllLevels();

        Assert.Equal(0, gallery.ActiveLevelIndex);
        Assert.Null(gallery.ActiveLevel);
        Assert.Equal(0, gallery.NumberOfLevels);
        Assert.False(gallery.PlayingBonusLevel);
        Assert.False(File.Exists(data.File("levels.dat")));
        Assert.Equal(2, scene.Errors().Length);
        // The two indexers differ on a miss: a position out of range throws, an unknown ID gives
        // null.
        Assert.Throws<ArgumentOutOfRangeException>(() => gallery[0]);
        Assert.Null(gallery["L1"]);
    }
}
