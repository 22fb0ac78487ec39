using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.TailChain;

namespace Kraken.Game;

/// <summary>
/// Turns a centre tentacle's anchor towards its movement node, so the bone chain (laid along the
/// anchor's +Z) reaches for wherever the level controller moves that node: raised while it rests high,
/// and on a strike (the node driven below the aiming height), slapped down with its tip on the aiming
/// point, the chain stretched or drawn in to reach just there.
/// </summary>
public sealed class TentacleAim : Behaviour
{
    /// <summary>A node at least this far above <see cref="SlapHeight"/>, behind the anchor, is resting.</summary>
    public const float RestClearance = 2f;

    /// <summary>A resting chain stands this share of its reach above its anchor...</summary>
    public const float RestRaise = 0.8f;

    /// <summary>...and leans this share of its reach back behind it, over the stern.</summary>
    public const float RestLean = 0.3f;

    /// <summary>
    /// The shortest run across the deck a slap aims for, should the deck stand nearly a whole reach
    /// above or below the anchor.
    /// </summary>
    public const float MinSlapRun = 1f;

    /// <summary>Stretch per second with which a chain that has slapped draws back to its own length.</summary>
    public const float DrawBackRate = 4f;

    public Node? Target { get; set; }

    /// <summary>Height of the deck the tentacle slaps: it never reaches below it, but lies along it.</summary>
    public float SlapHeight { get; set; }

    /// <summary>The level's aiming point: a strike's tip comes down on it.</summary>
    public Node? AimPoint { get; set; }

    /// <summary>Height of the aiming point: a node driven below it is striking.</summary>
    public float AimHeight { get; set; }

    /// <summary>Height above <see cref="AimHeight"/> at which the tip lands.</summary>
    public float TipLift { get; set; } = CenterTentacleTuning.TipLift;

    /// <summary>How far past the aim (along the slap) the tip lands, so the tip's smasher is centred on the aim.</summary>
    public float TipBeyond { get; set; } = CenterTentacleTuning.TipSmasherBack;

    /// <summary>Length of the chain as laid out, at rest.</summary>
    public float Reach { get; set; } = CenterTentacleTuning.MinReach;

    /// <summary>The chain this stretches to reach the slap point; none: the chain keeps its length.</summary>
    public TailAnimator? Tail { get; set; }

    /// <summary>How high over the aim the tip is first thrown, so it comes down on it from above rather than across the deck.</summary>
    public float SlapDrop { get; set; } = CenterTentacleTuning.SlapDrop;

    /// <summary>Seconds over which that height falls away to the deck.</summary>
    public float SlapDropTime { get; set; } = CenterTentacleTuning.SlapDropTime;

    private float _slapTime;

    /// <summary>Whether the chain is slapped down on a strike's aim now.</summary>
    public bool Slapping { get; private set; }

    /// <summary>Where the current (or last) strike's tip comes down: the aim as the strike began.</summary>
    public Vector3 SlapPoint { get; private set; }

    // In LateUpdate, before the tail animator on the same object steps: turning the root earlier in
    // the frame would swing the whole chain rigidly with it until the tail is stepped, and the physics
    // step between would see a straight chain poking across the deck at its old length.
    protected override void LateUpdate()
    {
        if (Target == null)
            return;
        var anchor = Node.Position;
        var target = Target.Position;
        TrackStrike(target);
        var length = Reach;
        if (Slapping)
        {
            // Tip down on the aim, a little past it along the slap, the chain stretched to reach.
            var flat = new Vector3(SlapPoint.X - anchor.X, 0f, SlapPoint.Z - anchor.Z);
            var beyond = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * TipBeyond : Vector3.Zero;
            var drop = SlapDrop * Math.Clamp(1f - _slapTime / MathF.Max(SlapDropTime, 1e-4f), 0f, 1f);
            target = new Vector3(SlapPoint.X, AimHeight + TipLift + drop, SlapPoint.Z) + beyond;
            _slapTime += Time.DeltaTime;
            length = MathF.Max(Vector3.Distance(anchor, target), MinSlapRun);
        }
        else if (target.Y >= SlapHeight + RestClearance && target.Z < anchor.Z)
        {
            // Resting behind the kraken: stand raised over the stern, leaning the way the aim is mirrored.
            target = new Vector3(target.X, anchor.Y + Reach * RestRaise, anchor.Z - Reach * RestLean);
        }
        else if (target.Y < SlapHeight)
        {
            // Driven below the deck with no crossing seen: aim the tip at the deck along the same heading.
            var flat = new Vector3(target.X - anchor.X, 0f, target.Z - anchor.Z);
            var rise = SlapHeight - anchor.Y;
            var run = MathF.Sqrt(MathF.Max(Reach * Reach - rise * rise, MinSlapRun * MinSlapRun));
            if (flat.LengthSquared() > 1e-6f)
                target = anchor + Vector3.Normalize(flat) * run + new Vector3(0f, rise, 0f);
        }
        if (Tail != null)
        {
            // Out at once (a strike lasts a tenth of a second), back in over the return.
            var goal = length / MathF.Max(Reach, 1e-3f);
            Tail.LengthScale = Slapping ? goal : MathUtil.MoveTowards(Tail.LengthScale, goal, DrawBackRate * Time.DeltaTime);
        }
        var toward = target - anchor;
        if (toward.LengthSquared() < 1e-6f)
            return;
        // Up is "back towards the kraken", so the chain's wave plane stays upright whatever the reach.
        Node.Rotation = MathUtil.LookRotation(toward, -Vector3.UnitZ);
    }

    // The aim holds still while a strike is under way; it is taken as the node first drops below it.
    private void TrackStrike(Vector3 target)
    {
        if (target.Y >= AimHeight || AimPoint == null)
        {
            Slapping = false;
            return;
        }
        if (!Slapping)
        {
            SlapPoint = AimPoint.Position;
            _slapTime = 0f;
        }
        Slapping = true;
    }
}
