using Kraken.Platform.Services;

namespace QuorTemplateNamespace;

public sealed partial class GalleryModule
{
    /// <summary>
    /// Makes the level with <paramref name="levelID"/> active (an unknown ID keeps the saved position,
    /// clamped to the levels there are) and saves. Its checkpoint follows its position in its stage while
    /// levels are played in order, and for a bonus level always; the stage is left as it is.
    /// </summary>
    public void SetActiveLevel(string? levelID)
    {
        var levels = configuration?.Levels;
        if (levels == null || levels.Length == 0)
            return;

        var index = IndexOf(levelID);
        if (index < 0)
            index = Math.Clamp(saveData.activeLevelIndex, 0, levels.Length - 1);
        var level = levels[index];
        saveData.activeLevelIndex = level?.Index ?? index;
        saveData.activeLevelID = level?.ID;

        var checkpointsPerLevel = configuration!.CheckpointsPerLevel;
        var checkpoint = saveData.activeLevelIndex % Math.Max(1, checkpointsPerLevel);
        if ((configuration.HasBonusLevels && checkpoint == checkpointsPerLevel - 1) || !playingRandomLevels)
            saveData.checkpoint = checkpoint;

        SaveSettings();
    }

    /// <summary>
    /// Counts the active level as played: the checkpoint moves on (a new stage after the last one), the
    /// next level becomes active (the following one in order, wrapping, or once every level is passed
    /// one drawn at random, a stage's bonus level where a stage ends) and the record is saved.
    /// </summary>
    public void IncrementActiveLevel()
    {
        var levels = configuration?.Levels;
        if (levels == null || levels.Length == 0)
        {
            Engine.Log.Error("GalleryModule.IncrementActiveLevel: no level is configured; call SetConfiguration first");
            return;
        }

        var checkpointsPerLevel = configuration!.CheckpointsPerLevel;
        saveData.checkpoint = (saveData.checkpoint + 1) % Math.Max(1, checkpointsPerLevel);
        if (saveData.checkpoint == 0)
            saveData.stage++;

        var next = NextLevelIndex(levels.Length, checkpointsPerLevel);
        saveData.activeLevelIndex = next;
        saveData.activeLevelID = levels[next]?.ID;
        saveData.totalPlayedLevelCount++;
        SaveSettings();
    }

    private int NextLevelIndex(int count, int checkpointsPerLevel)
    {
        var current = saveData.activeLevelIndex;
        if (!playingRandomLevels)
            return (current + 1) % count;

        var stages = checkpointsPerLevel >= 1 ? count / checkpointsPerLevel : 0;
        if (!configuration!.HasBonusLevels || stages == 0)
        {
            // A lone level has nothing else to be drawn against.
            if (count < 2)
                return 0;
            int index;
            do
                index = Rng.Range(0, count);
            while (index == current);
            return index;
        }

        // Bonus levels: the next level is a stage's last one exactly when the new checkpoint ends a stage.
        var bonus = saveData.checkpoint == checkpointsPerLevel - 1;
        var candidates = bonus ? stages : stages * (checkpointsPerLevel - 1);
        int result;
        do
        {
            var stage = Rng.Range(0, stages);
            result = bonus
                ? stage * checkpointsPerLevel + checkpointsPerLevel - 1
                : stage * checkpointsPerLevel + Rng.Range(0, checkpointsPerLevel - 1);
        }
        while (result == current && candidates > 1);
        return result;
    }

    /// <summary>The saved stage and the checkpoint inside it.</summary>
    public void GetCurrentProgress(out int stage, out int checkpoint)
    {
        stage = saveData.stage;
        checkpoint = saveData.checkpoint;
    }

    /// <summary>Progress as one number: checkpoints passed over all stages.</summary>
    public void GetCurrentProgress(out int level) =>
        level = saveData.checkpoint + CheckpointsPerStage * saveData.stage;

    /// <summary>The stage and checkpoint the next increment reaches.</summary>
    public void GetNextProgress(out int stage, out int checkpoint)
    {
        if (saveData.checkpoint + 1 < CheckpointsPerStage)
        {
            stage = saveData.stage;
            checkpoint = saveData.checkpoint + 1;
        }
        else
        {
            stage = saveData.stage + 1;
            checkpoint = 0;
        }
    }

    /// <summary>The one-number progress plus one.</summary>
    public void GetNextProgress(out int level) =>
        level = saveData.checkpoint + CheckpointsPerStage * saveData.stage + 1;

    /// <summary>
    /// Records a result for <paramref name="levelID"/>: a first pass is recorded whatever the score (and
    /// may switch to random play); afterwards only a better score replaces the best. The menu's cells, if
    /// built, show the new score, and the level after it opens. Nothing better: nothing is saved.
    /// </summary>
    public void SubmitScore(string levelID, int score)
    {
        ArgumentNullException.ThrowIfNull(levelID);
        PairSavedLists();
        var passed = saveData.passedLevels.IndexOf(levelID);
        if (passed < 0)
        {
            saveData.passedLevels.Add(levelID);
            saveData.highscores.Add(score);
            // Only configured levels count towards random play: a stray ID must not end in-order play.
            if (IndexOf(levelID) >= 0)
            {
                completedLevelCount++;
                if (completedLevelCount >= NumberOfLevels)
                    playingRandomLevels = true;
            }
        }
        else
        {
            if (saveData.highscores[passed] >= score)
                return;
            saveData.highscores[passed] = score;
        }
        levelHighscores[levelID] = score;

        if (initialized)
        {
            var position = IndexOf(levelID);
            if (position >= 0)
            {
                var levels = configuration!.Levels;
                galleryItems[position]?.Initialize(levels[position], score);
                if (position < levels.Length - 1 && galleryItems[position + 1] is { IsUnlocked: false } nextCell && levels[position + 1] is { } nextLevel)
                    nextCell.Initialize(nextLevel, 0);
            }
        }
        SaveSettings();
    }

    /// <summary>
    /// A file whose lists differ in length pairs what it can when loaded; before a score is added the
    /// lists are brought level again, so the new score lands beside its own ID. A passed level without a
    /// score keeps its pass with 0.
    /// </summary>
    private void PairSavedLists()
    {
        var passed = saveData.passedLevels;
        var scores = saveData.highscores;
        if (scores.Count > passed.Count)
            scores.RemoveRange(passed.Count, scores.Count - passed.Count);
        while (scores.Count < passed.Count)
            scores.Add(0);
    }

    /// <summary>
    /// Marks every configured level passed with 100, in order, replacing the saved lists, and saves.
    /// What the module derived from them (best scores, counters, random play, cells) follows at the next
    /// start.
    /// </summary>
    public void UnlockAllLevels()
    {
        var levels = configuration?.Levels;
        if (levels == null)
        {
            // Replacing the lists by nothing would wipe the player's progress.
            Engine.Log.Error("GalleryModule.UnlockAllLevels: no level is configured; call SetConfiguration first");
            return;
        }
        saveData.passedLevels.Clear();
        saveData.highscores.Clear();
        foreach (var level in levels)
        {
            if (level == null)
                continue;
            saveData.passedLevels.Add(level.ID);
            saveData.highscores.Add(100);
        }
        SaveSettings();
    }
}
