/*
 * Checks which attack points count as activated for a tentacle's follow rate, how one of them is
 * drawn, and how a fallback cursor picks a point when none is activated. The tests start a small
 * level with explicit point rates and run one frame before reading the holder, directly or through
 * soldiers spawned into the level. The fallback moves a cursor kept per side, so the number and
 * order of picks decide what a later pick returns.
 */
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Soldiers;

public class AttackPointsHolderTests
{
    // Frames of 1/64 s add up to game times without rounding.
    private static readonly MiniLevelOptions Scene = new() { FrameTime = 1f / 64f };

    [Theory]
    [InlineData(2f, 9f, new[] { false, false, false }, new[] { true, true, true })]
    [InlineData(5f, 4.99f, new[] { true, true, false }, new[] { true, false, false })]
    [InlineData(7f, 3f, new[] { true, true, true }, new[] { true, false, false })]
    public void PointsAreActivatedOnceTheirSidesTentacleReachesThem(float leftRate, float rightRate, bool[] left, bool[] right)
    {
        // The limit is inclusive: a follow rate of 5 activates the points at 3 and 5, while 4.99
        // activates only the one at 3.
        using var level = MiniLevel.Start(Scene with { Level = new() { AttackPointRates = [3f, 5f, 7f] } });
        SoldierFixtures.SetFollowRate(level.LeftTentacle, leftRate);
        SoldierFixtures.SetFollowRate(level.RightTentacle, rightRate);

        level.Frames(1);

        Assert.Equal(left, level.Holder.leftAttackPoints.Select(p => p.IsActivated).ToArray());
        Assert.Equal(right, level.Holder.rightAttackPoints.Select(p => p.IsActivated).ToArray());
    }

    [Fact]
    public void TheActivePositionIsDrawnAmongTheActivatedPointsOfTheSide()
    {
        using var level = MiniLevel.Start(Scene with { Level = new() { AttackPointRates = [3f, 5f, 7f], FollowRate = 5f } });
        level.Frames(1);
        var holder = level.Holder;

        var picked = new HashSet<Platform.Node>();
        // With two candidates, forty draws make it practically certain that both turn up in the
        // set.
        for (var i = 0; i < 40; i++)
            picked.Add(holder.GetActiveAttackPos(AttackDirection.Right));

        Assert.Equal(new[] { holder.rightAttackPoints[0].Node, holder.rightAttackPoints[1].Node }.ToHashSet(), picked);
        // The fallback was never needed, so its cursor has not moved.
        Assert.Equal(3, holder.CurrentRightIndex);
    }

    [Theory]
    [InlineData(AttackDirection.Left)]
    [InlineData(AttackDirection.Right)]
    public void WithoutActivatedPointsTheFallbackCountsDownToTheFirstPoint(AttackDirection side)
    {
        using var level = MiniLevel.Start(Scene with { Level = new() { AttackPointRates = [6f, 6f, 6f], FollowRate = 4f } });
        level.Frames(1);
        var holder = level.Holder;
        var points = side == AttackDirection.Left ? holder.leftAttackPoints : holder.rightAttackPoints;
        var otherSide = side == AttackDirection.Left ? AttackDirection.Right : AttackDirection.Left;

        // The cursor starts at 3, one past the last index, and steps down before it picks: 2, 1,
        // 0, and then it stays at 0.
        var walked = Enumerable.Range(0, 5).Select(_ => holder.GetActiveAttackPos(side)).ToArray();

        Assert.Equal(new[] { points[2].Node, points[1].Node, points[0].Node, points[0].Node, points[0].Node }, walked);
        // Each side keeps its own cursor.
        Assert.Equal(3, otherSide == AttackDirection.Left ? holder.CurrentLeftIndex : holder.CurrentRightIndex);
        Assert.Same(holder.GetRandomAttackPos(otherSide), side == AttackDirection.Left ? holder.rightAttackPoints[2] : holder.leftAttackPoints[2]);
    }

    [Fact]
    public void SuccessiveSoldiersWithNowhereReachedWalkFromTheLastPointForward()
    {
        using var level = MiniLevel.Start(Scene with { Level = new() { AttackPointRates = [6f, 6f, 6f], FollowRate = 4f } });
        level.Frames(1);

        var targets = new List<(AttackDirection side, Platform.SceneObject? target)>();
        for (var i = 0; i < 8; i++)
        {
            // A soldier takes its target in the frame after its spawn, so spawning one per frame
            // keeps the picks in list order.
            var soldier = level.SpawnSoldier();
            level.Frames(1);
            targets.Add((soldier.Direction, soldier.Target));
        }

        foreach (var side in new[] { AttackDirection.Left, AttackDirection.Right })
        {
            var points = side == AttackDirection.Left ? level.Holder.leftAttackPoints : level.Holder.rightAttackPoints;
            // Up to eight soldiers may go to one side, so the list has eight entries and is cut to
            // the number that came.
            var expected = new[] { points[2], points[1], points[0], points[0], points[0], points[0], points[0], points[0] };
            var got = targets.Where(t => t.side == side).Select(t => t.target).ToArray();
            // Sides are drawn at random; fewer than three soldiers would not show the whole
            // descent to the first point.
            Assert.True(got.Length >= 3, $"{got.Length} soldiers went {side}");
            Assert.Equal(expected.Take(got.Length).Select(p => p.SceneObject), got);
        }
    }
}
