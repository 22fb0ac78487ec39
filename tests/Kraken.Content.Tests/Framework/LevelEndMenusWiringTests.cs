/*
 * Checks that LevelEndMenusWiring.Wire hands the level-end parts made by FrameworkUi.Build to a
 * UIModule. Each test makes its own WiredUi, which starts a headless host with one scene and keeps
 * both the module and the built parts, so tests share no engine. One test compares the two sides
 * field by field through reflection; the others set the module's properties or play an animation
 * and then read the result from the built parts.
 */
using System.Reflection;
using Kraken.Content.Framework;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace Kraken.Content.Tests.Framework;

public sealed class LevelEndMenusWiringTests
{
    /// <summary>
    /// A level-end field is recognised only by how its name starts, with case counted, so a field
    /// named outside these three prefixes escapes the wiring check.
    /// </summary>
    private static readonly string[] s_prefixes = ["levelFailed", "levelCompleted", "bonusLevelReward"];

    /// <summary>The shipped UI built in a scene, and a UI module wired from it before it wakes.</summary>
    private sealed class WiredUi : IDisposable
    {
        public WiredUi()
        {
            // The scene callback fills these two while the host starts, so they can be read only
            // after Host.Start; the null-forgiving reads below rely on that order.
            FrameworkUiParts? parts = null;
            UIModule? ui = null;
            Host = TestEngines.NewHost(e => e.Scenes.Register("Ui", _ =>
            {
                parts = FrameworkUi.Build();
                var obj = new SceneObject("UI");
                // The object stays inactive while the module is added and wired, so the module
                // wakes at SetActive(true) with its fields already filled.
                obj.SetActive(false);
                ui = obj.AddComponent<UIModule>();
                LevelEndMenusWiring.Wire(ui, parts);
                obj.SetActive(true);
            }));
            Host.Start();
            Parts = parts!;
            Ui = ui!;
        }

        public HeadlessHost Host { get; }

        public FrameworkUiParts Parts { get; }

        public UIModule Ui { get; }

        public void Dispose() => Host.Dispose();
    }

    private static bool IsLevelEndField(FieldInfo f) => s_prefixes.Any(p => f.Name.StartsWith(p, StringComparison.Ordinal));

    [Fact]
    public void Every_level_end_field_of_the_module_is_set_from_the_part_of_the_same_name()
    {
        using var wired = new WiredUi();
        var moduleFields = typeof(UIModule).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(IsLevelEndField).ToList();
        // The fixed count stops the loop from passing on an empty or shortened list; adding or
        // removing a level-end field means changing this number.
        Assert.Equal(21, moduleFields.Count);
        foreach (var field in moduleFields)
        {
            var part = typeof(FrameworkUiParts).GetField(field.Name, BindingFlags.Public | BindingFlags.Instance);
            Assert.True(part != null, $"the framework UI has no part '{field.Name}'");
            var expected = part.GetValue(wired.Parts);
            var actual = field.GetValue(wired.Ui);
            Assert.True(expected != null, $"the part '{field.Name}' is not built");
            // Arrays of angles are compared by value, so equal contents pass even in another
            // array. Everything else must be the very same object; a plain number would be boxed
            // separately on each read and fail, so such a field would need its own branch.
            if (expected is float[] angles)
                Assert.Equal(angles, (float[])actual!);
            else
                Assert.True(ReferenceEquals(expected, actual), $"UIModule.{field.Name} is not the shipped part");
        }
    }

    [Fact]
    public void The_shipped_stick_advert_button_has_its_button_beside_it_and_the_bar_has_ascending_edges()
    {
        using var wired = new WiredUi();
        var ui = wired.Ui;
        // The module takes the advert's interactable state from the button on the listener's own object.
        Assert.NotNull(ui.bonusLevelRewardV1AdButton!.GetComponent<Button>());
        Assert.Equal([15f, 35f, 60f], ui.bonusLevelRewardBarStickAngles);
    }

    [Fact]
    public void The_variant_setters_switch_the_shipped_objects_and_write_the_shipped_labels()
    {
        using var wired = new WiredUi();
        var ui = wired.Ui;
        var parts = wired.Parts;

        // Going to AllowSkip and then back to RestartOnly shows each object both on and off, so a
        // setter that only switches things on would fail.
        ui.LevelFailedMenuType = UIModule.LevelFailedMenu.AllowSkip;
        Assert.False(parts.levelFailedRestartOnlyModeAnim.SceneObject.ActiveSelf);
        Assert.True(parts.levelFailedAllowSkipModeAnim.SceneObject.ActiveSelf);
        ui.LevelFailedMenuType = UIModule.LevelFailedMenu.RestartOnly;
        Assert.True(parts.levelFailedRestartOnlyModeAnim.SceneObject.ActiveSelf);
        Assert.False(parts.levelFailedAllowSkipModeAnim.SceneObject.ActiveSelf);

        ui.LevelCompleteMenuType = UIModule.LevelCompleteMenu.ShowTextThenFadeOut;
        // The text is judged by its component's Enabled flag, the buttons by their objects' own
        // active flag.
        Assert.True(parts.levelCompletedText.Enabled);
        Assert.False(parts.levelCompletedNextLevelButton.SceneObject.ActiveSelf);
        ui.LevelCompleteMenuType = UIModule.LevelCompleteMenu.DirectFadeOut;
        Assert.False(parts.levelCompletedText.Enabled);
        ui.LevelCompleteMenuType = UIModule.LevelCompleteMenu.ShowButtons;
        Assert.True(parts.levelCompletedRestartButton.SceneObject.ActiveSelf);
        Assert.True(parts.levelCompletedNextLevelButton.SceneObject.ActiveSelf);

        ui.BonusLevelRewardMenuType = UIModule.BonusLevelRewardMenu.PredefinedMultiplier;
        Assert.False(parts.bonusLevelRewardV1.ActiveSelf);
        Assert.True(parts.bonusLevelRewardV2.ActiveSelf);

        // One amount must reach the labels of both variants, although only the second is switched
        // on here.
        ui.BonusLevelRewardAmount = 250;
        ui.BonusLevelRewardV2Multiplier = 4;
        Assert.Equal("250", parts.bonusLevelRewardV1Amount.Text);
        Assert.Equal("250", parts.bonusLevelRewardV2Amount.Text);
        Assert.Equal("x4 CLAIM", parts.bonusLevelRewardV2ClaimText.Text);
    }

    [Fact]
    public void The_shipped_advert_variant_has_an_appear_state_to_wait_for()
    {
        using var wired = new WiredUi();
        var anim = wired.Parts.levelFailedAllowSkipModeAnim;
        // The variant's object is switched on by hand because no menu type is set in this test.
        // Play and the state query must name the same layer, 0.
        anim.SceneObject.SetActive(true);
        anim.Play(UIModule.LEVEL_FAILED_ADVANCED_APPEAR_STATE, 0, 0f);
        var state = anim.GetCurrentStateInfo(0);
        Assert.True(state.IsName(UIModule.LEVEL_FAILED_ADVANCED_APPEAR_STATE));
        Assert.True(state.Length > 0f);
        // The skip is gated by the label on the button's own object, the rewarded restart by its image.
        Assert.NotNull(wired.Parts.levelFailedContinueButton.GetComponent<UiText>());
        Assert.NotNull(wired.Parts.levelFailedRestartButtonRewarded.GetComponent<Image>());
    }
}
