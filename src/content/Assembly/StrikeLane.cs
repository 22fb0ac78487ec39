using System.Numerics;
using Kraken.Game;

namespace Kraken.Content.Assembly;

/// <summary>
/// The strip of deck one strike sweeps, seen from above (x, z). The striking tentacle (as the level
/// controller picks it, <see cref="GameManager.StrikingTentacle"/>) slaps its whole chain down
/// along the line from its root towards the aim, whatever the aim's distance: from a little past its
/// first smasher out to its tip. Its smashers and the chain's lag widen that line to either side.
/// Measured on the shipped rigs, a strike from a resting tentacle seldom touches anything more than half a
/// unit outside the lane (at most about 0.7, near the root and above the deck); one released while the
/// chain still swings from the last can stray further.
/// </summary>
public readonly struct StrikeLane
{
    /// <summary>How far either side of the line the smashers reach, lag included.</summary>
    public const float HalfWidth = 1.5f;

    /// <summary>Where along the chain the sweep starts: the chain bunches towards its root as it comes down.</summary>
    public const float NearShare = 0.15f;

    /// <summary>
    /// The slap turns across the deck a little less than the line to the aim: the chain lags behind
    /// the sweep of the node that drives it.
    /// </summary>
    public const float AcrossShare = 0.9f;

    /// <summary>The lane of a chain rooted at <paramref name="root"/>, <paramref name="reach"/> long, struck at <paramref name="aim"/>.</summary>
    public StrikeLane(Vector2 root, Vector2 aim, float reach)
    {
        Root = root;
        var d = new Vector2((aim.X - root.X) * AcrossShare, aim.Y - root.Y);
        Direction = d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitY;
        Near = reach * NearShare;
        Far = reach;
    }

    /// <summary>The chain's root on the deck plane.</summary>
    public Vector2 Root { get; }

    /// <summary>Unit direction of the slap.</summary>
    public Vector2 Direction { get; }

    /// <summary>Distance from the root at which the swept strip starts.</summary>
    public float Near { get; }

    /// <summary>Distance from the root at which it ends (the tip).</summary>
    public float Far { get; }

    /// <summary>The lane of a strike aimed at <paramref name="aim"/> with the given centre tentacles.</summary>
    public static StrikeLane For(IReadOnlyList<TentacleCenterController> tentacles, Vector3 aim)
    {
        var striker = GameManager.StrikingTentacle(tentacles, aim);
        var chain = striker.GetComponentInChildren<TentacleAim>();
        var root = (chain?.Node ?? striker.Node).Position;
        // A bare tentacle without a chain (a small scene) counts as the shortest one.
        return new StrikeLane(new Vector2(root.X, root.Z), new Vector2(aim.X, aim.Z), chain?.Reach ?? CenterTentacleTuning.MinReach);
    }

    /// <summary>
    /// How far a body of <paramref name="radius"/> at <paramref name="point"/> keeps clear of the lane
    /// (zero or less: the strike touches it).
    /// </summary>
    public float Gap(Vector3 point, float radius = 0f)
    {
        var along = Along(point);
        var beyondEnds = MathF.Max(Near - along, along - Far);
        return MathF.Max(beyondEnds, Side(point) - HalfWidth) - radius;
    }

    /// <summary>Distance of <paramref name="point"/> from the root, along the slap.</summary>
    public float Along(Vector3 point) => Vector2.Dot(new Vector2(point.X, point.Z) - Root, Direction);

    /// <summary>Distance of <paramref name="point"/> from the slap's middle line, to either side.</summary>
    public float Side(Vector3 point)
    {
        var p = new Vector2(point.X, point.Z) - Root;
        return MathF.Abs(p.X * Direction.Y - p.Y * Direction.X);
    }

    public bool Covers(Vector3 point, float radius = 0f) => Gap(point, radius) <= 0f;
}
