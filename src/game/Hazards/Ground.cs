using Kraken.Platform;
using Kraken.Platform.Physics;

namespace Kraken.Game;

/// <summary>The catcher at sea level: whatever falls into it is switched off.</summary>
public class Ground : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => other.SceneObject.SetActive(false);
}
