/*
 * Checks the autoplay bot in two ways: its pure aiming functions are called with hand-made
 * targets, saws and a fixed lane, and the whole bot is run inside small or shipped levels. In the
 * played tests each pass calls BeforeFrame, which lets the bot act through the pointer, and then
 * RunFrame, which lets the game respond. The game's state is read only after that pair, and a
 * strike shows as CanMoveCenterTentacle turning false. The first class covers the default bot that
 * picks the best lane; the second covers the human-like one with its reaction time, pace and seed.
 */
using System.Numerics;
using Kraken.Content.Assembly;
using Kraken.Content.Screens;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

public sealed class AutoPlayerTests
{
    /// <summary>
    /// The bounds are Vector2, so their Y holds world z: x runs from -5 to 5 and z from 0 to 10.
    /// The middle is therefore (0, 5), which is also where s_current stands.
    /// </summary>
    private static readonly Vector2 s_min = new(-5, 0);
    private static readonly Vector2 s_max = new(5, 10);
    /// <summary>
    /// The height of 0.5 differs from the targets' 0, so a chosen aim shows whether it kept the
    /// marker's height.
    /// </summary>
    private static readonly Vector3 s_current = new(0, 0.5f, 5);

    // One tentacle rooted behind the stern: its slap comes down on the aim, along the line from the root.
    private static StrikeLane Lane(Vector3 aim) => new(new Vector2(0, -10), new Vector2(aim.X, aim.Z));

    private static StrikeTarget Soldier(float x, float z) => new(new Vector3(x, 0, z), AutoPlayer.SoldierValue);

