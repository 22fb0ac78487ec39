/*
 * Plays shipped levels on a headless host up to the win and checks what the ship does before and
 * after it breaks. PlayToTheWin starts a level, sets the length of the wrap, adds a recorder to
 * the ship-destroyed callback and runs until it fires, so a Win holds the squeeze as it was at
 * that moment together with the live level. The tests then read the record or play the same level
 * on, and each disposes the level it was given.
 */
using System.Numerics;
using Kraken.Content.Art;
using Kraken.Game;
using Kraken.Platform.Rendering;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Shipped;

/// <summary>The win in the shipped levels: the wrap's last seconds squeeze the hull, then the whole ship breaks and sinks before the panel.</summary>
public class WinBlastTests
{
    // A wrap of about five seconds, so the squeeze has a start to be seen before the end.
    private const float WrapDuration = 8f;
    private const float PanelDelay = 3f;
    /// <summary>
    /// A margin under the surface: what ends just below the sea line still counts as showing.
    /// </summary>
    private const float UnderWater = GameScene.SeaLevel - 0.3f;

    public static TheoryData<string> Kinds => new() { "sloop", "brig", "galleon" };

    public static TheoryData<int> Levels
    {
        get
        {
            var levels = new TheoryData<int>();
            foreach (var n in ShippedLevel.Numbers(_ => true))
                levels.Add(n);
            return levels;
        }
    }

    private sealed record Win(ShippedLevel Level, ShipWreck Wreck, HullSqueeze Squeeze, float DestroyedAt, float SqueezeStartedAt, bool SqueezedAtBreak, int SplintersAtBreak);

    /// <summary>
    /// Takes the first shipped level that sails this kind of ship; First throws if the catalog has
    /// none.
    /// </summary>
    private static Win PlayToTheWin(string kind, int seed = 1) =>
        PlayToTheWin(ShippedLevel.Numbers(f => f.Ship.Name == kind).First(), seed);

    private static Win PlayToTheWin(int number, int seed = 1)
    {
        // Level numbers start at 1 and the catalog list at 0, so level 3 reads Levels[2].
        var kind = ShippedLevel.Catalog.Levels[number - 1].Ship.Name;
        var level = ShippedLevel.Start(number, seed);
        var data = level.Game.currentLevel!;
        data.leftTentacleController!.durationInSecond = WrapDuration;
        data.rightTentacleController!.durationInSecond = WrapDuration;
        var wreck = level.Engine.FindObjectsOfType<ShipWreck>().Single();
        var squeeze = wreck.GetComponent<HullSqueeze>()!;
        // Negative means not destroyed yet: the run below stops once the callback has stored a
        // time of zero or more.
        var destroyedAt = -1f;
        var squeezeAt = -1f;
        var squeezed = false;
        var splinters = 0;
        // Delegates run in the order they are added, so the recorder goes in front of the handlers
        // already there and reads the squeeze before they can change it.
        level.Game.onShipDestroyed = (Action)(() =>
        {
            destroyedAt = level.Time;
            squeezeAt = squeeze.StartedAt;
            squeezed = squeeze.IsSqueezing;
            splinters = squeeze.leftSplinters!.ParticleCount + squeeze.rightSplinters!.ParticleCount;
        }) + level.Game.onShipDestroyed;
        Assert.True(level.Host.RunUntil(() => destroyedAt >= 0f, 40f), $"{kind}: the wrap never ended");
        return new Win(level, wreck, squeeze, destroyedAt, squeezeAt, squeezed, splinters);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheLastSecondsOfTheWrapSqueezeTheHull(string kind)
    {
        var win = PlayToTheWin(kind);
        using var _ = win.Level;
        Assert.True(win.SqueezedAtBreak, $"{kind}: the hull was not being squeezed as the wrap ended");
        var lead = win.DestroyedAt - win.SqueezeStartedAt;
        // The squeeze must lead the break by at least half a second, to be seen, and start no
        // earlier than its own length, give or take 0.1 s.
        Assert.InRange(lead, 0.5f, HullSqueeze.SQUEEZE_SECONDS + 0.1f);
        Assert.True(win.SplintersAtBreak > 0, $"{kind}: no splinters where the tentacles grip");
        // The ship shudders back to its place when it breaks.
        var ship = win.Wreck.Node;
        Assert.Equal(win.Level.File.ShipLayout.DeckHeight, ship.LocalPosition.Y, 3);
        Assert.Equal(0f, ship.LocalPosition.X, 3);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void NothingOfTheShipIsLeftAboveTheSeaWhenThePanelShows(int number)
    {
        var win = PlayToTheWin(number);
        var kind = $"level {number} ({win.Level.File.Ship.Name})";
        using var _ = win.Level;
        var level = win.Level;
        var art = win.Wreck.GetComponent<ShipArtHolder>()!.Ship!;
        Assert.All(art.Pieces, p => Assert.False(p.ActiveSelf, $"{p.Name}: the whole piece is still shown"));
        var chunks = win.Wreck.Wreck!.GetComponentsInChildren<ShipDebris>(includeInactive: true);
        // More than three chunks a piece on average: a ship of 10 pieces needs at least 31.
        Assert.True(chunks.Length > 3 * art.Pieces.Count, $"{kind}: only {chunks.Length} chunks for {art.Pieces.Count} pieces");
        // Taken before any more frames run; used only to tell in a failure message where a chunk
        // started.
        var start = chunks.ToDictionary(c => c, c => c.Node.Position);

        level.Host.RunSeconds(0.5f);
        Assert.All(chunks, c => Assert.True(c.IsLoose || !c.SceneObject.ActiveInHierarchy, $"{c.Name} was not thrown"));
        var spinning = chunks.Count(c => c.GetComponent<Kraken.Platform.Physics.Rigidbody>()!.AngularVelocity.Length() > 1f);
        // Whole-number division rounds down: of 10 chunks the limit is 7, so at least 8 must spin.
        Assert.True(spinning > chunks.Length * 3 / 4, $"{kind}: only {spinning} of {chunks.Length} chunks spin");

        // Stops just short of the panel's delay, counted from the break and not from here, as half
        // a second has already been played.
        level.Host.RunUntil(() => level.Time >= win.DestroyedAt + PanelDelay - 0.02f, PanelDelay + 1f);
        foreach (var c in chunks)
        {
            if (!c.SceneObject.ActiveInHierarchy)
                continue;
            // A chunk is judged by its highest point, the props below only by their node's
            // position.
            var bounds = c.GetComponent<MeshRenderer>()!.Bounds;
            Assert.True(bounds.Max.Y < UnderWater, $"{kind}: {c.Name} is still above the sea (top at {bounds.Max.Y}, from {start[c]})");
        }
        foreach (var prop in level.Engine.FindObjectsOfType<Smashable>())
            Assert.True(prop.Node.Position.Y < UnderWater, $"{kind}: the {prop.Name} at {prop.Node.Position} still floats");
    }

    [Fact]
    public void TheWreckFallsTheSameWayInEveryRunOfASeed()
    {
        Vector3[] Positions()
        {
            var win = PlayToTheWin("brig", seed: 4);
            using var _ = win.Level;
            win.Level.Host.RunSeconds(1f);
            return win.Wreck.Wreck!.GetComponentsInChildren<ShipDebris>(includeInactive: true).Select(c => c.Node.Position).ToArray();
        }
        // Plays the level twice from the start. The comparison is exact and in order, so a changed
        // chunk order fails it as well as a changed path.
        Assert.Equal(Positions(), Positions());
    }
}
