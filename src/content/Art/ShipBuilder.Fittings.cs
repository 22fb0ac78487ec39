/*
 * Builds the stern cabin with its roof furniture, a cannon and the bowsprit, appending coloured
 * shapes to the MeshBuilder passed in, with y up and z growing from stern to bow. A cabin tier is
 * a house plus a roof, both shaped by the same half-width function of z, so walls and slab taper
 * together. A second tier repeats the pair on the lower roof with a narrower function. Heights are
 * carried from piece to piece by hand: whatever stands on a roof must start at the wall height
 * plus the slab's thickness.
 */
using System.Numerics;
using Kraken.Platform;

namespace Kraken.Content.Art;

public static partial class ShipBuilder
{
    /// <summary>The stern cabin: planked walls inside the bulwarks, glowing gallery windows at the back, a door in front, a railed roof with the wheel and lanterns.</summary>
    private static void Cabin(MeshBuilder b, HullShape hull, Palette pal, float front)
    {
        var kind = hull.Kind;
        // The 0.06 here and the 0.03 in Half hold the walls just inside the stern and the deck
        // edge instead of exactly on them.
        var back = hull.SternZ + 0.06f;
        float Half(float z) => hull.DeckHalfWidth(z) - 0.03f;
        var height = kind.CabinHeight;
        // Without a square rig the back has 2 windows whatever the tiers; with one it has 3, or 4
        // when there is an upper tier.
        House(b, pal, back, front, Half, 0f, height, windowsBack: kind.SquareRig ? (kind.CabinUpperTier ? 4 : 3) : 2, door: true);
        // Lanterns belong to the topmost roof, so this one gives them up when a second tier
        // follows.
        Roof(b, pal, back, front, Half, height, railing: true, lanterns: !kind.CabinUpperTier);
        // The 0.1 repeats Roof's slab thickness, as do roofTop and y0 below; change them together
        // or the fittings sink or float.
        Wheel(b, pal, new Vector3(0f, height + 0.1f, front - 0.7f));
        // Something to catch the eye on the big roof: the captain's chest, and a skylight over the cabin.
        var roofTop = height + 0.1f;
        Chest(b, pal, new Vector3(-Half(front - 0.8f) * 0.55f, roofTop, front - 0.75f));
        if (!kind.CabinUpperTier)
            Skylight(b, pal, new Vector3(0f, roofTop, back + kind.CabinLength * 0.42f));
        // The tier covers the cabin from near the back to 0.55 of its length, which includes the
        // skylight's place at 0.42, so a cabin gets one or the other.
        if (kind.CabinUpperTier)
        {
            var upperFront = back + kind.CabinLength * 0.55f;
            float UpperHalf(float z) => Half(z) * 0.8f;
            var y0 = height + 0.1f;
            // The wall height 1.05 is added again for the roof in the next call; the two must
            // agree for the slab to rest on the walls.
            House(b, pal, back + 0.05f, upperFront, UpperHalf, y0, 1.05f, windowsBack: 3, door: true);
            Roof(b, pal, back + 0.05f, upperFront, UpperHalf, y0 + 1.05f, railing: true, lanterns: true);
        }
    }

