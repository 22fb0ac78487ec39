using System.Numerics;

namespace Kraken.Content.Art;

/// <summary>
/// The lines of a hull as functions of z (ship space): half width at the deck, keel depth, bulwark
/// height. The hull mesh, the deck planks, the walkable area and the tentacle paths all read these,
/// so they fit each other.
/// </summary>
public sealed class HullShape
{
    // Fraction of the half length from which the bow starts to narrow, and the stern.
    private const float BowStart = 0.12f;
    private const float SternStart = 0.35f;
    private const float TransomWidth = 0.72f;

    public HullShape(ShipKind kind)
    {
        Kind = kind;
    }

    public ShipKind Kind { get; }

    public float HalfLength => Kind.HalfLength;

    public float SternZ => -Kind.HalfLength;

    public float BowZ => Kind.HalfLength;

    public float WaterlineY => -Kind.Freeboard;

    /// <summary>Outer half width of the hull at deck height.</summary>
    public float HalfWidth(float z)
    {
        var u = Math.Clamp(z / HalfLength, -1f, 1f);
        var half = Kind.Beam * 0.5f;
        if (u >= BowStart)
        {
            var t = (u - BowStart) / (1f - BowStart);
            // A full, rounded bow that closes to a point at the stem.
            return half * MathF.Pow(MathF.Max(1f - MathF.Pow(t, 2.2f), 0f), 0.62f);
        }
        if (u <= -SternStart)
        {
            var s = (-u - SternStart) / (1f - SternStart);
            return half * (1f - (1f - TransomWidth) * s * s);
        }
        return half;
    }

    /// <summary>Half width of the deck between the bulwarks.</summary>
    public float DeckHalfWidth(float z) => MathF.Max(HalfWidth(z) - Kind.BulwarkThickness, 0f);

    /// <summary>The keel's y (negative): it rises towards the bow and a little towards the stern.</summary>
    public float KeelY(float z)
    {
        var u = Math.Clamp(z / HalfLength, -1f, 1f);
        var depth = Kind.Freeboard + Kind.Draft;
        if (u > 0f)
            return -depth * (1f - 0.5f * MathF.Pow(u, 2.5f));
        return -depth * (1f - 0.22f * MathF.Pow(-u, 3f));
    }

    /// <summary>Top of the bulwark above the deck: the sheer rises to the bow and the stern.</summary>
    public float RailY(float z)
    {
        var u = Math.Clamp(z / HalfLength, -1f, 1f);
        var rise = u > 0f ? 0.55f * MathF.Pow(u, 3f) : 0.25f * MathF.Pow(-u, 3f);
        return Kind.BulwarkHeight + rise;
    }

    /// <summary>
    /// A point of the right half's cross-section at z: <paramref name="theta"/> 0 is the keel, π/2 the
    /// deck edge. The section is a squarish quarter ellipse, so the hull looks full and sturdy.
    /// </summary>
    public Vector2 Section(float z, float theta)
    {
        const float p = 2.8f;
        var s = MathF.Sin(theta);
        var c = MathF.Cos(theta);
        var x = HalfWidth(z) * MathF.Pow(MathF.Max(s, 0f), 2f / p);
        var y = KeelY(z) * MathF.Pow(MathF.Max(c, 0f), 2f / p);
        return new Vector2(x, y);
    }

    /// <summary>The section angle at which the hull side reaches height <paramref name="y"/> (between the keel and the deck).</summary>
    public float ThetaAtHeight(float z, float y)
    {
        const float p = 2.8f;
        var keel = KeelY(z);
        var f = Math.Clamp(y / keel, 0f, 1f);
        return MathF.Acos(MathF.Pow(f, p / 2f));
    }
}
