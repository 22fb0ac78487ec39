namespace Kraken.Content.Levels;

/// <summary>
/// How big a level may be and the ranges its numbers must keep. The game trusts a level the reader
/// accepted, so these bounds are what keeps a mistyped or broken file from crashing it later or
/// slowing it to a crawl. Each sits well above what the shipped levels use (given in brackets);
/// the level format guide (<c>LevelFiles/README.md</c>) lists them for designers.
/// </summary>
public static class LevelLimits
{
    /// <summary>
    /// Largest level file, in bytes. A level with every list at its limit is about 30 KiB of JSON, so
    /// this leaves ample room for comments and layout, while a stray big file (a log, a dump renamed
    /// to .json) is refused before it is read whole into memory. [4 KB]
    /// </summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Level files in the folder: every level is built into the game scene at start-up. [10]</summary>
    public const int MaxLevelFiles = 100;

    /// <summary>Problems listed per file; the rest are counted in one line, so one broken file cannot flood the console.</summary>
    public const int MaxProblemsPerFile = 50;

    /// <summary>Characters in a level's name. [15]</summary>
    public const int MaxNameLength = 80;

    /// <summary>
    /// Largest |x|, |y| or |z| of any position, handle, up vector or deck point, in world units. The
    /// camera frames the ship and the kraken from its far plane of 400 units and the sea that catches
    /// what falls overboard spans ±150, so nothing of a level belongs farther out. [18]
    /// </summary>
    public const float MaxCoordinate = 100f;

    /// <summary>Largest |angle| in degrees of a yaw, roll or rotation: one turn either way. [90]</summary>
    public const float MaxAngle = 360f;

    /// <summary>Cross-section scale of a side tentacle at a node (both numbers). [0.8 to 0.9]</summary>
    public const float MinNodeScale = 0.05f;

    public const float MaxNodeScale = 10f;

    /// <summary>Soldiers spawned in a level; they come one by one, so this bounds the level's length, not its load. [20]</summary>
    public const int MaxSoldierCount = 1000;

    /// <summary>Soldiers alive at once: each walks, animates and is hit-tested every frame. [6]</summary>
    public const int MaxSoldiersAlive = 50;

    /// <summary>Seconds between soldier spawns. [1.2 to 4.5]</summary>
    public const float MinSpawnInterval = 0.1f;

    public const float MaxSpawnInterval = 600f;

    /// <summary>Hits the kraken takes; the health bar shows 1 / this per hit. [3 to 5]</summary>
    public const float MinTotalHealth = 1f;

    public const float MaxTotalHealth = 1000f;

    /// <summary>A side tentacle's growth time scale in seconds; its step per frame is the frame time over this. [44 to 68]</summary>
    public const float MinTentacleDuration = 1f;

    public const float MaxTentacleDuration = 3600f;

    /// <summary>Seconds from the ship's destruction to its blast. [0.6]</summary>
    public const float MaxBlastWait = 60f;

    /// <summary>Blast sphere radius in units. [16]</summary>
    public const float MaxBlastRadius = 100f;

    /// <summary>Blast force: more flings the wreck out of the world in one step. [500]</summary>
    public const float MaxBlastPower = 10000f;

    /// <summary>Radius and box sizes of deck obstacles, in units.</summary>
    public const float MaxObstacleSize = MaxCoordinate;

    // List lengths. Each entry is a scene object (most with colliders, meshes or behaviours that run
    // every frame), so a list that runs wild slows every frame of the level.

    /// <summary>[6]</summary>
    public const int MaxSpawnPoints = 32;

    /// <summary>On each side. [6]</summary>
    public const int MaxAttackPointsPerSide = 32;

    /// <summary>Nodes of a side tentacle's spline. [12]</summary>
    public const int MaxSideTentacleNodes = 64;

    /// <summary>Centre tentacles: each is a chain of bones, smashers and a tube mesh. [2]</summary>
    public const int MaxCenterTentacles = 8;

    /// <summary>[4]</summary>
    public const int MaxTraps = 32;

    /// <summary>[3]</summary>
    public const int MaxPickupSpawnPoints = 32;

    /// <summary>[6]</summary>
    public const int MaxProps = 32;

    /// <summary>[5]</summary>
    public const int MaxExplodingBarrels = 32;

    /// <summary>Walkable polygons of a deck written in the file. [1, in the test fixture]</summary>
    public const int MaxDeckPolygons = 16;

    /// <summary>Points of one deck polygon. [6, the standard decks]</summary>
    public const int MaxDeckPolygonPoints = 64;

    /// <summary>Obstacles of a deck written in the file. [4, the standard galleon deck]</summary>
    public const int MaxDeckObstacles = 32;
}
