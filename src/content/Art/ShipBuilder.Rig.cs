using System.Numerics;
using Kraken.Platform;

namespace Kraken.Content.Art;

public static partial class ShipBuilder
{
    // The wind blows from behind and a little from the left, so flags and pennants show their faces
    // to a camera behind the ship instead of their edges.
    private static readonly Vector3 s_wind = Vector3.Normalize(new Vector3(0.62f, 0f, 0.78f));

    private static Color MastWood(Palette pal) => ColorUtil.Mix(pal.HullWood, pal.DeckWood, 0.45f);

    private static Color Tar(Palette pal) => ColorUtil.Shade(pal.Rope, 0.45f);

    /// <summary>The tip of the bowsprit, where the fore stay and the jib end.</summary>
    private static Vector3 BowspritTip(ShipKind kind, HullShape hull, out Vector3 root)
    {
        var z = hull.BowZ - 0.9f;
        root = new Vector3(0f, hull.RailY(z) - 0.05f, z);
        var dir = Vector3.Normalize(new Vector3(0f, MathF.Sin(18f * MathUtil.Deg2Rad), MathF.Cos(18f * MathUtil.Deg2Rad)));
        var length = kind.SquareRig ? kind.Length * 0.22f : kind.Length * 0.3f;
        return root + dir * length;
    }

    /// <summary>Yard heights (fractions of the mast's height) and widths (fractions of the beam) of a square-rigged mast.</summary>
    private static (float y, float w)[] Yards(float height) => [(0.4f, 0.95f), (0.63f, 0.76f), (0.84f, 0.54f)];

    private static void Mast(MeshBuilder b, MeshBuilder sails, MeshBuilder flag, ShipKind kind, HullShape hull, Palette pal, int index)
    {
        var m = kind.Masts[index];
        var h = m.Height;
        var z = m.Z;
        var wood = MastWood(pal);
        var band = ColorUtil.Shade(pal.Iron, 1.1f);
        var cap = 0.62f * h;

        // The pole: a collar at the deck, the lower mast, the cap where the topmast overlaps, the topmast and its truck.
        var profile = new List<Vector2>();
        var colours = new List<Color>();
        void P(float r, float y, Color c)
        {
            profile.Add(new Vector2(r, y));
            colours.Add(c);
        }
        P(0.36f, 0f, pal.HullDark);
        P(0.36f, 0.18f, pal.HullDark);
        P(0.24f, 0.26f, pal.HullDark);
        P(0.24f, 0.26f, wood);
        P(0.2f, cap * 0.5f, wood);
        P(0.2f, cap * 0.5f, band);
        P(0.2f, cap * 0.5f + 0.1f, band);
        P(0.2f, cap * 0.5f + 0.1f, wood);
        P(0.17f, cap, wood);
        P(0.27f, cap, pal.HullDark);
        P(0.27f, cap + 0.22f, pal.HullDark);
        P(0.14f, cap + 0.22f, wood);
        P(0.09f, h - 0.12f, wood);
        P(0.15f, h - 0.12f, pal.Trim);
        P(0.15f, h, pal.Trim);
        P(0f, h + 0.04f, pal.Trim);
        b.Lathe(new Vector3(0f, 0f, z), Vector3.UnitY, profile, 8, r => colours[r]);

        // A coil of rope at the foot, and a crow's nest on the tallest mast.
        b.Torus(new Vector3(0.62f, 0.06f, z - 0.1f), 0.2f, 0.07f, 8, 3, pal.Rope);
        var tallest = kind.Masts.Max(x => x.Height);
        if (m.Height >= tallest - 1e-3f && kind.Masts.Count > 1)
            CrowsNest(b, pal, new Vector3(0f, cap + 0.22f, z));

        Sails(b, sails, kind, hull, pal, m);

        Rigging(b, kind, hull, pal, index);
        if (FliesTheFlag(kind, index))
            JollyRoger(b, flag, pal, new Vector3(0f, h + 0.02f, z));
        else
            Pennant(b, pal, new Vector3(0f, h + 0.02f, z), index);
    }

