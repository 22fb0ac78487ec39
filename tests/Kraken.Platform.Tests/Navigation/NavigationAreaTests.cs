/*
 * Tests the navigation area directly, without an engine or agents: which points are walkable,
 * sampling, raycasts, path finding and the checks made by the builder. Areas come from DeckFixture
 * or from a builder set up in the test, and expected numbers are worked out from the deck's
 * measurements. Shrinking by the agent radius of 0.3 puts the walkable edge at x = 4.7 and the
 * edge around the mast 1.5 from its centre. Tolerances of one cell allow for the grid.
 */
using System.Numerics;
using Kraken.Platform.Navigation;
using static Kraken.Platform.Tests.Navigation.DeckFixture;

namespace Kraken.Platform.Tests.Navigation;

public class NavigationAreaTests
{
    [Theory]
    [InlineData(0f, 10f, true)]      // open deck
    [InlineData(4.5f, 10f, true)]    // inside the rail margin
    [InlineData(4.85f, 10f, false)]  // within the agent radius of the rail
    [InlineData(6f, 10f, false)]     // overboard
    [InlineData(0f, -0.5f, false)]   // off the bow
    [InlineData(0f, 15f, false)]     // in the mast
    [InlineData(1.4f, 15f, false)]   // within the agent radius of the mast
    [InlineData(1.7f, 15f, true)]    // clear of it
    public void Walkable_cells_follow_the_deck_shrunk_by_the_agent_radius(float x, float z, bool walkable)
    {
        var area = Build("mast");

        // Asked at height 7 and then at height 0 while the deck is at 2: both queries have to go
        // by the ground plan alone.
        Assert.Equal(walkable, area.IsWalkable(new Vector3(x, 7f, z)));
        Assert.Equal(walkable, area.TryGetHeight(new Vector3(x, 0f, z), out var h));
        if (walkable)
            Assert.Equal(Height, h);
    }

    [Fact]
    public void Sample_position_finds_the_nearest_walkable_point_within_reach()
    {
        var area = Build("mast");

        // The point is right above the deck, so it keeps its X and Z, and the distance is the drop
        // from 2.5 to 2.
        Assert.True(area.SamplePosition(new Vector3(1f, 2.5f, 10f), 1f, out var on));
        Assert.Equal(new Vector3(1f, Height, 10f), on.Position);
        Assert.Equal(0.5f, on.Distance, 4);

        // The nearest walkable edge is at about 4.7, a gap of 3.3. That is within a reach of 10,
        // but not within the reach of 2 tried below.
        Assert.True(area.SamplePosition(new Vector3(8f, Height, 10f), 10f, out var overboard));
        Assert.InRange(overboard.Position.X, 4.7f - Cell, 4.7f + Cell);
        Assert.Equal(10f, overboard.Position.Z, 3);
        Assert.True(area.IsWalkable(overboard.Position));
        Assert.Equal(8f - overboard.Position.X, overboard.Distance, 4);

        Assert.False(area.SamplePosition(new Vector3(8f, Height, 10f), 2f, out _));
        // A point that is not a number is answered with false, not with an exception.
        Assert.False(area.SamplePosition(new Vector3(float.NaN, 0f, 0f), 100f, out _));
    }

