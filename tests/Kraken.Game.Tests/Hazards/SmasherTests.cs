/*
 * Sweeps a tentacle sideways through soldiers, crates and barrels and checks what its smashers do
 * to them. The first test uses complete targets with the smashers on and off; the second starts
 * with colliders whose direct parent lacks the component to be hit. A collider that was hit ends
 * on the default layer, while one that was not keeps its own layer and can be hit by a later pass.
 * Both tests therefore sweep out and back, and read the layers and the haptics record as evidence.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Haptics;
using Kraken.Platform.Physics;
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Hazards;

public class SmasherTests
{
    /// <summary>
    /// The targets stand between x = 2 and x = 6, so a pass from -2 to 8 starts and ends clear of
    /// them.
    /// </summary>
    private static readonly Vector3 Left = new(-2, 0, 0);
    private static readonly Vector3 Right = new(8, 0, 0);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StrikeThroughSoldierPropAndBarrelSmashesEachOnce(bool smashersOn)
    {
        CountingSoldierAnimation soldier = null!;
        Collider soldierBody = null!, crateCollider = null!, barrelCollider = null!;
        Smashable crate = null!;
        Animator crateAnimator = null!;
        ExplodingObject barrel = null!;
        using var s = MiniLevel.Start([new() { Content = h =>
        {
            (soldier, soldierBody) = h.AddSoldier(new Vector3(2, 0, 0));
            (crate, crateAnimator, crateCollider) = h.AddSmashableProp(new Vector3(4, 0, 0));
            (barrel, _, barrelCollider) = h.AddBarrel(new Vector3(6, 0, 0));
        } }]);
        s.Frames(1);
        Assert.False(barrel.smokeParticle.ActiveSelf);

        s.Tentacle.EnableSmashers(smashersOn);
        // Out and back: every target is touched twice.
        s.Sweep(Left, Right);
        s.Sweep(Right, Left);

        // Three targets give 3 * 1 = 3 impacts with the smashers on and 0 with them off. If the
        // way back struck them again there would be 6.
        var hits = smashersOn ? 1 : 0;
        Assert.Equal(hits, soldier.Deaths);
        Assert.Equal(smashersOn, crate.smashed);
        Assert.Equal(smashersOn, crateAnimator.GetBool("Smash"));
        Assert.Equal(smashersOn, barrel.smokeParticle.ActiveSelf);
        // The barrel swaps its model for smoke, so just one of the two is shown in either case.
        Assert.Equal(!smashersOn, barrel.explodingObject.ActiveSelf);
        Assert.Equal(3 * hits, s.Engine.Haptics.CountOf(HapticType.LightImpact));
        // The total is compared as well, which rules out haptics of other types.
        Assert.Equal(3 * hits, s.Engine.Haptics.Record.Count);
        Assert.Equal(smashersOn ? Layers.Default : Layers.Soldier, soldierBody.SceneObject.Layer);
        Assert.Equal(smashersOn ? Layers.Default : Layers.Smashable, crateCollider.SceneObject.Layer);
        Assert.Equal(smashersOn ? Layers.Default : Layers.ExplodingObject, barrelCollider.SceneObject.Layer);
    }

    [Fact]
    public void ColliderWithoutItsComponentKeepsItsLayerAndCountsOnceTheComponentIsThere()
    {
        SceneObject crateRoot = null!, soldierRoot = null!, barrelRoot = null!;
        SceneObject crateCollider = null!, soldierCollider = null!, barrelCollider = null!;
        using var s = MiniLevel.Start([new() { Content = h =>
        {
            crateRoot = h.Object("BareCrate", new Vector3(2, 0, 0));
            // The collider is on a smashable layer but its parent has no Smashable yet, so the
            // sweep meets a target it can't resolve.
            crateCollider = h.Object("CrateCollider", new Vector3(2, 0, 0), Layers.Smashable, crateRoot.Node);
            crateCollider.AddComponent<SphereCollider>().Radius = 0.4f;
            soldierRoot = h.Object("BareSoldier", new Vector3(4, 0, 0));
            soldierCollider = h.Object("Body", new Vector3(4, 0, 0), Layers.Soldier, soldierRoot.Node);
            soldierCollider.AddComponent<SphereCollider>().Radius = 0.4f;
            // The barrel's component sits on the grandparent: only the direct parent counts.
            barrelRoot = h.Object("BareBarrel", new Vector3(6, 0, 0));
            var middle = h.Object("Middle", new Vector3(6, 0, 0), Layers.Default, barrelRoot.Node);
            barrelCollider = h.Object("BarrelCollider", new Vector3(6, 0, 0), Layers.ExplodingObject, middle.Node);
            barrelCollider.AddComponent<SphereCollider>().Radius = 0.4f;
            var barrel = barrelRoot.AddComponent<ExplodingObject>();
            barrel.smokeParticle = h.Object("Smoke", new Vector3(6, 0, 0), Layers.Default, barrelRoot.Node);
            barrel.explodingObject = h.Object("Model", new Vector3(6, 0, 0), Layers.Default, barrelRoot.Node);
        } }]);
        s.Frames(1);
        s.Tentacle.EnableSmashers(true);
        s.Sweep(Left, Right);

        Assert.Equal(Layers.Smashable, crateCollider.Layer);
        Assert.Equal(Layers.Soldier, soldierCollider.Layer);
        Assert.Equal(Layers.ExplodingObject, barrelCollider.Layer);
        Assert.Equal(0, s.Engine.Haptics.CountOf(HapticType.LightImpact));

        // Still on their layers, so they are tested again once the components are in place.
        var crate = crateRoot.AddComponent<Smashable>();
        var soldier = soldierRoot.AddComponent<CountingSoldierAnimation>();
        s.Frames(1);
        // The tentacle is already at the right end after the first pass, so this one runs back
        // over the same colliders.
        s.Sweep(Right, Left);

        Assert.True(crate.smashed);
        Assert.Equal(1, soldier.Deaths);
        Assert.Equal(Layers.Default, crateCollider.Layer);
        Assert.Equal(Layers.Default, soldierCollider.Layer);
        Assert.Equal(Layers.ExplodingObject, barrelCollider.Layer);
        // Two and not three: the crate and the soldier are hit on the way back, while the barrel's
        // component is still one level too high.
        Assert.Equal(2, s.Engine.Haptics.CountOf(HapticType.LightImpact));
        // The crate had no animator to play: it says so and still counts as smashed.
        Assert.Contains(s.Host.Log.Entries, e => e.Message.Contains("has no animator"));
    }
}
