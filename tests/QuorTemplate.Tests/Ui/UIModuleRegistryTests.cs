/*
 * Checks how the UI module turns its authored uiElements array into a dictionary by type at
 * start-up, and what Show, Hide and IsVisible then do with registered and unregistered types.
 * Registration happens while the UiFixture is being constructed, so a test that needs other
 * entries changes the array in the callback given to the constructor; a change made afterwards
 * would come too late. Handler gives the fixture's own canvas group for a type, Element the entry
 * the module has registered, and the two differ when a type occurs twice.
 */
using Kraken.Platform;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Ui;

public class UIModuleRegistryTests
{
    [Fact]
    public void Start_up_hides_every_element_under_a_canvas_and_switches_the_canvases_off()
    {
        using var f = new UiFixture();

        foreach (var type in UiFixture.MainCanvasTypes)
        {
            Assert.False(f.Ui.IsVisible(type));
            Assert.False(f.Handler(type).SceneObject.ActiveSelf);
            Assert.Same(f.Handler(type), f.Element(type).NavigationHandler);
        }
        Assert.False(f.MainCanvas.SceneObject.ActiveSelf);
        Assert.False(f.SideCanvas.SceneObject.ActiveSelf);
        Assert.Equal(-1, f.Ui.DisplayedTotalCoins);
        Assert.Equal(0f, f.Ui.feverSlider!.FillAmount);
        // The overlay is driven directly, not by type: it stays as authored.
        Assert.False(f.Overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_entry_without_a_handler_is_replaced_by_the_last_entry_and_the_array_shrinks()
    {
        // Kept outside the callback so that the array as authored can be compared with the one the
        // module leaves behind.
        UIElement?[] authored = [];
        using var f = new UiFixture((_, ui) =>
        {
            var list = ui.uiElements.ToList();
            // The second index counts the null already inserted, so the array reads: entry, null,
            // three entries, null, then the rest.
            list.Insert(1, null);
            list.Insert(5, null);
            ui.uiElements = authored = [.. list];
        });

        var compacted = f.Ui.uiElements;
        Assert.Equal(authored.Length - 2, compacted.Length);
        Assert.DoesNotContain(null, compacted);
        // Slot 1 took the last entry; slot 5 then took the new last entry.
        Assert.Same(authored[^1], compacted[1]);
        Assert.Same(authored[^2], compacted[5]);
        // Entries that are not moved into a gap keep their index; the order of the whole array is
        // not kept.
        Assert.Same(authored[0], compacted[0]);
        Assert.Same(authored[2], compacted[2]);
        Assert.Equal(compacted.Length, f.Ui.uiElementsDictionary.Count);
    }

    [Fact]
    public void The_later_of_two_entries_of_a_type_is_registered_and_both_start_hidden_on_their_shared_canvas()
    {
        CanvasGroup second = null!;
        using var f = new UiFixture((fx, ui) =>
        {
            // Placed on the same canvas as the first menu and appended last, which makes it the
            // later entry of its type.
            second = Kraken.Platform.UI.Ui.Create(fx.MainCanvas, "SecondMenu").SceneObject.AddComponent<CanvasGroup>();
            ui.uiElements = [.. ui.uiElements, new UIElement(UIElementType.MainMenu, second)];
        });

        Assert.Same(second, f.Element(UIElementType.MainMenu).NavigationHandler);
        Assert.False(second.SceneObject.ActiveSelf);
        // Show and Hide by type reach only the registered entry, so the earlier one would stay on
        // the screen for good if start-up did not switch it off too.
        Assert.False(f.Handler(UIElementType.MainMenu).SceneObject.ActiveSelf);

        f.Ui.Show(UIElementType.MainMenu, 0f);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.False(f.Handler(UIElementType.MainMenu).SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_element_outside_any_canvas_is_registered_but_keeps_its_authored_state_until_shown()
    {
        SceneObject loose = null!;
        using var f = new UiFixture((_, ui) =>
        {
            // Created beside the UI module's node, which has no canvas above it, so the start-up
            // hiding does not reach it.
            loose = new SceneObject("LooseTutorial", ui.Node.Parent);
            ui.uiElements = [.. ui.uiElements, new UIElement(UIElementType.SwipeTutorial, loose.AddComponent<CanvasGroup>())];
        });

        Assert.True(loose.ActiveSelf);
        // Visibility is the module's own record, not the active state: the object is active here
        // and still counts as not visible.
        Assert.False(f.Ui.IsVisible(UIElementType.SwipeTutorial));
        f.Ui.Show(UIElementType.SwipeTutorial, 0f);
        Assert.True(f.Ui.IsVisible(UIElementType.SwipeTutorial));
        f.Ui.Hide(UIElementType.SwipeTutorial, 0f);
        Assert.False(loose.ActiveSelf);
    }

    [Fact]
    public void Show_hide_and_query_of_an_unregistered_type_do_nothing_and_fire_no_callback()
    {
        using var f = new UiFixture();
        var shown = new List<UIElementType>();
        f.Ui.OnUIElementShown = shown.Add;

        f.Ui.Show(UIElementType.LoadingBar3, 0f, 0f, 1f);
        f.Ui.Show(UIElementType.SwipeTutorial, 0f, 0.25f);
        f.Ui.Hide(UIElementType.LoadingBar3, 0f);
        // Long enough for the 0.25 s delay and the 1 s auto-hide to run out, had either been
        // scheduled.
        f.Run(2f);

        Assert.Empty(shown);
        Assert.False(f.Ui.IsVisible(UIElementType.LoadingBar3));
        Assert.False(f.Ui.IsVisible(UIElementType.SwipeTutorial));
        Assert.False(f.MainCanvas.SceneObject.ActiveSelf);
        Assert.False(f.SideCanvas.SceneObject.ActiveSelf);

        // A registered type does fire the callback, so the empty list above is not down to a
        // callback that was never connected.
        f.Ui.Show(UIElementType.CalloutText, 0f);
        Assert.Equal([UIElementType.CalloutText], shown);
    }

    [Fact]
    public void The_root_canvas_is_the_outermost_one_above_a_component()
    {
        using var f = new UiFixture();
        var nested = Kraken.Platform.UI.Ui.CreateNestedCanvas(f.Handler(UIElementType.MainMenu), "Nested", 3);
        var inner = Kraken.Platform.UI.Ui.Create(nested, "Inner");

        Assert.Same(f.MainCanvas, UIModule.FindRootCanvasOf(inner));
        // A nested canvas is not its own root; the search goes on upwards, while the outermost
        // canvas returns itself and a component without a canvas gives null.
        Assert.Same(f.MainCanvas, UIModule.FindRootCanvasOf(nested));
        Assert.Same(f.MainCanvas, UIModule.FindRootCanvasOf(f.MainCanvas));
        Assert.Null(UIModule.FindRootCanvasOf(f.Ui));
    }
}
