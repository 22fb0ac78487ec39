using Kraken.Platform;

namespace Kraken.Game;

/// <summary>Spawns the level's soldiers over time, up to the level's cap. Sits on the level controller's object.</summary>
public class SpawnManager : Behaviour
{
    public bool allObjectsSpawned;

    private LevelData? _level;

    /// <summary>Takes over the level's soldier settings and starts spawning.</summary>
    public void LoadLevelData(LevelData level) => _level = level;
}
