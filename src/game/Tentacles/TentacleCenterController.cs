using Kraken.Platform;
using Kraken.Platform.Physics;
using Kraken.Platform.TailChain;

namespace Kraken.Game;

/// <summary>
/// A centre tentacle: a bone chain that follows its movement node, with smasher colliders along it.
/// The level controller places the movement node at rest and tweens it through the aiming point on a
/// launch; this component only switches the smashers and the idle waving.
/// </summary>
public class TentacleCenterController : Behaviour
{
    /// <summary>The node the tail animation follows; moving it moves the tentacle.</summary>
    public Node tentacleMovementController = null!;

    /// <summary>Trigger colliders along the tentacle, each with an <see cref="EnemySmasher"/>.</summary>
    public List<CapsuleCollider> smasherObjects = new();

    public TailAnimator? tailAnimator;

    /// <summary>Live smashers smash whatever they touch; off, they leave the physics world and touch nothing.</summary>
    public void EnableSmashers(bool isEnabled)
    {
        foreach (var smasher in smasherObjects)
            smasher.Enabled = isEnabled;
    }

    /// <summary>Idle waving, off while a strike is under way so the chain follows the movement node alone.</summary>
    public void EnableAutoWaving(bool isEnabled)
    {
        if (tailAnimator != null)
            tailAnimator.AutoWaving = isEnabled;
    }
}
