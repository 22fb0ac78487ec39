using System.Numerics;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Physics;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Shipped;

/// <summary>
/// Soldiers crowding the attack points of a shipped level report no contacts with each other (nothing
/// acts on them), while the contacts something acts on, or could, still come: a side tentacle's
/// detector finding the soldiers that hack it, and a saw run into a soldier.
/// </summary>
public class SoldierContactTests
{
    private const int Crowd = 15;

    [Fact]
    public void A_crowd_reports_no_soldier_pairs_but_tentacles_and_saws_still_meet_soldiers()
    {
        using var level = ShippedLevel.Start(10);
        var game = level.Game;
        var data = game.currentLevel!;
        // Every soldier of the level alive at once, their blows not counting, so the level stays in play.
        data.maxSoldierCount = Crowd;
        game.GetComponent<SpawnManager>()!.LoadLevelData(data);
        game.onKrakenDamaged = null;

        var logs = new List<ContactLog>();
        var mostOverlapping = 0;
        var hacked = false;
        for (var frame = 0; frame < 60 * 40 && game.CanPlay; frame++)
        {
            level.Host.RunFrame();
            foreach (var soldier in level.Engine.FindObjectsOfType<Soldier>())
            {
                if (soldier.GetComponent<ContactLog>() == null)
                    logs.Add(soldier.SceneObject.AddComponent<ContactLog>());
                hacked |= soldier.DetectedTentacle != null;
            }
            mostOverlapping = Math.Max(mostOverlapping, OverlappingSoldierPairs(level));
        }
        Assert.True(game.CanPlay, "the level ended before the crowd formed");

        // The crowd is real: many soldiers' walking bodies overlap at once.
        Assert.True(mostOverlapping >= 5, $"only {mostOverlapping} soldier pairs ever overlapped");
        var soldierPairs = logs.SelectMany(l => l.Events).Count(e => e.Other.GetComponentInParent<Soldier>() != null);
        Assert.Equal(0, soldierPairs);
        var tentacleContacts = logs.SelectMany(l => l.Events).Count(e => e.Enter && e.Other.SceneObject.Layer == Layers.Tentacle);
        Assert.True(tentacleContacts > 0, "no soldier touched a side tentacle's detector");
        Assert.True(hacked, "no soldier took a tentacle to hack");

        // A saw moved onto a standing soldier is reported to it, once for each of its colliders (walking
        // body and smashable).
        var target = level.Engine.FindObjectsOfType<Soldier>().First(s => !s.smashed && s.smashableCollider.ActiveInHierarchy);
        var log = target.GetComponent<ContactLog>()!;
        var trap = level.Traps[0];
        var saw = trap.sawParent;
        var blade = saw.SceneObject.GetComponent<SphereCollider>()!;
        var before = log.Events.Count(e => e.Enter && e.Other == blade);
        trap.SawSequence.Kill();
        trap.Node.Position += target.Node.Position + new Vector3(0f, 1f, 0f) - saw.Position;
        level.Host.RunFrames(3);
        Assert.Equal(before + 2, log.Events.Count(e => e.Enter && e.Other == blade));
    }

    /// <summary>Pairs of standing soldiers whose walking capsules (radius 0.4 round the root) overlap.</summary>
    private static int OverlappingSoldierPairs(ShippedLevel level)
    {
        var standing = level.Engine.FindObjectsOfType<Soldier>().Where(s => !s.smashed).Select(s => s.Node.Position).ToList();
        var pairs = 0;
        for (var i = 0; i < standing.Count; i++)
        {
            for (var j = i + 1; j < standing.Count; j++)
            {
                var d = standing[i] - standing[j];
                if (new Vector2(d.X, d.Z).Length() < 0.75f)
                    pairs++;
            }
        }
        return pairs;
    }

    /// <summary>Records the trigger calls its object receives.</summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<(bool Enter, Collider Other)> Events = new();

        protected override void OnTriggerEnter(Collider other) => Events.Add((true, other));

        protected override void OnTriggerExit(Collider other) => Events.Add((false, other));
    }
}