    /// <summary>
    /// Four walls without floor or ceiling, from y0 up to y0 + height. half gives the positive
    /// half-width at a z, and height must exceed 0.1, because the boards share what the trim band
    /// leaves.
    /// </summary>
    private static void House(MeshBuilder b, Palette pal, float back, float front, Func<float, float> half, float y0, float height, int windowsBack, bool door)
    {
        var wall = ColorUtil.Mix(pal.DeckWood, pal.HullWood, 0.35f);
        var stations = new List<float>();
        for (var i = 0; i <= 5; i++)
            stations.Add(back + (front - back) * i / 5f);
        // Planked walls: bands of boards with a dark line under each, and a trim band under the roof.
        var rows = new List<(float y, Color c)>();
        // About 0.32 a board and never fewer than two: a height of 1.05 gives 3.28, so 3 boards of
        // about 0.317 each in the 0.95 below the trim.
        var boards = Math.Max(2, (int)MathF.Round(height / 0.32f));
        for (var i = 0; i < boards; i++)
        {
            var ya = y0 + (height - 0.1f) * i / boards;
            var yb = y0 + (height - 0.1f) * (i + 1) / boards;
            var c = ColorUtil.Shade(wall, i % 2 == 0 ? 1f : 0.84f);
            // Each board adds its lower and upper edge in its own colour. Neighbours therefore
            // have two rows at the same y, which keeps the colour change sharp instead of blending
            // it over a board.
            rows.Add((ya, c));
            rows.Add((yb, c));
        }
        rows.Add((y0 + height - 0.1f, pal.Trim));
        rows.Add((y0 + height, pal.Trim));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // One wall is described at positive x and mirrored by the scale, so both sides follow
            // the same taper.
            using (b.Push(Matrix4x4.CreateScale(side, 1f, 1f)))
                b.Surface(rows.Count, stations.Count, (r, c) => new Vector3(half(stations[c]), rows[r].y, stations[c]), (r, _) => rows[r].c, flip: true);
        }
        // Back wall (towards the camera behind the ship) and front wall, planked the same way.
        foreach (var (z, facing) in (ReadOnlySpan<(float, float)>)[(back, -1f), (front, 1f)])
        {
            var w = half(z);
            // Both end walls use the same points, so the back one flips its winding to face
            // outwards.
            b.Surface(rows.Count, 2, (r, c) => new Vector3(c == 0 ? -w : w, rows[r].y, z), (r, _) => rows[r].c, flip: facing < 0f);
        }
        var frame = pal.Trim;
        var glass = pal.Window;
        var wb = half(back);
        for (var i = 0; i < windowsBack; i++)
        {
            // Centres the windows in equal shares of the wall: with wb = 1.2 and three windows, x
            // is -0.8, 0 and 0.8. The width limit below keeps the glass within three quarters of a
            // share.
            var x = -wb + 2f * wb * (i + 0.5f) / windowsBack;
            var size = new Vector2(MathF.Min(0.5f, 1.5f * wb / windowsBack), MathF.Min(0.55f, height * 0.45f));
            Window(b, new Vector3(x, y0 + height * 0.52f, back), size, -1f, frame, glass);
        }
        var wf = half(front);
        if (door)
        {
            // Low walls shrink the door: at a height of 1.05 it is 0.819 tall, not 0.95, leaving
            // room for the lintel.
            var dh = MathF.Min(0.95f, height * 0.78f);
            b.Box(new Vector3(0f, y0 + dh * 0.5f, front + 0.03f), new Vector3(0.62f, dh, 0.06f), ColorUtil.Shade(pal.HullDark, 1.2f), 0.015f);
            b.Box(new Vector3(0f, y0 + dh + 0.04f, front + 0.04f), new Vector3(0.78f, 0.08f, 0.08f), frame, 0.02f);
            // The posts' inner faces lie at 0.31, half the door's 0.62, and their outer faces at
            // 0.39, half the lintel's 0.78. Resize all three together.
            b.Box(new Vector3(-0.35f, y0 + dh * 0.5f, front + 0.04f), new Vector3(0.08f, dh, 0.08f), frame, 0.02f);
            b.Box(new Vector3(0.35f, y0 + dh * 0.5f, front + 0.04f), new Vector3(0.08f, dh, 0.08f), frame, 0.02f);
            b.Sphere(new Vector3(0.2f, y0 + dh * 0.5f, front + 0.08f), 0.04f, 6, 3, pal.Brass);
        }
        // These flank the door at 0.58 of the half-width. With its frame a window reaches 0.23 to
        // each side, so it clears the door post only where wf is above about 1.07.
        foreach (var sx in (ReadOnlySpan<float>)[-1f, 1f])
            Window(b, new Vector3(sx * wf * 0.58f, y0 + height * 0.55f, front), new Vector2(0.36f, 0.36f), 1f, frame, glass);
    }

    /// <summary>
    /// center lies on the wall's plane and facing is -1 or 1 along z, the way every layer is
    /// stacked outwards.
    /// </summary>
    private static void Window(MeshBuilder b, Vector3 center, Vector2 size, float facing, Color frame, Color glass)
    {
        var z = center.Z + facing * 0.02f;
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        b.Box(new Vector3(center.X, center.Y, z), new Vector3(size.X + 0.1f, size.Y + 0.1f, 0.04f), frame);
        // The frame's face is 0.04 out from the wall, so the glass at 0.045 stays just ahead of it
        // and the two don't fight for depth.
        var gz = center.Z + facing * 0.045f;
        Span<Vector3> q = [new(center.X - hx, center.Y - hy, gz), new(center.X + hx, center.Y - hy, gz), new(center.X + hx, center.Y + hy, gz), new(center.X - hx, center.Y + hy, gz)];
        // The corners run in the same order for either facing; the normal passed here tells the
        // sides apart.
        b.Polygon(q, new Vector3(0f, 0f, facing), glass);
        // Mullions.
        b.Box(new Vector3(center.X, center.Y, gz + facing * 0.01f), new Vector3(0.035f, size.Y, 0.02f), frame);
        b.Box(new Vector3(center.X, center.Y, gz + facing * 0.01f), new Vector3(size.X, 0.035f, 0.02f), frame);
    }

    /// <summary>
    /// y is the slab's underside, where the walls end; the deck to stand on is at y + thickness.
    /// lanterns has an effect only together with railing, since they stand on the rail's back
    /// corners.
    /// </summary>
    private static void Roof(MeshBuilder b, Palette pal, float back, float front, Func<float, float> half, float y, bool railing, bool lanterns)
    {
        const float thickness = 0.1f;
        const float overhang = 0.06f;
        var stations = new List<float>();
        for (var i = 0; i <= 8; i++)
            stations.Add(back - overhang + (front - back + 2f * overhang) * i / 8f);
        // The slab reaches past the walls, so z is clamped before asking for the width: half is
        // never called outside back to front.
        float W(float z) => half(Math.Clamp(z, back, front)) + overhang;
        // Slab edge and underside.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            using (b.Push(Matrix4x4.CreateScale(side, 1f, 1f)))
                b.Surface(2, stations.Count, (r, c) => new Vector3(W(stations[c]), y + r * thickness, stations[c]), (_, _) => pal.Trim, flip: true);
        }
        foreach (var (z, facing) in (ReadOnlySpan<(float, float)>)[(stations[0], -1f), (stations[^1], 1f)])
        {
            var w = W(z);
            b.Polygon([new Vector3(-w, y, z), new Vector3(w, y, z), new Vector3(w, y + thickness, z), new Vector3(-w, y + thickness, z)], new Vector3(0f, 0f, facing), pal.Trim);
        }
        b.Surface(2, stations.Count, (r, c) => new Vector3((r == 0 ? -1f : 1f) * W(stations[c]), y, stations[c]), (_, _) => pal.HullDark, flip: true);
        // Planked top: boards across the ship this time.
        var top = y + thickness;
        var z0 = stations[0];
        var z1 = stations[^1];
        // A slab 3 long gives 8.33, so 8 boards at a pitch of 0.375. Trimming 0.015 from both ends
        // of each leaves gaps of 0.03.
        var boards = Math.Max(3, (int)MathF.Round((z1 - z0) / 0.36f));
        for (var i = 0; i < boards; i++)
        {
            var za = z0 + (z1 - z0) * i / boards + 0.015f;
            var zb = z0 + (z1 - z0) * (i + 1) / boards - 0.015f;
            // A redder, darker wood than the main deck, so the raised roof reads as its own level.
            var c = ColorUtil.Shade(ColorUtil.Mix(pal.DeckWood, pal.HullWood, 0.3f), ColorUtil.Jitter(i * 7 + 3, 0.06f) * (i % 2 == 0 ? 1f : 0.94f));
            var wa = W(za);
            var wbb = W(zb);
            b.Polygon([new Vector3(-wa, top, za), new Vector3(wa, top, za), new Vector3(wbb, top, zb), new Vector3(-wbb, top, zb)], Vector3.UnitY, c);
        }
        // A dark sheet just under the boards shows through their gaps as seams. It isn't flipped,
        // unlike the underside, so it faces up.
        b.Surface(2, stations.Count, (r, c) => new Vector3((r == 0 ? -1f : 1f) * W(stations[c]), top - 0.01f, stations[c]), (_, _) => pal.DeckSeam);

        if (railing)
        {
            var post = pal.HullDark;
            const float railHeight = 0.42f;
            var inset = 0.08f;
            var corners = new List<Vector3>();
            // Round the back and both sides, leaving the front open for the stairs.
            var n = 7;
            // Runs front to back on the left, then the next loop back to front on the right. That
            // order makes the list one continuous path, with the back corners at n and n + 1.
            for (var i = n; i >= 0; i--)
            {
                var z = z0 + inset + (z1 - z0 - 2f * inset) * i / n;
                corners.Add(new Vector3(-(W(z) - inset), top, z));
            }
            for (var i = 0; i <= n; i++)
            {
                var z = z0 + inset + (z1 - z0 - 2f * inset) * i / n;
                corners.Add(new Vector3(W(z) - inset, top, z));
            }
            // Insert the back edge between the last left corner and the first right one.
            var backLeft = corners[n];
            var backRight = corners[n + 1];
            Vector3? previous = null;
            foreach (var p in corners)
            {
                b.Box(p + new Vector3(0f, railHeight * 0.5f, 0f), new Vector3(0.07f, railHeight, 0.07f), post);
                // The first post has no predecessor and the last is not joined to the first, which
                // leaves the front open. The step from corners[n] to corners[n + 1] lays the rail
                // across the back.
                if (previous is { } q && Vector3.Distance(q, p) > 0.01f)
                    b.Rod(q + new Vector3(0f, railHeight, 0f), p + new Vector3(0f, railHeight, 0f), 0.04f, pal.Trim, 4);
                previous = p;
            }
            // Only the quarter points need posts here; the back corners got theirs in the loop
            // above.
            for (var i = 1; i < 4; i++)
            {
                var p = Vector3.Lerp(backLeft, backRight, i / 4f);
                b.Box(p + new Vector3(0f, railHeight * 0.5f, 0f), new Vector3(0.06f, railHeight, 0.06f), post);
            }
            if (lanterns)
            {
                foreach (var p in (ReadOnlySpan<Vector3>)[backLeft, backRight])
                    Lantern(b, pal, p + new Vector3(0f, railHeight, 0f));
            }
        }
    }

    /// <summary>A treasure chest: a dark wooden box with a rounded lid, gold bands and lock.</summary>
    private static void Chest(MeshBuilder b, Palette pal, Vector3 foot)
    {
        var wood = ColorUtil.Mix(pal.HullWood, pal.HullPaint, 0.2f);
        var gold = pal.Trim;
        b.Box(foot + new Vector3(0f, 0.18f, 0f), new Vector3(0.62f, 0.36f, 0.42f), wood, 0.03f);
        // Scaling comes before the move, so the lid is squashed about its own axis. That axis lies
        // on the box's top edge, so the lower half is hidden inside and the lid rises 0.21 × 0.75,
        // about 0.16.
        using (b.Push(Matrix4x4.CreateScale(1f, 0.75f, 1f) * Matrix4x4.CreateTranslation(foot + new Vector3(0f, 0.36f, 0f))))
            b.Cylinder(new Vector3(-0.31f, 0f, 0f), new Vector3(0.31f, 0f, 0f), 0.21f, 0.21f, 8, ColorUtil.Shade(wood, 1.1f), capColor: wood);
        foreach (var x in (ReadOnlySpan<float>)[-0.2f, 0.2f])
        {
            // The bands are slightly larger than the wood they wrap, 0.44 against 0.42 deep and
            // 0.225 against 0.21 in radius, so they stand proud of it.
            b.Box(foot + new Vector3(x, 0.18f, 0f), new Vector3(0.06f, 0.37f, 0.44f), gold);
            using (b.Push(Matrix4x4.CreateScale(1f, 0.75f, 1f) * Matrix4x4.CreateTranslation(foot + new Vector3(x, 0.36f, 0f))))
                b.Cylinder(new Vector3(-0.03f, 0f, 0f), new Vector3(0.03f, 0f, 0f), 0.225f, 0.225f, 8, gold, capA: false, capB: false);
        }
        b.Box(foot + new Vector3(0f, 0.3f, -0.22f), new Vector3(0.1f, 0.12f, 0.03f), gold);
    }

    /// <summary>A skylight: a low frame with glowing panes crossed by bars.</summary>
    private static void Skylight(MeshBuilder b, Palette pal, Vector3 foot)
    {
        b.Box(foot + new Vector3(0f, 0.09f, 0f), new Vector3(0.9f, 0.18f, 0.7f), pal.HullDark, 0.03f, top: pal.Window);
        // The bars straddle the box's top at 0.18, from 0.175 to 0.205, and split the pane into
        // four.
        b.Box(foot + new Vector3(0f, 0.19f, 0f), new Vector3(0.05f, 0.03f, 0.7f), pal.Trim);
        b.Box(foot + new Vector3(0f, 0.19f, 0f), new Vector3(0.9f, 0.03f, 0.05f), pal.Trim);
    }

    /// <summary>
    /// foot is the base of the pole; the cap ends 0.8 above it.
    /// </summary>
    private static void Lantern(MeshBuilder b, Palette pal, Vector3 foot)
    {
        b.Cylinder(foot, foot + new Vector3(0f, 0.35f, 0f), 0.03f, 0.03f, 5, pal.Iron);
        var c = foot + new Vector3(0f, 0.5f, 0f);
        b.Box(c, new Vector3(0.2f, 0.26f, 0.2f), pal.Window, 0.03f, top: pal.Iron, bottom: pal.Iron, edge: pal.Iron);
        b.Cylinder(c + new Vector3(0f, 0.13f, 0f), c + new Vector3(0f, 0.3f, 0f), 0.14f, 0.02f, 6, pal.Iron);
    }

    /// <summary>The ship's wheel on its pedestal, facing aft.</summary>
    private static void Wheel(MeshBuilder b, Palette pal, Vector3 foot)
    {
        var wood = ColorUtil.Shade(pal.HullWood, 1.15f);
        b.Box(foot + new Vector3(0f, 0.3f, 0f), new Vector3(0.2f, 0.6f, 0.22f), pal.HullDark, 0.03f);
        // The hub sits aft of the pedestal, whose face is at -0.11, so the rim, 0.035 thick to
        // each side, turns clear of it while the axle below reaches back into it.
        var hub = foot + new Vector3(0f, 0.72f, -0.16f);
        // The quarter turn stands the ring up in the x-y plane, where the spokes are laid out; it
        // must come before the move to the hub.
        using (b.Push(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(hub)))
            b.Torus(Vector3.Zero, 0.36f, 0.035f, 12, 3, wood);
        b.Cylinder(hub + new Vector3(0f, 0f, 0.1f), hub - new Vector3(0f, 0f, 0.06f), 0.07f, 0.07f, 8, pal.Brass);
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.Tau * i / 8f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            // Spokes run to 0.5, past the rim at 0.36, and the extra 0.14 forms the handles.
            b.Rod(hub, hub + dir * 0.5f, 0.024f, wood, 3);
            b.Box(hub + dir * 0.5f, new Vector3(0.06f), wood);
        }
    }

    /// <summary>A cannon on its wheeled carriage, muzzle towards +x.</summary>
    private static void Cannon(MeshBuilder b, Palette pal)
    {
        var carriage = ColorUtil.Mix(pal.HullWood, pal.HullPaint, 0.25f);
        b.Box(new Vector3(-0.05f, 0.22f, 0f), new Vector3(0.8f, 0.2f, 0.46f), carriage, 0.035f);
        b.Box(new Vector3(-0.2f, 0.36f, 0f), new Vector3(0.4f, 0.1f, 0.4f), ColorUtil.Shade(carriage, 0.9f), 0.03f);
        foreach (var x in (ReadOnlySpan<float>)[-0.3f, 0.25f])
        {
            foreach (var z in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The centre height equals the wheel's radius, so the wheels touch y = 0, and 0.23
                // is half the carriage's width, so they start at its sides.
                var c = new Vector3(x, 0.13f, z * 0.23f);
                b.Cylinder(c, c + new Vector3(0f, 0f, z * 0.09f), 0.13f, 0.13f, 5, pal.HullDark, capA: false, capColor: pal.Iron);
            }
        }
        var iron = pal.Iron;
        var ring = ColorUtil.Shade(pal.Iron, 1.35f);
        // Two or three pixels across from the game's camera: a breech, two rings and a dark bore.
        List<(float r, float x, Color c)> profile =
        [
            (0f, -0.06f, iron), (0.16f, 0.08f, iron), (0.18f, 0.3f, iron),
            (0.2f, 0.32f, ring), (0.2f, 0.4f, ring), (0.13f, 1.2f, iron),
            (0.165f, 1.25f, ring), (0.165f, 1.36f, ring),
            (0.1f, 1.38f, ColorUtil.Hex("#121216")), (0f, 1.3f, ColorUtil.Hex("#121216")),
        ];
        // The profile is read in order from breech to muzzle; its last point steps back from 1.38
        // to 1.3 at radius 0 to hollow the bore. Colours are looked up by the same index, so
        // points and colours must stay in one list.
        b.Lathe(new Vector3(-0.45f, 0.44f, 0f), Vector3.UnitX, profile.Select(p => new Vector2(p.r, p.x)).ToList(), 6, r => profile[r].c);
    }

    /// <summary>The bowsprit spar and the gilded stem post.</summary>
    private static void Bowsprit(MeshBuilder b, ShipKind kind, HullShape hull, Palette pal)
    {
        var tip = BowspritTip(kind, hull, out var root);
        var wood = MastWood(pal);
        b.Cylinder(root, tip, 0.17f, 0.07f, 8, wood);
        b.Sphere(tip, 0.09f, 6, 4, pal.Trim);
        // The spar is about 0.145 thick in radius here, so the band of 0.18 stands clear of it.
        var band = Vector3.Lerp(root, tip, 0.25f);
        b.Cylinder(band, Vector3.Lerp(root, tip, 0.28f), 0.18f, 0.18f, 8, pal.Iron);
        var stemTop = new Vector3(0f, hull.RailY(hull.BowZ) + 0.15f, hull.BowZ + 0.02f);
        var stemFoot = new Vector3(0f, hull.WaterlineY - 0.2f, hull.BowZ + 0.02f);
        // Both ends share x and z, so the post is upright and its length is just the difference in
        // y, from 0.2 below the waterline to 0.15 above the rail.
        b.Box((stemTop + stemFoot) * 0.5f, new Vector3(0.16f, stemTop.Y - stemFoot.Y, 0.16f), pal.Trim, 0.04f);
        b.Sphere(stemTop + new Vector3(0f, 0.08f, 0.05f), 0.14f, 8, 5, pal.Trim);
    }
}