    [Fact]
    public void Raycast_stops_at_the_edge_of_the_walkable_area()
    {
        var area = Build("mast");

        // True means blocked. The ray from z = 5 should end about 13.5, where the mast's grown
        // edge begins, and the reported position must still be on the walkable side.
        var blocked = area.Raycast(new Vector3(0f, Height, 5f), new Vector3(0f, Height, 25f), out var hit);
        Assert.True(blocked);
        Assert.InRange(hit.Position.Z, 15f - 1.5f - Cell, 15f - 1.5f + Cell);
        Assert.Equal(hit.Position.Z - 5f, hit.Distance, 3);
        Assert.True(area.IsWalkable(hit.Position));
        Assert.False(area.IsLineWalkable(new Vector3(0f, Height, 5f), new Vector3(0f, Height, 25f)));

        // A clear ray returns false but still fills in the hit, with the end of the ray as its
        // position.
        Assert.False(area.Raycast(new Vector3(3f, Height, 5f), new Vector3(3.5f, Height, 25f), out var clear));
        Assert.Equal(new Vector3(3.5f, Height, 25f), clear.Position);
        Assert.True(area.IsLineWalkable(new Vector3(3f, Height, 5f), new Vector3(3.5f, Height, 25f)));

        // A start off the deck counts as blocked on the spot, even though the ray leads onto the
        // deck.
        Assert.True(area.Raycast(new Vector3(9f, Height, 5f), new Vector3(0f, Height, 5f), out var offStart));
        Assert.Equal(0f, offStart.Distance);
    }

    [Theory]
    [InlineData("mast")]
    [InlineData("hatch")]
    public void Path_goes_around_an_obstacle_between_start_and_goal(string obstacle)
    {
        var area = Build(obstacle);
        var start = new Vector3(0.2f, Height, 9f);
        var end = new Vector3(-0.1f, Height, 21f);
        var corners = new List<Vector3>();

        var status = area.FindPath(start, end, corners);

        Assert.Equal(PathStatus.Complete, status);
        // Start and goal are two corners, so a third one proves at least one turn.
        Assert.True(corners.Count >= 3, $"expected a turn, got {corners.Count} corners");
        Assert.Equal(start, corners[0]);
        Assert.Equal(end, corners[^1]);
        // Every segment keeps clear of the obstacle: at least the radius less the reach of a cell.
        Assert.True(Clearance(obstacle, corners) >= Radius - Cell * 0.71f, $"clearance {Clearance(obstacle, corners)}");
        // The clearance above looks at the true obstacle shape, this at the area's own grid; a
        // path has to satisfy both.
        for (var i = 1; i < corners.Count; i++)
            Assert.True(area.IsLineWalkable(corners[i - 1], corners[i]));
        var length = NavigationArea.PathLength(corners);
        Assert.True(length > Flat(start, end) + 0.1f, $"length {length}");
        // The upper limit of about 16.2 for a straight distance of 12 catches paths that go round
        // but wander.
        Assert.True(length < Flat(start, end) * 1.35f, $"length {length}");
    }

    [Fact]
    public void Path_around_the_mast_is_close_to_the_shortest_way()
    {
        var area = Build("mast");
        var corners = new List<Vector3>();
        area.FindPath(new Vector3(0f, Height, 9f), new Vector3(0f, Height, 21f), corners);

        // Tangents to the mast grown by the agent radius, and the arc between them.
        var r = MastRadius + Radius;
        var d = 6f;
        // With r = 1.5 and d = 6 each tangent is 5.81 long and the arc spans 0.505 radians, or
        // 0.76, which makes 12.38 in all. The result may be slightly shorter, because cells only
        // approximate the circle.
        var shortest = 2f * MathF.Sqrt(d * d - r * r) + r * (MathF.PI - 2f * MathF.Acos(r / d));
        var length = NavigationArea.PathLength(corners);
        Assert.InRange(length, shortest * 0.98f, shortest * 1.03f);
    }

