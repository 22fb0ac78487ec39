using System.Numerics;
using Kraken.Game;
using Kraken.Platform.Rendering;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Shipped;

/// <summary>
/// A strike comes down where it is aimed: in every shipped level, each saw, barrel, crate and pirate
/// with the aiming point on it is hit, and a strike at mid-deck leaves what stands well away (the bow's
/// barrels among it) whole.
/// </summary>
public class AimedStrikeTests
{
    public enum Kind
    {
        Saw,
        Barrel,
        Soldier,
    }

    public static TheoryData<int, Kind> LevelsAndKinds()
    {
        var data = new TheoryData<int, Kind>();
        foreach (var n in ShippedLevel.Numbers(_ => true))
        {
            foreach (var kind in Enum.GetValues<Kind>())
            {
                if (kind != Kind.Saw || ShippedLevel.Catalog.Levels[n - 1].Traps.Count > 0)
                    data.Add(n, kind);
            }
        }
        return data;
    }

    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        foreach (var n in ShippedLevel.Numbers(_ => true))
            data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndKinds))]
    public void A_strike_aimed_at_a_thing_hits_it(int number, Kind kind)
    {
        var missed = new List<string>();
        switch (kind)
        {
            case Kind.Saw:
                // A fresh level for each: a saw stands up only in its first second, and each hit costs health.
                for (var i = 0; i < ShippedLevel.Catalog.Levels[number - 1].Traps.Count; i++)
                {
                    using var level = ShippedLevel.Start(number);
                    var trap = level.Traps[i];
                    level.Host.RunFrames(2);
                    var damage = level.StrikeDamageEvents;
                    StrikeAt(level, trap.sawParent.Position);
                    if (!(level.StrikeDamageEvents > damage && !trap.CanDamage))
                        missed.Add($"the saw at {trap.sawParent.Position}");
                }
                break;
            case Kind.Barrel:
                // A fresh level for each as well: a barrel may stand by a saw, which the slap meets too.
                for (var i = 0; ; i++)
                {
                    using var level = ShippedLevel.Start(number);
                    var props = level.Engine.FindObjectsOfType<Smashable>();
                    var barrels = level.Engine.FindObjectsOfType<ExplodingObject>();
                    if (i >= props.Count + barrels.Count)
                        break;
                    if (i < props.Count)
                    {
                        StrikeAt(level, props[i].Node.Position);
                        if (!props[i].smashed)
                            missed.Add($"the {props[i].SceneObject.Name} at {props[i].Node.Position}");
                    }
                    else
                    {
                        var barrel = barrels[i - props.Count];
                        StrikeAt(level, barrel.Node.Position);
                        if (barrel.explodingObject.ActiveSelf)
                            missed.Add($"the exploding barrel at {barrel.Node.Position}");
                    }
                }
                break;
            case Kind.Soldier:
            {
                // The pirates on deck as they come, each struck where it stands (walking, it moves a
                // quarter of a unit while the slap comes down).
                using var level = ShippedLevel.Start(number);
                for (var struck = 0; struck < 4 && level.Game.CanPlay;)
                {
                    Soldier? soldier = null;
                    Assert.True(level.Host.RunUntil(() => (soldier = level.StrikeableSoldiers().FirstOrDefault()) != null || !level.Game.CanPlay, 15f),
                        $"level {number}: no pirate came on deck");
                    if (soldier == null)
                        break;
                    StrikeAt(level, soldier.Node.Position);
                    if (!soldier.smashed)
                        missed.Add($"the pirate at {soldier.Node.Position}");
                    struck++;
                }
                break;
            }
        }
        Assert.True(missed.Count == 0, $"level {number}: strikes aimed at {string.Join(", ", missed)} missed");
    }

    /// <summary>What stands this far from a strike's aim is out of its reach.</summary>
    private const float WellAway = 3f;

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_strike_at_mid_deck_leaves_the_rest_of_the_deck_whole(int number)
    {
        using var level = ShippedLevel.Start(number);
        var aim = new Vector3(0f, level.Aim.Y, 0f);
        var props = level.Engine.FindObjectsOfType<Smashable>().Where(p => Flat(p.Node.Position - aim) > WellAway).ToList();
        var barrels = level.Engine.FindObjectsOfType<ExplodingObject>().Where(b => Flat(b.Node.Position - aim) > WellAway).ToList();
        var bow = level.File.ShipLayout.Length / 4f;
        Assert.Contains(props.Select(p => p.Node.Position).Concat(barrels.Select(b => b.Node.Position)), p => p.Z > bow);

        StrikeAt(level, aim);
        level.WaitUntilReady();
        Assert.All(props, p => Assert.False(p.smashed, $"level {number}: the {p.SceneObject.Name} at {p.Node.Position} was smashed"));
        Assert.All(barrels, b => Assert.True(b.explodingObject.ActiveSelf, $"level {number}: the barrel at {b.Node.Position} went off"));
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// Puts the aiming point on <paramref name="point"/> as the game does (a tap on the deck in tap
    /// levels; in drag levels the point a drag leaves it at, the resting tentacles mirrored to it) and
    /// lifts the finger; returns once the strike's smashers are off again.
    /// </summary>
    private static void StrikeAt(ShippedLevel level, Vector3 point)
    {
        Assert.True(level.WaitUntilReady() && level.Game.CanPlay, $"level {level.Number}: no strike possible at {level.Time:0.00} s");
        var deck = new Vector3(point.X, level.File.ShipLayout.DeckHeight, point.Z);
        var screen = Camera.Main!.WorldToScreenPoint(deck);
        var finger = new Vector2(screen.X, screen.Y);
        if (level.File.TapToPlay)
        {
            level.Host.Tap(finger, ShippedLevel.Finger);
        }
        else
        {
            level.Game.targetPoint!.Position = new Vector3(point.X, level.Aim.Y, point.Z);
            level.Game.SetTentaclePosition();
            level.Host.Tap(finger, ShippedLevel.Finger);
        }
        Assert.True(Flat(level.Aim - point) < 0.05f, $"level {level.Number}: aimed at {point}, the aiming point is at {level.Aim}");
        Assert.False(level.Game.CanMoveCenterTentacle, $"level {level.Number}: the release did not launch a tentacle");
        var tentacle = level.Game.currentLevel!.centerTentacles;
        level.Host.RunUntil(() => !tentacle.Any(t => t.smasherObjects.Any(c => c.Enabled)), 1f);
        level.Host.RunFrame();
    }
}
