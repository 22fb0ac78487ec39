/*
 * Checks how the gallery module keeps scores: what SubmitScore stores, what reaches "levels.dat",
 * and what a later run reads back. The record holds two parallel lists, passed level IDs and their
 * best scores, matched by position. At start-up the module derives its score lookup, completed
 * count and random play from them. SubmitScore updates both the record and those derived values,
 * while UnlockAllLevels shows only in the record until the next start. Tests that span two runs
 * dispose the first scene before opening the second on the same folder.
 */
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace QuorTemplateTests.Economy;

/// <summary>Best scores, unlocking everything, and the record written after each change and read at the next start.</summary>
public class GalleryScoreTests
{
    [Fact]
    public void A_first_score_is_kept_whatever_it_is_and_only_a_better_one_replaces_it_and_is_saved()
    {
        using var data = new TempDirectory();
        using var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(3));
        var gallery = scene.Gallery;
        var path = data.File("levels.dat");
        // -1 means no score yet, which keeps an unplayed level apart from one passed with 0.
        Assert.Equal(-1, gallery.GetHighscore("L1"));

        gallery.SubmitScore("L1", 60);
        Assert.Equal(60, gallery.GetHighscore("L1"));
        Assert.Equal(1, gallery.CompletedLevelCount);
        // The file's time is moved back a day so that a later write stands out, even one that
        // falls within the clock resolution of the first.
        var written = File.GetLastWriteTimeUtc(path);

