using System.Numerics;
using Kraken.Platform;

namespace Kraken.Content.Art;

public static partial class ShipBuilder
{
    private const float LidY = -0.21f;

    /// <summary>Stations along z between two cuts, closer together at the bow where the lines curve.</summary>
    private static List<float> Stations(HullShape hull, float z0, float z1)
    {
        var list = new List<float> { z0 };
        var z = z0;
        while (z < z1 - 1e-3f)
        {
            var u = z / hull.HalfLength;
            var step = u > 0.55f ? 0.5f : u < -0.6f ? 0.6f : 1f;
            z = MathF.Min(z + step, z1);
            list.Add(z);
        }
        return list;
    }

    /// <summary>A height band of the hull side: from y0 to y1, one colour, Rows rows for its curve.</summary>
    private readonly record struct Band(float Y0, float Y1, Color Color, int Rows);

    private static List<Band> HullBands(HullShape hull, Palette pal)
    {
        var wl = hull.WaterlineY;
        var bands = new List<Band>
        {
            new(float.NegativeInfinity, wl - 0.06f, pal.HullBottom, 4),
            new(wl - 0.06f, wl + 0.08f, ColorUtil.Tint(pal.Sail, 0.3f), 1),
        };
        // Planks between the boot top and the paint stripe, alternating a little in tone.
        var top = -0.62f;
        var span = top - (wl + 0.08f);
        var planks = Math.Max(1, (int)MathF.Round(span / 0.3f));
        for (var i = 0; i < planks; i++)
        {
            var y0 = wl + 0.08f + span * i / planks;
            var y1 = wl + 0.08f + span * (i + 1) / planks;
            bands.Add(new Band(y0, y1, ColorUtil.Shade(pal.HullWood, i % 2 == 0 ? 1f : 0.82f), 1));
        }
        bands.Add(new Band(top, top + 0.07f, pal.Trim, 1));
        bands.Add(new Band(top + 0.07f, -0.17f, pal.HullPaint, 1));
        bands.Add(new Band(-0.17f, -0.1f, pal.Trim, 1));
        bands.Add(new Band(-0.1f, 0f, pal.HullDark, 1));
        return bands;
    }

    /// <summary>A row of the hull's section: the keel, a fraction of the angle up to the bottom paint's top, or a height.</summary>
    private readonly record struct SectionRow(int Kind, float Value, Color Color);

    /// <summary>Rows of the section, keel to deck edge; a row repeats where the colour changes, for a crisp line.</summary>
    private static List<SectionRow> SectionRows(List<Band> bands)
    {
        var rows = new List<SectionRow>();
        var bottom = bands[0];
        rows.Add(new SectionRow(0, 0f, bottom.Color));
        for (var i = 1; i <= bottom.Rows; i++)
            rows.Add(new SectionRow(1, (float)i / bottom.Rows, bottom.Color));
        for (var k = 1; k < bands.Count; k++)
        {
            var band = bands[k];
            rows.Add(new SectionRow(2, band.Y0, band.Color));
            for (var i = 1; i <= band.Rows; i++)
                rows.Add(new SectionRow(2, band.Y0 + (band.Y1 - band.Y0) * i / band.Rows, band.Color));
        }
        return rows;
    }

    /// <summary>The right (+x) half of the hull between two stations, closed so a broken piece looks solid.</summary>
    private static void HullHalf(MeshBuilder b, HullShape hull, Palette pal, float z0, float z1)
    {
        var stations = Stations(hull, z0, z1);
        var bands = HullBands(hull, pal);
        var rows = SectionRows(bands);
        var bottomTop = bands[0].Y1;

        Vector3 Point(int r, float z)
        {
            var row = rows[r];
            switch (row.Kind)
            {
                case 0:
                    return new Vector3(0f, hull.KeelY(z), z);
                case 1:
                {
                    var s = hull.Section(z, hull.ThetaAtHeight(z, bottomTop) * row.Value);
                    return new Vector3(s.X, s.Y, z);
                }
                default:
                {
                    var p = hull.Section(z, hull.ThetaAtHeight(z, row.Value));
                    return new Vector3(p.X, MathF.Min(row.Value, 0f), z);
                }
            }
        }

        b.Surface(rows.Count, stations.Count, (r, c) => Point(r, stations[c]), (r, _) => rows[r].Color, flip: true);

        // Lid under the deck and the centre face, so the inside never shows.
        b.Surface(2, stations.Count,
            (r, c) => new Vector3(r == 0 ? 0f : hull.HalfWidth(stations[c]), LidY, stations[c]),
            (_, _) => pal.HullDark);
        b.Surface(2, stations.Count,
            (r, c) => new Vector3(0f, r == 0 ? hull.KeelY(stations[c]) : LidY, stations[c]),
            (_, _) => pal.HullDark);

        // End caps: the transom at the stern is painted like the side; a cut shows plain dark wood.
        var transom = MathF.Abs(z0 - hull.SternZ) < 1e-3f;
        EndCap(b, rows, Point, z0, facingForward: false, transom ? null : ColorUtil.Shade(pal.HullDark, 0.85f));
        if (hull.HalfWidth(z1) > 0.05f)
            EndCap(b, rows, Point, z1, facingForward: true, ColorUtil.Shade(pal.HullDark, 0.85f));
    }