    /// <summary>
    /// The last column holds the indices of the targets that the chosen lane must cover. An empty
    /// array still demands a strike, one that covers nobody, while null demands that no aim is
    /// returned.
    /// </summary>
    public static TheoryData<string, StrikeTarget[], Vector3[], int[]?> Choices => new()
    {
        {
            "the three close together beat the lone one",
            [Soldier(4, 9), Soldier(-2, 2), Soldier(-1, 2), Soldier(-1.5f, 3)], [], [1, 2, 3]
        },
        {
            "a saw among the three: the lone one instead",
            [Soldier(4, 9), Soldier(-2, 2), Soldier(-1, 2), Soldier(-1.5f, 3)], [new(-1.5f, 0, 2.4f)], [0]
        },
        {
            "one hacking at a side tentacle counts for two",
            [new(new Vector3(-4, 0, 4), AutoPlayer.AttackerValue), Soldier(4, 3), Soldier(4.5f, 4)], [], [0]
        },
        {
            "a heart beside a soldier is worth the same lane; a lone heart is worth less than a soldier",
            [new(new Vector3(-4, 0, 6), AutoPlayer.HeartValue), Soldier(3, 4), new(new Vector3(3.4f, 0, 6), AutoPlayer.HeartValue)], [], [1, 2]
        },
        {
            "beyond the aiming bounds, taken by the lane through the nearest point inside",
            [Soldier(5.5f, 11)], [], [0]
        },
        { "no lane reaches it: no strike", [Soldier(14, 12)], [], null },
        { "a saw right by it: no strike", [Soldier(0, 6)], [new(0, 0, 7)], null },
        { "nothing on deck: the middle of the bounds", [], [], [] },
        { "nothing on deck and a saw by the middle: no strike", [], [new(0, 0, 4)], null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void StrikesTheLaneWorthMostThatPassesNoSaw(string because, StrikeTarget[] targets, Vector3[] saws, int[]? covered)
    {
        // The test's own Lane is passed in, so these cases depend on straight geometry from (0,
        // -10) and not on a loaded level.
        var aim = AutoPlayer.ChooseAim(targets, saws, Lane, s_min, s_max, s_current);
        if (covered == null)
        {
            Assert.True(aim == null, $"{because}: struck at {aim}");
            return;
        }
        Assert.True(aim.HasValue, $"{because}: no strike");
        var lane = Lane(aim.Value);
        // The lane is rebuilt from the aim and compared by what it covers, so any aim over the
        // right targets passes. Both sequences are compared in order, so the expected indices must
        // be listed ascending, and a target covered in addition fails the case.
        Assert.Equal(covered, Enumerable.Range(0, targets.Length).Where(i => lane.Covers(targets[i].Position)));
        Assert.True(AutoPlayer.ClearOfSaws(lane, saws), $"{because}: the lane passes a saw");
        // The soldier at (5.5, 11) lies outside on both axes, so its case passes only if the aim
        // itself stays inside while the lane still reaches him.
        Assert.InRange(aim.Value.X, s_min.X, s_max.X);
        Assert.InRange(aim.Value.Z, s_min.Y, s_max.Y);
        Assert.Equal(s_current.Y, aim.Value.Y);
        if (targets.Length == 0)
            Assert.Equal(new Vector3(0, s_current.Y, 5), aim.Value);
    }

    [Fact]
    public void DragsTheAimingPointLikeAFingerAndStrikes()
    {
        using var game = MiniLevel.Start([new MiniLevelPlan { Target = new Vector3(3, 0, 8) }], screen: InLevelScreen.Build);
        var bot = new AutoPlayer(game.Engine);
        var target = game.Game.targetPoint!;
        var launched = false;
        // The loop stops on the frame in which the bot counts its first strike; 200 frames is the
        // limit that turns a bot that never strikes into a failure instead of a hang.
        for (var i = 0; i < 200 && bot.Strikes == 0; i++)
        {
            bot.BeforeFrame();
            game.Host.RunFrame();
        }
        // Read straight after the loop, while the tentacle is still out and the centre cannot be
        // moved.
        launched = !game.Game.CanMoveCenterTentacle;
        Assert.Equal(1, bot.Strikes);
        Assert.True(launched, "the release launched a centre tentacle");
        // The middle of the mini level's bounds, reached through drag deltas only.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), target.Position with { Y = 0 }) < 0.5f, $"aim ended at {target.Position}");
        // The release must have arrived as a pointer event under the bot's own id, which shows
        // that the bot played through input and did not call the game directly.
        Assert.Contains(game.Engine.Input.PointerEvents, p => p.PointerId == AutoPlayer.PointerId && p.Phase == Platform.PointerPhase.Up);
    }

    [Fact]
    public void PressesTheEndPanelButtonToGoOn()
    {
        // Two plans are needed so that there is a level to go on to after the first.
        using var game = MiniLevel.Start([new MiniLevelPlan(), new MiniLevelPlan()], screen: InLevelScreen.Build);
        var bot = new AutoPlayer(game.Engine);
        var first = game.Game;
        // The level is declared won by raising its event, so the test needs no play and starts at
        // the end panel.
        first.onLevelCompleted?.Invoke();
        // Going on replaces the GameManager instance, so a changed reference is the sign that the
        // button worked.
        for (var i = 0; i < 600 && ReferenceEquals(Kraken.Game.GameManager.Instance, first); i++)
        {
            bot.BeforeFrame();
            game.Host.RunFrame();
        }
        Assert.NotSame(first, Kraken.Game.GameManager.Instance);
        Assert.Equal(1, Kraken.Game.GameManager.Instance.CurrentLevelNumber);
    }

    [Fact]
    public void KeepsClearOfArmedSawsInTheShippedLevels()
    {
        // Every level with saws played to its end (or a minute and a half), each saw watched going from
        // armed to disarmed (only a hit disarms it). A strike strays from its lane now and then, so the
        // odd graze is allowed: fewer than one strike in twenty (about one in seventy measured over five
        // seeds; a bot that ignores the saws is hurt by nine strikes in ten).
        var hurt = new List<string>();
        var strikes = 0;
        var levels = 0;
        foreach (var number in ShippedLevel.Numbers(f => f.Traps.Count > 0))
        {
            levels++;
            using var level = ShippedLevel.Start(number);
            var bot = new AutoPlayer(level.Engine);
            var traps = level.Traps;
            // Starting states are copied first, because a hit is recognised only as a change from
            // one frame to the next.
            var armed = traps.Select(t => t.CanDamage).ToArray();
            var ready = true;
            while (level.Game.CanPlay && level.Time < 90f)
            {
                bot.BeforeFrame();
                level.Host.RunFrame();
                // A strike lasts many frames, so it is counted only on the frame where the centre
                // tentacle goes from movable to not movable.
                if (ready && !level.Game.CanMoveCenterTentacle)
                    strikes++;
                ready = level.Game.CanMoveCenterTentacle;
                for (var i = 0; i < traps.Count; i++)
                {
                    // Only the step from armed to disarmed counts, so a saw that stays disarmed
                    // adds one hit and not one per frame.
                    if (armed[i] && !traps[i].CanDamage)
                        hurt.Add($"level {number}, saw at {traps[i].sawParent.Position}, {level.Time:0.00} s");
                    // The state is refreshed after the comparison, so a saw that is armed again
                    // can be counted again.
                    armed[i] = traps[i].CanDamage;
                }
            }
        }
        // Requires three strikes per level on average, so a bot that hardly strikes cannot pass by
        // leaving the saws alone. With no levels this check holds as 0 >= 0, but the next one then
        // fails as 0 < 0.
        Assert.True(strikes >= 3 * levels, $"{strikes} strikes in {levels} levels");
        // Multiplying avoids integer division: with 100 strikes, 4 hits pass (80 < 100) and 5 fail
        // (100 < 100 is false).
        Assert.True(hurt.Count * 20 < strikes, $"{hurt.Count} saw hits in {strikes} strikes: {string.Join("; ", hurt)}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AimsThroughAHeartOnlyOnceTheKrakenIsHurt(bool hurt)
    {
        // Nothing else on deck: unhurt, the bot strikes the middle of the bounds, whose lane misses the heart.
        using var game = MiniLevel.Start([new MiniLevelPlan { Target = new Vector3(0, 0, 5) }], screen: InLevelScreen.Build);
        // The heart is assembled by hand from a layer, a position, a Collectable and a model node,
        // and then two frames run before the bot is created.
        var heart = new Platform.SceneObject("Heart") { Layer = Platform.Layers.Pickup };
        heart.Node.Position = new Vector3(3, 0, 2);
        var pickup = heart.AddComponent<Kraken.Game.Collectable>();
        pickup.collectable = new Platform.SceneObject("Model", heart.Node).Node;
        game.Host.RunFrames(2);
        // The damage event is raised directly, so the bot learns of the injury without an enemy
        // having to reach the kraken.
        if (hurt)
            game.Game.onKrakenDamaged!.Invoke();
        var bot = new AutoPlayer(game.Engine);
        for (var i = 0; i < 200 && game.Game.CanMoveCenterTentacle; i++)
        {
            bot.BeforeFrame();
            game.Host.RunFrame();
        }
        Assert.False(game.Game.CanMoveCenterTentacle, "no strike");
        // The lane comes from the real level and the aim the bot settled on, not from the fixed
        // Lane helper above.
        var lane = StrikeLane.For(game.Game.currentLevel!, bot.Aim);
        // One check serves both cases: the lane must cover the heart when hurt is true and must
        // miss it when hurt is false.
        Assert.Equal(hurt, lane.Covers(heart.Node.Position));
    }
}

public sealed class HumanLikeBotTests
{
    // As in the perfect bot's tests: one tentacle rooted behind the stern.
    private static StrikeLane Lane(Vector3 aim) => new(new Vector2(0, -10), new Vector2(aim.X, aim.Z));

    /// <summary>
    /// Level 1 played by the human-like bot for <paramref name="seconds"/>: each press of its finger with
    /// when it saw its target, and when the tentacle had come back from the strike before (-1 for the first).
    /// </summary>
    private static (AutoPlayer bot, List<(float seen, float down, float back)> strikes) PlayFirstLevel(int seed, float seconds)
    {
        using var level = ShippedLevel.Start(1, seed);
        var bot = new AutoPlayer(level.Engine, BotKind.Human);
        var strikes = new List<(float, float, float)>();
        // Stays at -1 until a tentacle has returned, which marks the first strike as having no
        // strike before it.
        var back = -1f;
        var ready = level.Game.CanMoveCenterTentacle;
        while (level.Game.CanPlay && level.Time < seconds)
        {
            // The clock is read before the frame runs, so a press is stamped with the time at
            // which BeforeFrame made it.
            var now = level.Engine.Time.UnscaledTime;
            bot.BeforeFrame();
            level.Host.RunFrame();
            foreach (var p in level.Engine.Input.PointerEvents)
            {
                if (p.PointerId == AutoPlayer.PointerId && p.Phase == Platform.PointerPhase.Down)
                    strikes.Add((bot.SeenAt, now, back));
            }
            // Updated after the pointer events are read, so a press is paired with a return seen
            // in an earlier frame, not in its own.
            if (!ready && level.Game.CanMoveCenterTentacle)
                back = level.Engine.Time.UnscaledTime;
            ready = level.Game.CanMoveCenterTentacle;
        }
        return (bot, strikes);
    }

    [Fact]
    public void ReactsLateAndPausesBetweenStrikesInTheFirstLevel()
    {
        var (bot, strikes) = PlayFirstLevel(seed: 1, seconds: 40f);
        var hand = bot.Hand!;
        // Four strikes also make sure that the two loops below have something to check.
        Assert.True(bot.ReleaseTimes.Count >= 4, $"{bot.ReleaseTimes.Count} strikes in 40 s");
        // The finger goes down only a reaction time after the target was seen: never before it.
        foreach (var (seen, down, _) in strikes)
            Assert.InRange(down - seen, hand.ReactionMin - 1e-3f, hand.ReactionMax + 0.05f);
        // The first strike cannot come before the first soldier (after 1 s) plus a reaction.
        Assert.True(bot.ReleaseTimes[0] >= 1f + hand.ReactionMin, $"first strike at {bot.ReleaseTimes[0]:0.00} s");
        // Once the tentacle is back, the next press waits for the pace and a fresh reaction.
        for (var i = 1; i < strikes.Count; i++)
        {
            // Starts from the second strike, because the first one's return time is only the -1
            // marker.
            var wait = strikes[i].down - strikes[i].back;
            Assert.True(wait >= hand.PaceMin + hand.ReactionMin - 0.02f, $"strike {i + 1} pressed {wait:0.00} s after the tentacle came back");
        }
    }

    [Fact]
    public void ASeedRepeatsTheHandAndAnotherSeedMovesIt()
    {
        var first = PlayFirstLevel(seed: 3, seconds: 20f).bot.ReleaseTimes;
        var again = PlayFirstLevel(seed: 3, seconds: 20f).bot.ReleaseTimes;
        var other = PlayFirstLevel(seed: 4, seconds: 20f).bot.ReleaseTimes;
        // Two empty lists would count as equal, so the repeat check means something only when
        // there were strikes.
        Assert.NotEmpty(first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    /// <summary>
    /// The last column is the exact aim expected from a marker at the origin. Two soldiers at x 1
    /// and 2 give their middle, 1.5. For the saw on the way, the lane from (0, -10) to (1.5, 4)
    /// crosses z = 0 at x = 1.5 * 10 / 14, about 1.07, right where the saw stands.
    /// </summary>
    public static TheoryData<string, StrikeTarget[], Vector3[], Vector3?> Sightings => new()
    {
        { "the soldier nearest the marker, not the bigger group", [new(new Vector3(1, 0, 1), 1f), new(new Vector3(-4, 0, 8), 1f), new(new Vector3(-4.5f, 0, 8), 1f)], [], new Vector3(1, 0, 1) },
        { "a soldier hacking at a tentacle first", [new(new Vector3(1, 0, 1), 1f), new(new Vector3(-4, 0, 8), AutoPlayer.AttackerValue)], [], new Vector3(-4, 0, 8) },
        { "by the middle of its group", [new(new Vector3(1, 0, 1), 1f), new(new Vector3(2, 0, 1), 1f)], [], new Vector3(1.5f, 0, 1) },
        { "not onto a saw", [new(new Vector3(1, 0, 1), 1f), new(new Vector3(-4, 0, 6), 1f)], [new(1.5f, 0, 1)], new Vector3(-4, 0, 6) },
        { "not over a saw on the way", [new(new Vector3(1.5f, 0, 4), 1f), new(new Vector3(-5, 0, 4), 1f)], [new(1.07f, 0, 0)], new Vector3(-5, 0, 4) },
        { "nothing to see", [], [], null },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void TheEyeTakesTheNearestGroup(string because, StrikeTarget[] targets, Vector3[] saws, Vector3? expected)
    {
        var attackers = targets.Any(t => t.Value >= AutoPlayer.AttackerValue);
        var aim = AutoPlayer.Nearest(targets, saws, Lane, new Vector3(0, 0, 0), attackers, new HumanHand().SawShyness);
        // Compares nullable vectors without a tolerance, and null equals null, so the case with
        // nothing to see needs no branch of its own.
        Assert.True(expected == aim, $"{because}: {aim}");
    }
}
