using Kraken.Platform;
using Kraken.Platform.Physics;
using Kraken.Platform.TailChain;

namespace Kraken.Game;

/// <summary>A centre tentacle: a bone chain driven by its movement node, with smasher colliders along it.</summary>
public class TentacleCenterController : Behaviour
{
    public Node tentacleMovementController = null!;
    public List<CapsuleCollider> smasherObjects = new();
    public TailAnimator? tailAnimator;

    public void EnableSmashers(bool isEnabled)
    {
        foreach (var smasher in smasherObjects)
            smasher.Enabled = isEnabled;
    }

    public void EnableAutoWaving(bool isEnabled)
    {
        if (tailAnimator != null)
            tailAnimator.AutoWaving = isEnabled;
    }
}