    private static void EndCap(MeshBuilder b, List<SectionRow> rows, Func<int, float, Vector3> point,
        float z, bool facingForward, Color? plain)
    {
        b.Surface(rows.Count, 2,
            (r, c) =>
            {
                var p = point(r, z);
                return c == 0 ? new Vector3(0f, p.Y, z) : p;
            },
            (r, _) => plain ?? rows[r].Color, flip: !facingForward);
    }

    /// <summary>The right bulwark between two stations: painted outside, gold cap rail on top, wood inside, gun ports at the cannons.</summary>
    private static void Rail(MeshBuilder b, HullShape hull, Palette pal, float z0, float z1, IReadOnlyList<float> cannonZ)
    {
        var stations = Stations(hull, z0, z1);
        var th = hull.Kind.BulwarkThickness;
        var inside = ColorUtil.Shade(pal.DeckWood, 0.72f);
        // Section rows: outer foot, outer top, cap outer, cap top outer, cap top inner, cap inner, inner top, inner foot.
        (float dx, float dy, int colour)[] section =
        [
            (0f, 0f, 0), (-0.04f, -0.09f, 0),
            (-0.04f, -0.09f, 1), (0.0f, -0.09f, 1), (0.0f, 0f, 1), (-th - 0.07f, 0f, 1), (-th - 0.07f, -0.09f, 1),
            (-th, -0.09f, 2), (-th, 0f, 2),
        ];
        Color ColourOf(int k) => k == 0 ? pal.HullPaint : k == 1 ? pal.Trim : inside;

        Vector3 Point(int r, float z)
        {
            var hw = hull.HalfWidth(z);
            var rail = hull.RailY(z);
            var k = Math.Min(1f, hw / 0.6f);
            var (dx, dy, _) = section[r];
            var y = r is 0 or 8 ? 0f : rail + dy;
            return new Vector3(MathF.Max(hw + dx * k, 0f), y, z);
        }

        b.Surface(section.Length, stations.Count, (r, c) => Point(r, stations[c]), (r, _) => ColourOf(section[r].colour), flip: true);

        // A dark plank line along the painted outside.
        b.Surface(2, stations.Count,
            (r, c) =>
            {
                var z = stations[c];
                var rail = hull.RailY(z);
                var y = rail * (r == 0 ? 0.42f : 0.47f);
                var k = Math.Min(1f, hull.HalfWidth(z) / 0.6f);
                return new Vector3(MathF.Max(hull.HalfWidth(z) - 0.04f * k * y / (rail - 0.09f), 0f) + 0.008f, y, z);
            },
            (_, _) => ColorUtil.Shade(pal.HullPaint, 0.7f), flip: true);

        // The cut ends.
        Span<Vector3> q = stackalloc Vector3[4];
        foreach (var z in (ReadOnlySpan<float>)[z0, z1])
        {
            if (hull.HalfWidth(z) < 0.05f)
                continue;
            q[0] = Point(0, z);
            q[1] = Point(2, z);
            q[2] = Point(5, z);
            q[3] = Point(8, z);
            b.Polygon(q, z == z0 ? -Vector3.UnitZ : Vector3.UnitZ, inside);
        }

        // Gun ports: a dark square with a trim frame on the outside where a cannon pokes through.
        foreach (var cz in cannonZ)
        {
            if (cz < z0 + 0.3f || cz > z1 - 0.3f)
                continue;
            var x = hull.HalfWidth(cz) + 0.012f;
            const float y = 0.45f;
            var frame = ColorUtil.Shade(pal.Trim, 0.85f);
            b.FlatQuad(new Vector3(x, y - 0.2f, cz - 0.2f), new Vector3(x, y + 0.2f, cz - 0.2f), new Vector3(x, y + 0.2f, cz + 0.2f), new Vector3(x, y - 0.2f, cz + 0.2f), frame);
            b.FlatQuad(new Vector3(x + 0.01f, y - 0.15f, cz - 0.15f), new Vector3(x + 0.01f, y + 0.15f, cz - 0.15f), new Vector3(x + 0.01f, y + 0.15f, cz + 0.15f), new Vector3(x + 0.01f, y - 0.15f, cz + 0.15f), ColorUtil.Hex("#1E1410"));
        }
    }

