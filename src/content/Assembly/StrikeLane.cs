using System.Numerics;
using Kraken.Game;
using Kraken.Platform;

namespace Kraken.Content.Assembly;

// The framework's own LevelData is a global type, which would shadow the game's from the using above.
using LevelData = Kraken.Game.LevelData;

/// <summary>
/// The stretch of deck one strike sweeps, seen from above (x, z). The striking tentacle (of the first two,
/// the one farther across from the aim, as the level controller picks it) slaps its whole chain down from
/// its root, whatever the aim's distance: from a little past its first smasher out to its tip. As its
/// driving node runs from its resting place through the aim and on, the chain turns from the line
/// through the aim towards the line of that run, and swings on past it; its smashers widen the
/// fan between them to either side, and its inner part, coming down from the leaning rest, sweeps wider.
/// </summary>
/// <remarks>
/// Measured on the shipped rigs (150 strikes on five levels, aimed by drag and by tap, from rest and
/// right after another strike): of the deck points a strike touched, three in a thousand lay more than
/// half a unit outside the lane, the farthest 1.7. The lane is wider than what one strike touches
/// (about 2.6 times): it holds the spread from one strike to the next.
/// </remarks>
public readonly struct StrikeLane
{
    /// <summary>How far to either side of the fan the smashers reach.</summary>
    public const float HalfWidth = 1.5f;

    /// <summary>How much wider the chain's inner part sweeps, at the start of the lane (tapering off by <see cref="SpreadEnd"/>).</summary>
    public const float NearSpread = 1.5f;

    /// <summary>Share of the chain's length at which the inner part's extra sweep has gone.</summary>
    public const float SpreadEnd = 0.55f;

    /// <summary>Where along the chain the sweep starts: the chain bunches towards its root as it comes down.</summary>
    public const float NearShare = 0.15f;

    /// <summary>How far the chain swings past the line of the run, as a share of its turn from the aim to it.</summary>
    public const float Overshoot = 0.8f;

    private readonly float _from;
    private readonly float _to;

    /// <summary>
    /// The lane of a chain rooted at <paramref name="root"/>, <paramref name="reach"/> long, struck at
    /// <paramref name="aim"/> by a driving node resting at <paramref name="rest"/>.
    /// </summary>
    public StrikeLane(Vector2 root, Vector2 aim, Vector2 rest, float reach)
    {
        Root = root;
        var first = Heading(aim - root);
        var run = Heading(aim - rest);
        var last = run + Overshoot * (run - first);
        _from = MathF.Min(first, last);
        _to = MathF.Max(first, last);
        Near = reach * NearShare;
        Far = reach;
    }

    /// <summary>The chain's root on the deck plane.</summary>
    public Vector2 Root { get; }

    /// <summary>Distance from the root at which the swept stretch starts.</summary>
    public float Near { get; }

    /// <summary>Distance from the root at which it ends (the tip).</summary>
    public float Far { get; }

    /// <summary>The lane of a strike aimed at <paramref name="aim"/> in <paramref name="level"/>.</summary>
    public static StrikeLane For(LevelData level, Vector3 aim)
    {
        var striker = Striker(level.centerTentacles, aim);
        var chain = striker.GetComponentInChildren<TentacleAim>();
        var root = (chain?.Node ?? striker.Node).Position;
        var rest = RestPosition(striker, level.mirrorPoint, aim);
        return new StrikeLane(new Vector2(root.X, root.Z), new Vector2(aim.X, aim.Z), new Vector2(rest.X, rest.Z), chain?.Reach ?? CenterTentacleTuning.MinReach);
    }

    /// <summary>The tentacle the level controller launches for an aim: the second when it is farther across.</summary>
    public static TentacleCenterController Striker(IReadOnlyList<TentacleCenterController> tentacles, Vector3 aim) =>
        GameManager.StrikingTentacle(tentacles, aim);

    /// <summary>
    /// Where the level controller rests a tentacle's driving node for an aim: the aim mirrored through
    /// the mirror point, its across part a third, written into the node's local place.
    /// </summary>
    public static Vector3 RestPosition(TentacleCenterController tentacle, Node? mirrorPoint, Vector3 aim)
    {
        var node = tentacle.tentacleMovementController;
        if (mirrorPoint == null)
            return node.Position;
        var m = 2f * mirrorPoint.Position - aim;
        var local = GameManager.RestingNodePosition(m, node.LocalPosition.Y);
        return node.Parent is { } parent ? parent.TransformPoint(local) : local;
    }

    /// <summary>
    /// How far a body of <paramref name="radius"/> at <paramref name="point"/> keeps clear of the lane
    /// (zero or less: the strike touches it).
    /// </summary>
    public float Gap(Vector3 point, float radius = 0f)
    {
        var along = Along(point);
        var beyondEnds = MathF.Max(Near - along, along - Far);
        var spread = NearSpread * Math.Clamp((SpreadEnd * Far - along) / ((SpreadEnd - NearShare) * Far), 0f, 1f);
        return MathF.Max(beyondEnds, Side(point) - HalfWidth - spread) - radius;
    }

    /// <summary>Distance of <paramref name="point"/> from the root.</summary>
    public float Along(Vector3 point) => (new Vector2(point.X, point.Z) - Root).Length();

    /// <summary>Distance of <paramref name="point"/> from the fan the chain sweeps, to either side.</summary>
    public float Side(Vector3 point)
    {
        var p = new Vector2(point.X, point.Z) - Root;
        var heading = Heading(p);
        if (heading >= _from && heading <= _to)
            return 0f;
        var off = MathF.Min(MathF.Abs(heading - _from), MathF.Abs(heading - _to));
        return off >= MathF.PI / 2f ? p.Length() : p.Length() * MathF.Sin(off);
    }

    public bool Covers(Vector3 point, float radius = 0f) => Gap(point, radius) <= 0f;

    // Angle of a deck direction from +z (towards the bow) to +x.
    private static float Heading(Vector2 d) => MathF.Atan2(d.X, d.Y);
}