    /// <summary>
    /// The gaps follow from the walkable edges: 1.5 from the mast's centre to its rim, 12 - 4.7 =
    /// 7.3 from overboard back to the rail, and 8 - 4.7 = 3.3 from the separate deck.
    /// </summary>
    [Theory]
    [InlineData("inside the mast", 0f, 15f, 1.5f)]
    [InlineData("overboard", 12f, 20f, 7.3f)]
    [InlineData("on a deck no path reaches", 8f, 20f, 3.3f)]
    public void Unreachable_destination_gives_a_partial_path_to_the_nearest_reachable_point(string name, float x, float z, float expectedGap)
    {
        _ = name;
        var area = Deck().AddCircleObstacle(MastCenter, MastRadius).AddRectangle(7f, 18f, 9f, 22f, Height).Build();
        var start = new Vector3(0f, Height, 3f);
        var end = new Vector3(x, Height, z);
        var corners = new List<Vector3>();

        var status = area.FindPath(start, end, corners);

        Assert.Equal(PathStatus.Partial, status);
        var reached = corners[^1];
        // Being walkable is not enough: the end has to lie on the same connected part as the
        // start, which rules out the small deck beside it.
        Assert.True(area.AreConnected(start, reached));
        Assert.InRange(Vector3.Distance(reached, end), expectedGap - Cell, expectedGap + Cell);
        // No point on the start's part of the deck is nearer (brute force every 5 cm).
        var nearest = float.PositiveInfinity;
        // The scan runs on to x = 10 so that it covers the separate deck too; AreConnected is what
        // leaves its points out.
        for (var px = -HalfWidth; px <= 10f; px += 0.05f)
        {
            for (var pz = 0f; pz <= Length; pz += 0.05f)
            {
                var p = new Vector3(px, Height, pz);
                if (area.AreConnected(start, p))
                    nearest = MathF.Min(nearest, Vector3.Distance(p, end));
            }
        }
        // The limits are uneven on purpose: the path's end may beat the samples, which are 5 cm
        // apart, but may be only 1 cm worse than the best of them.
        Assert.InRange(Vector3.Distance(reached, end), nearest - 0.05f, nearest + 0.01f);
        for (var i = 1; i < corners.Count; i++)
            Assert.True(area.IsLineWalkable(corners[i - 1], corners[i]));
    }

    [Fact]
    public void Start_off_the_area_is_moved_onto_it()
    {
        var area = Build("none");
        var corners = new List<Vector3>();

        // Both points are given at height 0, and the start is 4 beyond the rail. Moving the start
        // does not make the path partial, and the corners come back at deck height.
        var status = area.FindPath(new Vector3(-9f, 0f, 10f), new Vector3(2f, 0f, 10f), corners);

        Assert.Equal(PathStatus.Complete, status);
        Assert.InRange(corners[0].X, -4.7f - Cell, -4.7f + Cell);
        Assert.Equal(Height, corners[0].Y);
        Assert.Equal(new Vector3(2f, Height, 10f), corners[^1]);
    }

    [Theory]
    [InlineData(20f)] // stern's edge touches the main deck's
    [InlineData(18f)] // stern overlaps the main deck
    public void Decks_that_touch_or_overlap_join_into_one_area(float sternStart)
    {
        // The main deck ends at z = 20 with height 2; the stern is added second, at height 3.5.
        var area = new NavigationAreaBuilder { CellSize = Cell, AgentRadius = Radius }
            .AddRectangle(-HalfWidth, 0f, HalfWidth, 20f, 2f)
            .AddRectangle(-HalfWidth, sternStart, HalfWidth, 28f, 3.5f)
            .Build();
        var corners = new List<Vector3>();

        var status = area.FindPath(new Vector3(-3f, 0f, 5f), new Vector3(3f, 0f, 25f), corners);

        Assert.Equal(PathStatus.Complete, status);
        Assert.Equal(2, corners.Count); // the seam is not shrunk: straight across
        Assert.Equal(2f, corners[0].Y);
        Assert.Equal(3.5f, corners[1].Y);
        // These points lie 5 cm on either side of z = 20. Shrinking each deck by 0.3 on its own
        // would leave both unwalkable and split the area in two.
        Assert.True(area.IsWalkable(new Vector3(0f, 0f, 20.05f)));
        Assert.True(area.IsWalkable(new Vector3(0f, 0f, 19.95f)));
        Assert.Equal(1, area.RegionCount);
        // Where they overlap the deck added last gives the height.
        Assert.True(area.TryGetHeight(new Vector3(0f, 0f, 19.9f), out var h));
        // A stern from z = 18 covers z = 19.9 and wins with 3.5; one from z = 20 does not reach
        // it, so the main deck's 2 remains.
        Assert.Equal(sternStart < 19.9f ? 3.5f : 2f, h);
    }