    /// <summary>The tallest mast (or masts) fly the flag; the others a pennant.</summary>
    private static bool FliesTheFlag(ShipKind kind, int index) => kind.Masts[index].Height >= kind.Masts.Max(x => x.Height) - 1e-3f;

    /// <summary>The mast's sails into <paramref name="sails"/>; their yards, booms and gaffs into <paramref name="b"/>.</summary>
    private static void Sails(MeshBuilder b, MeshBuilder sails, ShipKind kind, HullShape hull, Palette pal, MastPlacement m)
    {
        if (kind.SquareRig)
            SquareSails(b, sails, kind, pal, m);
        else
            SloopSails(b, sails, kind, hull, pal, m);
    }

    /// <summary>
    /// The same sails and flag cloth as <see cref="Mast"/> makes (same shapes, vertices and uvs), in plain
    /// cloth: white sails with light grey stripes, and a white flag without its emblem.
    /// </summary>
    private static void MastCloth(MeshBuilder sails, MeshBuilder flag, ShipKind kind, HullShape hull, Palette pal, int index)
    {
        var m = kind.Masts[index];
        var cloth = pal with { Sail = Color.White, SailStripe = ClothStripe };
        // The yards and booms go nowhere: they are the mast's.
        Sails(PieceBuilder(), sails, kind, hull, cloth, m);
        if (FliesTheFlag(kind, index))
            FlagCloth(flag, FlagTop(new Vector3(0f, m.Height + 0.02f, m.Z)), Color.White);
    }

    /// <summary>Grey of the stripes on plain sails: a tint shows two tones of itself.</summary>
    private static readonly Color ClothStripe = new(0.8f, 0.8f, 0.8f, 1f);

    private static void CrowsNest(MeshBuilder b, Palette pal, Vector3 floor)
    {
        var wall = ColorUtil.Shade(pal.HullWood, 1.05f);
        List<Vector2> outer = [new(0f, 0f), new(0.62f, 0f), new(0.62f, 0f), new(0.66f, 0.48f), new(0.66f, 0.48f), new(0.58f, 0.5f), new(0.58f, 0.5f), new(0.54f, 0.08f), new(0.54f, 0.08f), new(0f, 0.08f)];
        List<Color> colours = [wall, wall, wall, wall, pal.Trim, pal.Trim, wall, wall, pal.HullDark, pal.HullDark];
        b.Lathe(floor, Vector3.UnitY, outer, 12, r => colours[r]);
    }

    /// <summary>Square sails hanging from yards, billowed forward by the wind, striped in two tones.</summary>
    private static void SquareSails(MeshBuilder b, MeshBuilder sails, ShipKind kind, Palette pal, MastPlacement m)
    {
        var yards = Yards(m.Height);
        var front = m.Z + 0.26f;
        var wood = MastWood(pal);
        for (var k = 0; k < yards.Length; k++)
        {
            var y = yards[k].y * m.Height;
            var w = yards[k].w * kind.Beam;
            b.Cylinder(new Vector3(0f, y, front), new Vector3(w * 0.5f, y, front), 0.1f, 0.055f, 6, wood);
            b.Cylinder(new Vector3(0f, y, front), new Vector3(-w * 0.5f, y, front), 0.1f, 0.055f, 6, wood);
            if (k == 0)
            {
                // The course is furled on its yard, so the deck below stays in view.
                FurledSail(sails, pal, new Vector3(0f, y - 0.14f, front + 0.04f), w * 0.86f);
                continue;
            }
            var top = y - 0.06f;
            var bottom = yards[k - 1].y * m.Height + 0.16f;
            var topWidth = w * 0.92f;
            var bottomWidth = k == 0 ? w * 0.98f : yards[k - 1].w * kind.Beam * 0.9f;
            SquareSail(sails, pal, new Vector3(0f, top, front + 0.05f), topWidth, bottomWidth, top - bottom, stripes: k == 0 ? 5 : 3);
        }
    }

