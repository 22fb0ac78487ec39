using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Physics;

namespace Kraken.Game;

/// <summary>
/// A broken piece of the ship. It waits, kinematic, until the blast sets its body loose; then it gets
/// a spin and a kick away from the ship's middle of its own, falls as the heavy timber it is, is slowed
/// and dragged down once it is in the sea, and switches itself off when it has sunk out of sight.
/// Its draws come from its own seed, so a replay repeats the wreck without touching the game's random
/// sequence.
/// </summary>
public class ShipDebris : Behaviour
{
    /// <summary>Downward pull on a loose piece, on top of the world's gravity once the blast turns that on.</summary>
    public const float FALL_ACCELERATION = 16f;

    /// <summary>Share of its speed a piece in the water keeps per second.</summary>
    public const float WATER_DRAG = 0.15f;

    /// <summary>The sea's surface height.</summary>
    public float seaLevel;

    /// <summary>How far under the surface a piece is switched off.</summary>
    public float hideDepth = 1.2f;

    /// <summary>Seed of this piece's spin and kick.</summary>
    public int seed;

    /// <summary>Fastest spin given at the blast, radians per second.</summary>
    public float spin = 6f;

    /// <summary>Largest kick away from the middle of the ship, units per second.</summary>
    public float kick = 5f;

    /// <summary>How long after the break a piece the blast's sphere missed (a bowsprit's tip) lets go by itself.</summary>
    public const float LET_GO_DELAY = 0.35f;

    private Rigidbody? _body;
    private bool _loose;
    private float _letGoAt = -1f;

    /// <summary>The blast has set the piece loose.</summary>
    public bool IsLoose => _loose;

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    protected override void Start()
    {
        // A prop on the deck has no body of its own during play: it gets one as the ship breaks, in
        // time for the blast to throw it with the ship's pieces.
        if (_body == null && GameManager.Instance is { IsAlive: true } game)
            game.onShipDestroyed += TakeBody;
    }

    private void TakeBody()
    {
        if (_body != null || !SceneObject.ActiveInHierarchy)
            return;
        _body = SceneObject.AddComponent<Rigidbody>();
        _body.IsKinematic = true;
        _body.UseGravity = false;
        Break();
    }

    /// <summary>The ship has broken: if the blast has not thrown this piece soon, it falls anyway.</summary>
    public void Break() => _letGoAt = Time.GameTime + LET_GO_DELAY;

    protected override void Update()
    {
        if (_body == null)
            return;
        if (_body.IsKinematic)
        {
            if (_letGoAt < 0f || Time.GameTime < _letGoAt)
                return;
            _body.IsKinematic = false;
            _body.UseGravity = true;
        }
        if (!_loose)
        {
            _loose = true;
            Launch(_body);
        }
        var y = Node.Position.Y;
        if (y < seaLevel - hideDepth)
        {
            SceneObject.SetActive(false);
            return;
        }
        _body.AddForce(new Vector3(0f, -FALL_ACCELERATION, 0f), ForceMode.Acceleration);
        if (y < seaLevel)
        {
            var keep = MathF.Pow(WATER_DRAG, Time.DeltaTime);
            var v = _body.Velocity;
            // The sea stops its flight but not its sinking.
            _body.Velocity = new Vector3(v.X * keep, MathF.Min(v.Y, -2f), v.Z * keep);
        }
    }

    private void Launch(Rigidbody body)
    {
        var h = (uint)seed * 2654435761u + 0x9E3779B9u;
        var axis = new Vector3(Next(ref h) * 2f - 1f, Next(ref h) * 2f - 1f, Next(ref h) * 2f - 1f);
        if (axis.LengthSquared() < 1e-4f)
            axis = Vector3.UnitX;
        body.AngularVelocity += Vector3.Normalize(axis) * (spin * (0.4f + 0.6f * Next(ref h)));
        // Away from the ship's middle (the piece's place in the ship is its local position), a little up.
        var out2 = new Vector2(Node.LocalPosition.X, Node.LocalPosition.Z);
        out2 = out2.LengthSquared() > 1e-4f ? Vector2.Normalize(out2) : new Vector2(Next(ref h) - 0.5f, 1f);
        var push = kick * (0.35f + 0.65f * Next(ref h));
        body.Velocity += new Vector3(out2.X * push, push * (0.5f + 0.5f * Next(ref h)), out2.Y * push);
    }

    // A small integer hash, stepped for each draw: values in [0, 1).
    private static float Next(ref uint h)
    {
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }
}
