/*
 * Checks when and where soldiers are spawned, and when the game reports that all of them are dead.
 * Most tests replace the real soldier with MortalSoldier, which notes its birth, reports its own
 * death to the game after a set lifetime and switches itself off. The spawner's timer, the cap on
 * living soldiers and the game's soldier count act together: a death lowers the count, which lets
 * a timer paused at the cap run on. The report of all killed also needs the spawner's flag to be
 * up when the last soldier dies.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Soldiers;

public class SpawnManagerTests
{
    private const float Dt = 1f / 64f;

    // Frames of 1/64 s add up to game times without rounding.
    private static readonly MiniLevelOptions Scene = new() { FrameTime = Dt };

    /// <summary>A stand-in soldier that notes when it appeared and dies by itself after <paramref name="lifetime"/> seconds.</summary>
    private static ObjectTemplate Mortal(List<float> spawnTimes, float lifetime) => new("Mortal", root =>
    {
        // This runs while the object is built. That is the moment of the spawn only because the
        // template has no dressing step and is therefore not built ahead.
        spawnTimes.Add(Time.GameTime);
        root.AddComponent<MortalSoldier>().Lifetime = lifetime;
    });

    /// <summary>
    /// First case traced: spawn at 1, death at 2.5, two seconds on the timer to 4.5, death at 6,
    /// spawn at 8, death at 9.5, flag at 11.5.
    /// </summary>
    [Theory]
    // Cap 1: each later soldier comes one interval after the one before has died; the flag one interval after the last death.
    [InlineData(3, 1, 2f, 1.5f, new[] { 1f, 4.5f, 8f }, 11.5f)]
    [InlineData(3, 4, 2f, float.PositiveInfinity, new[] { 1f, 3f, 5f }, 7f)]
    // An interval below one second still gives the first soldier after one second.
    [InlineData(2, 5, 0.5f, float.PositiveInfinity, new[] { 1f, 1.5f }, 2f)]
    public void SpawnsOnTheTimerUnderTheCap(int count, int cap, float interval, float lifetime, float[] expectedTimes, float allSpawnedAt)
    {
        var times = new List<float>();
        using var level = MiniLevel.Start(Scene with
        {
            Level = new()
            {
                SoldierCount = count,
                MaxSoldierCount = cap,
                SpawnDuration = interval,
                SpawnObject = Mortal(times, lifetime),
            },
        });
        // The timer starts one second short of the interval. For an interval of 0.5 that is -0.5,
        // which still takes one second to reach 0.5.
        Assert.Equal(interval - 1f, level.Spawner.SpawnTimer);
        var killedEvents = 0;
        level.Game.onAllSoldiersKilled += () => killedEvents++;

        Assert.True(level.RunUntil(() => level.Spawner.allObjectsSpawned, 30f));

        // The flag goes up when the timer next runs out and finds no soldier left to spawn, not at
        // the last spawn.
        Assert.Equal(allSpawnedAt, level.Engine.Time.Time, 4);
        Assert.Equal(expectedTimes, times.ToArray());
        Assert.False(level.Spawner.CanSpawn);
        Assert.Equal(count, level.Spawner.SpawnedCount);
        level.RunUntil(() => false, 5f);
        Assert.Equal(count, times.Count);
        // The last death came before the flag: nobody reports all soldiers killed.
        Assert.Equal(0, killedEvents);
    }

    [Fact]
    public void TheTimerPausesWhileTheGameCannotBePlayed()
    {
        var times = new List<float>();
        using var level = MiniLevel.Start(Scene with
        {
            Level = new()
            {
                SoldierCount = 1,
                MaxSoldierCount = 1,
                SpawnDuration = 2f,
                SpawnObject = Mortal(times, float.PositiveInfinity),
            },
        });
        level.Frames(32);
        level.Game.CanPlay = false;
        level.Frames(64);
        // The timer began at 1 and ran for 32 frames, half a second; the 64 frames without play
        // added nothing.
        Assert.Equal(1.5f, level.Spawner.SpawnTimer);
        level.Game.CanPlay = true;

        Assert.True(level.RunUntil(() => times.Count == 1, 5f));
        // Half a second of play, one second of pause and another half second of play put the spawn
        // at 2 s instead of 1 s.
        Assert.Equal(2f, times[0]);
    }

    /// <summary>As <see cref="Mortal"/>, noting its spawn in a dressing step, so the spawner may build it ahead.</summary>
    private static ObjectTemplate DressedMortal(List<float> spawnTimes, List<int> builds, float lifetime) => new("Mortal", root =>
    {
        // Counts builds rather than spawns: this step runs at load, and only the dressing step
        // that notes the time runs at the spawn.
        builds.Add(1);
        root.AddComponent<MortalSoldier>().Lifetime = lifetime;
    }, _ => spawnTimes.Add(Time.GameTime));

    [Fact]
    public void SoldiersThatCanBeBuiltAheadAreBuiltAtLoadAndSpawnAsTheOthersDo()
    {
        Vector3[] points = [new(-2f, 0f, 1f), new(0f, 0f, -3f), new(3f, 0f, 2f)];
        // Run 0 builds its soldiers at the spawn, run 1 ahead of it; with the same seed, both must
        // give the same times and places.
        var runs = new List<(float, Vector3)>[2];
        for (var k = 0; k < 2; k++)
        {
            var times = new List<float>();
            var builds = new List<int>();
            var template = k == 0 ? Mortal(times, 1.5f) : DressedMortal(times, builds, 1.5f);
            using var level = MiniLevel.Start(Scene with { Seed = 3, Level = new() { SoldierCount = 5, MaxSoldierCount = 2, SpawnDuration = 1f, SpawnPoints = points, SpawnObject = template } });
            Assert.Equal(k == 0 ? 0 : 5, level.Spawner.PrebuiltCount);
            Assert.Equal(k == 0 ? 0 : 5, builds.Count);
            Assert.True(level.RunUntil(() => level.Spawner.allObjectsSpawned, 30f));
            Assert.Equal(0, level.Spawner.PrebuiltCount);
            // The count of builds has not grown during play, so the spawns used up the stock made
            // at load.
            Assert.Equal(k == 0 ? 0 : 5, builds.Count);
            // Pairing by index relies on the children being in spawn order, and on dead soldiers
            // staying under the holder, since they are only deactivated.
            runs[k] = times.Zip(level.SoldierHolder.Children.Select(c => c.Position)).ToList();
        }
        Assert.Equal(5, runs[0].Count);
        Assert.Equal(runs[0], runs[1]);
    }

    [Fact]
    public void ASpawnIsPlacedAtARandomPointUnderTheHolderAndCounted()
    {
        Vector3[] points = [new(-2f, 0f, 1f), new(0f, 0f, -3f), new(3f, 0f, 2f)];
        var run = new List<Vector3>[2];
        for (var k = 0; k < 2; k++)
        {
            var times = new List<float>();
            using var level = MiniLevel.Start(Scene with { Seed = 5, Level = new() { SpawnPoints = points, SpawnObject = Mortal(times, float.PositiveInfinity) } });
            // Turn the level's holder so a local placement would show.
            level.SoldierHolder.Position = new Vector3(1f, 0f, 1f);
            level.SoldierHolder.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            run[k] = new List<Vector3>();
            // Calling SpawnObject directly goes past the timer, so twelve soldiers appear without
            // a frame being run.
            for (var i = 0; i < 12; i++)
                level.Spawner.SpawnObject();

            Assert.Equal(12, level.Game.currentSoldierCount);
            Assert.Equal(12, level.SoldierHolder.Children.Count);
            foreach (var child in level.SoldierHolder.Children)
            {
                // The distance allows for rounding, since the position passes through the turned
                // holder.
                Assert.Contains(points, p => Vector3.Distance(p, child.Position) < 1e-4f);
                Assert.True(Quaternion.Dot(Quaternion.Identity, child.Rotation) > 0.99999f);
                run[k].Add(child.Position);
            }
            Assert.True(run[k].Distinct().Count() == 3, "every point is drawn in twelve spawns");
        }
        Assert.Equal(run[0], run[1]);
    }

    [Theory]
    // Both spawned at 1 s and 2 s; below the cap the spawner finds nothing left at 3 s.
    [InlineData(3, 2.5f, 0)]
    [InlineData(3, 3.5f, 1)]
    // At the cap the timer is paused, so the flag waits for a death and comes too late.
    [InlineData(2, 3.5f, 0)]
    public void AllSoldiersKilledIsRaisedOnceAndOnlyAfterAllWereSpawned(int cap, float killAt, int expectedEvents)
    {
        var times = new List<float>();
        using var level = MiniLevel.Start(Scene with
        {
            Level = new()
            {
                SoldierCount = 2,
                MaxSoldierCount = cap,
                SpawnDuration = 1f,
                SpawnObject = Mortal(times, float.PositiveInfinity),
            },
        });
        var events = 0;
        level.Game.onAllSoldiersKilled += () => events++;
        // Read before anything dies, because the report of all killed shortens this duration.
        var duration = level.LeftTentacle.durationInSecond;

        level.RunUntil(() => false, killAt);
        Assert.Equal(new[] { 1f, 2f }, times.ToArray());
        // These soldiers never die by themselves, so their deaths are reported to the game by
        // hand.
        level.Game.DecreaseSoldierCount();
        Assert.Equal(0, events);
        level.Game.DecreaseSoldierCount();
        Assert.Equal(expectedEvents, events);
        // Past zero nothing more is raised.
        level.Game.DecreaseSoldierCount();
        // With the count back below the cap, a paused timer runs on, so the flag is up in each
        // case by the end of these three seconds.
        level.RunUntil(() => false, 3f);

        Assert.True(level.Spawner.allObjectsSpawned);
        Assert.Equal(expectedEvents, events);
        // The report cuts the tentacle's duration to a tenth; without it the duration is
        // unchanged.
        Assert.Equal(expectedEvents == 1 ? duration / 10f : duration, level.LeftTentacle.durationInSecond);
    }

    [Fact]
    public void SmashingTheLastSpawnedSoldierAfterTheFlagReportsAllKilled()
    {
        // The cap lies above the single soldier, so the timer is not paused after the spawn at 1 s
        // and raises the flag at 2 s while the soldier still lives.
        using var level = MiniLevel.Start(Scene with { Level = new() { SoldierCount = 1, MaxSoldierCount = 2, SpawnDuration = 1f } });
        var events = 0;
        level.Game.onAllSoldiersKilled += () => events++;
        Assert.True(level.RunUntil(() => level.Spawner.allObjectsSpawned, 5f));
        var soldier = level.SoldierHolder.Children.Single().SceneObject.GetComponent<Soldier>()!;

        soldier.soldierAnimator.DeathAnim();
        // The count falls only some time after the death animation has begun, so the test has to
        // wait for it.
        Assert.True(level.RunUntil(() => level.Game.currentSoldierCount == 0, 2f));

        Assert.Equal(1, events);
    }

    private sealed class MortalSoldier : Behaviour
    {
        private float _born;

        public float Lifetime { get; set; }

        /// <summary>
        /// Taken in Awake and not in the template's build step, because a soldier built ahead must
        /// live as long from its spawn as one built on the spot.
        /// </summary>
        protected override void Awake() => _born = Time.GameTime;

        protected override void Update()
        {
            // An infinite lifetime keeps this true for ever, which gives a soldier that never dies
            // by itself.
            if (Time.GameTime - _born < Lifetime)
                return;
            GameManager.Instance.DecreaseSoldierCount();
            // Once inactive, the soldier gets no further Update, so its death is counted once.
            SceneObject.SetActive(false);
        }
    }
}
