using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Services;

namespace Kraken.Game;

/// <summary>
/// Releases the level's soldiers onto the deck, one every <see cref="spawnDuration"/> seconds of play
/// while fewer than the level's cap are alive. Sits on the level controller's object, which loads it.
/// </summary>
public class SpawnManager : Behaviour
{
    private float _spawnTimer;
    private float _totalSpawnCount;
    private float _currentSpawnCount;
    private float _maxSoldierCount;
    private bool _canSpawn;
    private ObjectStock? _stock;

    /// <summary>Soldiers built while the level loads, at most: spawning one of them in play allocates nothing.</summary>
    public const int MaxPrebuilt = 64;

    public List<Node> spawnPoints { get; set; } = new();

    public ObjectTemplate? spawnObject { get; set; }

    public Node? spawnedObjectsHolder { get; set; }

    public float spawnDuration { get; set; }

    /// <summary>True once the spawner has found that no soldier remains to be spawned.</summary>
    public bool allObjectsSpawned { get; set; }

    // Read-only views for tools and tests.
    public float SpawnTimer => _spawnTimer;

    public int SpawnedCount => (int)_currentSpawnCount;

    public bool CanSpawn => _canSpawn;

    protected override void Awake() => allObjectsSpawned = false;

    protected override void OnDestroy() => ClearStock();

    /// <summary>Soldiers built ahead and not spawned yet.</summary>
    public int PrebuiltCount => _stock?.Count ?? 0;

    private void ClearStock()
    {
        _stock?.Clear();
        _stock = null;
    }

    /// <summary>Takes over the level's soldier settings and starts spawning.</summary>
    public void LoadLevelData(LevelData levelData)
    {
        spawnPoints = new List<Node>(levelData.spawnPoints);
        spawnObject = levelData.spawnObject;
        spawnedObjectsHolder = levelData.spawnedObjectsHolder;
        spawnDuration = levelData.soldierSpawnDuration;
        // One second short of the interval: the first soldier comes after one second of play.
        _spawnTimer = spawnDuration - 1f;
        _totalSpawnCount = levelData.soldierCount;
        _canSpawn = true;
        _maxSoldierCount = levelData.maxSoldierCount;
        // The level's soldiers are built now and dressed as each spawns (see ObjectStock), when the
        // template allows it.
        ClearStock();
        if (spawnObject is { CanBuildAhead: true })
            _stock = new ObjectStock(spawnObject, (int)Math.Clamp(_totalSpawnCount, 0f, MaxPrebuilt), spawnedObjectsHolder);
    }

    protected override void Update()
    {
        var game = GameManager.Instance;
        // While blocked the timer pauses rather than resets: a soldier held back by the cap comes as soon as it may.
        if (!game.CanPlay || _maxSoldierCount <= game.currentSoldierCount || !_canSpawn)
            return;
        _spawnTimer += Time.DeltaTime;
        if (_spawnTimer < spawnDuration)
            return;
        if (_currentSpawnCount < _totalSpawnCount)
        {
            _spawnTimer = 0f;
            _currentSpawnCount += 1f;
            SpawnObject();
        }
        else
        {
            _canSpawn = false;
            allObjectsSpawned = true;
        }
    }

    /// <summary>Spawns one soldier now at a random spawn point, under the holder, and counts it alive.</summary>
    public void SpawnObject()
    {
        if (spawnObject == null || spawnPoints.Count == 0)
        {
            Log.Error(spawnObject == null ? "SpawnManager has no soldier template to spawn" : "SpawnManager has no spawn point to spawn at", this);
            return;
        }
        var point = spawnPoints[Rng.Range(0, spawnPoints.Count)];
        if (_stock != null && ReferenceEquals(_stock.Template, spawnObject) && _stock.Parent == spawnedObjectsHolder)
            _stock.Take(point.Position, Quaternion.Identity);
        else
            Instantiate(spawnObject, point.Position, Quaternion.Identity, spawnedObjectsHolder);
        GameManager.Instance.currentSoldierCount += 1;
    }
}
