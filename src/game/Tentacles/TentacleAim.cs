using System.Numerics;
using Kraken.Platform;

namespace Kraken.Game;

/// <summary>
/// Turns a centre tentacle's anchor towards its movement node, so the bone chain (laid along the
/// anchor's +Z) reaches for wherever the level controller moves that node: raised while it rests high,
/// slapping down across the deck when a strike drives it through the aiming point and below.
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

    public Node? Target { get; set; }

    /// <summary>Height of the deck the tentacle slaps: it never reaches below it, but lies along it.</summary>
    public float SlapHeight { get; set; }

    /// <summary>Length of the chain, so the slap can aim its tip just above the deck.</summary>
    public float Reach { get; set; } = CenterTentacleTuning.MinReach;

    protected override void Update()
    {
        if (Target == null)
            return;
        var anchor = Node.Position;
        var target = Target.Position;
        if (target.Y >= SlapHeight + RestClearance && target.Z < anchor.Z)
        {
            // Resting behind the kraken: stand raised over the stern, leaning the way the aim is mirrored.
            target = new Vector3(target.X, anchor.Y + Reach * RestRaise, anchor.Z - Reach * RestLean);
        }
        else if (target.Y < SlapHeight)
        {
            // Driven below the deck: aim the tip at the deck along the same heading instead.
            var flat = new Vector3(target.X - anchor.X, 0f, target.Z - anchor.Z);
            var rise = SlapHeight - anchor.Y;
            var run = MathF.Sqrt(MathF.Max(Reach * Reach - rise * rise, MinSlapRun * MinSlapRun));
            if (flat.LengthSquared() > 1e-6f)
                target = anchor + Vector3.Normalize(flat) * run + new Vector3(0f, rise, 0f);
        }
        var toward = target - anchor;
        if (toward.LengthSquared() < 1e-6f)
            return;
        // Up is "back towards the kraken", so the chain's wave plane stays upright whatever the reach.
        Node.Rotation = MathUtil.LookRotation(toward, -Vector3.UnitZ);
    }
}
