using Kraken.Platform;
using Kraken.Platform.Particles;
using Kraken.Platform.Physics;

namespace Kraken.Game;

/// <summary>A health pick-up: the first centre tentacle to touch it refills the bar by one impact's worth.</summary>
public class Collectable : Behaviour
{
    public Node collectable = null!;
    public ParticleSystem? collectableParticle;

    private bool _isCollected;

    public bool IsCollected => _isCollected;

    protected override void Start() => GameManager.Instance.onShipDestroyed += OnShipDestroyed;

    protected override void OnTriggerEnter(Collider other)
    {
        // Several tentacle colliders can touch it in one step; the flag lets only the first count.
        if (_isCollected || other.SceneObject.Layer != Layers.TentacleCenter)
            return;
        _isCollected = true;
        GameManager.Instance.onHPCollected?.Invoke();
        collectableParticle?.Play();
        // Only the model goes: the pick-up's own object stays active for its particle.
        collectable.SceneObject.SetActive(false);
    }

    private void OnShipDestroyed() => SceneObject.SetActive(false);
}
