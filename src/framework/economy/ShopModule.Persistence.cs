using Kraken.Platform;
using Kraken.Platform.Services;

namespace QuorTemplateNamespace;

public sealed partial class ShopModule
{
    public const string SAVE_FILE_NAME = "configuration.dat";

    private readonly HashSet<string> unlockedItemsSet = new();
    private SaveData saveData = new();

    /// <summary>The save file: the data folder joined with "configuration.dat".</summary>
    internal static string SavePath => Path.Combine(Application.DataPath, SAVE_FILE_NAME);

    /// <summary>The record as it stands in memory.</summary>
    internal SaveData CurrentSaveData => saveData;

    /// <summary>The coin balance.</summary>
    public long Coins => saveData.coins;

    /// <summary>Adds <paramref name="amount"/> (which may be negative) to the balance, which stays at 0 or more; saves if asked. 0 does nothing.</summary>
    public void IncrementCoins(long amount, bool saveChanges)
    {
        if (amount == 0)
            return;
        // Saturating: a huge reward must not wrap the balance round to a negative one (then floored to 0).
        var sum = amount > 0 && saveData.coins > long.MaxValue - amount ? long.MaxValue : saveData.coins + amount;
        saveData.coins = Math.Max(0, sum);
        if (saveChanges)
            SaveSettings();
    }

    /// <summary>Writes the record to <see cref="SavePath"/>; a failure is logged and the record is written again at the next save.</summary>
    public void SaveSettings() => SaveRecord(saveData, SavePath, Engine.Log);

    /// <summary>Deletes the save file and loads again, which gives a new record.</summary>
    public void ResetSettings()
    {
        SaveFile.Delete(SavePath, Engine.Log);
        LoadSettings();
    }

    private void LoadSettings()
    {
        saveData = LoadRecord(SavePath, Engine.Log);
        // The set is not cleared: a reset keeps what the running shop knows until the next configuration.
        foreach (var id in saveData.unlockedItems)
        {
            if (id != null)
                unlockedItemsSet.Add(id);
        }
    }

    /// <summary>The record in the file at <paramref name="path"/>, or a new one (missing file: silently; unreadable or foreign file: with one error logged).</summary>
    internal static SaveData LoadRecord(string path, Logger log) => SaveFile.Load(path, log, SaveData.FromBytes);

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/> atomically; false (with the error logged) when it cannot.</summary>
    internal static bool SaveRecord(SaveData data, string path, Logger log) => SaveFile.Save(path, log, data.ToBytes);
}
