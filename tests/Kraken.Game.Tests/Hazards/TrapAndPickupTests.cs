/*
 * Checks the contact rules of traps and health pick-ups, the timing of a trap's saw, and what is
 * hidden when the ship is destroyed. Contacts are made by moving probe colliders between a far
 * place and the origin, where the trap or pick-up stands, and running frames so that physics
 * notices. Results are read from the level's damage and pick-up counts and from the haptics
 * record. Counts add up within a test, so each step relies on the ones before it.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Haptics;
using Kraken.Platform.Physics;
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Hazards;

public class TrapAndPickupTests
{
    /// <summary>
    /// Far enough from the origin that a probe parked here touches nothing under test.
    /// </summary>
    private static readonly Vector3 Away = new(0, 0, 100);

    [Fact]
    public void TrapHurtsOnContactStartAtMostOncePerSecond()
    {
        Trap trap = null!;
        SphereCollider tentacle = null!, soldier = null!;
        using var s = MiniLevel.Start([new() { Content = h =>
        {
            trap = h.AddTrap(Vector3.Zero);
            tentacle = h.AddProbe("TentaclePart");
            soldier = h.AddProbe("SoldierPart", Layers.Soldier);
        } }]);
        s.Frames(1);
        Assert.True(trap.CanDamage);

        // Only centre tentacles are hurt.
        soldier.Node.Position = Vector3.Zero;
        s.Frames(3);
        Assert.Equal(0, s.DamageCount);
        soldier.Node.Position = Away;

        tentacle.Node.Position = Vector3.Zero;
        s.Frames(1);
        Assert.Equal(1, s.DamageCount);
        Assert.True(trap.damageParticle!.IsPlaying);
        Assert.Equal(1f, s.Game.TotalDamage);

        // Staying inside, also past the re-arm time, is one contact.
        s.RunUntilTime(s.GameTime + 2f);
        Assert.Equal(1, s.DamageCount);

        // A new contact once armed hurts; one within the second after that does not.
        Touch(s, tentacle);
        Assert.Equal(2, s.DamageCount);
        // The refused touch comes about 0.55 s after the last hit. The next comes about 1.2 s
        // after that hit but only 0.65 s after the refused one, so it also shows that a refused
        // contact does not restart the wait.
        s.RunUntilTime(s.GameTime + 0.5f);
        Touch(s, tentacle);
        Assert.Equal(2, s.DamageCount);
        s.RunUntilTime(s.GameTime + 0.6f);
        Touch(s, tentacle);
        Assert.Equal(3, s.DamageCount);
        Assert.Equal(3, s.Engine.Haptics.CountOf(HapticType.MediumImpact));
    }

    /// <summary>Ends the probe's contact and starts a new one.</summary>
    private static void Touch(MiniLevel s, Collider probe)
    {
        probe.Node.Position = Away;
        // A collider moved by its node is swept from its old place, so the exit shows one step later.
        s.Frames(2);
        probe.Node.Position = Vector3.Zero;
        s.Frames(1);
    }

    [Fact]
    public void SawLoopsUpAndBackEndlessly()
    {
        Trap trap = null!;
        using var s = MiniLevel.Start([new() { Content = h => trap = h.AddTrap(Vector3.Zero, sawHeight: 3.3f) }]);
        var saw = trap.sawParent;
        s.Frames(1);
        // The sequence plays from the next frame.
        var t0 = s.GameTime;
        // One pass of the sequence is the move plus a hold of 1 s, so taking off 1 leaves the
        // moving time d.
        var d = trap.SawSequence.Duration - 1f;
        Assert.InRange(d, 0.5f, 0.9f);
        const float bottom = 3.3f;
        // The saw travels its start height less 2.3, here 1 unit, from 3.3 up to 4.3.
        const float top = 3.3f + (3.3f - 2.3f);

        // Takes seconds since t0 and runs the level up to that moment. Time only goes forward, so
        // calls must come in rising order of t.
        float At(float t)
        {
            s.RunUntilTime(t0 + t);
            return saw.Position.Y;
        }

        // One loop: up in d seconds, hold 1 s. Back and forth: the way back holds first, then moves down,
        // so the saw rests 2 s at the top and turns at once at the bottom. The start delay (2d) comes once.
        Assert.Equal(bottom, At(2f * d - 0.05f), 3);
        // With d = 0.7 the saw starts up at 1.4 s, is at the top from 2.1 to 4.1 s, at the bottom
        // at 4.8 s and at the top again at 5.5 s.
        Assert.InRange(At(2.5f * d), bottom + 0.05f, top - 0.05f);
        Assert.Equal(top, At(3f * d + 0.1f), 3);
        Assert.Equal(top, At(3f * d + 1.9f), 3);
        var goingDown = At(3.4f * d + 2f);
        Assert.InRange(goingDown, bottom + 0.05f, top - 0.05f);
        // A second, lower sample on the same stretch proves the direction; one height alone would
        // fit a rising saw too.
        Assert.InRange(At(3.8f * d + 2f), bottom, goingDown - 0.01f);
        Assert.InRange(At(4f * d + 2f - 0.02f), bottom - 1e-3f, bottom + 0.1f);
        var goingUp = At(4.4f * d + 2f);
        Assert.InRange(goingUp, bottom + 0.05f, top - 0.05f);
        Assert.InRange(At(4.8f * d + 2f), goingUp + 0.01f, top);
        Assert.Equal(top, At(5f * d + 2.1f), 3);
        Assert.Equal(top, At(5f * d + 3.9f), 3);
        // A loop lasts d + 1 s after the delay of 2d, so the third ends at 5d + 3 and the current
        // time, 5d + 3.9, lies in the fourth.
        Assert.Equal(3, trap.SawSequence.CompletedLoops);
        Assert.True(trap.SawSequence.IsPlaying);
    }

    [Fact]
    public void TrapIsHiddenWithItsHolderWhenTheShipIsDestroyed()
    {
        Trap trap = null!;
        using var s = MiniLevel.Start([new() { Content = h => trap = h.AddTrap(Vector3.Zero) }]);
        s.Frames(1);
        s.DestroyShip();
        // ActiveSelf is an object's own flag and ignores its parents. The trap's flag staying true
        // shows that the holder was switched off and not the trap.
        Assert.False(trap.Node.Parent!.SceneObject.ActiveSelf);
        Assert.True(trap.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TwoContactsInOneFrameHealOnce()
    {
        Collectable pickup = null!;
        SphereCollider first = null!, second = null!, soldier = null!;
        using var s = MiniLevel.Start([new() { Content = h =>
        {
            pickup = h.AddCollectable(Vector3.Zero);
            first = h.AddProbe("TentaclePartA");
            second = h.AddProbe("TentaclePartB");
            soldier = h.AddProbe("SoldierPart", Layers.Soldier);
        } }]);
        s.Frames(1);

        soldier.Node.Position = Vector3.Zero;
        s.Frames(2);
        Assert.False(pickup.IsCollected);

        // Both probes enter within the same frame, so the first contact must already mark the
        // pick-up as collected when the second is handled.
        first.Node.Position = new Vector3(0.1f, 0, 0);
        second.Node.Position = new Vector3(-0.1f, 0, 0);
        s.Frames(1);
        Assert.Equal(1, s.HPCollectedCount);
        Assert.True(pickup.IsCollected);
        // Collecting hides the inner model only. The root stays active so that the particle below
        // it can be seen, and goes when the ship is destroyed.
        Assert.False(pickup.collectable.SceneObject.ActiveSelf);
        Assert.True(pickup.SceneObject.ActiveSelf);
        Assert.True(pickup.collectableParticle!.IsPlaying);
        Assert.Equal(1, s.Engine.Haptics.CountOf(HapticType.LightImpact));

        Touch(s, first);
        Assert.Equal(1, s.HPCollectedCount);

        s.DestroyShip();
        Assert.False(pickup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void UntouchedPickupIsHiddenWhenTheShipIsDestroyed()
    {
        Collectable pickup = null!;
        using var s = MiniLevel.Start([new() { Content = h => pickup = h.AddCollectable(Vector3.Zero) }]);
        s.Frames(1);
        s.DestroyShip();
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.Equal(0, s.HPCollectedCount);
    }
}
