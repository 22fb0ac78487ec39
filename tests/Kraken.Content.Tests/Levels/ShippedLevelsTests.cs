/*
 * Holds the shipped level files to rules of play that a reader of single files does not cover:
 * rising difficulty, variety, walkable paths, and attack points that match their tentacles. One
 * catalog, loaded on first use, serves the tests that look across levels. The theories run once
 * per file name from LevelFiles and look the parsed level up in that same catalog by name.
 */
using System.Numerics;
using Kraken.Content.Art;
using Kraken.Content.Levels;
using Kraken.Platform.Splines;

namespace Kraken.Content.Tests.Levels;

/// <summary>The level files that ship beside the executable: they load, and they make a game.</summary>
public class ShippedLevelsTests
{
    /// <summary>
    /// Lazy keeps an exception from its factory, so one bad file makes each test that reads the
    /// catalog fail with the same error, without loading again.
    /// </summary>
    private static readonly Lazy<LevelCatalog> s_catalog = new(LevelCatalog.LoadDefault);

    private static IReadOnlyList<LevelFile> Levels => s_catalog.Value.Levels;

    /// <summary>
    /// Lists names without parsing, so a broken file still gets its test cases and fails inside
    /// them.
    /// </summary>
    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var path in LevelCatalog.LevelFilesIn(LevelCatalog.DefaultFolder))
            data.Add(Path.GetFileName(path));
        return data;
    }

    private static LevelFile Level(string file) => Levels.Single(l => l.FileName == file);

    [Fact]
    public void EveryShippedFileLoadsFromBesideTheExecutable()
    {
        // LoadDefault throws with every problem listed if any file is wrong.
        var catalog = LevelCatalog.LoadDefault();

        // The folder may or may not end in a separator, so it is trimmed before comparing.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "levels"), catalog.Folder.TrimEnd(Path.DirectorySeparatorChar));
        Assert.True(catalog.Levels.Count >= 10, $"only {catalog.Levels.Count} levels ship");
        Assert.Equal(catalog.Levels.Count, catalog.Levels.Select(l => l.Name).Distinct().Count());
    }

    [Fact]
    public void TheLevelsGetHarderFromFirstToLast()
    {
        // The same numbers play very differently on another ship or with the other way of aiming (a tap
        // is quicker than a drag, pirates reach a sloop's tentacles sooner), so a level is held to the
        // last earlier level of its own ship and aiming mode: it eases no field and tightens one.
        var compared = 0;
        for (var i = 1; i < Levels.Count; i++)
        {
            var cur = Levels[i];
            // Finds the nearest earlier level with the same ship and mode. The first of each
            // pairing has none and is skipped.
            var prev = Levels.Take(i).LastOrDefault(l => l.Ship == cur.Ship && l.TapToPlay == cur.TapToPlay);
            if (prev == null)
                continue;
            compared++;
            var what = $"{prev.FileName} -> {cur.FileName}";
            Assert.True(cur.SoldierCount >= prev.SoldierCount, $"{what}: fewer soldiers");
            Assert.True(cur.MaxSoldierCount >= prev.MaxSoldierCount, $"{what}: the cap drops");
            Assert.True(cur.SoldierSpawnDuration <= prev.SoldierSpawnDuration, $"{what}: spawns slow down");
            Assert.True(cur.TotalHealth <= prev.TotalHealth, $"{what}: health grows");
            // The checks above allow equal values, so two identical levels would pass without this
            // one.
            Assert.True(cur.SoldierCount > prev.SoldierCount || cur.MaxSoldierCount > prev.MaxSoldierCount ||
                cur.SoldierSpawnDuration < prev.SoldierSpawnDuration || cur.TotalHealth < prev.TotalHealth,
                $"{what}: no harder than the earlier level");
        }
        // Keeps the loop from passing by skipping nearly everything: with 10 levels, at least 5
        // must have been compared.
        Assert.True(compared >= Levels.Count / 2, $"only {compared} levels share ship and mode with an earlier one");

        // The first level is the gentlest in every field, whatever the ship.
        var first = Levels[0];
        foreach (var level in Levels.Skip(1))
        {
            var what = $"{level.FileName} against {first.FileName}";
            Assert.True(level.SoldierCount >= first.SoldierCount, $"{what}: fewer soldiers");
            Assert.True(level.MaxSoldierCount >= first.MaxSoldierCount, $"{what}: a lower cap");
            Assert.True(level.SoldierSpawnDuration <= first.SoldierSpawnDuration, $"{what}: slower spawns");
            Assert.True(level.TotalHealth <= first.TotalHealth, $"{what}: more health");
        }
        var last = Levels[^1];
        // The comparison with the first level allows equality; these two demand a real rise by the
        // end.
        Assert.True(last.MaxSoldierCount > first.MaxSoldierCount);
        Assert.True(last.TotalHealth < first.TotalHealth);
        Assert.All(Levels.Take(2), l => Assert.Empty(l.Traps));
        Assert.All(Levels.Skip(2), l => Assert.NotEmpty(l.Traps));
        Assert.True(Levels.Skip(2).Count(l => l.PickupSpawnPoints.Count > 0) >= Levels.Count / 2);
    }

    [Fact]
    public void TheLevelsVaryInShipModeAndLook()
    {
        Assert.True(Levels.Count(l => l.TapToPlay) >= 2);
        // Both sides are sorted, so this compares sets: each ship kind must appear in at least one
        // level.
        Assert.Equal(ShipKinds.All.Select(k => k.Name).Order(), Levels.Select(l => l.Ship.Name).Distinct().Order());
        Assert.Equal(Levels.Count, Levels.Select(l => l.Palette).Distinct().Count());
        for (var i = 1; i < Levels.Count; i++)
        {
            var (prev, cur) = (Levels[i - 1], Levels[i]);
            Assert.True(prev.Ship != cur.Ship || prev.TapToPlay != cur.TapToPlay,
                $"{prev.FileName} and {cur.FileName} share ship and mode");
        }
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void SoldiersCanWalkFromEverySpawnPointToEveryAttackPointRoundTheProps(string file)
    {
        var level = Level(file);
        // The deck the game's pirates walk: the ship's deck less its fittings, barrels and crates.
        var area = Kraken.Content.Assembly.LevelAssembler.DeckArea(level);
        // Props and barrels must have cut their places out of the walkable area.
        foreach (var prop in level.Props.Select(p => p.Position).Concat(level.ExplodingBarrels.Select(b => b.Position)))
            Assert.False(area.IsWalkable(prop), $"pirates would walk through the prop at {prop}");

        foreach (var spawn in level.SpawnPoints)
        {
            Assert.True(area.IsWalkable(spawn), $"spawn point {spawn} is not on the walkable deck");
            foreach (var point in level.LeftAttackPoints.Concat(level.RightAttackPoints))
                Assert.True(area.AreConnected(spawn, point.Position), $"no path from {spawn} to attack point {point.Position}");
        }
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void AttackPointsStandWhereTheirTentacleIsAtTheirRate(string file)
    {
        var level = Level(file);

        foreach (var (tentacle, points) in new[] { (level.LeftTentacle, level.LeftAttackPoints), (level.RightTentacle, level.RightAttackPoints) })
        {
            var curves = Curves(tentacle);
            // Lower than any rate, so the first point passes the order check.
            var previousRate = float.NegativeInfinity;
            foreach (var point in points)
            {
                // The soldiers hack the follower; it must pass within reach of the place they stand.
                var t = point.TentacleRate;
                // The whole part of the rate picks the curve and the rest the place on it: 2.25 is
                // a quarter of the way along curve 2. With six curves, a rate of 6 is held to
                // curve 5 and read at 1, its end.
                var index = Math.Min((int)t, curves.Count - 1);
                var at = curves[index].GetLocation(t - index);
                // Height is left out, since the soldier stands on deck while the tentacle may pass
                // above or below.
                var reach = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(point.Position.X, point.Position.Z));
                Assert.True(reach < 1.5f, $"attack point {point.Position} is {reach} from its tentacle at {t}");
                Assert.True(t > previousRate, "attack points run along the tentacle in order");
                Assert.True(t >= LevelReader.FollowerStart, "a point the follower starts past is reached from the first frame");
                previousRate = t;
            }
        }
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void TheKrakenWaitsBehindTheSternAndAimsAtTheDeck(string file)
    {
        var level = Level(file);
        // Takes the ship as centred on z 0 with the stern on the negative side. A length of 12
        // puts the stern at -6, so roots must lie below -8.
        var stern = -level.ShipLayout.Length / 2f;

        Assert.All(level.CenterTentacles, c => Assert.True(c.Root.Z < stern - 2f, $"centre tentacle root {c.Root} is not behind the stern"));
        Assert.True(level.KrakenHead.Z < stern - 2f);
        // The head has the lower z, so it is the lower limit; the mirror point lies between it and
        // the stern.
        Assert.InRange(level.MirrorPoint.Z, level.KrakenHead.Z, stern);
        Assert.True(level.ShipLayout.IsOverShip(level.AimingPoint, margin: 0f));
        Assert.True(level.ShipLayout.IsOverShip(level.BlastPoint.Position, margin: 0f));
        Assert.True(level.BlastPoint.Radius >= level.ShipLayout.Length / 2f, "the blast reaches both ends of the ship");
        Assert.NotEqual(level.LeftTentacle.FrameCountCheck, level.RightTentacle.FrameCountCheck);
    }

    private static List<CubicBezierCurve> Curves(SideTentacleData tentacle)
    {
        var nodes = tentacle.BuildSplineNodes();
        var curves = new List<CubicBezierCurve>();
        // Joins neighbours, so seven nodes give six curves and curve i starts at node i. That is
        // what lets a rate's whole part serve as an index.
        for (var i = 0; i + 1 < nodes.Count; i++)
            curves.Add(new CubicBezierCurve(nodes[i], nodes[i + 1]));
        return curves;
    }
}