    [Fact]
    public void Paths_are_the_same_for_the_same_query_and_between_areas_built_alike()
    {
        var a = Build("hatch");
        var b = Build("hatch");
        var first = new List<Vector3>();
        var again = new List<Vector3>();
        var other = new List<Vector3>();
        var start = new Vector3(-3.3f, Height, 2.1f);
        var end = new Vector3(2.9f, Height, 27.4f);

        a.FindPath(start, end, first);
        // An unrelated search between the two equal ones, so that state left behind in the area by
        // a search would show up as a different path.
        a.FindPath(new Vector3(4f, Height, 4f), new Vector3(-4f, Height, 26f), new List<Vector3>());
        a.FindPath(start, end, again);
        b.FindPath(start, end, other);

        Assert.Equal(first, again);
        Assert.Equal(first, other);
    }

    [Theory]
    [InlineData("two points")]
    [InlineData("points on a line")]
    [InlineData("a point at infinity")]
    [InlineData("zero cell size")]
    [InlineData("negative agent radius")]
    [InlineData("empty rectangle")]
    [InlineData("zero-radius obstacle")]
    [InlineData("flat box obstacle")]
    public void Bad_shapes_and_settings_are_refused_with_a_clear_error(string mistake)
    {
        var builder = new NavigationAreaBuilder();
        // Accepts ArgumentException and types derived from it. Each mistake has to be refused by
        // the setter or Add call itself, as Build is not called; a name without a case throws
        // nothing and fails the test.
        var error = Assert.ThrowsAny<ArgumentException>(() =>
        {
            switch (mistake)
            {
                case "two points":
                    builder.AddPolygon([new(0, 0), new(1, 0)], 0f);
                    break;
                // Three points are enough in number, but they enclose no surface.
                case "points on a line":
                    builder.AddPolygon([new(0, 0), new(1, 1), new(2, 2)], 0f);
                    break;
                case "a point at infinity":
                    builder.AddPolygon([new(0, 0), new(float.PositiveInfinity, 0), new(0, 1)], 0f);
                    break;
                case "zero cell size":
                    builder.CellSize = 0f;
                    break;
                case "negative agent radius":
                    builder.AgentRadius = -1f;
                    break;
                case "empty rectangle":
                    builder.AddRectangle(0f, 0f, 0f, 5f, 0f);
                    break;
                case "zero-radius obstacle":
                    builder.AddCircleObstacle(Vector3.Zero, 0f);
                    break;
                case "flat box obstacle":
                    builder.AddBoxObstacle(Vector3.Zero, new Vector2(1f, 0f));
                    break;
            }
        });
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        // A refused shape must not stay behind in the builder. Neither count can be negative, so a
        // sum of zero means both are zero.
        Assert.Equal(0, builder.PolygonCount + builder.ObstacleCount);
    }

    [Fact]
    public void Building_without_a_deck_or_with_too_fine_a_grid_fails_clearly()
    {
        var none = Assert.Throws<InvalidOperationException>(() => new NavigationAreaBuilder().Build());
        Assert.Contains("at least one walkable polygon", none.Message);

        // 1000 / 0.01 is 100,000 cells along each side, ten billion in all, which is more than an
        // int can count. Adding the rectangle is still fine; only Build, which knows the full
        // extent, refuses.
        var huge = new NavigationAreaBuilder { CellSize = 0.01f }.AddRectangle(0f, 0f, 1000f, 1000f, 0f);
        var tooBig = Assert.Throws<InvalidOperationException>(() => huge.Build());
        Assert.Contains("larger cell size", tooBig.Message);
    }
}
