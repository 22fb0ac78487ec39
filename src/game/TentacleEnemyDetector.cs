using Kraken.Platform;

namespace Kraken.Game;

/// <summary>Sits on a side tentacle's follower trigger (layer "Tentacle"): names the tentacle a soldier touching it attacks.</summary>
public class TentacleEnemyDetector : Behaviour
{
    public LeftRightTentacleController? parentLeftRightTentacleController;
}
