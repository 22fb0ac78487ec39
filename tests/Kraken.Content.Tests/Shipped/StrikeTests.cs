using System.Numerics;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Shipped;

/// <summary>
/// Strikes in every shipped level, aimed by pointer as a player aims: what a centre tentacle smashes,
/// what a saw costs and what a heart gives.
/// </summary>
public class StrikeTests
{
    public static TheoryData<int> AllLevels() => Levels(_ => true);

    public static TheoryData<int> LevelsWithTraps() => Levels(f => f.Traps.Count > 0);

    public static TheoryData<int> LevelsWithPickups() => Levels(f => f.PickupSpawnPoints.Count > 0);

    private static TheoryData<int> Levels(Func<LevelFile, bool> where)
    {
        var data = new TheoryData<int>();
        foreach (var n in ShippedLevel.Numbers(where))
            data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_strike_smashes_a_soldier_a_prop_and_an_exploding_barrel(int number)
    {
        // Each on a level of its own, so the saws one strike meets cannot lose the level for the next.
        // A prop and a barrel a strike reaches past the fewest saws (the ends of a long deck can lie
        // beyond the slap), struck before the soldiers come.
        using (var level = ShippedLevel.Start(number))
        {
            if (BestTarget(level, level.Engine.FindObjectsOfType<Smashable>(), Saws(level)) is { } prop)
            {
                level.StrikeAndWait(prop.Aim);
                Assert.True(prop.Target.smashed, $"level {number}: the prop at {prop.Target.Node.Position} stands");
            }
        }
        using (var level = ShippedLevel.Start(number))
        {
            if (BestTarget(level, level.Engine.FindObjectsOfType<ExplodingObject>(), Saws(level)) is { } barrel)
            {
                level.StrikeAndWait(barrel.Aim);
                Assert.False(barrel.Target.explodingObject.ActiveSelf, $"level {number}: the barrel at {barrel.Target.Node.Position} is whole");
                Assert.True(barrel.Target.smokeParticle.ActiveSelf);
            }
        }
        using (var level = ShippedLevel.Start(number))
        {
            // The first soldier a strike can reach, by the lane past the fewest saws.
            (Soldier Target, Vector3 Aim)? found = null;
            Assert.True(level.Host.RunUntil(() => (found = BestTarget(level, level.StrikeableSoldiers(), Saws(level))) != null, 10f),
                $"level {number}: no soldier to strike");
            var (soldier, aim) = found!.Value;
            level.StrikeAndWait(aim);
            Assert.True(soldier.smashed, $"level {number}: the soldier struck at {soldier.Node.Position} lives");
            Assert.Equal(Layers.Default, soldier.smashableCollider.Layer);
            Assert.True(level.Host.RunUntil(() => !soldier.SceneObject.ActiveSelf, 3f), $"level {number}: the smashed soldier is still on deck");
        }
    }

    private static List<Vector3> Saws(ShippedLevel level) => level.Traps.Select(t => t.sawParent.Position).ToList();

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_strike_lands_where_it_is_aimed_whatever_the_idle_wave_is_doing(int number)
    {
        // Released at moments spread over one wave of the resting tentacle, straight at the prop
        // nearest amidships: every strike smashes it.
        var missed = new List<float>();
        foreach (var at in new[] { 0.5f, 0.9f, 1.3f, 1.7f })
        {
            using var level = ShippedLevel.Start(number);
            var prop = level.Engine.FindObjectsOfType<Smashable>().OrderBy(p => MathF.Abs(p.Node.Position.Z)).First();
            level.Host.RunSeconds(at);
            level.StrikeAndWait(level.InBounds(prop.Node.Position));
            if (!prop.smashed)
                missed.Add(at);
        }
        Assert.True(missed.Count == 0, $"level {number}: strikes released at {string.Join(", ", missed)} s missed the prop they were aimed at");
    }

    /// <summary>Of <paramref name="targets"/>, the one a strike reaches past the fewest saws, and keeping farthest from the rest.</summary>
    private static (T Target, Vector3 Aim)? BestTarget<T>(ShippedLevel level, IEnumerable<T> targets, List<Vector3> saws) where T : Behaviour =>
        targets
            .Select(t => (Target: t, Lane: level.AimThrough(t.Node.Position, saws)))
            .Where(t => t.Lane != null)
            .OrderBy(t => t.Lane!.Value.Saws)
            .ThenByDescending(t => t.Lane!.Value.Clearance)
            .Select(t => ((T, Vector3)?)(t.Target, t.Lane!.Value.Aim))
            .FirstOrDefault();

    [Theory]
    [MemberData(nameof(LevelsWithTraps))]
    public void A_strike_through_an_armed_saw_costs_one_hit_and_another_within_the_second_none(int number)
    {
        using var level = ShippedLevel.Start(number);
        level.Host.RunSeconds(0.5f);
        var traps = level.Traps;
        // The saw with the lane that keeps farthest from the others: its hits are its own.
        Trap? trap = null;
        var aim = default(Vector3);
        var room = float.NegativeInfinity;
        foreach (var t in traps)
        {
            if (level.AimThrough(t.sawParent.Position, traps.Where(o => o != t).Select(o => o.sawParent.Position)) is { } a && a.Clearance > room)
                (trap, aim, room) = (t, a.Aim, a.Clearance);
        }
        Assert.True(trap != null, $"level {number}: no strike reaches a saw");
        Assert.True(trap.CanDamage);

        // Every saw a strike passes costs one hit if armed; other saws may be grazed as well.
        var hitAt = level.Time;
        Assert.Contains(trap, StrikeAndCountHits(level, aim, traps));

        // The same strike again as soon as the tentacle is back: inside the saw's second, free.
        Assert.DoesNotContain(trap, StrikeAndCountHits(level, aim, traps));
        Assert.True(level.Time - hitAt < 1f, $"level {number}: the second strike came {level.Time - hitAt:0.00} s after the hit");

        // Once re-armed the saw hurts that strike again: the free one did go through it. (Waiting for
        // every saw keeps one from re-arming and hurting within a single frame, which no look at its
        // state between frames would see.)
        Assert.True(level.Host.RunUntil(() => traps.All(t => t.CanDamage), 1.5f));
        Assert.Contains(trap, StrikeAndCountHits(level, aim, traps));
        Assert.Equal(level.StrikeDamageEvents, level.DamageEvents);
    }

    /// <summary>Strikes and returns the saws that hurt, checking that each cost the kraken one hit.</summary>
    private static List<Trap> StrikeAndCountHits(ShippedLevel level, Vector3 aim, IReadOnlyList<Trap> traps)
    {
        level.WaitUntilReady();
        var damage = level.StrikeDamageEvents;
        var armed = traps.Select(t => t.CanDamage).ToArray();
        var hurt = new List<Trap>();
        level.Strike(aim);
        // The smashers live for a tenth of a second; a saw that hurt is disarmed from then on.
        var end = level.Time + 0.2f;
        while (true)
        {
            for (var i = 0; i < traps.Count; i++)
            {
                if (armed[i] && !traps[i].CanDamage)
                    hurt.Add(traps[i]);
                armed[i] = traps[i].CanDamage;
            }
            if (level.Time >= end)
                break;
            level.Host.RunFrame();
        }
        Assert.Equal(hurt.Count, level.StrikeDamageEvents - damage);
        return hurt;
    }

    [Theory]
    [MemberData(nameof(LevelsWithPickups))]
    public void A_strike_through_a_pickup_heals_once_and_takes_it(int number)
    {
        using var level = ShippedLevel.Start(number);
        // The heal shows on a bar below full: a soldier lands a blow first.
        Assert.True(level.Host.RunUntil(() => level.DamageEvents > 0, 20f), $"level {number}: no soldier landed a blow");
        Assert.True(level.Game.CanPlay);

        // Of the level's pick-up points, the one a strike reaches past the fewest saws, and the least deep;
        // placed as the level controller places them, from the level's template.
        var data = level.Game.currentLevel!;
        var saws = level.Traps.Select(t => t.sawParent.Position).ToList();
        var (point, aim) = data.collectableSpawnPoints
            .Select(p => (Point: p.Position, Lane: level.AimThrough(p.Position, saws)))
            .Where(p => p.Lane != null)
            .OrderBy(p => p.Lane!.Value.Saws)
            .ThenByDescending(p => p.Lane!.Value.Clearance)
            .Select(p => (p.Point, p.Lane!.Value.Aim))
            .First();
        var pickup = data.collectable!.Instantiate(point, Quaternion.Identity).GetComponent<Collectable>()!;
        level.Host.RunFrame();
        var bar = GUIManager.Instance.healthBar.CurrentSliderValue;
        var logged = level.HealthLog.Count;

        // Several smashers pass through it in one strike: it counts once.
        level.StrikeAndWait(aim);
        Assert.Equal(1, level.PickupEvents);
        Assert.True(pickup.IsCollected);
        Assert.False(pickup.collectable.SceneObject.ActiveSelf, "the heart is still shown");
        Assert.True(pickup.SceneObject.ActiveSelf, "the pick-up's own object stays for its sparkle");

        // One impact's share back on the bar (saws met on the way may hurt before or after it).
        var taken = level.HealthLog.FindIndex(logged, e => e.Pickup);
        var before = taken == logged ? bar : level.HealthLog[taken - 1].BarAfter;
        Assert.True(before < 1f);
        Assert.Equal(MathF.Min(before + 1f / level.Game.TotalHealth, 1f), level.HealthLog[taken].BarAfter, 4);
    }
}
