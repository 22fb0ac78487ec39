using System.Numerics;
using Kraken.Desktop.Input;
using Kraken.Game;
using Kraken.Platform.Rendering;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>
/// Aiming with the keys in shipped levels of both kinds (drag and tap-to-play), upright and wide:
/// arrows steer the marker onto a barrel or crate as a player watching the screen would, Space
/// strikes, and what the marker is on is smashed.
/// </summary>
public class KeyboardAimTests
{
    public static TheoryData<int, int, int> LevelsAndScreens()
    {
        var data = new TheoryData<int, int, int>();
        // The first drag level and the first tap level of each ship kind.
        foreach (var kind in new[] { "sloop", "brig", "galleon" })
        {
            foreach (var tap in new[] { false, true })
            {
                var n = ShippedLevel.Numbers(f => f.TapToPlay == tap && f.Ship.Name == kind).FirstOrDefault();
                if (n == 0)
                    continue;
                data.Add(n, 540, 960);
                data.Add(n, 1200, 500);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndScreens))]
    public void Keys_put_the_marker_on_a_prop_and_space_smashes_it(int number, int width, int height)
    {
        using var level = ShippedLevel.Start(number);
        level.Engine.Screen.SetSize(width, height);
        level.Game.LoadScene();
        level.Host.RunFrames(3);
        Assert.True(level.WaitUntilReady() && level.Game.CanPlay);
        var deck = level.File.ShipLayout.DeckHeight;
        var b = level.File.Bounds;
        // A barrel or crate the aiming bounds reach, nearest the deck's middle; where none lies
        // inside them (level 1 keeps its barrels at the bow, just past the marker's reach), the one
        // nearest them, aimed at from the bounds' edge, which the strike's patch still covers.
        Vector3 Reach(Vector3 p) => new(Math.Clamp(p.X, b.MinX.X, b.MaxX.X), deck, Math.Clamp(p.Z, b.MinZ.Z, b.MaxZ.Z));
        var prop = level.Engine.FindObjectsOfType<Smashable>()
            .Select(p => (p.SceneObject.Name, p.Node.Position, Hit: (Func<bool>)(() => p.smashed)))
            .Concat(level.Engine.FindObjectsOfType<ExplodingObject>()
                .Select(x => (Name: "exploding barrel", x.Node.Position, Hit: (Func<bool>)(() => !x.explodingObject.ActiveSelf))))
            .OrderBy(t => MathF.Round(Flat(Reach(t.Position) - t.Position), 1))
            .ThenBy(t => t.Name == "exploding barrel" ? 1 : 0)
            .ThenBy(t => new Vector2(t.Position.X, t.Position.Z).Length())
            .First();
        Assert.True(Flat(Reach(prop.Position) - prop.Position) < 0.5f, $"level {number}: no barrel or crate within half a unit of the aiming bounds");
        var goal = Reach(prop.Position);

        var aim = new KeyboardAim();
        var camera = Camera.Main!;
        const float dt = 1f / 60f;
        var stepPixels = KeyboardAim.Speed * width * dt;
        var marker = level.Aim;
        var steered = false;
        for (var frame = 0; frame < 600 && !steered; frame++)
        {
            // Keys are on or off: each arrow is held while the marker is more than about half a step from the goal on screen.
            var m = camera.WorldToScreenPoint(level.Aim);
            var g = camera.WorldToScreenPoint(goal);
            var error = new Vector2(g.X - m.X, g.Y - m.Y);
            var keys = new Vector2(
                MathF.Abs(error.X) > 0.6f * stepPixels ? MathF.Sign(error.X) : 0f,
                MathF.Abs(error.Y) > 0.6f * stepPixels ? -MathF.Sign(error.Y) : 0f);
            steered = keys == Vector2.Zero;
            aim.Step(level.Engine.Input, keys, false, dt, width, height);
            level.Host.RunFrame();
        }
        Assert.True(steered, $"level {number} at {width}x{height}: the keys did not bring the marker onto the {prop.Name} at {goal}; it is at {level.Aim}, from {marker}");
        var before = level.Aim;
        Assert.True(Flat(before - goal) < 0.35f, $"level {number} at {width}x{height}: the marker at {before} is not on the {prop.Name} at {goal}");
        if (level.File.TapToPlay)
            Assert.True(level.Game.targetPoint!.GetComponent<MeshRenderer>()!.Enabled, $"level {number}: the marker the keys move is not shown");

        aim.Step(level.Engine.Input, Vector2.Zero, true, dt, width, height);
        level.Host.RunFrame();
        Assert.False(level.Game.CanMoveCenterTentacle, $"level {number} at {width}x{height}: Space did not strike");
        // The strike went where the marker was: Space moved nothing.
        Assert.True(Flat(level.Aim - before) < 0.01f, $"level {number} at {width}x{height}: Space moved the aim from {before} to {level.Aim}");
        level.WaitUntilReady();
        Assert.True(prop.Hit(), $"level {number} at {width}x{height}: a strike with the marker on the {prop.Name} at {goal} missed it");
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    public static TheoryData<int> TapLevels()
    {
        var data = new TheoryData<int>();
        foreach (var n in ShippedLevel.Numbers(f => f.TapToPlay))
            data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(TapLevels))]
    public void Keys_held_on_a_tap_level_take_the_marker_to_the_deck_edge_and_no_farther(int number)
    {
        var b = ShippedLevel.Catalog.Levels[number - 1].Bounds;
        // Two corners, each in a fresh level: a level left idle is soon lost.
        foreach (var (first, second) in new[] { (new Vector2(1, 0), new Vector2(0, 1)), (new Vector2(-1, 0), new Vector2(0, -1)) })
        {
            using var level = ShippedLevel.Start(number);
            level.Host.RunFrames(3);
            var (width, height) = (level.Engine.Screen.Width, level.Engine.Screen.Height);
            var aim = new KeyboardAim();
            foreach (var keys in new[] { first, second })
            {
                // A 30 fps host's steps: 200 of them carry the marker three screen widths.
                for (var i = 0; i < 200; i++)
                {
                    aim.Step(level.Engine.Input, keys, false, 1f / 30f, width, height);
                    level.Host.RunFrame();
                }
                Assert.True(level.Game.CanPlay, $"level {number}: the level ended while the keys were held");
                var at = level.Aim;
                Assert.True(at.X >= b.MinX.X - 1e-3f && at.X <= b.MaxX.X + 1e-3f && at.Z >= b.MinZ.Z - 1e-3f && at.Z <= b.MaxZ.Z + 1e-3f,
                    $"level {number}: keys {keys} took the marker off the deck, to {at}");
                // Up against the edge it was sent to.
                var edge = keys.X > 0 ? b.MaxX.X - at.X : keys.X < 0 ? at.X - b.MinX.X : keys.Y > 0 ? b.MaxZ.Z - at.Z : at.Z - b.MinZ.Z;
                Assert.True(edge < 0.05f, $"level {number}: keys {keys} left the marker at {at}, short of the edge");
            }
        }
    }
}
