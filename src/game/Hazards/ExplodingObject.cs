using Kraken.Platform;

namespace Kraken.Game;

/// <summary>A barrel or similar prop that bursts into smoke when smashed or when the ship is destroyed.</summary>
public class ExplodingObject : Behaviour
{
    public SceneObject smokeParticle = null!;
    public SceneObject explodingObject = null!;

    protected override void Awake() => smokeParticle.SetActive(false);

    protected override void Start() => GameManager.Instance.onShipDestroyed += Explode;

    /// <summary>Shows the smoke and hides the intact prop; a second call changes nothing.</summary>
    public void Explode()
    {
        smokeParticle.SetActive(true);
        explodingObject.SetActive(false);
    }
}