    private static void FurledSail(MeshBuilder s, Palette pal, Vector3 center, float width)
    {
        var half = width * 0.5f;
        s.Capsule(center - new Vector3(half, 0f, 0f), center + new Vector3(half, 0f, 0f), 0.15f, 6, 2, pal.Sail);
        var tie = ColorUtil.Shade(pal.Rope, 0.7f);
        for (var i = 0; i < 5; i++)
        {
            var x = -half * 0.8f + half * 1.6f * i / 4f;
            s.Cylinder(center + new Vector3(x - 0.03f, 0f, 0f), center + new Vector3(x + 0.03f, 0f, 0f), 0.16f, 0.16f, 6, tie, capA: false, capB: false);
        }
    }

    private static void SquareSail(MeshBuilder s, Palette pal, Vector3 topCenter, float topWidth, float bottomWidth, float height, int stripes)
    {
        const int rows = 7;
        var columns = StripeColumns(stripes, 3);
        var depth = 0.17f * MathF.Max(topWidth, bottomWidth);
        Vector3 Point(int r, int c)
        {
            var u = columns[c].u;
            var v = (float)r / (rows - 1);
            var w = topWidth + (bottomWidth - topWidth) * v;
            // The foot is cut in a curve, and the cloth bellies out most low in the middle.
            var roach = 0.22f * height * (1f - (2f * u - 1f) * (2f * u - 1f)) * v * v;
            var belly = depth * MathF.Sin(MathF.PI * u) * MathF.Sin(v * MathF.PI * 0.62f) / MathF.Sin(MathF.PI * 0.62f);
            return topCenter + new Vector3((u - 0.5f) * w, -v * height + roach, belly);
        }
        Color Colour(int r, int c) => ColorUtil.Shade(columns[c].stripe % 2 == 0 ? pal.Sail : pal.SailStripe, r == 0 ? 0.86f : 1f);
        s.Surface(rows, columns.Count, Point, Colour);
        s.Surface(rows, columns.Count, Point, (r, c) => ColorUtil.Shade(Colour(r, c), 0.9f), flip: true);
    }

    /// <summary>Columns across a striped sail: each stripe's start, middle and end, repeated at the joins for a crisp line.</summary>
    private static List<(float u, int stripe)> StripeColumns(int stripes, int perStripe)
    {
        var list = new List<(float, int)>();
        for (var i = 0; i < stripes; i++)
        {
            for (var j = 0; j < perStripe; j++)
                list.Add(((i + (float)j / (perStripe - 1)) / stripes, i));
        }
        return list;
    }

    /// <summary>A sloop's rig: a gaff mainsail and a jib, fore and aft, and a small square topsail.</summary>
    private static void SloopSails(MeshBuilder b, MeshBuilder sails, ShipKind kind, HullShape hull, Palette pal, MastPlacement m)
    {
        var wood = MastWood(pal);
        var h = m.Height;
        var z = m.Z;
        var boomEnd = new Vector3(0f, 1.75f, MathF.Max(z - 4.3f, hull.SternZ + kind.CabinLength + 0.2f));
        b.Cylinder(new Vector3(0f, 1.6f, z - 0.2f), boomEnd, 0.09f, 0.07f, 6, wood);
        var throat = new Vector3(0f, 0.6f * h, z - 0.2f);
        var peak = new Vector3(0f, 0.76f * h, boomEnd.Z + 0.5f);
        b.Cylinder(throat, peak, 0.08f, 0.06f, 6, wood);

        // Mainsail between mast, boom and gaff, bellied to starboard by the wind.
        var tack = new Vector3(0f, 1.7f, z - 0.25f);
        var clew = boomEnd + new Vector3(0f, 0.08f, 0.1f);
        FourCornerSail(sails, pal, tack, clew, peak + new Vector3(0f, -0.1f, 0f), throat + new Vector3(0f, -0.08f, -0.05f), 0.5f);

        // Jib from the mast head to the bowsprit.
        var tip = BowspritTip(kind, hull, out _);
        var head = new Vector3(0f, 0.8f * h, z + 0.2f);
        var foot = new Vector3(0f, 1.4f, z + 0.8f);
        FourCornerSail(sails, pal, foot, tip + new Vector3(0f, 0.05f, -0.3f), head, head, 0.35f);

        // Square topsail.
        var y = 0.92f * h;
        var w = 0.62f * kind.Beam;
        var front = z + 0.24f;
        b.Cylinder(new Vector3(0f, y, front), new Vector3(w * 0.5f, y, front), 0.08f, 0.05f, 6, wood);
        b.Cylinder(new Vector3(0f, y, front), new Vector3(-w * 0.5f, y, front), 0.08f, 0.05f, 6, wood);
        SquareSail(sails, pal, new Vector3(0f, y - 0.05f, front + 0.05f), w * 0.9f, w * 0.98f, 0.13f * h, stripes: 3);
    }

