using Kraken.Platform;

namespace Kraken.Content.Assembly;

/// <summary>
/// Turns a centre tentacle's anchor towards its movement node, so the bone chain (laid along the
/// anchor's +Z) reaches for wherever the level controller moves that node: raised while it rests high,
/// slapping down across the deck when a strike drives it through the aiming point and below.
/// </summary>
public sealed class TentacleAim : Behaviour
{
    public Node? Target { get; set; }

    /// <summary>Height of the deck the tentacle slaps: it never reaches below it, but lies along it.</summary>
    public float SlapHeight { get; set; }

    /// <summary>Length of the chain, so the slap can aim its tip just above the deck.</summary>
    public float Reach { get; set; } = 10f;

    protected override void Update()
    {
        if (Target == null)
            return;
        var anchor = Node.Position;
        var target = Target.Position;
        if (target.Y >= SlapHeight + 2f && target.Z < anchor.Z)
        {
            // Resting behind the kraken: stand raised over the stern, leaning the way the aim is mirrored.
            target = new System.Numerics.Vector3(target.X, anchor.Y + Reach * 0.8f, anchor.Z - Reach * 0.3f);
        }
        else if (target.Y < SlapHeight)
        {
            // Driven below the deck: aim the tip at the deck along the same heading instead.
            var flat = new System.Numerics.Vector3(target.X - anchor.X, 0f, target.Z - anchor.Z);
            var rise = SlapHeight - anchor.Y;
            var run = MathF.Sqrt(MathF.Max(Reach * Reach - rise * rise, 1f));
            if (flat.LengthSquared() > 1e-6f)
                target = anchor + System.Numerics.Vector3.Normalize(flat) * run + new System.Numerics.Vector3(0f, rise, 0f);
        }
        var toward = target - anchor;
        if (toward.LengthSquared() < 1e-6f)
            return;
        // Up is "back towards the kraken", so the chain's wave plane stays upright whatever the reach.
        Node.Rotation = MathUtil.LookRotation(toward, -System.Numerics.Vector3.UnitZ);
    }
}
