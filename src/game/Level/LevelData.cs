/*
 * Carries one level's settings and scene references as plain public fields, with no logic or
 * checks to keep them consistent.
 */
using Kraken.Platform;

namespace Kraken.Game;

/// <summary>The record of one level's content, on the level's root object. Filled when the scene is built.</summary>
public class LevelData : Component
{
    public bool tapToPlay;
    public int soldierCount;
    public int maxSoldierCount;
    /// <summary>
    /// Starts empty, so it can be looped over before filling; the nullable references start null
    /// and need a check.
    /// </summary>
    public List<Node> spawnPoints = new();
    public Node? spawnedObjectsHolder;
    public ObjectTemplate? spawnObject;
    public float soldierSpawnDuration;
    public Node? targetPoint;
    public Node? mirrorPoint;
    /// <summary>
    /// Both sides share one type, so a left/right swap still compiles.
    /// </summary>
    public LeftRightTentacleController? leftTentacleController;
    public LeftRightTentacleController? rightTentacleController;
    public List<TentacleCenterController> centerTentacles = new();
    public float totalHealth;
    public Node? krakenHead;
    public Node? minX;
    public Node? maxX;
    public Node? minZ;
    public Node? maxZ;
    public ObjectTemplate? collectable;
    public List<Node> collectableSpawnPoints = new();
}
