/*
 * Checks a level that has already been read and returns a list of everything in it that breaks a
 * rule. Small local helpers each test one kind of value and add a message to the shared list, so
 * one call reports many violations instead of stopping at the first. The checks go through the
 * level section by section and sample the tentacle curves as they go. Building the deck area comes
 * last, and only for a level with no violations so far.
 */
using System.Numerics;
using Kraken.Content.Assembly;
using Kraken.Content.Levels;
using Kraken.Platform.Splines;

namespace Kraken.Content.Tests.Levels;

/// <summary>
/// What the game relies on in a level the reader accepted, checked on the read level itself (not on
/// the reader's way of getting there): every number in its documented range, every list within its
/// limit, things that stand on the ship over it, and the deck and tentacle curves buildable.
/// </summary>
internal static class AcceptedLevelCheck
{
    /// <summary>
    /// An empty list means the level passed. Each message names the value by its place in the
    /// level, so a failing test can be traced to one entry.
    /// </summary>
    public static List<string> Violations(LevelFile level)
    {
        var found = new List<string>();
        var layout = level.ShipLayout;

        // Both ends of the range are allowed unless aboveMin is set: 0 with a minimum of 0 passes
        // by default and fails with aboveMin. Finiteness is tested on its own because NaN compares
        // false with everything and would slip through the range tests.
        void Number(string what, float value, float min, float max, bool aboveMin = false)
        {
            if (!float.IsFinite(value) || value < min || value > max || (aboveMin && value <= min))
                found.Add($"{what} = {value}");
        }

        void Position(string what, Vector3 p)
        {
            Number(what + ".x", p.X, -LevelLimits.MaxCoordinate, LevelLimits.MaxCoordinate);
            Number(what + ".y", p.Y, -LevelLimits.MaxCoordinate, LevelLimits.MaxCoordinate);
            Number(what + ".z", p.Z, -LevelLimits.MaxCoordinate, LevelLimits.MaxCoordinate);
        }

        void Angles(string what, Vector3 a)
        {
            Number(what + ".x", a.X, -LevelLimits.MaxAngle, LevelLimits.MaxAngle);
            Number(what + ".y", a.Y, -LevelLimits.MaxAngle, LevelLimits.MaxAngle);
            Number(what + ".z", a.Z, -LevelLimits.MaxAngle, LevelLimits.MaxAngle);
        }

        void Count(string what, int count, int min, int max)
        {
            if (count < min || count > max)
                found.Add($"{what} has {count} entries");
        }

        // Tests against the layout of this level's own ship, so the same point can pass on one
        // ship and fail on another.
        void OnShip(string what, Vector3 p)
        {
            if (!layout.IsOverShip(p))
                found.Add($"{what} {p} is off the ship");
        }

        // The trimmed length catches an empty name as well as one made only of white space.
        if (level.Name.Length > LevelLimits.MaxNameLength || level.Name.Any(c => char.IsControl(c)) || level.Name.Trim().Length == 0)
            found.Add($"name '{level.Name}'");
        for (var i = 0; i < level.Name.Length; i++)
        {
            // A high surrogate followed by a low one is a valid pair, and the extra step skips its
            // second half. With a letter, a pair and a lone low surrogate, the index goes 0, 1, 3
            // and only the last is reported.
            if (char.IsHighSurrogate(level.Name[i]) && i + 1 < level.Name.Length && char.IsLowSurrogate(level.Name[i + 1]))
                i++;
            else if (char.IsSurrogate(level.Name[i]))
                found.Add("name holds a lone surrogate");
        }
        if (!LevelPalettes.TryGet(level.Palette, out _))
            found.Add($"palette '{level.Palette}'");
        // A level may have no soldiers to count, but the maximum must be at least 1.
        Number("soldierCount", level.SoldierCount, 0, LevelLimits.MaxSoldierCount);
        Number("maxSoldierCount", level.MaxSoldierCount, 1, LevelLimits.MaxSoldiersAlive);
        Number("soldierSpawnDuration", level.SoldierSpawnDuration, LevelLimits.MinSpawnInterval, LevelLimits.MaxSpawnInterval);
        Number("totalHealth", level.TotalHealth, LevelLimits.MinTotalHealth, LevelLimits.MaxTotalHealth);

        Count("spawnPoints", level.SpawnPoints.Count, 1, LevelLimits.MaxSpawnPoints);
        for (var i = 0; i < level.SpawnPoints.Count; i++)
        {
            Position($"spawnPoints[{i}]", level.SpawnPoints[i]);
            OnShip($"spawnPoints[{i}]", level.SpawnPoints[i]);
        }

        // Both sides obey the same rules, so one loop takes each tentacle together with its own
        // attack points.
        foreach (var (side, tentacle, points) in new[] { ("left", level.LeftTentacle, level.LeftAttackPoints), ("right", level.RightTentacle, level.RightAttackPoints) })
        {
            Number($"{side}.durationInSecond", tentacle.DurationInSecond, LevelLimits.MinTentacleDuration, LevelLimits.MaxTentacleDuration);
            Count($"{side}.nodes", tentacle.Nodes.Count, LevelReader.MinSideTentacleNodes, LevelLimits.MaxSideTentacleNodes);
            for (var i = 0; i < tentacle.Nodes.Count; i++)
            {
                var node = tentacle.Nodes[i];
                Position($"{side}.nodes[{i}].position", node.Position);
                // The handle is optional, and a node without one has nothing to check here.
                if (node.Handle is { } handle)
                    Position($"{side}.nodes[{i}].handle", handle);
                Position($"{side}.nodes[{i}].up", node.Up);
                // A zero vector passes the range check above but gives no direction, so it is
                // refused separately.
                if (node.Up.LengthSquared() == 0f)
                    found.Add($"{side}.nodes[{i}].up is zero");
                Number($"{side}.nodes[{i}].scale.x", node.Scale.X, LevelLimits.MinNodeScale, LevelLimits.MaxNodeScale);
                Number($"{side}.nodes[{i}].scale.y", node.Scale.Y, LevelLimits.MinNodeScale, LevelLimits.MaxNodeScale);
                Number($"{side}.nodes[{i}].roll", node.Roll, -LevelLimits.MaxAngle, LevelLimits.MaxAngle);
            }
            // The follower walks the curves: each must have a length and finite points along it.
            var nodes = tentacle.BuildSplineNodes();
            // Each curve joins two neighbouring nodes, so five nodes give four curves and fewer
            // than two give none.
            for (var i = 0; i + 1 < nodes.Count; i++)
            {
                var curve = new CubicBezierCurve(nodes[i], nodes[i + 1]);
                // The condition is negated as a whole so that a NaN length, for which the
                // comparison is false, is reported too.
                if (!(curve.Length > 0f && float.IsFinite(curve.Length)))
                    found.Add($"{side} curve {i} has length {curve.Length}");
                // Quarter steps are exact in binary, so t reaches 1 without rounding and both ends
                // of the curve are among the five samples.
                for (var t = 0f; t <= 1f; t += 0.25f)
                {
                    var sample = curve.GetSample(t);
                    var rotation = sample.Rotation;
                    // One bad component makes the whole squared length or sum non-finite, so a
                    // single test covers a full vector or rotation.
                    if (!float.IsFinite(sample.location.LengthSquared()) || !float.IsFinite(sample.tangent.LengthSquared())
                        || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
                        found.Add($"{side} curve {i} at {t}: {sample.location} {sample.tangent} {rotation}");
                }
            }
            Count($"{side} attack points", points.Count, 1, LevelLimits.MaxAttackPointsPerSide);
            for (var i = 0; i < points.Count; i++)
            {
                Position($"{side} attack point {i}", points[i].Position);
                OnShip($"{side} attack point {i}", points[i].Position);
                // The upper bound follows this side's node count: with 5 nodes a rate from 0 to 3
                // passes. Removing nodes from a tentacle can therefore put an unchanged attack
                // point out of range.
                Number($"{side} attack point {i} rate", points[i].TentacleRate, 0f, tentacle.Nodes.Count - 2);
            }
        }
        // Each list has passed or failed its own limits by now; 2 points left and 1 right are both
        // within them, and only this comparison catches the mismatch.
        if (level.LeftAttackPoints.Count != level.RightAttackPoints.Count)
            found.Add("attack point lists differ in length");

        Count("centerTentacles", level.CenterTentacles.Count, 1, LevelLimits.MaxCenterTentacles);
        for (var i = 0; i < level.CenterTentacles.Count; i++)
            Position($"centerTentacles[{i}]", level.CenterTentacles[i].Root);
        Position("krakenHead", level.KrakenHead);
        Position("aimingPoint", level.AimingPoint);
        Position("mirrorPoint", level.MirrorPoint);
        var b = level.Bounds;
        Position("bounds.minX", b.MinX);
        Position("bounds.maxX", b.MaxX);
        Position("bounds.minZ", b.MinZ);
        Position("bounds.maxZ", b.MaxZ);
        // Each bound is a full point, but only X orders the X pair and only Z orders the Z pair.
        // Equal values fail as well, since the area would have no width.
        if (!(b.MaxX.X > b.MinX.X && b.MaxZ.Z > b.MinZ.Z))
            found.Add("bounds are inverted");

        // Traps, like the pick-up points, props and barrels below, may be absent altogether, so
        // their minimum is 0.
        Count("traps", level.Traps.Count, 0, LevelLimits.MaxTraps);
        for (var i = 0; i < level.Traps.Count; i++)
        {
            Position($"traps[{i}]", level.Traps[i].Position);
            OnShip($"traps[{i}]", level.Traps[i].Position);
            Number($"traps[{i}].yaw", level.Traps[i].Yaw, -LevelLimits.MaxAngle, LevelLimits.MaxAngle);
        }
        Count("pickupSpawnPoints", level.PickupSpawnPoints.Count, 0, LevelLimits.MaxPickupSpawnPoints);
        for (var i = 0; i < level.PickupSpawnPoints.Count; i++)
        {
            Position($"pickupSpawnPoints[{i}]", level.PickupSpawnPoints[i]);
            OnShip($"pickupSpawnPoints[{i}]", level.PickupSpawnPoints[i]);
        }
        Count("props", level.Props.Count, 0, LevelLimits.MaxProps);
        for (var i = 0; i < level.Props.Count; i++)
        {
            Position($"props[{i}]", level.Props[i].Position);
            OnShip($"props[{i}]", level.Props[i].Position);
            Angles($"props[{i}].rotation", level.Props[i].Rotation);
        }
        Count("explodingBarrels", level.ExplodingBarrels.Count, 0, LevelLimits.MaxExplodingBarrels);
        for (var i = 0; i < level.ExplodingBarrels.Count; i++)
        {
            Position($"explodingBarrels[{i}]", level.ExplodingBarrels[i].Position);
            OnShip($"explodingBarrels[{i}]", level.ExplodingBarrels[i].Position);
            Angles($"explodingBarrels[{i}].rotation", level.ExplodingBarrels[i].Rotation);
        }
        var blast = level.BlastPoint;
        Position("blastPoint", blast.Position);
        // The wait may be 0, while radius and power must be above it.
        Number("blastPoint.waitBeforeExplosion", blast.WaitBeforeExplosion, 0f, LevelLimits.MaxBlastWait);
        Number("blastPoint.radius", blast.Radius, 0f, LevelLimits.MaxBlastRadius, aboveMin: true);
        Number("blastPoint.power", blast.Power, 0f, LevelLimits.MaxBlastPower, aboveMin: true);

        // The deck is optional, and a level without one skips this whole section.
        if (level.Deck is { } deck)
        {
            Count("deck.polygons", deck.Polygons.Count, 1, LevelLimits.MaxDeckPolygons);
            for (var i = 0; i < deck.Polygons.Count; i++)
            {
                var polygon = deck.Polygons[i];
                Number($"deck.polygons[{i}].height", polygon.Height, -LevelLimits.MaxCoordinate, LevelLimits.MaxCoordinate);
                Count($"deck.polygons[{i}].points", polygon.Points.Count, 3, LevelLimits.MaxDeckPolygonPoints);
                // Deck points are two-dimensional: their Y is the world's Z. The height is checked
                // above and plays no part here, so 0 stands in for it.
                foreach (var p in polygon.Points)
                    OnShip($"deck.polygons[{i}] point", new Vector3(p.X, 0f, p.Y));
            }
            Count("deck.obstacles", deck.Obstacles.Count, 0, LevelLimits.MaxDeckObstacles);
            for (var i = 0; i < deck.Obstacles.Count; i++)
            {
                var o = deck.Obstacles[i];
                // Only the centre has to lie over the ship, so an obstacle may reach past the
                // edge.
                OnShip($"deck.obstacles[{i}]", new Vector3(o.Center.X, 0f, o.Center.Y));
                // A circle is measured by its radius alone; the other kind uses its size and yaw,
                // so each is checked only on the values that describe it.
                if (o.Kind == DeckObstacleKind.Circle)
                    Number($"deck.obstacles[{i}].radius", o.Radius, 0f, LevelLimits.MaxObstacleSize, aboveMin: true);
                else
                {
                    Number($"deck.obstacles[{i}].size.x", o.Size.X, 0f, LevelLimits.MaxObstacleSize, aboveMin: true);
                    Number($"deck.obstacles[{i}].size.y", o.Size.Y, 0f, LevelLimits.MaxObstacleSize, aboveMin: true);
                    Number($"deck.obstacles[{i}].yaw", o.Yaw, -LevelLimits.MaxAngle, LevelLimits.MaxAngle);
                }
            }
        }
        // The build is tried only on a level with nothing reported, so a failure here means values
        // that are each within range still do not work together.
        if (found.Count == 0 && level.Deck != null)
        {
            // A deck written in the file is made into the pirates' map when the level is built; it must not fail then.
            try
            {
                // The result is dropped; the call is made for the exceptions it may throw.
                LevelAssembler.DeckArea(level);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                // The two filtered exception types become a violation like the others. Any other
                // type passes through and fails the calling test with its own stack trace.
                found.Add($"the deck cannot be built: {ex.Message}");
            }
        }
        return found;
    }
}
