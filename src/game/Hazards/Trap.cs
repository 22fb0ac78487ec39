using Kraken.Platform;
using Kraken.Platform.Particles;
using Kraken.Platform.Physics;
using Kraken.Platform.Services;
using Kraken.Platform.Tweens;

namespace Kraken.Game;

/// <summary>
/// A saw on the deck that moves up and down and hurts a centre tentacle that runs into it, at most
/// once a second. Hidden with its parent when the ship is destroyed.
/// </summary>
public class Trap : Behaviour
{
    private const float REARM_TIME = 1f;
    private const float SAW_HEIGHT = 2.3f;
    private const float SAW_HOLD = 1f;

    public Node sawParent = null!;
    public ParticleSystem? damageParticle;

    // Starts full, so the trap is armed after its first frame.
    private float _damageTimer = REARM_TIME;
    private bool _canDamage;

    /// <summary>The saw's endless up-and-down sequence.</summary>
    public Sequence SawSequence { get; private set; }

    public bool CanDamage => _canDamage;

    /// <summary>Seconds until the trap can hurt again; 0 while it can.</summary>
    public float RearmIn => _canDamage ? 0f : MathF.Max(REARM_TIME - _damageTimer, 0f);

    protected override void Start()
    {
        StartSawMotion();
        GameManager.Instance.onShipDestroyed += OnShipDestroyed;
    }

    private void StartSawMotion()
    {
        var duration = Rng.Range(0.5f, 0.9f);
        var y = sawParent.Position.Y;
        // Saws are set at different speeds and start one after another; the delay is not repeated by the loops.
        SawSequence = Sequence.Create()
            .SetTarget(sawParent)
            .SetDelay(2f * duration)
            .Append(sawParent.TweenLocalPositionY(y - SAW_HEIGHT, duration).SetRelative())
            .AppendInterval(SAW_HOLD)
            .SetLoops(-1, LoopType.Yoyo);
    }

    protected override void Update()
    {
        if (_canDamage)
            return;
        _damageTimer += Time.DeltaTime;
        if (_damageTimer >= REARM_TIME)
        {
            _canDamage = true;
            _damageTimer = 0f;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_canDamage || other.SceneObject.Layer != Layers.TentacleCenter)
            return;
        _canDamage = false;
        _damageTimer = 0f;
        GameManager.Instance.onKrakenDamaged?.Invoke();
        damageParticle?.Play();
    }

    private void OnShipDestroyed() => Node.Parent?.SceneObject.SetActive(false);
}
