/*
 * Follows one soldier through its life in a small level: its random start, the walk to an attack
 * point, the blows, the crossing to the other side, death, and the end of the level. The tests use
 * StartSoldier to spawn it and run the frame in which it starts, then advance frames and read the
 * soldier, its animator, its navigation agent and the game's counters. Where random draws matter,
 * a second generator with the same seed repeats them in the same order. TestSmasher supplies the
 * killing contact for the tests of the smashable collider.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Navigation;
using Kraken.Platform.Physics;
using Kraken.Platform.Services;
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Soldiers;

public class SoldierTests
{
    private const float Dt = 1f / 64f;

    // Frames of 1/64 s add up to game times without rounding.
    private static readonly MiniLevelOptions Scene = new() { FrameTime = Dt };

    /// <summary>Spawns a soldier and runs the frame in which it starts, with the draws of that start taken from <paramref name="seed"/>.</summary>
    private static Soldier StartSoldier(MiniLevel level, int? seed = null)
    {
        level.Frames(1);
        var soldier = level.SpawnSoldier();
        // Seeding between the spawn and the start frame makes the draws of the start the first
        // ones taken from the seed.
        if (seed is { } s)
            level.Engine.Random.Seed = s;
        level.Frames(1);
        return soldier;
    }

    /// <summary>
    /// The animator sits on the same object as the animation controller. The exclamation mark only
    /// silences the compiler: a missing animator would surface at the caller as null.
    /// </summary>
    private static Animator AnimatorOf(Soldier soldier) => soldier.soldierAnimator.GetComponent<Animator>()!;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(2024)]
    public void StartDressesAndSendsTheSoldierToAPointByTheSeed(int seed)
    {
        using var level = MiniLevel.Start(Scene);
        var soldier = StartSoldier(level, seed);

        // The draws of a start, in order: weapon, each accessory, skin, side, offset factor, point.
        var r = new GameRandom(seed);
        // Each call advances the generator, so these lines must keep the order in which the
        // soldier draws; one draw added or moved in its start shifts the values after it.
        var weapon = r.Range(0, 3);
        var accessories = new[] { r.Range(0, 2) == 1, r.Range(0, 2) == 1, r.Range(0, 2) == 1 };
        var skin = r.Range(0, 4);
        var side = r.Range(0, 2) == 1 ? AttackDirection.Right : AttackDirection.Left;
        var factor = r.Range(-2f, 2f);
        var pick = r.Range(0, 3);

        for (var i = 0; i < 3; i++)
            Assert.Equal(i == weapon, soldier.weapons[i].ActiveSelf);
        // Exactly one weapon is shown, but each accessory has its own draw, so any combination
        // from none to three can appear.
        Assert.Equal(accessories, soldier.accessories.Select(a => a.ActiveSelf).ToArray());
        Assert.Same(soldier.pirateMaterials[skin], soldier.pirateRenderer!.SharedMaterial);

        Assert.Equal(side, soldier.Direction);
        Assert.Equal((int)side, soldier.DirectionIndex);
        // The offset is (0, 0, 1) before the start and is multiplied by the factor, which leaves
        // the factor itself in Z.
        Assert.Equal(new Vector3(0f, 0f, factor), soldier.RandomOffset);
        var points = side == AttackDirection.Left ? level.Holder.leftAttackPoints : level.Holder.rightAttackPoints;
        Assert.Same(points[pick].SceneObject, soldier.Target);
        // The offset goes into the agent's destination only; the target stays the point's own
        // object.
        Assert.Equal(points[pick].Node.Position + soldier.RandomOffset, soldier.GetComponent<NavAgent>()!.Destination);
        var animator = AnimatorOf(soldier);
        Assert.True(animator.GetBool("Walk"));
        Assert.False(animator.GetBool("Idle"));
    }

    [Theory]
    [InlineData(3, 11)]
    [InlineData(5, 29)]
    public void EveryMoveCrossesToTheOtherSideAndMultipliesTheOffset(int moves, int seed)
    {
        using var level = MiniLevel.Start(Scene);
        level.Frames(1);
        var soldier = level.SpawnSoldier();
        Assert.Equal(new Vector3(0f, 0f, 1f), soldier.RandomOffset);
        // Zero means that no side has been chosen yet; the start sets the index to the number of
        // the side.
        Assert.Equal(0, soldier.DirectionIndex);
        level.Frames(1);

        for (var m = 0; m < moves; m++)
        {
            var side = soldier.DirectionIndex;
            // Side and offset are read before the move, because the move replaces both.
            var offset = soldier.RandomOffset;
            // A move takes its side from the current one instead of drawing it, so the factor is
            // the first draw after seeding, unlike in a start.
            level.Engine.Random.Seed = seed + m;
            var factor = new GameRandom(seed + m).Range(-2f, 2f);

            soldier.soldierAnimator.MoveAfterAttacked();

            // The two sides are numbered as opposite values, so negating the index crosses the
            // ship.
            Assert.Equal(-side, soldier.DirectionIndex);
            // Factors accumulate over the moves: an offset of 1.5 followed by a factor of -0.5
            // gives -0.75.
            Assert.Equal(offset * factor, soldier.RandomOffset);
            var points = soldier.Direction == AttackDirection.Left ? level.Holder.leftAttackPoints : level.Holder.rightAttackPoints;
            Assert.Contains(points, p => p.SceneObject == soldier.Target);
        }
        // Scaling cannot bring in a component that was zero at the start, so the offset stays
        // along Z.
        Assert.Equal(0f, soldier.RandomOffset.X);
        Assert.Equal(0f, soldier.RandomOffset.Y);
    }

    [Fact]
    public void WalksToItsPointHacksOncePerVisitAndCrossesTheShip()
    {
        // A health of 100 keeps three blows from failing the level, which would freeze the soldier
        // before its third visit.
        using var level = MiniLevel.Start(Scene with { Level = new() { TotalHealth = 100f } });
        var soldier = StartSoldier(level);
        var firstSide = soldier.Direction;
        var hits = new List<(AttackDirection side, float leftOwed, float rightOwed)>();
        // The side and the owed damage are recorded inside the event, while the soldier still
        // belongs to the side it struck; afterwards it crosses and its direction changes.
        level.Game.onKrakenDamaged += () => hits.Add((soldier.Direction,
            SoldierFixtures.OwedDamage(level.LeftTentacle), SoldierFixtures.OwedDamage(level.RightTentacle)));

        Assert.True(level.RunUntil(() => hits.Count == 3, 20f));

        // One blow of 0.008 per visit, on the tentacle of the side the soldier stands at, then across.
        var sides = hits.Select(h => h.side).ToArray();
        var other = firstSide == AttackDirection.Left ? AttackDirection.Right : AttackDirection.Left;
        Assert.Equal(new[] { firstSide, other, firstSide }, sides);
        // Damage adds up per tentacle. With a first blow on the left, the owed pairs are (0.008,
        // 0), (0.008, 0.008) and (0.016, 0.008).
        var (leftBlows, rightBlows) = (0, 0);
        foreach (var hit in hits)
        {
            if (hit.side == AttackDirection.Left)
                leftBlows++;
            else
                rightBlows++;
            Assert.Equal(0.008f * leftBlows, hit.leftOwed, 6);
            Assert.Equal(0.008f * rightBlows, hit.rightOwed, 6);
        }
        // In the game's own count a blow is worth 1, apart from the 0.008 owed by the tentacle, so
        // three blows leave 97 of 100 on the bar.
        Assert.Equal(3f, level.Game.TotalDamage);
        Assert.Equal(1f - 3f / 100f, level.HealthBar.CurrentSliderValue, 5);
        // The absolute value serves both sides, since the two lie on opposite sides of X = 0.
        Assert.True(Math.Abs(soldier.Node.Position.X) > 3.5f, "the soldier hacks from beside the tentacle");
    }

    [Fact]
    public void TouchingWhileWalkingWaitsForArrivalThenHacksAtOnce()
    {
        using var level = MiniLevel.Start(Scene);
        var soldier = StartSoldier(level);
        var animator = AnimatorOf(soldier);

        Assert.True(level.RunUntil(() => soldier.DetectedTentacle != null, 5f));
        // Contact comes before arrival here, which is the case under test; if the soldier had
        // already arrived, the loop below would check nothing.
        Assert.False(soldier.MovementEnded);
        while (!soldier.MovementEnded)
        {
            Assert.False(animator.GetBool("Attack"));
            level.Frames(1);
            // The time limit fails the test if the soldier never arrives, instead of looping for
            // ever.
            Assert.True(level.Engine.Time.Time < 10f);
        }
        // The blow timer passed 0.5 s on the way in: the first blow starts in the frame of arrival.
        Assert.True(soldier.DamageTimer < Dt);
        Assert.True(animator.GetBool("Attack"));
        Assert.True(animator.GetBool("Idle"));
        Assert.False(animator.GetBool("Walk"));
        Assert.Same(soldier.Direction == AttackDirection.Left ? level.LeftTentacle : level.RightTentacle, soldier.DetectedTentacle);
    }

    [Fact]
    public void LeavingTheTentacleResetsTheBlowTimer()
    {
        using var level = MiniLevel.Start(Scene);
        var soldier = StartSoldier(level);
        var animator = AnimatorOf(soldier);
        Assert.True(level.RunUntil(() => soldier.DetectedTentacle != null, 5f));
        // Switching off the detector's collider ends the contact without moving the soldier, so
        // its walk goes on undisturbed.
        var band = (soldier.Direction == AttackDirection.Left ? level.LeftTentacle : level.RightTentacle)
            .GetComponentInChildren<TentacleEnemyDetector>()!.GetComponent<BoxCollider>()!;

        band.Enabled = false;
        level.Frames(1);
        Assert.Null(soldier.DetectedTentacle);
        Assert.Equal(0f, soldier.DamageTimer);

        band.Enabled = true;
        level.Frames(1);
        Assert.NotNull(soldier.DetectedTentacle);
        // The contact time is read after the frame that found the contact, so the measured wait
        // may be off by a frame either way.
        var contact = level.Engine.Time.Time;
        Assert.True(level.RunUntil(() => animator.GetBool("Attack"), 5f));
        // Arrival came first, yet the blow waited a full 0.5 s from the new contact.
        Assert.True(soldier.MovementEnded);
        Assert.InRange(level.Engine.Time.Time - contact, 0.5f - Dt, 0.5f + Dt);
    }

    [Fact]
    public void ABlowIsDroppedWhenNoTentacleIsTouched()
    {
        using var level = MiniLevel.Start(Scene);
        var soldier = StartSoldier(level);
        var damage = 0;
        level.Game.onKrakenDamaged += () => damage++;

        // The blow is called by hand one frame after the spawn, before the walk has brought the
        // soldier to a tentacle.
        soldier.soldierAnimator.OnAttacked();

        Assert.Equal(0, damage);
        Assert.Equal(0f, SoldierFixtures.OwedDamage(level.LeftTentacle) + SoldierFixtures.OwedDamage(level.RightTentacle));
    }

    /// <summary>
    /// The strike lasts six frames, about 0.094 s. Starting near 0.5 it is over before 0.6, well
    /// ahead of the collider's 0.8; starting near 0.9 it finds the collider active.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.9f, true)]
    [InlineData(1.5f, true)]
    public void ASoldierStruckInItsFirstEightTenthsSurvives(float strikeAt, bool killed)
    {
        using var level = MiniLevel.Start(Scene);
        var smasher = TestSmasher.Create(level.Engine);
        var soldier = StartSoldier(level);
        Assert.False(soldier.smashableCollider.ActiveSelf);

        // A condition that is never true makes RunUntil run for the whole time and return false.
        Assert.False(level.RunUntil(() => false, strikeAt - Dt));
        smasher.StrikeAt(soldier.Node.Position);
        level.Frames(6);
        smasher.Withdraw();
        // Two more seconds take a survivor well past 0.8 s, so its collider is on by the last
        // check and a late kill would show.
        level.RunUntil(() => false, 2f);

        Assert.Equal(killed, soldier.smashed);
        Assert.Equal(killed, soldier.soldierAnimator.IsSmashed);
        Assert.Equal(killed ? 1 : 0, smasher.Kills);
        // ActiveSelf is the object's own flag, so it holds for a killed soldier even once the
        // soldier's root object has been switched off.
        Assert.True(soldier.smashableCollider.ActiveSelf);
    }

    [Fact]
    public void TheSmashableColliderAppearsAfterEightTenthsOfASecond()
    {
        using var level = MiniLevel.Start(Scene);
        var soldier = StartSoldier(level);
        var started = level.Engine.Time.Time;

        Assert.True(level.RunUntil(() => soldier.smashableCollider.ActiveSelf, 2f));

        // The wait can only end on a frame boundary, hence one frame of slack above 0.8 s and none
        // below.
        Assert.InRange(level.Engine.Time.Time - started, 0.8f, 0.8f + Dt);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(77)]
    [InlineData(901)]
    public void DeathHandsTheBodyToPhysicsAndFlingsItIntoThePositiveOctant(int seed)
    {
        using var level = MiniLevel.Start(Scene with { Seed = seed });
        var soldier = StartSoldier(level);
        level.Frames(10);
        // Without gravity the velocity after the step is the impulse itself (mass 1).
        level.Engine.Physics.Gravity = Vector3.Zero;
        var body = soldier.GetComponent<Rigidbody>()!;
        var agent = soldier.GetComponent<NavAgent>()!;

        soldier.soldierAnimator.DeathAnim();

        Assert.True(soldier.smashed);
        // The agent has to let go of the body before physics takes over, or both would move it;
        // lifting the constraints lets the body tumble.
        Assert.False(agent.Enabled);
        Assert.True(agent.IsStopped);
        Assert.False(body.IsKinematic);
        // This is the body's own flag, set regardless of the scene's gravity, which is zero here.
        Assert.True(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        var animator = AnimatorOf(soldier);
        Assert.Equal(1, animator.GetInteger("DeathIndex"));
        Assert.False(animator.GetBool("Walk"));
        level.Frames(1);
        // The impulse only shows in the velocity after a physics step, so it is read one frame
        // after the death.
        var v = body.Velocity;
        Assert.True(v.X >= 0f && v.Y >= 0f && v.Z >= 0f, $"velocity {v}");
        // The seed changes only the direction of the fling, not its strength of 10.
        Assert.Equal(10f, v.Length(), 3);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Smash"));

        // A second kill changes nothing.
        soldier.soldierAnimator.DeathAnim();
        level.Frames(1);
        // With gravity off, a second impulse would show as a changed velocity.
        Assert.Equal(v, body.Velocity);
    }

    [Fact]
    public void SmashCountsTheDeathThenRemovesTheSoldierOverNineTenths()
    {
        using var level = MiniLevel.Start(Scene);
        var soldier = StartSoldier(level);
        Assert.Equal(1, level.Game.currentSoldierCount);
        soldier.soldierAnimator.DeathAnim();

        // The count falls first, while the body is still visible and before the particle appears.
        Assert.True(level.RunUntil(() => level.Game.currentSoldierCount == 0, 2f));
        var smashedAt = level.Engine.Time.Time;
        Assert.False(soldier.smashParticle.ActiveSelf);
        Assert.True(soldier.soldierMesh.ActiveSelf);

        Assert.True(level.RunUntil(() => soldier.smashParticle.ActiveSelf, 2f));
        var particleAt = level.Engine.Time.Time;
        Assert.True(soldier.soldierMesh.ActiveSelf);
        Assert.True(level.RunUntil(() => !soldier.soldierMesh.ActiveSelf, 2f));
        var hiddenAt = level.Engine.Time.Time;
        Assert.True(soldier.SceneObject.ActiveSelf);
        Assert.True(level.RunUntil(() => !soldier.SceneObject.ActiveSelf, 2f));
        var goneAt = level.Engine.Time.Time;

        // Each stage is measured from the one before, so frame rounding does not pile up in the
        // bounds: 0.2 + 0.5 + 0.2 gives the 0.9 s.
        Assert.InRange(particleAt - smashedAt, 0.2f, 0.2f + Dt);
        Assert.InRange(hiddenAt - particleAt, 0.5f, 0.5f + Dt);
        Assert.InRange(goneAt - hiddenAt, 0.2f, 0.2f + Dt);
        // Deactivated, not destroyed; counted once.
        Assert.True(soldier.IsAlive);
        // One more second shows that the finished removal does not lower the count again.
        level.Frames(64);
        Assert.Equal(0, level.Game.currentSoldierCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLevelsEndHidesOrFreezesTheSoldiers(bool shipDestroyed)
    {
        using var level = MiniLevel.Start(Scene);
        var deadOne = StartSoldier(level);
        deadOne.soldierAnimator.DeathAnim();
        // 96 frames are 1.5 s, long enough for the death and the 0.9 s removal to finish before
        // the second soldier is spawned.
        level.Frames(96);
        Assert.False(deadOne.SceneObject.ActiveSelf);
        var soldier = StartSoldier(level);
        level.Frames(16);
        var agent = soldier.GetComponent<NavAgent>()!;
        var animator = AnimatorOf(soldier);
        Assert.True(animator.GetBool("Walk"));

        if (shipDestroyed)
            level.Game.onShipDestroyed!.Invoke();
        else
            level.Game.onLevelFailed!.Invoke();

        Assert.False(level.Game.CanPlay);
        Assert.True(agent.IsStopped);
        Assert.Equal(!shipDestroyed, soldier.SceneObject.ActiveSelf);
        // The end of the level goes out to the dead soldier too and must not bring it back.
        Assert.False(deadOne.SceneObject.ActiveSelf);
        if (!shipDestroyed)
        {
            Assert.False(animator.GetBool("Walk"));
            Assert.False(animator.GetBool("Idle"));
            Assert.True(soldier.soldierAnimator.IsStopped);
            var at = soldier.Node.Position;
            // A move request after the failure neither walks the model nor the soldier.
            soldier.soldierAnimator.MoveAfterAttacked();
            // A full second of frames would reveal even a slow drift from the recorded position.
            level.Frames(64);
            Assert.False(animator.GetBool("Walk"));
            Assert.Equal(at, soldier.Node.Position);
        }
    }

    [Fact]
    public void FailingTheLevelByBlowsFreezesTheSoldier()
    {
        // A blow takes 1 from the health, so the first one already empties the bar and fails the
        // level.
        using var level = MiniLevel.Start(Scene with { Level = new() { TotalHealth = 1f } });
        var soldier = StartSoldier(level);
        var failed = 0;
        level.Game.onLevelFailed += () => failed++;

        Assert.True(level.RunUntil(() => failed > 0, 10f));
        // Two seconds leave time for further blows, half a second apart, if the soldier were not
        // frozen; the count of failures must stay at 1.
        level.Frames(128);

        Assert.Equal(1, failed);
        Assert.True(soldier.soldierAnimator.IsStopped);
        Assert.True(soldier.GetComponent<NavAgent>()!.IsStopped);
        Assert.Equal(0f, level.HealthBar.CurrentSliderValue);
    }

    /// <summary>A centre-tentacle smasher in miniature: a trigger that kills what it meets on "Soldier", once per collider.</summary>
    private sealed class TestSmasher : Behaviour
    {
        private SphereCollider _collider = null!;

        public int Kills { get; private set; }

        public static TestSmasher Create(Engine engine)
        {
            var obj = new SceneObject(engine, "Smasher") { Layer = Layers.TentacleCenter };
            var collider = obj.AddComponent<SphereCollider>();
            collider.IsTrigger = true;
            collider.Radius = 1f;
            // The trigger starts switched off, so nothing is hit until StrikeAt has placed it.
            collider.Enabled = false;
            var smasher = obj.AddComponent<TestSmasher>();
            smasher._collider = collider;
            return smasher;
        }

        public void StrikeAt(Vector3 position)
        {
            // The sphere has radius 1, so a centre 0.9 above the given position covers heights
            // from 0.1 below it to 1.9 above.
            Node.Position = position + new Vector3(0f, 0.9f, 0f);
            _collider.Enabled = true;
        }

        public void Withdraw() => _collider.Enabled = false;

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.Layer != Layers.Soldier)
                return;
            // The collider that was hit may sit on a child object, so the controller is looked up
            // through the parents.
            var target = other.SceneObject.GetComponentInParent<SoldierAnimationController>();
            if (target == null)
                return;
            // Moving the collider off the soldier layer makes the check above reject a later
            // contact, so one collider cannot count twice.
            other.SceneObject.Layer = Layers.Default;
            Kills++;
            target.DeathAnim();
        }
    }
}
