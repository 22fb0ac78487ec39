using Kraken.Platform;

namespace Kraken.Game;

/// <summary>Marks the node that drives a centre tentacle's bone chain. It holds nothing and does nothing.</summary>
public class TentacleMovementController : Behaviour
{
}
