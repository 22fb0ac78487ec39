using Kraken.Platform;
using Kraken.Platform.Services;

namespace Kraken.Game;

/// <summary>
/// The scene's attack points per side of the ship. Keeps each point's activation in step with its side
/// tentacle's growth and hands soldiers the place to walk to.
/// </summary>
public class AttackPointsHolder : SingletonBehaviour<AttackPointsHolder>
{
    private LeftRightTentacleController? _leftTentacleController;
    private LeftRightTentacleController? _rightTentacleController;

    public List<AttackPoint> leftAttackPoints = new();
    public List<AttackPoint> rightAttackPoints = new();

    private int _currentLeftIndex;
    private int _currentRightIndex;

    /// <summary>The left side tentacle; set when the scene is built.</summary>
    public LeftRightTentacleController? LeftTentacleController
    {
        get => _leftTentacleController;
        set => _leftTentacleController = value;
    }

    /// <summary>The right side tentacle; set when the scene is built.</summary>
    public LeftRightTentacleController? RightTentacleController
    {
        get => _rightTentacleController;
        set => _rightTentacleController = value;
    }

    // Read-only views for tools and tests.
    public int CurrentLeftIndex => _currentLeftIndex;

    public int CurrentRightIndex => _currentRightIndex;

    protected override void Start()
    {
        _currentLeftIndex = leftAttackPoints.Count;
        _currentRightIndex = rightAttackPoints.Count;
    }

    protected override void Update()
    {
        // A missing tentacle reaches no point.
        var leftRate = _leftTentacleController != null ? _leftTentacleController.FollowRate : float.NegativeInfinity;
        var rightRate = _rightTentacleController != null ? _rightTentacleController.FollowRate : float.NegativeInfinity;
        // Both sides hold the same number of points, so one walk serves both.
        for (var i = leftAttackPoints.Count - 1; i >= 0; i--)
        {
            leftAttackPoints[i].IsActivated = leftAttackPoints[i].TentacleRate <= leftRate;
            rightAttackPoints[i].IsActivated = rightAttackPoints[i].TentacleRate <= rightRate;
        }
    }

    /// <summary>Where a soldier attacking <paramref name="direction"/> walks to: a random point the tentacle has reached, else the fallback.</summary>
    public Node GetActiveAttackPos(AttackDirection direction)
    {
        var points = direction == AttackDirection.Left ? leftAttackPoints : rightAttackPoints;
        // Count, then walk to the chosen one: the same pick as from a filtered list, without building it.
        var kept = 0;
        for (var i = 0; i < points.Count; i++)
        {
            if (points[i].IsActivated)
                kept++;
        }
        if (kept > 0)
        {
            var pick = Rng.Range(0, kept);
            for (var i = 0; i < points.Count; i++)
            {
                if (!points[i].IsActivated)
                    continue;
                if (pick == 0)
                    return points[i].Node;
                pick--;
            }
        }
        return GetRandomAttackPos(direction).Node;
    }

    /// <summary>
    /// The fallback point of a side: a countdown from the last point towards the first, which is then
    /// returned for good. Each call moves that side's cursor one step.
    /// </summary>
    public AttackPoint GetRandomAttackPos(AttackDirection direction)
    {
        if (direction == AttackDirection.Left)
        {
            _currentLeftIndex = Math.Max(_currentLeftIndex - 1, 0);
            return GetAttackPoint(leftAttackPoints, _currentLeftIndex);
        }
        _currentRightIndex = Math.Max(_currentRightIndex - 1, 0);
        return GetAttackPoint(rightAttackPoints, _currentRightIndex);
    }

    public AttackPoint GetAttackPoint(List<AttackPoint> attackPoints, int currentIndex) => attackPoints[currentIndex];
}