        // Worse and equal results change nothing, so nothing is written.
        File.SetLastWriteTimeUtc(path, written.AddDays(-1));
        gallery.SubmitScore("L1", 50);
        gallery.SubmitScore("L1", 60);
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(path));
        Assert.Equal(60, gallery.GetHighscore("L1"));

        gallery.SubmitScore("L1", 90);
        Assert.Equal(90, gallery.GetHighscore("L1"));
        Assert.Equal(1, gallery.CompletedLevelCount);
        var saved = GalleryScene.SavedRecord(data.Path);
        Assert.Equal(["L1"], saved.passedLevels);
        Assert.Equal([90], saved.highscores);

        // A first pass with nothing scored still counts as passed.
        gallery.SubmitScore("L0", 0);
        Assert.Equal(0, gallery.GetHighscore("L0"));
        Assert.Equal(2, gallery.CompletedLevelCount);
    }

    [Fact]
    public void Every_change_is_in_the_file_so_the_next_run_starts_where_this_one_stopped()
    {
        using var data = new TempDirectory();
        using (var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(6, checkpointsPerLevel: 2)))
        {
            scene.Gallery.SubmitScore("L0", 70);
            scene.Gallery.SubmitScore("L1", 40);
            // The 85 replaces the 40 in place, so L1 stays second in both lists.
            scene.Gallery.SubmitScore("L1", 85);
            scene.Gallery.SetActiveLevel("L2");
            // From L2, place 0 of a two-level stage, the first step gives checkpoint 1 and the
            // second gives stage 1 and checkpoint 0 at index 4.
            scene.Gallery.IncrementActiveLevel();
            scene.Gallery.IncrementActiveLevel();
            // Left without saving at the end: each change was written as it happened.
            Assert.Equal(4, scene.Gallery.ActiveLevelIndex);
        }

        using (var scene = GalleryScene.Start(data.Path, GalleryScene.Numbered(6, checkpointsPerLevel: 2)))
        {
            var gallery = scene.Gallery;
            Assert.Equal(70, gallery.GetHighscore("L0"));
            Assert.Equal(85, gallery.GetHighscore("L1"));
            Assert.Equal(-1, gallery.GetHighscore("L2"));
            Assert.Equal(2, gallery.CompletedLevelCount);
            Assert.Equal(4, gallery.ActiveLevelIndex);
            Assert.Equal(2, gallery.TotalPlayedLevelCount);
            gallery.GetCurrentProgress(out int stage, out int checkpoint);
            Assert.Equal((1, 0), (stage, checkpoint));
            Assert.Empty(scene.Errors());
        }

        var saved = GalleryScene.SavedRecord(data.Path);
        Assert.Equal(["L0", "L1"], saved.passedLevels);
        Assert.Equal([70, 85], saved.highscores);
        // The second run moved and scored nothing, so the position must still be the one the first
        // run left.
        Assert.Equal((4, "L4", 1, 0, 2), (saved.activeLevelIndex, saved.activeLevelID, saved.stage, saved.checkpoint, saved.totalPlayedLevelCount));
    }

    [Fact]
    public void Unlocking_all_levels_saves_every_level_at_100_and_the_next_start_plays_at_random()
    {
        using var data = new TempDirectory();
        using (var scene = GalleryScene.Start(data.Path, GalleryScene.Levels("A", "B", "C")))
        {
            scene.Gallery.SubmitScore("B", 30);
            // No configured level is called "stray"; unlocking leaves the saved lists with just
            // the configured levels in their order, so this entry is gone afterwards.
            scene.Gallery.SubmitScore("stray", 30);
            scene.Gallery.UnlockAllLevels();

            var saved = GalleryScene.SavedRecord(data.Path);
            Assert.Equal(["A", "B", "C"], saved.passedLevels);
            Assert.Equal([100, 100, 100], saved.highscores);
            // What was derived from the lists stays as it was for this run.
            Assert.Equal(30, scene.Gallery.GetHighscore("B"));
            Assert.Equal(-1, scene.Gallery.GetHighscore("A"));
            // Only B counts, as "stray" is no configured level, and random play stays off although
            // the file now lists all three.
            Assert.Equal(1, scene.Gallery.CompletedLevelCount);
            Assert.False(scene.Gallery.PlayingRandomLevels);
        }

        using (var scene = GalleryScene.Start(data.Path, GalleryScene.Levels("A", "B", "C")))
        {
            Assert.Equal(100, scene.Gallery.GetHighscore("A"));
            Assert.Equal(3, scene.Gallery.CompletedLevelCount);
            Assert.True(scene.Gallery.PlayingRandomLevels);
        }
    }

    [Fact]
    public void A_score_for_a_level_the_configuration_lacks_is_kept_but_does_not_count_towards_random_play()
    {
        using var data = new TempDirectory();
        using var scene = GalleryScene.Start(data.Path, GalleryScene.Levels("A", "B"));
        var gallery = scene.Gallery;

        gallery.SubmitScore("retired", 55);
        gallery.SubmitScore("A", 10);

        Assert.Equal(55, gallery.GetHighscore("retired"));
        // Two scores are stored but the count is 1, since it covers configured levels only;
        // counting "retired" would reach 2 of 2 and turn random play on with B unpassed.
        Assert.Equal(1, gallery.CompletedLevelCount);
        Assert.False(gallery.PlayingRandomLevels);
        Assert.Equal(["retired", "A"], GalleryScene.SavedRecord(data.Path).passedLevels);
    }

    [Fact]
    public void A_file_whose_lists_differ_in_length_gets_new_scores_beside_their_own_levels()
    {
        using var data = new TempDirectory();
        var record = new GalleryModule.SaveData();
        record.passedLevels.AddRange(["A", "B"]);
        // The 30 has no level at its position. Appending the new score after it would put C at
        // position 2 in one list and 77 at 3 in the other, so C would read back as 30.
        record.highscores.AddRange([10, 20, 30]);
        File.WriteAllBytes(data.File("levels.dat"), record.ToBytes());
        using (var scene = GalleryScene.Start(data.Path, GalleryScene.Levels("A", "B", "C")))
            scene.Gallery.SubmitScore("C", 77);

        var saved = GalleryScene.SavedRecord(data.Path);
        Assert.Equal(["A", "B", "C"], saved.passedLevels);
        Assert.Equal([10, 20, 77], saved.highscores);
        using (var scene = GalleryScene.Start(data.Path, GalleryScene.Levels("A", "B", "C")))
            Assert.Equal(77, scene.Gallery.GetHighscore("C"));
    }
}
