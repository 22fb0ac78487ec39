using System.Numerics;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Shipped;

/// <summary>
/// Where the shipped levels put their saws and hearts: every saw guards deck a strike can reach (not
/// parked out of play), and every heart point lies on some lane clear of every saw, so a careful player
/// can take it.
/// </summary>
public class SawPlacementTests
{
    public static TheoryData<int> LevelsWithTraps()
    {
        var data = new TheoryData<int>();
        foreach (var n in ShippedLevel.Numbers(f => f.Traps.Count > 0))
            data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsWithTraps))]
    public void Every_saw_is_in_reach_and_every_heart_has_a_lane_clear_of_saws(int number)
    {
        using var level = ShippedLevel.Start(number);
        var saws = level.Traps.Select(t => t.sawParent.Position).ToList();
        var problems = new List<string>();
        foreach (var saw in saws)
        {
            if (level.AimThrough(saw, saws.Where(o => o != saw)) == null)
                problems.Add($"no strike reaches the saw at {saw}");
        }
        foreach (var point in level.Game.currentLevel!.collectableSpawnPoints.Select(p => p.Position))
        {
            if (!ClearLaneCovers(level, point, saws))
                problems.Add($"every strike that takes the heart point {point} passes a saw");
        }
        Assert.True(problems.Count == 0, $"level {number}: {string.Join("; ", problems)}");
    }

    // A saw counts as met within its blade and a margin for strikes that stray from their lane (the
    // autoplay bot keeps the same distance).
    private const float SawClearance = ShippedLevel.SawRadius + 0.8f;

    /// <summary>Whether some aim inside the bounds has a lane over <paramref name="point"/> that keeps clear of every saw.</summary>
    private static bool ClearLaneCovers(ShippedLevel level, Vector3 point, List<Vector3> saws)
    {
        var b = level.File.Bounds;
        for (var x = b.MinX.X; x <= b.MaxX.X + 1e-3f; x += 0.25f)
        {
            for (var z = b.MinZ.Z; z <= b.MaxZ.Z + 1e-3f; z += 0.25f)
            {
                var lane = level.LaneFor(new Vector3(x, level.Aim.Y, z));
                if (lane.Covers(point) && saws.All(s => lane.Gap(s, SawClearance) > 0f))
                    return true;
            }
        }
        return false;
    }
}
