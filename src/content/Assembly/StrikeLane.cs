using System.Numerics;
using Kraken.Game;

namespace Kraken.Content.Assembly;

// The framework's own LevelData is a global type, which would shadow the game's from the using above.
using LevelData = Kraken.Game.LevelData;

/// <summary>
/// The patch of deck one strike smashes, seen from above (x, z). The striking tentacle (of the first two,
/// the one farther across from the aim, as the level controller picks it) slaps its tip down on the aim,
/// its chain stretched along the line from its root through the aim; only the smasher at the tip is
/// live, so the patch is that smasher's outline on the deck, centred on the aim and drawn out along the
/// slap, with a margin for the chain's lag and whip from one strike to the next.
/// </summary>
public readonly struct StrikeLane
{
    /// <summary>How far to either side of the slap's line the patch reaches: the tip smasher's radius and the margin.</summary>
    public const float HalfWidth = CenterTentacleTuning.TipSmasherRadius + Margin;

    /// <summary>How far the tip lands from its aim, at most, and what it reaches past its smasher's outline on the way down.</summary>
    public const float Margin = 0.3f;

    /// <summary>Half the length of the patch's middle line (the smasher's straight part), along the slap.</summary>
    public const float HalfLength = CenterTentacleTuning.TipSmasherLength / 2f;

    /// <summary>The patch of a slap from a chain rooted at <paramref name="root"/> onto <paramref name="aim"/>.</summary>
    public StrikeLane(Vector2 root, Vector2 aim)
    {
        Root = root;
        Aim = aim;
        var d = aim - root;
        Direction = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    /// <summary>The striking chain's root on the deck plane.</summary>
    public Vector2 Root { get; }

    /// <summary>Where the tip comes down: the middle of the patch.</summary>
    public Vector2 Aim { get; }

    /// <summary>The slap's heading on the deck, from the root through the aim.</summary>
    public Vector2 Direction { get; }

    /// <summary>The patch of a strike aimed at <paramref name="aim"/> in <paramref name="level"/>.</summary>
    public static StrikeLane For(LevelData level, Vector3 aim)
    {
        var striker = Striker(level.centerTentacles, aim);
        var chain = striker.GetComponentInChildren<TentacleAim>();
        var root = (chain?.Node ?? striker.Node).Position;
        return new StrikeLane(new Vector2(root.X, root.Z), new Vector2(aim.X, aim.Z));
    }

    /// <summary>The tentacle the level controller launches for an aim: the second when it is farther across.</summary>
    public static TentacleCenterController Striker(IReadOnlyList<TentacleCenterController> tentacles, Vector3 aim) =>
        GameManager.StrikingTentacle(tentacles, aim);

    /// <summary>
    /// How far a body of <paramref name="radius"/> at <paramref name="point"/> keeps clear of the patch
    /// (zero or less: the strike touches it).
    /// </summary>
    public float Gap(Vector3 point, float radius = 0f)
    {
        var p = new Vector2(point.X, point.Z) - Aim;
        var along = Math.Clamp(Vector2.Dot(p, Direction), -HalfLength, HalfLength);
        return (p - along * Direction).Length() - HalfWidth - radius;
    }

    public bool Covers(Vector3 point, float radius = 0f) => Gap(point, radius) <= 0f;
}