    /// <summary>
    /// A fore-and-aft sail from four corners (luff from <paramref name="tack"/> up to <paramref name="throat"/>,
    /// foot from tack to <paramref name="clew"/>); a triangle when the upper two corners meet. It bellies along +x.
    /// </summary>
    private static void FourCornerSail(MeshBuilder s, Palette pal, Vector3 tack, Vector3 clew, Vector3 peak, Vector3 throat, float depth)
    {
        const int rows = 7;
        var columns = StripeColumns(4, 3);
        Vector3 Point(int r, int c)
        {
            var u = columns[c].u;
            var v = (float)r / (rows - 1);
            var bottom = Vector3.Lerp(tack, clew, u);
            var top = Vector3.Lerp(throat, peak, u);
            var p = Vector3.Lerp(bottom, top, v);
            return p + Vector3.UnitX * (depth * MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * MathF.Min(v * 1.3f, 1f)));
        }
        Color Colour(int r, int c) => columns[c].stripe % 2 == 0 ? pal.Sail : pal.SailStripe;
        s.Surface(rows, columns.Count, Point, Colour);
        s.Surface(rows, columns.Count, Point, (r, c) => ColorUtil.Shade(Colour(r, c), 0.9f), flip: true);
    }

    /// <summary>Shrouds with ratlines down to both rails, and the stays fore and aft.</summary>
    private static void Rigging(MeshBuilder b, ShipKind kind, HullShape hull, Palette pal, int index)
    {
        var m = kind.Masts[index];
        var tar = Tar(pal);
        var top = new Vector3(0f, 0.62f * m.Height, m.Z);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var feet = new Vector3[3];
            for (var i = 0; i < 3; i++)
            {
                var z = m.Z - 0.8f + 0.5f * i;
                feet[i] = new Vector3(side * (hull.HalfWidth(z) - 0.05f), hull.RailY(z), z);
                b.Rod(top + new Vector3(side * 0.12f, 0f, 0f), feet[i], 0.022f, tar, 3);
            }
            // Ratlines: short rungs across the shrouds, every half metre or so.
            for (var k = 1; k <= 6; k++)
            {
                var f = k / 7.5f;
                var a = Vector3.Lerp(feet[0], top, f);
                var c = Vector3.Lerp(feet[2], top, f);
                b.Rod(a, c, 0.015f, tar, 3);
            }
        }
        var head = new Vector3(0f, 0.95f * m.Height, m.Z);
        if (index + 1 < kind.Masts.Count)
        {
            var next = kind.Masts[index + 1];
            b.Rod(head, new Vector3(0f, 0.62f * next.Height, next.Z), 0.022f, tar, 3);
        }
        else
        {
            b.Rod(head, BowspritTip(kind, hull, out _), 0.022f, tar, 3);
        }
        if (index == 0)
        {
            var stern = hull.SternZ + 0.4f;
            b.Rod(head, new Vector3(0f, kind.CabinHeight + (kind.CabinUpperTier ? 1.2f : 0f) + 0.15f, stern), 0.022f, tar, 3);
        }
    }

    private static Vector3 FlagPoint(Vector3 top, float length, float height, float u, float v)
    {
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, s_wind));
        var wave = 0.14f * MathF.Sin(2.6f * MathF.PI * u - 0.6f) * u;
        return top + s_wind * (u * length) - Vector3.UnitY * (v * height) + across * wave;
    }

    private const float FlagLength = 1.5f;
    private const float FlagHeight = 0.95f;

    private static Vector3 FlagPole(Vector3 masthead) => masthead + new Vector3(0f, 0.75f, 0f);

    /// <summary>Where the flag's top corner is tied to its pole.</summary>
    private static Vector3 FlagTop(Vector3 masthead) => FlagPole(masthead) - new Vector3(0f, 0.06f, 0f);

    /// <summary>
    /// A black flag with a white skull and crossed bones on both faces. The pole is the mast's; the
    /// cloth and its marks go into <paramref name="flag"/>, a piece of its own, so a flag can be swapped.
    /// </summary>
    private static void JollyRoger(MeshBuilder b, MeshBuilder flag, Palette pal, Vector3 masthead)
    {
        var pole = FlagPole(masthead);
        b.Cylinder(masthead, pole, 0.035f, 0.03f, 5, pal.Trim);
        b.Sphere(pole, 0.06f, 6, 4, pal.Trim);
        const float length = FlagLength;
        const float height = FlagHeight;
        var top = FlagTop(masthead);
        FlagCloth(flag, top, pal.Flag);

        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, s_wind));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Vector3 At(float u, float v) => FlagPoint(top, length, height, u, v) + across * (0.012f * side);
            // Skull: a round cranium, a jaw, two eye holes (in the flag's colour) and crossed bones below.
            var skull = new List<Vector3>();
            for (var i = 0; i < 14; i++)
            {
                var a = MathF.Tau * i / 14f;
                skull.Add(At(0.5f + 0.13f * MathF.Cos(a), 0.4f + 0.2f * MathF.Sin(a)));
            }
            flag.Polygon(skull.ToArray(), across * side, pal.FlagMark);
            foreach (var eye in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var e = new List<Vector3>();
                for (var i = 0; i < 8; i++)
                {
                    var a = MathF.Tau * i / 8f;
                    e.Add(At(0.5f + 0.055f * eye + 0.035f * MathF.Cos(a), 0.37f + 0.055f * MathF.Sin(a)) + across * (0.004f * side));
                }
                flag.Polygon(e.ToArray(), across * side, pal.Flag);
            }
            foreach (var sign in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var a0 = At(0.5f - 0.2f, 0.62f - 0.1f * sign);
                var a1 = At(0.5f + 0.2f, 0.62f + 0.1f * sign);
                var dir = Vector3.Normalize(a1 - a0);
                var n = Vector3.Normalize(Vector3.Cross(across, dir)) * 0.035f;
                flag.Polygon([a0 - n, a1 - n, a1 + n, a0 + n], across * side, pal.FlagMark);
            }
        }
    }

    /// <summary>
    /// The flag's cloth, both faces (the back a little darker). Its uvs run from the pole (u 0) to the fly
    /// (u 1) and from the top (v 0) to the foot (v 1), so a flag's picture lies on it as on a sheet.
    /// </summary>
    private static void FlagCloth(MeshBuilder flag, Vector3 top, Color cloth)
    {
        Vector3 Point(int r, int c) => FlagPoint(top, FlagLength, FlagHeight, c / 8f, r / 3f);
        flag.Surface(4, 9, Point, (_, _) => cloth);
        flag.Surface(4, 9, Point, (_, _) => ColorUtil.Shade(cloth, 0.85f), flip: true);
    }

    /// <summary>A long waving pennant at a lower masthead.</summary>
    private static void Pennant(MeshBuilder b, Palette pal, Vector3 masthead, int index)
    {
        var pole = masthead + new Vector3(0f, 0.45f, 0f);
        b.Cylinder(masthead, pole, 0.03f, 0.025f, 5, pal.Trim);
        var colour = index % 2 == 0 ? pal.SailStripe : pal.Trim;
        Vector3 Point(int r, int c)
        {
            var u = c / 6f;
            var half = 0.22f * (1f - u * 0.95f);
            return FlagPoint(pole - new Vector3(0f, 0.04f, 0f), 1.6f, 1f, u, 0f) - Vector3.UnitY * (half + (r == 0 ? -half : half));
        }
        b.Surface(2, 7, Point, (_, _) => colour);
        b.Surface(2, 7, Point, (_, _) => ColorUtil.Shade(colour, 0.85f), flip: true);
    }
}
