using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Audio;
using Kraken.Platform.Particles;

namespace Kraken.Game;

/// <summary>
/// The last seconds of the wrap, told on the ship: while both side tentacles are that close to the end
/// of their paths, the hull groans, planks splinter where the tentacles grip it and the ship shudders.
/// It stops when a push-back takes a tentacle out of that stretch, and for good when the ship breaks.
/// </summary>
public class HullSqueeze : Behaviour
{
    /// <summary>How long before the wrap ends the squeeze starts, seconds of play.</summary>
    public const float SQUEEZE_SECONDS = 2.5f;

    // The side tentacle's progress where it stops; it moves by its frame time over its duration every
    // other frame, half the duration's pace.
    private const float WRAP_END_RATE = 0.35f;
    private const float BURST_INTERVAL = 0.3f;
    private const int BURST_SIZE = 7;

    /// <summary>Splinters thrown where the left and the right tentacle grip the hull.</summary>
    public ParticleSystem? leftSplinters;
    public ParticleSystem? rightSplinters;

    /// <summary>The hull's groan, played as the squeeze starts.</summary>
    public AudioClip? groan;

    /// <summary>How far the ship shudders, units.</summary>
    public float shake = 0.06f;

    private AudioSource? _source;
    private LeftRightTentacleController? _left;
    private LeftRightTentacleController? _right;
    private Vector3 _rest;
    private bool _squeezing;
    private bool _over;
    private float _burstTimer;

    /// <summary>The hull is being squeezed now.</summary>
    public bool IsSqueezing => _squeezing;

    /// <summary>Game time the squeeze last started, or −1 before it has.</summary>
    public float StartedAt { get; private set; } = -1f;

    /// <summary>Seconds of play a side tentacle still needs to finish its wrap (0 once it has stopped).</summary>
    public static float SecondsLeft(LeftRightTentacleController tentacle)
    {
        if (tentacle.IsStopped)
            return 0f;
        return MathF.Max(0f, WRAP_END_RATE - tentacle.Rate) * 2f * tentacle.durationInSecond;
    }

    protected override void Awake() => _source = SceneObject.AddComponent<AudioSource>();

    protected override void Start()
    {
        var game = GameManager.Instance;
        if (game is not { IsAlive: true })
            return;
        _left = game.currentLevel?.leftTentacleController;
        _right = game.currentLevel?.rightTentacleController;
        _rest = Node.LocalPosition;
        game.onShipDestroyed += OnShipDestroyed;
    }

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (_over || _left == null || _right == null || game is not { IsAlive: true } || !game.CanPlay)
            return;
        var squeeze = MathF.Max(SecondsLeft(_left), SecondsLeft(_right)) <= SQUEEZE_SECONDS
            && _left.moveForward && _right.moveForward;
        if (squeeze != _squeezing)
        {
            _squeezing = squeeze;
            if (squeeze)
            {
                StartedAt = Time.GameTime;
                _burstTimer = 0f;
                _source?.PlayOneShot(groan, 0.9f);
            }
            else
            {
                Node.LocalPosition = _rest;
            }
        }
        if (!_squeezing)
            return;

        // A shudder that grows as the wrap closes, made of two beats so it never looks like a sway.
        var t = Time.GameTime;
        var grow = 1f - MathF.Max(SecondsLeft(_left), SecondsLeft(_right)) / SQUEEZE_SECONDS;
        var amount = shake * (0.4f + 0.6f * grow);
        Node.LocalPosition = _rest + new Vector3(MathF.Sin(t * 53f) * amount, MathF.Sin(t * 41f + 1.3f) * amount * 0.5f, MathF.Sin(t * 37f + 0.7f) * amount * 0.6f);

        _burstTimer -= Time.DeltaTime;
        if (_burstTimer <= 0f)
        {
            _burstTimer = BURST_INTERVAL;
            Burst(leftSplinters, _left);
            Burst(rightSplinters, _right);
        }
    }

    private static void Burst(ParticleSystem? splinters, LeftRightTentacleController tentacle)
    {
        if (splinters == null || tentacle.Follower is not { IsAlive: true } follower)
            return;
        if (!splinters.SceneObject.ActiveSelf)
            splinters.SceneObject.SetActive(true);
        splinters.Node.Position = follower.Node.Position;
        splinters.Emit(BURST_SIZE);
    }

    private void OnShipDestroyed()
    {
        _over = true;
        _squeezing = false;
        Node.LocalPosition = _rest;
    }
}
