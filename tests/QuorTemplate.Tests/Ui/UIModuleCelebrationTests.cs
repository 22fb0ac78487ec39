/*
 * Checks two reward effects of the UI module: the celebration particles and the tap-to-collect
 * coin routine. Each test builds its own UiFixture, calls the UI or sends it pointer input, then
 * steps frames by hand, so timing follows the fixture's clock. Particle clean-up is judged by the
 * number of running ParticlesJob animations as well as by the root's active state, because a
 * hidden root alone would not show that its job has ended.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Haptics;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;
using ParticlesJob = QuorTemplateNamespace.UIModule.DeactivateOnParticlesStopJob;

namespace QuorTemplateTests.Ui;

public class UIModuleCelebrationTests
{
    [Fact]
    public void The_celebration_root_goes_off_once_its_particles_have_died_out()
    {
        using var f = new UiFixture();
        var root = f.Ui.celebrationParticlesRoot!;

        f.Ui.PlayCelebrationParticles();
        Assert.True(root.ActiveSelf);
        Assert.True(f.Celebration.IsPlaying);
        Assert.Equal(1, AnimationSystem<ParticlesJob>.RunningCount);

        f.Run(0.5f);
        Assert.True(f.Celebration.ParticleCount > 0);
        Assert.True(root.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => !root.ActiveSelf, 2f));
        Assert.False(f.Celebration.IsAlive(withChildren: false));
        Assert.Equal(0, AnimationSystem<ParticlesJob>.RunningCount);
    }

    [Fact]
    public void Closing_the_level_stops_and_hides_the_celebration_at_once()
    {
        using var f = new UiFixture();
        var root = f.Ui.celebrationParticlesRoot!;
        f.Ui.PlayCelebrationParticles();
        // A second call while the first still plays adds another job instead of replacing it,
        // hence the count of 2 below. Closing the level has to end both.
        f.Ui.PlayCelebrationParticles();
        f.Run(0.25f);
        Assert.True(f.Celebration.ParticleCount > 0);
        Assert.Equal(2, AnimationSystem<ParticlesJob>.RunningCount);

        // No frame runs between this broadcast and the asserts, so hiding, clearing the particles
        // and ending the jobs must all happen inside the call.
        SingletonBehaviour.TriggerLevelClosed();

        Assert.False(root.ActiveSelf);
        Assert.Equal(0, f.Celebration.ParticleCount);
        Assert.False(f.Celebration.IsPlaying);
        Assert.Equal(0, AnimationSystem<ParticlesJob>.RunningCount);
    }

    [Fact]
    public void Tapping_collects_100_coins_in_seven_taps_of_15_with_10_on_the_last()
    {
        using var f = new UiFixture();
        var ui = f.Ui;
        ui.SetTotalCoins(0, false);
        var source = new SceneObject("Chest").Node;
        source.Position = new Vector3(0f, 0f, 5f);
        var clicks = 0;
        var logic = new TapToCollectCoinsLogic(source, 100, 7, 1f, 30f, () => clicks++);
        // 100 / 7 is about 14.3 and is rounded up to 15. Six taps then take 90 and leave 10 for
        // the seventh; rounding down to 14 would leave 2 coins after seven taps.
        Assert.Equal(15, logic.CoinsPerClick);

        var run = ui.StartRoutine(logic.Run());
        Assert.True(ui.IsVisible(UIElementType.TotalCoinsText));
        Assert.Equal(TapToCollectCoinsLogic.TAP_TO_COLLECT_LABEL, ui.TapToDoStuffTutorialLabel);
        Assert.True(ui.IsVisible(UIElementType.TapToDoStuffTutorial));

        var haptics = f.Engine.Haptics;
        var collected = new List<int>();
        var launched = new List<int>();
        var tap = new Vector2(360f, 640f);
        // Eight taps for seven payouts: the last one meets an empty stock and must collect
        // nothing.
        for (var i = 0; i < 8; i++)
        {
            var before = logic.RemainingCoins;
            f.Host.PointerDown(tap);
            f.RunFrame();
            collected.Add(before - logic.RemainingCoins);
            // Coins of this tap have taken their launch step only.
            launched.Add(ui.activeSpawnedCoins.Count(c => c.t <= UiFixture.Step + 1e-4f));
            Assert.False(ui.IsVisible(UIElementType.TapToDoStuffTutorial));
            f.Host.PointerUp(tap);
            f.RunFrame();
            if (i == 2)
            {
                // The tutorial comes back 1.5 s of game time after the last tap.
                f.Run(1.375f);
                // The release frame has already used part of the 1.5 s, so 1.375 s more falls just
                // short and the next frame reaches it.
                Assert.False(ui.IsVisible(UIElementType.TapToDoStuffTutorial));
                f.RunFrame();
                Assert.True(ui.IsVisible(UIElementType.TapToDoStuffTutorial));
            }
        }

        Assert.Equal([15, 15, 15, 15, 15, 15, 10, 0], collected);
        Assert.Equal([15, 15, 15, 15, 15, 15, 10, 0], launched);
        Assert.Equal(7, clicks);
        // The eighth, empty tap adds neither a click callback nor a haptic.
        Assert.Equal(7, haptics.CountOf(HapticType.MediumImpact));
        Assert.Equal(0, logic.RemainingCoins);
        // The displayed total rises as coins land, not as they are tapped, so it is compared only
        // after the last coin has gone.
        Assert.True(f.Host.RunUntil(() => ui.activeSpawnedCoins.Count == 0, 2f));
        Assert.Equal(100, ui.DisplayedTotalCoins);
        Assert.True(f.Host.RunUntil(() => run.IsFinished, 1.5f));
    }
}
