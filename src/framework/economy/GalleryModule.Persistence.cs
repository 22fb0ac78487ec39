using Kraken.Platform;
using Kraken.Platform.Services;

namespace QuorTemplateNamespace;

public sealed partial class GalleryModule
{
    public const string SAVE_FILE_NAME = "levels.dat";

    private readonly Dictionary<string, int> levelHighscores = new(32);
    private SaveData saveData = new();

    /// <summary>The save file: the data folder joined with "levels.dat".</summary>
    internal static string SavePath => Path.Combine(Application.DataPath, SAVE_FILE_NAME);

    /// <summary>The record as it stands in memory.</summary>
    internal SaveData CurrentSaveData => saveData;

    /// <summary>The best score of a passed level, or -1 if it was never passed.</summary>
    public int GetHighscore(string levelID) => levelHighscores.TryGetValue(levelID, out var score) ? score : -1;

    /// <summary>Writes the record to <see cref="SavePath"/>; a failure is logged and the record is written again at the next save.</summary>
    internal void SaveSettings() => SaveRecord(saveData, SavePath, Engine.Log);

    /// <summary>Deletes the save file and loads again, which gives a new record.</summary>
    public void ResetSettings()
    {
        SaveFile.Delete(SavePath, Engine.Log);
        LoadSettings();
    }

    internal void LoadSettings()
    {
        saveData = LoadRecord(SavePath, Engine.Log);
        // The two lists pair up; a file where one is longer pairs what it can.
        var count = Math.Min(saveData.passedLevels.Count, saveData.highscores.Count);
        for (var i = 0; i < count; i++)
        {
            if (saveData.passedLevels[i] is { } id)
                levelHighscores[id] = saveData.highscores[i];
        }
    }

    /// <summary>The record in the file at <paramref name="path"/>, or a new one (missing file: silently; unreadable or foreign file: with one error logged).</summary>
    internal static SaveData LoadRecord(string path, Logger log) => SaveFile.Load(path, log, SaveData.FromBytes);

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/> atomically; false (with the error logged) when it cannot.</summary>
    internal static bool SaveRecord(SaveData data, string path, Logger log) => SaveFile.Save(path, log, data.ToBytes);
}
