using Kraken.Platform;
using Kraken.Platform.Haptics;
using Kraken.Platform.Physics;

namespace Kraken.Game;

/// <summary>
/// Sits on each smasher collider of a centre tentacle and smashes what the collider touches: props,
/// soldiers and exploding objects, found by the layer of the collider that was hit.
/// </summary>
public class EnemySmasher : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        // Three separate tests, each reading the layer afresh: a hit moves the collider to "Default",
        // so every target counts once and a later contact matches none of them.
        var target = other.SceneObject;

        if (target.Layer == Layers.Smashable && ParentComponent<Smashable>(other) is { } smashable)
        {
            target.Layer = Layers.Default;
            HapticPlayer.Play(HapticType.LightImpact);
            smashable.Smash();
        }

        if (target.Layer == Layers.Soldier && other.GetComponentInParent<SoldierAnimationController>() is { } soldier)
        {
            HapticPlayer.Play(HapticType.LightImpact);
            target.Layer = Layers.Default;
            soldier.DeathAnim();
        }

        if (target.Layer == Layers.ExplodingObject && ParentComponent<ExplodingObject>(other) is { } exploding)
        {
            target.Layer = Layers.Default;
            HapticPlayer.Play(HapticType.LightImpact);
            exploding.Explode();
        }
    }

    // Props and barrels carry their component on the object right above the collider, not further up.
    private static T? ParentComponent<T>(Collider collider) where T : class =>
        collider.Node.Parent?.SceneObject.GetComponent<T>();
}
