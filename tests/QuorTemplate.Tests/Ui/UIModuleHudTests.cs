/*
 * Checks the in-game display: stage progress slots, fever bar, coin totals, flying coins and the
 * shared currency icon. A coin grant is split over pooled coins, each flies to the total label,
 * and its share is added to the displayed number when it lands and returns to the pool. The tests
 * step frames and compare the display with the state of the coins after each step. The pulse can
 * play only on an active label, so tests that expect it from landing coins show the total first.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Ui;

public class UIModuleHudTests
{
    /// <summary>
    /// Launch point in screen coordinates; the flight test converts it with ScreenToWorld before
    /// comparing it with coin positions.
    /// </summary>
    private static readonly Vector2 From = new(200f, 900f);

    /// <summary>
    /// Turns the slot sprites into a string from left to right, so that AAIIB means two reached,
    /// two open and an unreached bonus slot. A sprite that is none of the three gives a question
    /// mark and fails the comparison.
    /// </summary>
    private static string Slots(UiFixture f) => string.Concat(f.Ui.progressbarSlots.Select(s =>
        s.Sprite == f.Active ? 'A' : s.Sprite == f.Inactive ? 'I' : s.Sprite == f.InactiveBonus ? 'B' : '?'));

    private static string Stages(UiFixture f) => f.Ui.currentStageText!.Text + "/" + f.Ui.nextStageText!.Text;

    /// <summary>
    /// Slots fill from the left, one for each checkpoint. The fifth keeps the bonus sprite until
    /// checkpoint 5 is reached, so 4 gives AAAAB and 5 gives AAAAA. On a new fixture no earlier
    /// stage has to be finished first, so the result is immediate with either value of the flag.
    /// </summary>
    [Theory]
    [InlineData(4, 2, false, "AAIIB")]
    [InlineData(4, 4, false, "AAAAB")]
    [InlineData(4, 5, false, "AAAAA")]
    [InlineData(4, 1, true, "AIIIB")]
    [InlineData(5, 0, true, "IIIIB")]
    public void Progress_marks_the_reached_slots_and_writes_both_stage_numbers_at_once(int stage, int checkpoint, bool immediately, string slots)
    {
        using var f = new UiFixture();
        f.Ui.SetProgress(stage, checkpoint, immediately);
        Assert.Equal(slots, Slots(f));
        Assert.Equal($"{stage}/{stage + 1}", Stages(f));
    }

    [Fact]
    public void A_finished_stage_lights_every_slot_for_1_3_seconds_of_real_time_before_the_numbers_move_on()
    {
        using var f = new UiFixture();
        f.Ui.SetProgress(4, 4);
        f.Engine.Time.TimeScale = 0f;

        // Moving from stage 4 to 5 without the immediate flag takes the delayed path: the old
        // numbers stay and every slot lights up before stage 5 is drawn.
        f.Ui.SetProgress(5, 0);
        Assert.Equal("AAAAA", Slots(f));
        Assert.Equal("4/5", Stages(f));
        // 1.25 s is just short of the 1.3 s hold, and one more frame passes it. The time scale is
        // 0, so only real time can end the hold.
        f.Run(1.25f);
        Assert.Equal("AAAAA", Slots(f));
        Assert.Equal("4/5", Stages(f));
        f.RunFrame();
        Assert.Equal("IIIIB", Slots(f));
        Assert.Equal("5/6", Stages(f));
    }

    [Fact]
    public void Fever_and_coin_totals_skip_unchanged_values_and_the_pulse_plays_only_on_an_animated_change_of_an_active_label()
    {
        using var f = new UiFixture();
        f.Ui.SetFeverProgress(0.4f);
        Assert.Equal(0.4f, f.Ui.feverSlider!.FillAmount);
        Assert.Equal(0.4f, f.Ui.DisplayedFeverProgress);
        // The bar is changed behind the module's back. If the repeated 0.4 were written again, the
        // fill would return to 0.4 instead of staying at 0.9.
        f.Ui.feverSlider.FillAmount = 0.9f;
        f.Ui.SetFeverProgress(0.4f);
        Assert.Equal(0.9f, f.Ui.feverSlider.FillAmount);

        f.Ui.SetTotalCoins(0, false);
        Assert.Equal("0", f.Ui.totalCoinsText!.Text);
        Assert.Equal("0", f.Ui.mainMenuCoinsText!.Text);
        Assert.False(f.CoinPulse.IsPlaying);
        f.Ui.SetTotalCoins(1250, true);
        Assert.Equal("1250", f.Ui.totalCoinsText.Text);
        Assert.Equal("1250", f.Ui.mainMenuCoinsText.Text);
        Assert.True(f.CoinPulse.IsPlaying);

        // Stopped by hand, so that a pulse started by the unchanged total would show.
        f.CoinPulse.Stop();
        f.Ui.SetTotalCoins(1250, true);
        Assert.False(f.CoinPulse.IsPlaying);
        f.CoinPulse.SceneObject.SetActive(false);
        // With the label inactive the text is still written, only the pulse is left out. A total
        // set directly may be negative; the limit at zero belongs to coin grants.
        f.Ui.SetTotalCoins(-3, true);
        Assert.Equal("-3", f.Ui.totalCoinsText.Text);
        Assert.False(f.CoinPulse.IsPlaying);
    }

    /// <summary>
    /// Each coin gets the grant divided by the count, cut towards zero, and the last coin takes the
    /// rest. For 10 over 3 that is 3, 3 and 10 - 6 = 4; for -6 over 4 it is -1 three times and then
    /// -6 + 3 = -3. The shares add up to the grant in each case.
    /// </summary>
    [Theory]
    [InlineData(3, 10, new[] { 3, 3, 4 })]
    [InlineData(30, 7, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 7 })]
    [InlineData(4, -6, new[] { -1, -1, -1, -3 })]
    [InlineData(1, 25, new[] { 25 })]
    public void Coins_split_the_grant_and_the_display_rises_by_each_coins_value_as_it_lands(int spawned, int gained, int[] values)
    {
        using var f = new UiFixture();
        f.Ui.SetTotalCoins(100, false);
        f.Ui.Show(UIElementType.TotalCoinsText, 0f);

        f.Ui.SpawnCollectedCoins(From, spawned, gained);

        var coins = f.Ui.activeSpawnedCoins.ToList();
        Assert.Equal(values, coins.Select(c => c.rewardAmount));
        Assert.True(f.Ui.spawnedCoinParent!.SceneObject.ActiveSelf);
        var landed = new HashSet<SpawnedCoin>();
        var shown = f.Ui.DisplayedTotalCoins;
        // The frame limit ends the loop if a coin never lands; the count after the loop then
        // fails.
        for (var frame = 0; frame < 40 && landed.Count < coins.Count; frame++)
        {
            f.RunFrame();
            // A coin that has landed is switched off. Adding to the set succeeds only the first
            // time, so each coin's value is counted in the frame it landed and not again.
            var landedNow = coins.Where(c => !c.SceneObject.ActiveSelf && landed.Add(c)).Sum(c => c.rewardAmount);
            Assert.Equal(shown + landedNow, f.Ui.DisplayedTotalCoins);
            // The pulse goes with every change, and only then.
            Assert.Equal(landedNow != 0, f.CoinPulse.IsPlaying);
            // Stopped after each frame so the next check sees only a new pulse. In the case of 30
            // coins for 7, the 29 coins worth 0 must land without one.
            f.CoinPulse.Stop();
            shown = f.Ui.DisplayedTotalCoins;
        }
        Assert.Equal(coins.Count, landed.Count);
        Assert.Equal(100 + gained, f.Ui.DisplayedTotalCoins);
        Assert.Equal((100 + gained).ToString(), f.Ui.totalCoinsText!.Text);
        Assert.Empty(f.Ui.activeSpawnedCoins);
        Assert.False(f.Ui.spawnedCoinParent.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Each_coin_flies_from_the_point_to_the_total_faster_and_faster_within_its_draws()
    {
        using var f = new UiFixture();
        f.Ui.SetTotalCoins(0, false);
        f.Ui.Show(UIElementType.TotalCoinsText, 0f);

        f.Ui.SpawnCollectedCoins(From, 5, 5, 2f, 30f);

        var coins = f.Ui.activeSpawnedCoins.ToList();
        var parent = f.Ui.spawnedCoinParent!.Node;
        var startWorld = f.Engine.Ui.ScreenToWorld(From);
        // Start and destination are stored relative to the coin parent, so both are converted to
        // world space before comparing.
        var first = parent.TransformPoint(coins[0].startPos);
        // The first coin starts on the point itself, while the others may be scattered up to 30
        // units around it.
        Assert.Equal(startWorld.X, first.X, 2);
        Assert.Equal(startWorld.Y, first.Y, 2);
        var total = f.Ui.totalCoinsText!.Node.Position;
        foreach (var coin in coins)
        {
            var start = parent.TransformPoint(coin.startPos);
            Assert.True(Vector2.Distance(new Vector2(start.X, start.Y), startWorld) <= 30f + 1e-3f);
            Assert.Equal(total, parent.TransformPoint(coin.destination));
            Assert.InRange(coin.scaleMultiplier, 1.4f, 2.4f);
            // The factor slows a coin down: t grows by the elapsed time multiplied by it, so it
            // reaches 1 after 1 s at the earliest and after about 1.28 s (1 / 0.78) at the latest.
            Assert.InRange(coin.timeMultiplier, 0.78f, 1f);
        }

        f.Run(0.5f);
        var c0 = coins[0];
        // The path is covered with the square of t, so at t = 0.5 a coin has gone only a quarter
        // of the way.
        var expected = c0.startPos + (c0.destination - c0.startPos) * (c0.t * c0.t);
        Assert.Equal(expected.X, c0.Node.LocalPosition.X, 2);
        Assert.Equal(expected.Y, c0.Node.LocalPosition.Y, 2);
        Assert.Equal(f.Ui.collectedCoinsScaleCurve!.Evaluate(c0.t) * c0.scaleMultiplier, c0.Node.LocalScale.X, 4);
        // One step at launch, then one per frame.
        Assert.Equal((0.5f + UiFixture.Step) * c0.timeMultiplier, c0.t, 4);
    }

    /// <summary>Grants coins from its own update, which runs before the coins' updates (it was made before them).</summary>
    private sealed class EarlyGranter : Behaviour
    {
        /// <summary>
        /// Grant waiting for the next Update, which launches that many coins worth 1 each and
        /// resets this to 0, so one assignment launches once.
        /// </summary>
        public int Coins;

        protected override void Update()
        {
            if (Coins > 0)
                QuorTemplate.UI.SpawnCollectedCoins(From, Coins, Coins);
            Coins = 0;
        }
    }

    [Fact]
    public void A_coin_launched_from_an_earlier_update_takes_one_step_in_that_frame_not_two()
    {
        EarlyGranter granter = null!;
        using var f = new UiFixture((_, ui) => granter = new SceneObject("Granter", ui.Node.Parent).AddComponent<EarlyGranter>());
        f.Ui.SetTotalCoins(0, false);
        f.Ui.Show(UIElementType.TotalCoinsText, 0f);

        granter.Coins = 4;
        f.RunFrame();

        Assert.Equal(4, f.Ui.activeSpawnedCoins.Count);
        // The launch already moves a coin by one step, and the coin's own update still follows in
        // the same frame. Counting both would give twice this value.
        Assert.All(f.Ui.activeSpawnedCoins, c => Assert.Equal(UiFixture.Step * c.timeMultiplier, c.t, 5));
    }

    [Fact]
    public void A_grant_without_coins_changes_the_display_at_once_and_never_below_zero()
    {
        using var f = new UiFixture();
        f.Ui.SetTotalCoins(100, false);

        // With no coins to carry it, the grant is added inside the call, pulse included, and the
        // coin parent stays off.
        f.Ui.SpawnCollectedCoins(From, 0, 25);
        Assert.Equal(125, f.Ui.DisplayedTotalCoins);
        Assert.True(f.CoinPulse.IsPlaying);
        Assert.False(f.Ui.spawnedCoinParent!.SceneObject.ActiveSelf);

        f.Ui.SetTotalCoins(2, false);
        // 2 - 5 would be -3, and the grant stops at 0.
        f.Ui.SpawnCollectedCoins(From, 0, -5);
        Assert.Equal(0, f.Ui.DisplayedTotalCoins);

        f.Ui.SetTotalCoins(2, false);
        f.Ui.Show(UIElementType.TotalCoinsText, 0f);
        // The same limit has to hold when the loss arrives with a landing coin; 1.5 s is longer
        // than the slowest flight.
        f.Ui.SpawnCollectedCoins(From, 1, -5);
        f.Run(1.5f);
        Assert.Equal(0, f.Ui.DisplayedTotalCoins);
        Assert.Equal("0", f.Ui.totalCoinsText!.Text);
    }

    [Fact]
    public void A_negative_coin_count_only_switches_the_coin_parent_on()
    {
        using var f = new UiFixture();
        f.Ui.SetTotalCoins(10, false);
        // A negative count is not treated like zero: no coin is launched and the 50 are not added,
        // so the total is still 10 after two seconds.
        f.Ui.SpawnCollectedCoins(From, -2, 50);
        Assert.True(f.Ui.spawnedCoinParent!.SceneObject.ActiveSelf);
        Assert.Empty(f.Ui.activeSpawnedCoins);
        f.Run(2f);
        Assert.Equal(10, f.Ui.DisplayedTotalCoins);
    }

    [Fact]
    public void Sixteen_coins_wait_switched_off_and_a_bigger_grant_grows_the_pool_and_switches_the_parent_off_after_the_last_lands()
    {
        using var f = new UiFixture();
        var parent = f.Ui.spawnedCoinParent!;
        var pool = f.Ui.spawnedCoinsPool!;
        Assert.Equal(16, pool.Count);
        Assert.Equal(16, parent.Node.ChildCount);
        Assert.All(parent.Node.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.False(parent.SceneObject.ActiveSelf);

        f.Ui.SetTotalCoins(0, false);
        f.Ui.Show(UIElementType.TotalCoinsText, 0f);
        f.Engine.Time.TimeScale = 0f;
        f.Ui.SpawnCollectedCoins(From, 20, 40);
        // The 16 waiting coins are used up and four more are made under the same parent.
        Assert.Equal(20, f.Ui.activeSpawnedCoins.Count);
        Assert.Equal(0, pool.Count);
        Assert.Equal(20, parent.Node.ChildCount);

        // Real time: the coins land while the game is paused.
        f.Run(1.3125f);
        // The slowest flight lasts about 1.28 s, so 1.3125 s is enough for all 20.
        Assert.Empty(f.Ui.activeSpawnedCoins);
        // The four extra coins go back to the pool as well, which therefore stays at 20.
        Assert.Equal(20, pool.Count);
        Assert.False(parent.SceneObject.ActiveSelf);
        Assert.Equal(40, f.Ui.DisplayedTotalCoins);
    }

    [Fact]
    public void The_currency_icon_reaches_every_live_holder_new_holders_and_coins_launched_afterwards()
    {
        using var f = new UiFixture();
        var canvas = f.MainCanvas;
        f.Ui.Show(UIElementType.TotalCoinsText, 0f);
        CurrencyIconHolder Holder(string name)
        {
            var image = Kraken.Platform.UI.Ui.CreateImage(canvas, name, Color.White);
            return image.SceneObject.AddComponent<CurrencyIconHolder>();
        }
        var a = Holder("A");
        var b = Holder("B");
        var gem = new Sprite("Gem", null, 0, 0, 16, 16);

        CurrencyIconHolder.Icon = gem;
        Assert.Same(gem, a.image!.Sprite);
        Assert.Same(gem, b.image!.Sprite);
        var c = Holder("C");
        Assert.Same(gem, c.image!.Sprite);

        // The same sprite again changes nothing.
        var other = new Sprite("Other", null, 0, 0, 16, 16);
        // A foreign sprite is put in by hand, because it survives only if setting the same icon
        // again writes nothing.
        a.image.Sprite = other;
        CurrencyIconHolder.Icon = gem;
        Assert.Same(other, a.image.Sprite);

        // Holders are counted across the whole UI, so the test compares with the count before and
        // not with a fixed number. The frame after Destroy lets the removal take effect.
        var count = CurrencyIconHolder.Count;
        Component.Destroy(b.SceneObject);
        f.RunFrame();
        Assert.Equal(count - 1, CurrencyIconHolder.Count);

        f.Ui.SetTotalCoins(0, false);
        f.Ui.SpawnCollectedCoins(From, 3, 3);
        // These coins were pooled before the icon changed, yet they must carry the new one once
        // launched.
        Assert.All(f.Ui.activeSpawnedCoins, coin => Assert.Same(gem, coin.coinIcon!.Sprite));
    }
}
