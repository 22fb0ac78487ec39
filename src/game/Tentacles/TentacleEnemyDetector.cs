using Kraken.Platform;

namespace Kraken.Game;

/// <summary>
/// Sits on the trigger collider of a side tentacle's follower (layer "Tentacle"): the soldiers that
/// touch it attack the tentacle named here.
/// </summary>
public class TentacleEnemyDetector : Behaviour
{
    public LeftRightTentacleController? parentLeftRightTentacleController;
}