    /// <summary>A deck section: planks with seams and butt joints over a dark base, a thin slab beneath, hatches on top.</summary>
    private static void Deck(MeshBuilder b, HullShape hull, Palette pal, float z0, float z1, IEnumerable<DeckObstacle> hatches)
    {
        var stations = Stations(hull, z0, z1);
        const float plankWidth = 0.4f;
        const float gap = 0.02f;
        const float plankLength = 2.8f;
        const float slabBottom = -0.2f;
        const float seamY = -0.015f;
        var maxHalf = hull.Kind.Beam * 0.5f;
        var strips = (int)MathF.Ceiling(2f * maxHalf / plankWidth);
        var x0 = -strips * plankWidth * 0.5f;

        // Planks.
        for (var s = 0; s < strips; s++)
        {
            var xa = x0 + s * plankWidth + gap;
            var xb = x0 + (s + 1) * plankWidth - gap;
            var offset = (s * 1.13f) % plankLength;
            for (var k = -1; ; k++)
            {
                var pa = hull.SternZ + offset + k * plankLength;
                var pb = pa + plankLength;
                if (pa >= z1)
                    break;
                var a = MathF.Max(pa + gap, z0);
                var e = MathF.Min(pb - gap, z1);
                if (e - a < 0.05f)
                    continue;
                var colour = ColorUtil.Shade(pal.DeckWood, ColorUtil.Jitter(s * 131 + k * 17, 0.07f) * (s % 2 == 0 ? 1f : 0.95f));
                Plank(b, hull, xa, xb, a, e, colour);
            }
        }

        // The dark base that shows through the seams, the slab's sides, bottom and cut ends.
        b.Surface(2, stations.Count,
            (r, c) => new Vector3((r == 0 ? -1f : 1f) * hull.DeckHalfWidth(stations[c]), seamY, stations[c]),
            (_, _) => pal.DeckSeam);
        b.Surface(2, stations.Count,
            (r, c) => new Vector3((r == 0 ? -1f : 1f) * hull.DeckHalfWidth(stations[c]), slabBottom, stations[c]),
            (_, _) => ColorUtil.Shade(pal.DeckSeam, 0.8f), flip: true);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            using (b.Push(Matrix4x4.CreateScale(side, 1f, 1f)))
            {
                b.Surface(2, stations.Count,
                    (r, c) => new Vector3(hull.DeckHalfWidth(stations[c]), r == 0 ? slabBottom : seamY, stations[c]),
                    (_, _) => pal.DeckSeam, flip: true);
            }
        }
        foreach (var z in (ReadOnlySpan<float>)[z0, z1])
        {
            var w = hull.DeckHalfWidth(z);
            if (w < 0.05f)
                continue;
            b.Polygon([new Vector3(-w, slabBottom, z), new Vector3(w, slabBottom, z), new Vector3(w, 0f, z), new Vector3(-w, 0f, z)],
                z == z0 ? -Vector3.UnitZ : Vector3.UnitZ, pal.DeckSeam);
        }

        foreach (var h in hatches)
            Hatch(b, pal, new Vector3(h.Center.X, 0f, h.Center.Y), h.Size);
    }

    /// <summary>One plank from z a to e between x xa and xb, trimmed to the deck's outline as the hull narrows.</summary>
    private static void Plank(MeshBuilder b, HullShape hull, float xa, float xb, float a, float e, Color colour)
    {
        var steps = Math.Max(1, (int)MathF.Ceiling((e - a) / (a > hull.HalfLength * 0.2f || e < -hull.HalfLength * 0.5f ? 0.45f : 1.4f)));
        var prevL = -1;
        for (var i = 0; i <= steps; i++)
        {
            var z = a + (e - a) * i / steps;
            var w = hull.DeckHalfWidth(z) - 0.02f;
            var lo = MathF.Max(xa, -w);
            var hi = MathF.Min(xb, w);
            if (hi - lo < 0.02f)
            {
                prevL = -1;
                continue;
            }
            var l = b.Vertex(new Vector3(lo, 0f, z), Vector3.UnitY, colour);
            b.Vertex(new Vector3(hi, 0f, z), Vector3.UnitY, colour);
            if (prevL >= 0)
                b.Quad(prevL, l, l + 1, prevL + 1);
            prevL = l;
        }
    }

    /// <summary>A cargo hatch: a raised frame round a dark opening crossed by a wooden grate.</summary>
    private static void Hatch(MeshBuilder b, Palette pal, Vector3 center, Vector2 size)
    {
        const float h = 0.22f;
        var frame = ColorUtil.Shade(pal.HullWood, 1.1f);
        b.Box(center + new Vector3(0f, h * 0.5f, 0f), new Vector3(size.X, h, size.Y), frame, 0.04f, top: ColorUtil.Hex("#2A1A10"));
        var bar = ColorUtil.Shade(pal.DeckWood, 0.9f);
        var inner = size - new Vector2(0.2f);
        for (var i = 0; i < 4; i++)
        {
            var x = center.X - inner.X * 0.5f + inner.X * (i + 0.5f) / 4f;
            b.Box(new Vector3(x, h + 0.02f, center.Z), new Vector3(0.07f, 0.05f, inner.Y), bar, 0.01f);
        }
        for (var i = 0; i < 3; i++)
        {
            var z = center.Z - inner.Y * 0.5f + inner.Y * (i + 0.5f) / 3f;
            b.Box(new Vector3(center.X, h + 0.035f, z), new Vector3(inner.X, 0.04f, 0.07f), bar, 0.01f);
        }
    }
}
