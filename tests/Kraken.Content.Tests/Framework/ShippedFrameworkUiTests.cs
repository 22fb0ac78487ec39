/*
 * Boots the shipped game on a headless host and checks the framework's UI, shop and gallery
 * modules, reached through the static members of QuorTemplate. Most tests go through Boot, which
 * registers the content, starts it and runs two frames. They then ask the UI module to show or
 * hide an element and run simulated time before reading the result, so that the change has
 * finished. The last two tests hand a built host to ContentCheck: one takes the content as
 * shipped, the other swaps in a broken resource before the start.
 */
using Kraken.Content.Checks;
using Kraken.Content.Framework;
using Kraken.Content.Levels;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace Kraken.Content.Tests.Framework;

/// <summary>
/// The framework's UI as the game ships it: built into the framework root, wired into the UI, shop
/// and gallery modules, all hidden, and each element shown and hidden through the UI module.
/// </summary>
public sealed class ShippedFrameworkUiTests
{
    /// <summary>
    /// Loaded on first use and shared by the tests of this class, so a test must not change what it
    /// reads from here.
    /// </summary>
    private static readonly Lazy<LevelCatalog> s_catalog = new(LevelCatalog.LoadDefault);

    /// <summary>
    /// The caller owns the returned host and must dispose it. The state handed over is two frames
    /// past the start, before any element has been asked to show.
    /// </summary>
    private static HeadlessHost Boot(Action<Engine>? configure = null)
    {
        var host = new HeadlessHost(e =>
        {
            GameContent.Register(e, s_catalog.Value);
            // Runs after the registration and before the start: a test can unregister a shipped
            // resource here, and the boot then builds from the replacement.
            configure?.Invoke(e);
        }, TestEngines.Options());
        GameContent.StartThroughBoot(host);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Gives one theory case per enum value, so a new element type is covered without a change
    /// here.
    /// </summary>
    public static TheoryData<UIElementType> Types() => new(Enum.GetValues<UIElementType>());

    [Fact]
    public void After_the_boot_the_UI_module_holds_one_hidden_element_of_every_type_under_its_own_object()
    {
        using var host = Boot();
        var ui = QuorTemplate.UI;

        var types = Enum.GetValues<UIElementType>();
        // The fixed count makes an added or removed type fail here. The sorted comparison after it
        // catches what a count would miss: two elements of one type and none of another still make
        // 24, but the sequences differ.
        Assert.Equal(24, types.Length);
        Assert.Equal(types.Order(), ui.uiElements.Select(e => e!.Type).Order());
        foreach (var element in ui.uiElements)
        {
            var type = element!.Type;
            Assert.False(ui.IsVisible(type), $"{type} is visible after the boot");
            Assert.False(element.NavigationHandler.SceneObject.ActiveInHierarchy, $"{type}'s object is active after the boot");
            // Under the module's object: it goes where the module goes, kept across the loads.
            Assert.True(IsUnder(element.NavigationHandler.Node, ui.Node), $"{type} is not under the UI module's object");
        }
        // The overlay has a field of its own on the module, so it gets the same parent and hidden
        // checks by itself.
        Assert.NotNull(ui.fadeOverlay);
        Assert.True(IsUnder(ui.fadeOverlay!.NavigationHandler.Node, ui.Node));
        Assert.False(ui.fadeOverlay.NavigationHandler.SceneObject.ActiveInHierarchy);

        // A reload of the level keeps the very same elements.
        var handlers = ui.uiElements.Select(e => e!.NavigationHandler).ToArray();
        // The handlers were collected before this load. Checking those same references afterwards
        // tells elements that were kept from elements that were destroyed and built anew.
        host.Engine.Scenes.LoadScene(host.Engine.Scenes.ActiveScene.BuildIndex);
        host.RunFrames(2);
        Assert.All(handlers, h => Assert.True(h.IsAlive));
        Assert.Empty(host.Log.OfLevel(LogLevel.Warning));
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_element_is_shown_alone_by_the_UI_module_and_hidden_again(UIElementType type)
    {
        using var host = Boot();
        var ui = QuorTemplate.UI;

        ui.Show(type);
        // Leaves time for the show to finish, since the alpha below is compared with exactly 1 and
        // a half-done fade would fail.
        host.RunSeconds(1.2f);
        Assert.True(ui.IsVisible(type), $"{type} did not show");
        // Single throws on no match and on two matches, so this also holds the rule of one element
        // per type.
        var element = ui.uiElements.Single(e => e!.Type == type)!;
        Assert.True(element.NavigationHandler.SceneObject.ActiveInHierarchy, $"{type}'s object is not active while shown");
        // Alpha is checked just for handlers that are canvas groups; other handlers pass on
        // visibility and the active object alone.
        if (element.NavigationHandler is CanvasGroup group)
            Assert.Equal(1f, group.Alpha);
        foreach (var other in ui.uiElements)
        {
            if (other!.Type != type)
                Assert.False(ui.IsVisible(other.Type), $"{other.Type} showed with {type}");
        }

        ui.Hide(type);
        host.RunSeconds(1.2f);
        Assert.False(ui.IsVisible(type), $"{type} did not hide");
        // The element was fetched while shown, so this looks at the same object that was active
        // before the hide.
        Assert.False(element.NavigationHandler.SceneObject.ActiveInHierarchy, $"{type}'s object stayed active after its hide");
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void The_shop_opens_with_the_sample_configuration_its_tabs_and_the_first_tabs_cells()
    {
        using var host = Boot();
        var shop = QuorTemplate.Shop!;
        var configuration = shop.Configuration!;
        // Same instance, not merely equal content: the shop must work on the very configuration
        // that the resource name resolves to.
        Assert.Same(host.Engine.Resources.Load<ShopConfiguration>(FrameworkContent.ShopConfigurationName), configuration);
        Assert.True(configuration.Tabs.Length >= 3);
        Assert.Contains(configuration.Tabs, t => t.RandomUnlockPrice > 0);
        Assert.NotEmpty(configuration.Ranks);
        Assert.Empty(configuration.FindProblems());

        QuorTemplate.UI.Show(UIElementType.ShopMenu);
        host.RunSeconds(1f);

        var tabs = shop.tabsHolder!.GetComponentsInChildren<ShopTab>();
        // Side by side from the left in the configuration's order (the selected one drawn in front).
        Assert.Equal(configuration.Tabs.Select(t => t.Icon), tabs.OrderBy(t => t.GetComponent<RectNode>()!.AnchorMin.X).Select(t => t.Icon!.Sprite));
        var active = shop.GetActiveTab();
        var cells = shop.itemsHolder!.GetComponentsInChildren<ShopItem>().Where(c => c.SceneObject.ActiveSelf).ToList();
        // The default item has a cell besides the tab's own items, so a tab with 5 items shows 6
        // cells. The next check also fixes the order: default item first, then the items as
        // configured.
        Assert.Equal(active.Items.Length + 1, cells.Count);
        Assert.Equal([active.DefaultItem!, .. active.Items], cells.Select(c => c.CustomizationItem!));
        // At the start the default item is the one thing owned in the tab, so the first cell is
        // open and the rest are locked.
        Assert.True(cells[0].IsUnlocked);
        Assert.All(cells.Skip(1), c => Assert.False(c.IsUnlocked));
        Assert.All(cells, c => Assert.Same(c.CustomizationItem!.Icon, c.icon!.Sprite));
        Assert.Equal("0", shop.coinsText!.Text);
        Assert.Equal(configuration.Ranks[0].Name, shop.rankText!.Text);

        QuorTemplate.UI.Hide(UIElementType.ShopMenu);
        host.RunSeconds(1f);
        Assert.False(QuorTemplate.UI.IsVisible(UIElementType.ShopMenu));
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void The_gallery_menu_lists_the_shipped_levels_in_order_the_first_one_open()
    {
        using var host = Boot();
        var gallery = QuorTemplate.Gallery!;
        var files = s_catalog.Value.Levels;
        Assert.Equal(10, files.Count);
        // A level's ID is its file name without the extension, and the order must match too, so
        // renaming a level file changes its ID.
        Assert.Equal(files.Select(f => Path.GetFileNameWithoutExtension(f.FileName)), gallery.Configuration!.Levels.Select(l => l.ID));
        Assert.All(gallery.Configuration.Levels, l => Assert.NotNull(l.Icon));
        // Counts different icons: two levels sharing one would give 9.
        Assert.Equal(10, gallery.Configuration.Levels.Select(l => l.Icon).Distinct().Count());

        QuorTemplate.UI.Show(UIElementType.GalleryMenu);
        host.RunSeconds(1f);

        var cells = gallery.itemsHolder!.GetComponentsInChildren<GalleryItem>().Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(gallery.Configuration.Levels, cells.Select(c => c.Level!));
        Assert.True(cells[0].IsUnlocked);
        // A locked cell is recognised by the text standing in its high score field.
        Assert.All(cells.Skip(1), c => Assert.Equal(GalleryItem.LOCKED_SCORE_TEXT, c.highscoreText!.Text));
        Assert.All(cells, c => Assert.Same(c.Level!.Icon, c.icon!.Sprite));
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void The_pieces_the_modules_do_not_build_themselves_are_on_the_shipped_objects()
    {
        using var host = Boot();
        var ui = QuorTemplate.UI;
        var canvas = UIModule.FindRootCanvasOf(ui.uiElements[0]!.NavigationHandler)!;

        // The elements are hidden after the boot, so the searches include inactive objects;
        // without that, pieces on hidden elements would be missed.
        Assert.Equal(3, canvas.GetComponentsInChildren<LoadingBar>(includeInactive: true).Length);
        var fps = Assert.Single(canvas.GetComponentsInChildren<FPSDisplay>(includeInactive: true));
        Assert.NotEmpty(fps.fpsColors);
        Assert.NotEmpty(canvas.GetComponentsInChildren<CurrencyIconHolder>(includeInactive: true));
        // Makes a coin from the template under the parent the module keeps for it, which shows
        // that a copy carries the component, not just that the template is set.
        Assert.NotNull(ui.spawnedCoinTemplate!.Instantiate(ui.spawnedCoinParent!.Node).GetComponent<SpawnedCoin>());

        // The celebration plays in front of the level's camera.
        ui.PlayCelebrationParticles();
        host.RunFrames(1);
        var camera = ui.CameraTransform!;
        var offset = ui.celebrationParticlesRoot!.Node.Position - camera.Position;
        // The dot product is the distance along the camera's view. With a forward of (0, 0, 1), an
        // offset of (0, 2, 5) gives 5 and passes, while (0, 2, -5) gives -5 and fails.
        Assert.True(System.Numerics.Vector3.Dot(offset, camera.Forward) > 1f, $"the celebration is at {offset} from the camera, not in front of it");
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void The_content_check_reads_the_shipped_configurations_and_finds_nothing_wrong()
    {
        using var host = ContentCheck.Build(s_catalog.Value, 0);

        // Looks at problems filed under the framework; a problem reported elsewhere does not fail
        // this test.
        Assert.DoesNotContain(ContentCheck.CheckBuilt(host), p => p.Where == ContentProblem.FrameworkWhere);
    }

    /// <summary>A shipped framework with one thing broken, and the content check's line for it.</summary>
    public static TheoryData<string, string> BrokenUi() => new()
    {
        { "element missing", "framework: object 'UI': the UI module has 0 elements of type Dialog: a game's Show(Dialog) needs exactly one" },
        { "shop item without ID", "framework: object 'Shop': the resource 'ShopConfiguration': m_tabs[1].Items[0]: the item has no ID" },
    };

    [Theory]
    [MemberData(nameof(BrokenUi))]
    public void The_content_check_reports_a_broken_shipped_UI_or_configuration(string fault, string line)
    {
        using var host = Boot(e =>
        {
            // There is no default case: a misspelt fault name breaks nothing, and the test then
            // fails because the expected line is not reported.
            switch (fault)
            {
                case "element missing":
                    e.Resources.Unregister(QuorTemplate.RESOURCE_NAME);
                    e.Resources.Register(QuorTemplate.RESOURCE_NAME, new ObjectTemplate(QuorTemplate.RESOURCE_NAME, root =>
                    {
                        FrameworkContent.BuildRoot(root);
                        // The UI is left for later: built here, so an element can be taken out of it.
                        var quor = root.GetComponent<QuorTemplate>()!;
                        quor.BuildDeferredPart();
                        var ui = quor.uiModule!;
                        // Takes the element out of the module's list while its object stays in the
                        // hierarchy. The check is thus shown to count the list.
                        ui.uiElements = [.. ui.uiElements.Where(x => x!.Type != UIElementType.Dialog)];
                    }));
                    break;
                case "shop item without ID":
                    e.Resources.Unregister(FrameworkContent.ShopConfigurationName);
                    e.Resources.Register(FrameworkContent.ShopConfigurationName, () =>
                    {
                        var shop = FrameworkSamples.Shop();
                        // Second tab, first item: the same indexes appear in the expected line as
                        // m_tabs[1].Items[0], so change both together.
                        shop.Tabs[1].Items[0].m_ID = "";
                        return shop;
                    });
                    break;
            }
        });

        // The whole line must match, wording included, but other problems may be reported beside
        // it.
        Assert.Contains(line, ContentCheck.CheckBuilt(host).Select(p => p.ToString()));
    }

    /// <summary>
    /// Walks up the parents by reference until the root's null parent. The walk begins at the node
    /// itself, so a node counts as under itself.
    /// </summary>
    private static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (ReferenceEquals(n, ancestor))
                return true;
        }
        return false;
    }
}
