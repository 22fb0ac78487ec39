/*
 * Plays small levels through GameManager and checks level choice and storage, aiming, strikes,
 * health, soldier counting, winning and pick-ups. A test starts a MiniLevel from one or more
 * plans, then either sends pointer input through the host or invokes the manager's events
 * directly, and runs frames where a tween or timer has to advance. The stored level number links
 * one scene load to the next: a win changes it and the reloaded manager picks its level from it.
 * Many frame counts rely on a step of 1/60 s.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Haptics;
using Kraken.Platform.Rendering;
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Level;

public class GameManagerTests
{
    /// <summary>
    /// Shared by the tests as the default plan; they vary it with "with", which makes a changed
    /// copy and leaves this one alone.
    /// </summary>
    private static readonly MiniLevelPlan Drag = new();
    /// <summary>
    /// Three levels make the modulo visible, and the differing health values keep the plans
    /// distinct.
    /// </summary>
    private static MiniLevelPlan[] Three => [Drag, Drag with { TotalHealth = 4 }, Drag with { TotalHealth = 5 }];

    private static object? Param(Platform.Sdk.AppEvent e) => e.Parameters["fb_level"];

    /// <summary>
    /// With three levels, 4 % 3 and 7 % 3 both give 1. No stored number counts as 0, and the event
    /// carries the number itself, not the index.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(7, 1)]
    [InlineData(2, 2)]
    public void Stored_level_number_picks_the_level_modulo_the_level_count_and_is_sent_with_level_started(int? stored, int index)
    {
        using var game = MiniLevel.Start(Three, stored);
        game.Host.RunFrames(4);

        Assert.Equal(index, game.Game.CurrentLevelIndex);
        Assert.Same(game.Game.levels[index], game.Game.currentLevel);
        Assert.True(game.Game.currentLevel!.SceneObject.ActiveSelf);
        Assert.Equal(2, game.Game.levels.Count(l => !l!.SceneObject.ActiveSelf));
        Assert.True(game.Game.CanPlay);
        Assert.True(game.Game.CanMoveCenterTentacle);
        var started = Assert.Single(game.Engine.AppEvents.Events, e => e.Name == "level_started");
        Assert.Equal(stored ?? 0, Param(started));
    }

    /// <summary>
    /// Counts warnings that name the quoted key, so unrelated warnings don't disturb the tests.
    /// </summary>
    private static int LevelNumberWarnings(MiniLevel game) =>
        game.Host.Log.OfLevel(LogLevel.Warning).Count(e => e.Message.Contains("\"Level_No\"", StringComparison.Ordinal));

    /// <summary>
    /// Reports both side tentacles as stopped, which destroys the ship and stores the win at once,
    /// with no frame needed in between.
    /// </summary>
    private static void Win(GameManager gm)
    {
        gm.onTentacleStopped!.Invoke();
        gm.onTentacleStopped.Invoke();
    }

    /// <summary>
    /// Damages the kraken until play ends, so it suits a plan with any total health. It relies on
    /// damage clearing CanPlay; otherwise the loop would not end.
    /// </summary>
    private static void Lose(GameManager gm)
    {
        while (gm.CanPlay)
            gm.onKrakenDamaged!.Invoke();
    }

    /// <summary>Loads the scene again, as the end panel's button does, and returns the new controller.</summary>
    private static GameManager Reload(MiniLevel game)
    {
        var old = game.Game;
        old.LoadScene();
        // The frame lets the reload take effect before Instance is read, and the check below keeps
        // callers from going on with the old controller.
        game.Host.RunFrame();
        Assert.NotSame(old, GameManager.Instance);
        return GameManager.Instance;
    }

    /// <summary>
    /// Reads the file itself and not the values in memory, so only what was really saved is seen.
    /// </summary>
    private static string StoredOnDisk(MiniLevel game) => File.ReadAllText(game.Engine.Prefs.FilePath!);

    /// <summary>
    /// In C# -1 % 3 is -1, which can't index the levels, so a negative number needs its own rule.
    /// int.MinValue has no positive counterpart, so merely flipping the sign would not cover it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void A_negative_stored_level_number_plays_the_first_level_with_one_warning_and_stores_0(int stored)
    {
        using var game = MiniLevel.Start(Three, stored);
        game.Host.RunFrames(4);

        Assert.True(game.Game.CanPlay);
        Assert.Equal(0, game.Game.CurrentLevelIndex);
        Assert.Equal(0, Param(game.Engine.AppEvents.Events.Single(e => e.Name == "level_started")));
        var warning = Assert.Single(game.Host.Log.OfLevel(LogLevel.Warning), e => e.Message.Contains("\"Level_No\"", StringComparison.Ordinal));
        Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), warning.Message);
        Assert.Contains(game.Engine.Prefs.FilePath!, warning.Message);
        // The tab before the value and the line break after it make the match cover the whole
        // number, not just part of a longer one.
        Assert.Contains("i\tLevel_No\t0\n", StoredOnDisk(game));
        Assert.Empty(game.Host.Log.OfLevel(LogLevel.Error));

        // A lost level stores nothing new; the next start of the scene has nothing to warn about.
        Lose(game.Game);
        var next = Reload(game);
        Assert.True(next.CanPlay);
        Assert.Equal(0, next.CurrentLevelIndex);
        Win(next);
        Assert.Equal(1, game.Engine.Prefs.GetInt(GameManager.LEVEL_NO_KEY));
        // The count is still one after the reload because the 0 was stored, so the second start
        // read a valid number.
        Assert.Equal(1, LevelNumberWarnings(game));
    }

    [Fact]
    public void A_win_is_on_disk_as_soon_as_it_is_stored_not_only_at_exit()
    {
        using var game = MiniLevel.Start([Drag, Drag], 4);
        Win(game.Game);
        // No frame runs between the win and this read, so the save must be part of handling the
        // win.
        Assert.Contains("i\tLevel_No\t5\n", StoredOnDisk(game));
        Assert.False(game.Engine.Prefs.HasUnsavedChanges);

        Win(Reload(game));
        Assert.Contains("i\tLevel_No\t6\n", StoredOnDisk(game));
    }

    [Fact]
    public void At_the_largest_stored_number_the_modulo_picks_a_level_and_wins_keep_the_number_with_one_warning()
    {
        // int.MaxValue = 3 * 715827882 + 1.
        using var game = MiniLevel.Start(Three, int.MaxValue);
        Assert.True(game.Game.CanPlay);
        Assert.Equal(1, game.Game.CurrentLevelIndex);
        Assert.Equal(0, LevelNumberWarnings(game));

        Win(game.Game);
        game.Host.RunFrames(4);
        // One more would overflow and wrap to int.MinValue, so the number stays at its limit and
        // the same level is played again.
        Assert.Equal(int.MaxValue, game.Engine.Prefs.GetInt(GameManager.LEVEL_NO_KEY));
        Assert.Equal(int.MaxValue, Param(game.Engine.AppEvents.Events.Single(e => e.Name == "level_complete")));
        Assert.Contains($"i\tLevel_No\t{int.MaxValue}\n", StoredOnDisk(game));

        var next = Reload(game);
        Assert.True(next.CanPlay);
        Assert.Equal(1, next.CurrentLevelIndex);
        Win(next);
        Assert.Equal(int.MaxValue, game.Engine.Prefs.GetInt(GameManager.LEVEL_NO_KEY));
        // The warning belongs to the win, as there was none after the start, and the second win
        // after a reload adds no other.
        Assert.Equal(1, LevelNumberWarnings(game));
    }

    [Fact]
    public void Resting_centre_tentacles_mirror_the_aiming_point_through_the_mirror_point()
    {
        using var game = MiniLevel.Start([Drag with { Target = new(3, 0, 6), Mirror = new(0, 0, 1) }]);
        // m = 2q - p = (-3, 0, -4); local = (m.x / 3, y, -|m.z|)
        Approx.Near(new(-3, 0, -4), game.Game.MirroredTentaclePosition);
        // Each centre tentacle gets the same local position, wherever its root stands along x.
        foreach (var t in game.Game.currentLevel!.centerTentacles)
            Approx.Near(new(-1, 0, -4), t.tentacleMovementController.LocalPosition);
    }

    [Fact]
    public void Dragging_moves_the_aiming_point_and_a_step_is_refused_only_outward()
    {
        // 720 px wide: a fifth of the width (144 px) is 10 units at the default speed.
        using var game = MiniLevel.Start([Drag with { Target = new(0, 0, 5), MinX = 2, MaxX = 50 }]);
        var target = game.Game.targetPoint!;
        var start = new Vector2(360, 900);

        // Already right of MinX? No: the point at x=0 is left of the marker at x=2, so moving left is refused...
        game.Host.Drag(start, start + new Vector2(-72, -72), steps: 8);
        Assert.Equal(0f, target.Position.X, 3);
        // 72 px is half of 144 px and so worth 5 units: z goes from 5 to about 10, and the check
        // leaves 1 unit of slack. Moving up the screen, towards smaller y, raises z.
        Assert.True(target.Position.Z > 5f + 4f, $"depth step still applies, z = {target.Position.Z}");

        // ...while moving right (back in) is allowed, once the strike of the release is back.
        game.Host.RunSeconds(0.5f);
        game.Host.Drag(start, start + new Vector2(144, 0), steps: 8);
        Assert.True(target.Position.X > 8f, $"x = {target.Position.X}");
        Assert.False(game.Game.CanMoveCenterTentacle); // each release launches
    }

    [Fact]
    public void Drag_delta_converts_at_one_fifth_of_the_screen_width_per_ten_units()
    {
        // The limits are far beyond the 10 units moved, so no step is refused and the conversion
        // alone is measured.
        using var game = MiniLevel.Start([Drag with { MinX = -100, MaxX = 100, MinZ = -100, MaxZ = 100 }]);
        var target = game.Game.targetPoint!;
        var before = target.Position;
        var start = new Vector2(300, 900);
        game.Host.PointerDown(start);
        game.Host.RunFrame();
        // The first move passes the drag threshold and is delivered whole (delta from the press).
        game.Host.PointerMove(start + new Vector2(144, 0));
        game.Host.RunFrame();
        // The first move was 144 px to the right and this one adds 144 px upward, giving 10 units
        // in x and then 10 in z. The pointer stays down because a release would launch a strike.
        game.Host.PointerMove(start + new Vector2(144, -144));
        game.Host.RunFrame();
        Approx.Near(before + new Vector3(10, 0, 10), target.Position, 0.01f);
    }

    /// <summary>
    /// The roots stand at x = -2 and x = 2. An aim at 1 is 3 and 1 away, so the left one strikes;
    /// at -1 it is 1 and 3, so the right one does; at 0 both are 2 away and the first in the list
    /// wins.
    /// </summary>
    [Theory]
    [InlineData(1f, -2f)]
    [InlineData(0f, -2f)]
    [InlineData(-1f, 2f)]
    public void The_tentacle_farther_from_the_aim_along_x_strikes_and_the_first_wins_a_tie(float aimX, float expectedRootX)
    {
        using var game = MiniLevel.Start([Drag with { Target = new(aimX, 0, 5) }]);
        game.Host.PointerDown(new Vector2(360, 640));
        game.Host.PointerUp(new Vector2(360, 640));
        game.Host.RunFrame();
        Assert.Equal(expectedRootX, game.Game.CurrentTentacle!.Node.Position.X);
    }

    [Fact]
    public void A_strike_goes_100_units_beyond_and_below_in_a_tenth_of_a_second_and_is_back_035_seconds_later()
    {
        using var game = MiniLevel.Start([Drag with { Target = new(0, 0, 5), CenterTentacleX = [0f] }]);
        var mover = game.Game.currentLevel!.centerTentacles[0].tentacleMovementController;
        var start = mover.Position;
        var aim = game.Game.targetPoint!.Position;
        var d = Vector3.Normalize(aim - start);
        // Sideways the end lies beyond the aim by 100 times the direction's x and z, but its
        // height is 100 below the aim whatever the slope of d.
        var end = aim + new Vector3(100 * d.X, -100, 100 * d.Z);
        var head = game.Game.currentLevel.krakenHead!;
        var headRest = head.Position;

        game.Host.Tap(new Vector2(360, 640));
        Assert.False(game.Game.CanMoveCenterTentacle);
        game.Host.RunFrames(6); // 0.1 s after the launch frame
        Approx.Near(end, mover.Position, 0.01f);

        // The return tween starts counting the frame after the outward one ends: 21 frames of 1/60 s.
        game.Host.Tap(new Vector2(360, 640)); // ignored while in flight
        // A tap runs frames of its own: of the 21 frames of the return, two pass in the ignored
        // tap, 18 here and the last one below.
        game.Host.RunFrames(18);
        Assert.False(game.Game.CanMoveCenterTentacle);
        game.Host.RunFrame();
        Approx.Near(start, mover.Position, 0.01f);
        Assert.True(game.Game.CanMoveCenterTentacle);
        Approx.Near(headRest, head.Position, 1e-4f);
    }

    [Fact]
    public void An_aim_right_on_the_movement_node_strikes_straight_down_and_comes_back()
    {
        using var game = MiniLevel.Start([Drag with { CenterTentacleX = [0f] }]);
        var mover = game.Game.currentLevel!.centerTentacles[0].tentacleMovementController;
        var aim = game.Game.targetPoint!.Position;
        // Aim and tentacle now coincide, so their difference is the zero vector, and
        // Vector3.Normalize would turn that into NaN. The strike must then keep x and z and only
        // go down.
        mover.Position = aim;

        game.Host.Tap(new Vector2(360, 640));
        game.Host.RunFrames(6);
        Approx.Near(aim + new Vector3(0, -100, 0), mover.Position, 0.01f);
        game.Host.RunFrames(21);
        Approx.Near(aim, mover.Position, 0.01f);
        Assert.True(game.Game.CanMoveCenterTentacle);
    }

    [Fact]
    public void Damage_empties_the_bar_and_fails_at_total_health_and_a_pick_up_does_not_delay_it()
    {
        using var game = MiniLevel.Start([Drag with { TotalHealth = 3 }]);
        var gm = game.Game;
        var failed = 0;
        gm.onLevelFailed += () => failed++;

        gm.onKrakenDamaged!.Invoke();
        Assert.Equal(2f / 3f, game.Gui.healthBar.CurrentSliderValue, 4);
        // The pick-up refills the bar but takes nothing off the damage total, so the level still
        // fails at the third hit and not at the fourth.
        gm.onHPCollected!.Invoke();
        Assert.Equal(1f, game.Gui.healthBar.CurrentSliderValue, 4);
        gm.onKrakenDamaged.Invoke();
        Assert.Equal(0, failed);
        gm.onKrakenDamaged.Invoke();
        Assert.Equal(1, failed);
        Assert.False(gm.CanPlay);
        Assert.Equal(0f, game.Gui.healthBar.CurrentSliderValue);
        // Invoking damage after the failure raises the event again, which accounts for the second
        // Failure in the list below.
        gm.onKrakenDamaged.Invoke();
        Assert.Equal(2, failed);

        var haptics = game.Engine.Haptics.Record.Select(r => r.Type).ToArray();
        // The order matters: a hit's own impact comes before the Failure it causes, and the single
        // LightImpact is the pick-up.
        Assert.Equal([HapticType.MediumImpact, HapticType.LightImpact, HapticType.MediumImpact, HapticType.MediumImpact, HapticType.Failure, HapticType.MediumImpact, HapticType.Failure], haptics);
        // 61 frames are just over one second, after which the failed panel is expected.
        game.Host.RunFrames(61);
        Assert.True(game.Gui.levelFailedPanel.ActiveSelf);
        Assert.Equal(0, game.Engine.Prefs.GetInt(GameManager.LEVEL_NO_KEY, 0));
        Assert.Equal(0, Param(game.Engine.AppEvents.Events.First(e => e.Name == "level_failed")));
    }

    [Fact]
    public void All_soldiers_killed_is_raised_once_and_only_after_every_soldier_spawned()
    {
        using var game = MiniLevel.Start([Drag]);
        var gm = game.Game;
        var raised = 0;
        gm.onAllSoldiersKilled += () => raised++;
        var left = gm.LeftTentacleController!;
        var before = left.durationInSecond;

        // Soldiers are still to come at this point, so a count that reaches zero does not mean
        // that all of them are dead.
        gm.currentSoldierCount = 1;
        gm.DecreaseSoldierCount();
        Assert.Equal(0, raised);

        game.Engine.FindObjectOfType<SpawnManager>()!.allObjectsSpawned = true;
        // From 2, the second call reaches zero and raises the event; the third goes on past zero
        // and must not raise it again.
        gm.currentSoldierCount = 2;
        gm.DecreaseSoldierCount();
        gm.DecreaseSoldierCount();
        gm.DecreaseSoldierCount();
        Assert.Equal(1, raised);
        // The speed-up is applied once: had it run twice, the duration would be a hundredth of
        // what it was.
        Assert.Equal(before / 10f, left.durationInSecond, 4);
    }

    [Fact]
    public void The_ship_falls_only_when_both_side_tentacles_stand_stopped_and_the_win_is_stored_and_shown_3_s_later()
    {
        using var game = MiniLevel.Start([Drag, Drag], levelNo: null);
        var gm = game.Game;
        var destroyed = 0;
        gm.onShipDestroyed += () => destroyed++;

        // The number of stopped tentacles goes 1, 0, 1 here, so two stop events alone are not
        // enough; the next one makes it 2 and the ship falls.
        gm.onTentacleStopped!.Invoke();
        gm.onStoppedTentacleMovedBackward!.Invoke();
        gm.onTentacleStopped.Invoke();
        Assert.Equal(0, destroyed);
        gm.onTentacleStopped.Invoke();
        Assert.Equal(1, destroyed);

        Assert.False(gm.CanPlay);
        Assert.False(gm.targetPoint!.SceneObject.ActiveSelf);
        Assert.False(gm.LeftTentacleController!.Node.Parent!.SceneObject.ActiveSelf);
        Assert.False(gm.RightTentacleController!.Node.Parent!.SceneObject.ActiveSelf);
        Assert.Equal(1, game.Engine.Prefs.GetInt(GameManager.LEVEL_NO_KEY, 0));
        Assert.Contains(HapticType.Success, game.Engine.Haptics.Record.Select(r => r.Type));

        // 3 s of game time; 180 steps of 1/60 s sum to a hair under 3 in floats, hence one frame of slack.
        game.Host.RunFrames(179);
        Assert.False(game.Gui.levelCompletedPanel.ActiveSelf);
        game.Host.RunFrames(2);
        Assert.True(game.Gui.levelCompletedPanel.ActiveSelf);
        // The event carries the number after the win, 1, while level_started sends the number
        // before it.
        Assert.Equal(1, Param(game.Engine.AppEvents.Events.First(e => e.Name == "level_complete")));
    }

    [Fact]
    public void Tap_to_play_moves_the_point_to_the_tapped_spot_keeping_its_height_and_ignores_drags()
    {
        using var game = MiniLevel.Start([Drag with { TapToPlay = true, Target = new(0, 0.25f, 5) }]);
        var target = game.Game.targetPoint!;
        Assert.False(target.GetComponent<MeshRenderer>()!.Enabled);
        game.Host.RunFrame();

        // The tapped spot lies at height 0 and the point at 0.25, so the result shows that only x
        // and z are taken from the tap.
        var spot = new Vector3(2, 0, 7);
        game.Host.PointerDown(game.ScreenOf(spot));
        game.Host.RunFrame();
        Approx.Near(new Vector3(2, 0.25f, 7), target.Position, 0.05f);
        Assert.True(game.Host.Log.Contains("hit TapTarget"));
        Assert.Contains(game.Host.Log.Entries, e => e.Message.StartsWith("Target point position = (2.0", StringComparison.Ordinal));

        var before = target.Position;
        game.Host.PointerMove(game.ScreenOf(spot) + new Vector2(200, 0));
        game.Host.RunFrame();
        Assert.Equal(before, target.Position);
    }

    [Fact]
    public void Health_pick_ups_appear_every_20_seconds_until_the_points_run_out()
    {
        using var game = MiniLevel.Start([Drag with { PickupPoints = [new(1, 0, 1), new(2, 0, 2)] }]);
        // Looks at root objects only, which is where the pick-ups are created, and tells them by
        // name.
        int Pickups() => game.Engine.Scenes.ActiveScene.RootObjects.Count(o => o.Name == MiniLevel.PickupName);
        // The checks fall at 19.9, 20.1, 40.1 and 80.1 s. The two points are used up at 20 and 40
        // s, so nothing is added at 60 or 80 s.
        game.Host.RunSeconds(19.9f);
        Assert.Equal(0, Pickups());
        game.Host.RunSeconds(0.2f);
        Assert.Equal(1, Pickups());
        game.Host.RunSeconds(20f);
        Assert.Equal(2, Pickups());
        game.Host.RunSeconds(40f);
        Assert.Equal(2, Pickups());
        // The newest pick-up stands on the second point, so the points are used in list order.
        Approx.Near(new(2, 0, 2), game.Engine.Scenes.ActiveScene.RootObjects.Last(o => o.Name == MiniLevel.PickupName).Node.Position);
    }

    [Fact]
    public void Load_scene_reloads_the_same_scene_with_a_fresh_controller()
    {
        using var game = MiniLevel.Start([Drag, Drag]);
        var first = game.Game;
        first.onTentacleStopped!.Invoke();
        first.onTentacleStopped.Invoke();
        first.LoadScene();
        game.Host.RunFrame();
        Assert.NotSame(first, GameManager.Instance);
        // The win raised the number from 0 to 1, and 1 % 2 picks the second level, so the new
        // controller read the stored value.
        Assert.Equal(1, GameManager.Instance.CurrentLevelIndex);
        Assert.True(GameManager.Instance.CanPlay);
    }
}
