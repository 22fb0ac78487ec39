/*
 * Builds the whole framework UI in a headless scene and checks what the menus rely on: one element
 * per type, a hidden start, named clips, sprites, cells from templates and a layout that fits at
 * several screen sizes. UiScene does the setup, running FrameworkUi.Build as the scene's content
 * and handing out the resulting parts. The label tests show one preview view at a time, let its
 * animations run out, and collect problems in a list so that they are reported together. The
 * helpers at the end walk the node tree, read atlas pixels and supply fixed font widths, so
 * results don't depend on an installed font.
 */
using Kraken.Content.Framework;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace Kraken.Content.Tests.Framework;

public sealed class FrameworkUiTests
{
    /// <summary>A host running one scene that holds the framework UI, at a screen size.</summary>
    private sealed class UiScene : IDisposable
    {
        public UiScene(int width = 720, int height = 1280)
        {
            // Filled by the scene callback, which runs inside Host.Start; until then it is null,
            // so Parts is set only afterwards.
            FrameworkUiParts? parts = null;
            Host = TestEngines.NewHost(e => e.Scenes.Register("Ui", _ => parts = FrameworkUi.Build()));
            Host.Engine.Screen.SetSize(width, height);
            // Measured as wide as the desktop's font draws, so a label that fits here fits there.
            Host.Engine.GetSystem<UiSystem>().FontMetrics = WideFontMetrics.Instance;
            // Screen size and font metrics are set before this call, so the UI is built and laid
            // out with them from the start.
            Host.Start();
            Parts = parts!;
        }

        public HeadlessHost Host { get; }

        public FrameworkUiParts Parts { get; }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Two upright screens and one wide one, so that the canvas scale is tested both ways.
    /// </summary>
    public static readonly TheoryData<int, int> ScreenSizes = new() { { 360, 640 }, { 489, 870 }, { 1280, 720 } };

    [Fact]
    public void Every_type_has_exactly_one_element_whose_handler_lies_under_the_framework_canvas()
    {
        using var scene = new UiScene();
        var parts = scene.Parts;
        // Enum.GetValues returns the values in ascending order, so uiElements must follow that
        // order with no gaps or doubles. A new type fails the count of 24 first, and then needs an
        // element of its own.
        var types = Enum.GetValues<UIElementType>();
        Assert.Equal(24, types.Length);
        Assert.Equal(types, parts.uiElements.Select(e => e.Type));
        foreach (var e in parts.uiElements)
        {
            var handler = e.NavigationHandler;
            Assert.True(handler is { IsAlive: true }, $"{e.Type} has no handler");
            Assert.Same(parts.canvas, OutermostCanvas(handler.Node));
            // The handler's type decides how an element is shown. A CanvasGroup fades and so names
            // no clips; a ClipPlayer is asked for clips and an Animator for states, both by the
            // element's two names. Another type fails the test.
            switch (handler)
            {
                case CanvasGroup:
                    Assert.True(e.showAnimation.Length == 0 && e.hideAnimation.Length == 0, $"{e.Type} fades; it names no clips");
                    break;
                case ClipPlayer player:
                    Assert.NotNull(player[e.showAnimation]);
                    Assert.NotNull(player[e.hideAnimation]);
                    Assert.True(player[e.showAnimation]!.Length > 0f && player[e.hideAnimation]!.Length > 0f, $"{e.Type}'s clips are empty");
                    break;
                case Animator animator:
                    Assert.NotNull(animator.Controller!.BaseLayer.FindState(e.showAnimation));
                    Assert.NotNull(animator.Controller.BaseLayer.FindState(e.hideAnimation));
                    break;
                default:
                    Assert.Fail($"{e.Type}'s handler is a {handler.GetType().Name}");
                    break;
            }
            // Stricter than the canvas check above, which would accept a handler at any depth.
            Assert.True(handler.Node.Parent == parts.canvas.Node, $"{e.Type} is not a child of the canvas");
        }
        // All three kinds of handler are used.
        Assert.Contains(parts.uiElements, e => e.NavigationHandler is CanvasGroup);
        Assert.Contains(parts.uiElements, e => e.NavigationHandler is ClipPlayer);
        Assert.Contains(parts.uiElements, e => e.NavigationHandler is Animator);

        // The overlay is not one of them: it lies on an always-active canvas of its own, over everything.
        Assert.DoesNotContain(parts.uiElements, e => e.NavigationHandler == parts.fadeOverlay.NavigationHandler);
        Assert.IsType<CanvasGroup>(parts.fadeOverlay.NavigationHandler);
        Assert.Same(parts.fadeCanvas, OutermostCanvas(parts.fadeOverlay.NavigationHandler.Node));
        Assert.True(parts.fadeCanvas.SceneObject.ActiveInHierarchy);
        Assert.True(parts.fadeCanvas.SortOrder > parts.canvas.SortOrder);
    }

    [Fact]
    public void Everything_starts_hidden_and_stays_hidden_once_the_elements_take_their_canvas()
    {
        using var scene = new UiScene();
        var parts = scene.Parts;
        scene.Host.RunFrames(3);
        Assert.False(parts.canvas.SceneObject.ActiveSelf);
        foreach (var e in parts.uiElements)
        {
            Assert.False(e.NavigationHandler.SceneObject.ActiveSelf, $"{e.Type} is active");
            // A fading group also has to start clear and let touches through, so that activating
            // its object alone shows and blocks nothing.
            if (e.NavigationHandler is CanvasGroup group)
                Assert.True(group.Alpha == 0f && !group.BlocksRaycasts, $"{e.Type} starts at alpha {group.Alpha}");
        }
        var overlay = (CanvasGroup)parts.fadeOverlay.NavigationHandler;
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Equal(0f, overlay.Alpha);
        Assert.False(parts.fadeOverlay.IsVisible);
        SceneObject[] offAtStart =
        [
            parts.spawnedCoinParent.SceneObject, parts.celebrationParticlesRoot, parts.bonusLevelTextParticles.SceneObject,
            parts.bonusLevelRewardV2, parts.levelFailedAllowSkipModeAnim.SceneObject, parts.nextUnlockEquipButton.SceneObject,
            parts.nextUnlockUnlockedAnim.SceneObject, parts.shop.rankUpAnim.SceneObject, parts.shop.selectedItemHighlight.SceneObject,
            parts.gallery.selectedItemHighlight.SceneObject,
        ];
        foreach (var obj in offAtStart)
            Assert.False(obj.ActiveSelf, $"{obj.Name} is active");
        // The variants a game has until it picks one.
        Assert.True(parts.bonusLevelRewardV1.ActiveSelf);
        Assert.True(parts.levelFailedRestartOnlyModeAnim.SceneObject.ActiveSelf);
        // The settings panel is shut by a scale of 0, not by being inactive; its show and hide
        // clips move that scale between 0 and 1.
        Assert.Equal(0f, parts.settingsPanel.GetComponent<RectNode>()!.Scale.X);

        // The module's start-up: one canvas record, every element initialised (hidden at once).
        var holder = new UIElementCanvas(parts.canvas, parts.uiElements);
        // The elements share one canvas record, through which the first Show can switch the canvas
        // on and the last Hide can switch it off.
        foreach (var e in parts.uiElements)
            e.Initialize(holder);
        Assert.All(parts.uiElements, e => Assert.False(e.IsVisible));
        Assert.False(parts.canvas.SceneObject.ActiveSelf);

        // One instant show brings up that element and its canvas, and nothing else.
        var menu = parts.Element(UIElementType.MainMenu);
        menu.Show(0f);
        scene.Host.RunFrame();
        Assert.True(parts.canvas.SceneObject.ActiveSelf);
        Assert.Equal(1f, ((CanvasGroup)menu.NavigationHandler).Alpha);
        Assert.Single(parts.uiElements, e => e.NavigationHandler.SceneObject.ActiveSelf);
        menu.Hide(0f);
        // Read without running a frame: a hide of 0 seconds takes effect at once, and the canvas
        // goes off with its last visible element.
        Assert.False(parts.canvas.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_named_clips_and_states_exist_and_end_where_the_menus_need_them()
    {
        using var scene = new UiScene();
        var parts = scene.Parts;
        var panel = parts.settingsPanel;
        // With no default clip, the panel moves only when a clip is played by name.
        Assert.Null(panel.Clip);
        Assert.Equal(new[] { FrameworkUiClips.SettingsPanelShow, FrameworkUiClips.SettingsPanelHide }, panel.States.Select(s => s.Name));
        // The literal strings are pinned as well, so changing a constant's value fails here even
        // though code that uses the constant would still agree with itself.
        Assert.Equal("SettingsPanelShow", FrameworkUiClips.SettingsPanelShow);
        Assert.Equal("SettingsPanelHide", FrameworkUiClips.SettingsPanelHide);
        Assert.Equal("LevelFailedPanelAppearAdvancedVariant", FrameworkUiClips.LevelFailedPanelAppearAdvancedVariant);

        // Open and close as the module plays them: the hide clip at its end leaves the panel shut.
        parts.canvas.SceneObject.SetActive(true);
        // Canvas and main menu are both off after the build, and the panel's clips need an active
        // object to play on.
        parts.Element(UIElementType.MainMenu).NavigationHandler.SceneObject.SetActive(true);
        var rect = panel.GetComponent<RectNode>()!;
        panel.Play(FrameworkUiClips.SettingsPanelShow);
        // Half a second is the limit for the show clip; a longer one would leave the scale short
        // of 1 here.
        scene.Host.RunSeconds(0.5f);
        Assert.Equal(1f, rect.Scale.X, 3);
        panel.Play(FrameworkUiClips.SettingsPanelHide);
        // Jumps the hide clip to its end; the next frame writes that pose to the panel, so the
        // scale is read after RunFrame.
        panel[FrameworkUiClips.SettingsPanelHide]!.NormalizedTime = 1f;
        scene.Host.RunFrame();
        Assert.Equal(0f, rect.Scale.X, 3);

        // Default clips of the players the menus play without naming a clip.
        ClipPlayer[] defaults = [parts.levelFailedRestartOnlyModeAnim, parts.totalCoinsTextAnim, parts.nextUnlockUnlockedAnim, parts.shop.rankUpAnim];
        foreach (var player in defaults)
            Assert.True(player.Clip is { Length: > 0f } && player[player.Clip.Name] != null, $"{player.Name} has no default clip");

        // The failed menu's advert variant waits for its appearance; the skip comes last, after a second.
        var appear = parts.levelFailedAllowSkipModeAnim.Controller!.BaseLayer.FindState(FrameworkUiClips.LevelFailedPanelAppearAdvancedVariant);
        Assert.NotNull(appear);
        Assert.InRange(appear.Clip!.Length, 1f, 2f);
        Assert.Same(appear, parts.levelFailedAllowSkipModeAnim.Controller.BaseLayer.DefaultState);

        // Every element's show clip ends at full size: shown at duration 0, it is laid out as authored.
        foreach (var e in parts.uiElements)
        {
            // Elements that fade have no clip; they give null and are passed over.
            var clip = e.NavigationHandler switch
            {
                ClipPlayer p => p[e.showAnimation]!.Clip,
                Animator a => a.Controller!.BaseLayer.FindState(e.showAnimation)!.Clip!,
                _ => null,
            };
            if (clip == null)
                continue;
            // Only the scale curves count here; each is read at the clip's last moment and must be
            // 1 to within 0.0001.
            foreach (var binding in clip.Curves.Where(b => b.Property is AnimatedProperty.ScaleX or AnimatedProperty.ScaleY))
                Assert.True(MathF.Abs(binding.Curve.Evaluate(clip.Length) - 1f) < 1e-4f, $"{e.Type}: {e.showAnimation} leaves '{binding.Path}' at scale {binding.Curve.Evaluate(clip.Length)}");
        }
    }

    [Fact]
    public void The_bonus_stick_swings_over_every_band_of_the_bar_and_the_bands_read_from_x5_to_x2()
    {
        using var scene = new UiScene();
        var parts = scene.Parts;
        var stick = parts.bonusLevelRewardBarStick;
        var state = stick.Controller!.BaseLayer.DefaultState!;
        Assert.True(state.Clip!.Loop);
        // Three edges make four bands, one for each of the labels x5 to x2 read at the end.
        Assert.Equal(new[] { 15f, 35f, 60f }, parts.bonusLevelRewardBarStickAngles);

        parts.canvas.SceneObject.SetActive(true);
        parts.Element(UIElementType.BonusLevelRewardMenu).NavigationHandler.SceneObject.SetActive(true);
        var node = stick.GetComponent<RectNode>()!;
        var seen = new List<float>();
        // These frames must cover a swing to both sides, as the extremes below are taken from them
        // alone.
        for (var i = 0; i < 150; i++)
        {
            scene.Host.RunFrame();
            // Rotation runs from 0 to 360, so a lean to the other side is brought to a negative
            // angle: 300 becomes -60, while 45 stays as it is.
            var a = node.Rotation;
            seen.Add(a > 180f ? a - 360f : a);
        }
        // Both ways past the last band edge, and never off the drawn arc.
        var last = parts.bonusLevelRewardBarStickAngles[^1];
        Assert.True(seen.Max() > last && seen.Min() < -last, $"swings {seen.Min()}..{seen.Max()}");
        Assert.True(seen.Max() <= FrameworkUiClips.StickSwingDegrees + 0.5f && seen.Min() >= -FrameworkUiClips.StickSwingDegrees - 0.5f);

        // A frozen stick reads the band it points at.
        stick.Enabled = false;
        var frozen = node.Rotation;
        scene.Host.RunFrames(10);
        Assert.Equal(frozen, node.Rotation);

        var gauge = node.Node.Parent!;
        // Children without a text give null and are dropped by OfType. Distinct keeps the first of
        // each label, so a label may stand on both sides of the bar.
        var labels = gauge.Children.Select(c => c.SceneObject.GetComponent<UiText>()).OfType<UiText>().Select(t => t.Text).Distinct();
        Assert.Equal(["x5", "x4", "x3", "x2"], labels);
    }

    [Fact]
    public void The_coin_is_the_sprite_tag_coin_and_the_swapped_sprites_look_different()
    {
        using var scene = new UiScene();
        var parts = scene.Parts;
        // Goes through the label's own markup: the name "Coin" in the tag has to resolve to the
        // very sprite object the parts hold.
        var label = Ui.CreateText(parts.canvas, "Probe", "<sprite=\"Coin\" index=0>", 40f);
        Assert.Same(parts.coinSprite, label.Runs[0].Sprite);

        var art = FrameworkUiArt.Sprites;
        // Sampled in each sprite's own rectangle: a mix-up of the atlas's cells shows here.
        Assert.True(IsGold(Centre(art.Coin)), $"coin centre {Centre(art.Coin)}");
        // A reached slot may be gold or plain white at its centre; both stand out from the dark
        // centre asked of an unreached slot.
        Assert.True(IsGold(Centre(art.SlotActive)) || Centre(art.SlotActive) == Color.White, $"reached slot {Centre(art.SlotActive)}");
        Assert.True(Dark(Centre(art.SlotInactive)), $"slot {Centre(art.SlotInactive)}");
        Assert.True(IsGold(Centre(art.SlotInactiveBonus)), $"bonus slot (a gold star) {Centre(art.SlotInactiveBonus)}");
        Assert.Equal(Color.White, Opaque(Centre(art.Circle)));
        Assert.True(Centre(art.Ring).a < 0.1f, "a ring is open in the middle");
        foreach (var s in new[] { art.Coin, art.Circle, art.Ring, art.Star, art.SlotActive, art.Padlock })
            Assert.True(Sample(s, 0.02f, 0.02f).a < 0.05f, $"{s.Name}'s corner is not clear");
        // Upright: the padlock's body is below its shackle, the hand's finger above its fist.
        Assert.True(Cover(art.Padlock, 0.6f, 1f) > Cover(art.Padlock, 0f, 0.4f) * 1.5f, "the padlock is upside down");
        Assert.True(Cover(art.Hand, 0.6f, 1f) > Cover(art.Hand, 0f, 0.4f) * 1.5f, "the hand is upside down");
        Assert.True(Sample(art.TabActive, 0.5f, 0.98f).a > 0.9f && Sample(art.TabActive, 0.03f, 0.03f).a < 0.1f, "a tab is rounded at the top only");
        Assert.NotEqual(Centre(art.TabActive), Centre(art.TabInactive));

        Assert.NotEqual(parts.progressbarActive, parts.progressbarInactive);
        Assert.NotEqual(parts.progressbarInactive, parts.progressbarInactiveBonus);
        Assert.NotEqual(parts.shop.tabActiveSprite, parts.shop.tabInactiveSprite);
        Assert.All(parts.currencyIcons, i => Assert.Same(art.Coin, i.Sprite));
        Assert.True(parts.currencyIcons.Length >= 6, "the HUD, main menu, shop and bonus coins");
    }

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void Every_label_of_every_element_fits_inside_its_panel_and_on_the_screen(int width, int height)
    {
        using var scene = new UiScene(width, height);
        var parts = scene.Parts;
        var screen = new RectF(0f, 0f, width, height);
        var problems = new List<string>();
        foreach (var view in FrameworkUiPreview.Views)
        {
            // The views share one set of elements, so what the last view switched on is cleared
            // before the next is shown.
            foreach (var e in parts.uiElements)
                e.NavigationHandler.SceneObject.SetActive(false);
            var element = FrameworkUiPreview.Show(parts, view);
            // Two seconds let the appearing clips end; the level-failed panel's alone lasts
            // between 1 and 2.
            scene.Host.RunSeconds(2f);
            CheckElement(view.Name, element.NavigationHandler.SceneObject, screen, problems);
        }
        Assert.True(problems.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void Elements_that_show_together_do_not_cover_each_other(int width, int height)
    {
        using var scene = new UiScene(width, height);
        var parts = scene.Parts;
        parts.canvas.SceneObject.SetActive(true);
        // The elements are switched on directly, not through Show, so that their screen rectangles
        // can be read at the same time without playing a clip to its end.
        foreach (var e in parts.uiElements)
            e.NavigationHandler.SceneObject.SetActive(true);
        RectF Of(Component c) => c.SceneObject.GetComponent<RectNode>()!.GetScreenRect();
        RectF OfType(UIElementType t) => Of(parts.Element(t).NavigationHandler);

        // The HUD during play, and the game's own bar and restart button above it.
        var hud = new List<(string, RectF)>();
        foreach (var t in new[] { UIElementType.TopRestartButton, UIElementType.TopCurrentLevelText, UIElementType.TotalCoinsText,
                     UIElementType.TopSkipLevelButton, UIElementType.Progressbar, UIElementType.FeverSlider, UIElementType.FPSCounter })
            hud.Add((t.ToString(), OfType(t)));
        // The scale turns canvas units into pixels: at a scale of 0.5 the strip kept for the game
        // would be 124 pixels high.
        var scale = parts.canvas.ComputeScaleFactor(width, height);
        // The in-level screen's health bar, restart button and strike hint end 248 units below the top.
        hud.Add(("the game's top", new RectF(0f, 0f, width, 248f * scale)));
        AssertApart(hud);

        // The level-completed menu with the next-unlock panel over it.
        var content = parts.Element(UIElementType.LevelCompletedMenu).NavigationHandler.Node.Find("Content")!;
        AssertApart([
            ("caption", Of(content.Find("Caption")!.SceneObject.GetComponent<RectNode>()!)),
            ("buttons", Of(content.Find("Buttons")!.SceneObject.GetComponent<RectNode>()!)),
            ("next unlock", Of(parts.Element(UIElementType.NextUnlockPanel).NavigationHandler)),
        ]);
    }

    /// <summary>
    /// Compares each pair once: the HUD's 8 rectangles give 28 comparisons, the menu's 3 give 3.
    /// </summary>
    private static void AssertApart(List<(string Name, RectF Rect)> rects)
    {
        for (var i = 0; i < rects.Count; i++)
        {
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Rect.Overlaps(rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} covers {rects[j].Name} {rects[j].Rect}");
        }
    }

    /// <summary>Texts a game or the framework writes at run time, at their longest.</summary>
    public static readonly TheoryData<string, string> RunTimeTexts = new()
    {
        { "tapToDoStuffTutorialText", "Tap to Collect Coins" },
        { "calloutText", "Unbelievable!" },
        { "topCurrentLevelText", "LEVEL 1000" },
        { "totalCoinsText", "999999" },
        { "mainMenuCoinsText", "999999" },
        { "currentStageText", "998" },
        { "nextStageText", "999" },
        { "dialogLabel", "Watch a short video to unlock this item and play with it right away?" },
        { "bonusLevelRewardV1Amount", "1000" },
        { "bonusLevelRewardV2Amount", "10000" },
        { "bonusLevelRewardV2ClaimText", "x10 CLAIM" },
        { "nextUnlockProgressText", "100%" },
        { "shop.buyButtonLabelText", "RANDOM UNLOCK" },
        { "shop.buyButtonPriceText", "250000" },
        { "shop.coinsText", "999999" },
        { "shop.watchVideoAdForCoinsButtonText", "+5000" },
        { "shop.rankText", "ADMIRAL OF THE FLEET" },
    };

    [Theory]
    [MemberData(nameof(RunTimeTexts))]
    public void Texts_written_at_run_time_still_fit_at_phone_and_desktop_sizes(string field, string text)
    {
        // The screen size is set before the UI is built, so each size gets a scene of its own.
        foreach (var (width, height) in new[] { (360, 640), (1280, 720) })
        {
            using var scene = new UiScene(width, height);
            var parts = scene.Parts;
            var label = Field(parts, field);
            label.SetText(text);
            // The label's element is found by walking up the tree, and only preview views of that
            // element's type are tried.
            var owner = parts.uiElements.First(e => label.SceneObject.Node.IsChildOf(e.NavigationHandler.Node));
            foreach (var view in FrameworkUiPreview.Views.Where(v => v.Type == owner.Type))
            {
                FrameworkUiPreview.Show(parts, view);
                // The preview writes its own samples; the text under test goes over them.
                label.SetText(text);
                scene.Host.RunSeconds(2f);
                // A view may show another variant of the menu, in which this label is switched off
                // and has no layout to check.
                if (!label.SceneObject.ActiveInHierarchy)
                    continue;
                var problems = new List<string>();
                CheckLabel(field, label, problems);
                Assert.True(problems.Count == 0, $"at {width}x{height}: " + string.Join("\n", problems));
            }
        }
    }

    [Fact]
    public void Shop_and_gallery_cells_from_the_templates_carry_their_parts_to_the_hooks()
    {
        var tabs = new List<ShopTabCell>();
        var items = new List<ShopItemCell>();
        var levels = new List<GalleryItemCell>();
        var coins = new List<Image>();
        // The hooks receive a cell's parts when its template is instantiated; the lists keep them
        // for the checks below.
        var hooks = new FrameworkUiHooks
        {
            ShopTab = tabs.Add,
            ShopItem = items.Add,
            GalleryItem = levels.Add,
            SpawnedCoin = (_, image) => coins.Add(image),
        };
        FrameworkUiParts? parts = null;
        using var host = TestEngines.NewHost(e => e.Scenes.Register("Ui", _ => parts = FrameworkUi.Build(hooks: hooks))).Start();
        var shop = parts!.shop;
        // One instance is made from each template, so each list must hold exactly one entry; a
        // hook called twice, or already during the build, fails Assert.Single.
        shop.shopTabTemplate.Instantiate(shop.tabsHolder.Node);
        shop.shopItemTemplate.Instantiate(shop.itemsHolder.Node);
        parts.gallery.galleryItemTemplate.Instantiate(parts.gallery.itemsHolder.Node);
        parts.spawnedCoinTemplate.Instantiate(parts.spawnedCoinParent.Node);

        var tab = Assert.Single(tabs);
        Assert.Same(tab.Background, tab.Button.TargetGraphic);
        Assert.Same(tab.Root, tab.Button.SceneObject);
        Assert.Same(shop.tabsHolder.Node, tab.Root.Node.Parent);
        var item = Assert.Single(items);
        Assert.True(item.LockIcon.Node.IsChildOf(item.Root.Node) && item.CoinIcon.Node.IsChildOf(item.Root.Node));
        Assert.Same(item.Root, item.Button.SceneObject);
        var level = Assert.Single(levels);
        Assert.Same(level.Background, level.Button.TargetGraphic);
        Assert.Same(parts.coinSprite, Assert.Single(coins).Sprite);
        // A cell is laid out by the grid; the selection frame is not.
        shop.selectedItemHighlight.SceneObject.SetActive(true);
        // After a rebuild with the frame switched on, LayoutChildren must still hold the cell
        // alone; an inactive frame would prove nothing.
        shop.itemsHolder.Rebuild();
        Assert.Equal([item.Root.GetComponent<RectNode>()!], shop.itemsHolder.LayoutChildren);
    }

    // ---- checks ----

    private static void CheckElement(string name, SceneObject root, RectF screen, List<string> problems)
    {
        foreach (var label in root.GetComponentsInChildren<UiText>())
        {
            if (label.IsActiveAndEnabled)
                CheckLabel(name, label, problems);
        }
        foreach (var g in root.GetComponentsInChildren<Graphic>())
        {
            // Graphics under a RectMask are skipped because the mask clips them, so scrolling
            // content may reach past the screen edge. The labels in it have still been through
            // CheckLabel above.
            if (!g.IsActiveAndEnabled || g.SceneObject.GetComponentInParent<RectMask>() != null)
                continue;
            var r = g.RectNode.GetScreenRect();
            if (!Inside(r, screen, 1f))
                problems.Add($"{name}: {Path(g.SceneObject)} lies off the screen: {r}");
        }
    }

    /// <summary>
    /// The text block fits the label's rectangle (at the size the label resolves to, which is never
    /// below a readable 11 pixels), and the rectangle lies inside the nearest panel (an image) above it.
    /// </summary>
    private static void CheckLabel(string name, UiText label, List<string> problems)
    {
        var rect = label.RectNode.Rect;
        var block = label.TextSize;
        var what = $"{name}: '{label.Text}' ({Path(label.SceneObject)})";
        // Half a unit of slack absorbs rounding in the measured text.
        if (block.X > rect.Width + 0.5f || block.Y > rect.Height + 0.5f)
            problems.Add($"{what} needs {block} in {rect.Size}");
        var screenRect = label.RectNode.GetScreenRect();
        // Units become pixels by comparing heights: a label 40 units high and drawn 20 pixels high
        // gives 0.5, so a font size of 30 is 15 pixels on screen. The Max keeps a flat rectangle
        // from dividing by zero.
        var pixelsPerUnit = screenRect.Height / MathF.Max(1f, rect.Height);
        // Turned labels are left out, as the height of their screen rectangle is no longer that of
        // the label.
        if (label.RectNode.Rotation == 0f && label.ResolvedFontSize * pixelsPerUnit < 11f)
            problems.Add($"{what} is drawn at {label.ResolvedFontSize * pixelsPerUnit:0.#} px");
        // A label with no image above it has no panel to stay inside, so this part is passed over.
        if (PanelOf(label) is { } panel)
        {
            var p = panel.RectNode.GetScreenRect();
            if (!Inside(screenRect, p, 1f))
                problems.Add($"{what} at {screenRect} is outside its panel {Path(panel.SceneObject)} at {p}");
        }
    }

    /// <summary>
    /// Starts at the parent, so an image on the label's own object doesn't count, and stops at the
    /// nearest one.
    /// </summary>
    private static Image? PanelOf(UiText label)
    {
        for (var n = label.Node.Parent; n != null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<Image>() is { } image)
                return image;
        }
        return null;
    }

    /// <summary>
    /// Slack widens the outer rectangle on each side: with 1, an inner left edge at -0.8 still
    /// passes for an outer edge at 0.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer, float slack) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    /// <summary>
    /// Gives the names from just below the nearest canvas down to the object, joined by slashes;
    /// the canvas itself is left out.
    /// </summary>
    private static string Path(SceneObject obj)
    {
        var names = new List<string>();
        for (var n = obj.Node; n != null && n.SceneObject.GetComponent<Canvas>() == null; n = n.Parent)
            names.Insert(0, n.SceneObject.Name);
        return string.Join("/", names);
    }

    /// <summary>
    /// Goes on to the root instead of stopping at the first hit, so with nested canvases the
    /// topmost wins. A node outside a canvas gives null.
    /// </summary>
    private static Canvas? OutermostCanvas(Node node)
    {
        Canvas? found = null;
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<Canvas>() is { } c)
                found = c;
        }
        return found;
    }

    /// <summary>
    /// Finds a public field by reflection, so the names in RunTimeTexts must match the field names
    /// exactly; a misspelt one throws. "shop.rankText" is looked up as "rankText" on parts.shop.
    /// </summary>
    private static UiText Field(FrameworkUiParts parts, string name)
    {
        object owner = parts;
        if (name.StartsWith("shop.", StringComparison.Ordinal))
        {
            owner = parts.shop;
            name = name[5..];
        }
        return (UiText)owner.GetType().GetField(name)!.GetValue(owner)!;
    }

    // ---- sprite samples ----

    /// <summary>The colour at a point of the sprite, (0, 0) its top-left, as the UI draws it.</summary>
    private static Color Sample(Sprite s, float u, float v)
    {
        var tex = s.Texture!;
        var x = (int)(s.X + u * (s.Width - 1));
        var rowFromTop = (int)(s.Y + v * (s.Height - 1));
        // GetPixel counts rows from the bottom while sprites count from the top, hence the flip.
        // In a texture 256 high, a sprite at Y 64 that is 33 high gives row 64 + 16 = 80 for v
        // 0.5, read as 256 - 1 - 80 = 175. Taking 1 off width and height keeps a u or v of 1
        // inside the sprite.
        return tex.GetPixel(x, tex.Height - 1 - rowFromTop);
    }

    private static Color Centre(Sprite s) => Sample(s, 0.5f, 0.5f);

    /// <summary>
    /// Rounds the four channels to two decimals, so 0.998 compares equal to 1; alpha is rounded
    /// too, not forced to 1.
    /// </summary>
    private static Color Opaque(Color c) => new(MathF.Round(c.r, 2), MathF.Round(c.g, 2), MathF.Round(c.b, 2), MathF.Round(c.a, 2));

    /// <summary>
    /// Needs red well above blue, so white and grey fail: white has a blue of 1 where less than
    /// 0.45 is asked.
    /// </summary>
    private static bool IsGold(Color c) => c.a > 0.9f && c.r > 0.7f && c.g > 0.4f && c.b < 0.45f && c.r > c.b + 0.35f;

    /// <summary>
    /// Blue may go up to 0.4 where red and green stop at 0.3, so a deep blue passes as dark.
    /// </summary>
    private static bool Dark(Color c) => c.a > 0.9f && c.r < 0.3f && c.g < 0.3f && c.b < 0.4f;

    /// <summary>Mean alpha of the sprite's rows between two heights (0 top, 1 bottom).</summary>
    private static float Cover(Sprite s, float top, float bottom)
    {
        var sum = 0f;
        var n = 0;
        // Samples a grid in steps of 0.02, about 50 columns across. Float steps may add or drop
        // the last row, which matters little because the sum is divided by the samples really
        // taken.
        for (var v = top; v <= bottom; v += 0.02f)
        {
            for (var u = 0f; u <= 1f; u += 0.02f)
            {
                sum += Sample(s, u, v).a;
                n++;
            }
        }
        return sum / n;
    }

    /// <summary>
    /// Advances of DejaVu Sans, the widest of the desktop's usual fonts, rounded up (font size 1),
    /// with the desktop's bold offset; anything not listed counts a full em.
    /// </summary>
    private sealed class WideFontMetrics : IFontMetrics
    {
        /// <summary>
        /// Created before s_widths, as static fields are set in textual order; that works because
        /// construction doesn't read the table.
        /// </summary>
        public static readonly WideFontMetrics Instance = new();

        private static readonly Dictionary<char, float> s_widths = Build();

        private static Dictionary<char, float> Build()
        {
            var d = new Dictionary<char, float>();
            void Set(string chars, float w)
            {
                // Writes through the indexer, so a character listed twice would take its last
                // width instead of throwing.
                foreach (var c in chars)
                    d[c] = w;
            }
            Set("ABCDEGHKNOQRUVXYZ", 0.8f);
            Set("FJLPST", 0.7f);
            Set("I", 0.34f);
            Set("M", 0.9f);
            Set("W", 1.02f);
            Set("abcdeghknopqsuvxyz", 0.66f);
            Set("fjlrt", 0.45f);
            Set("i", 0.32f);
            Set("m", 1.0f);
            Set("w", 0.85f);
            Set("0123456789", 0.66f);
            Set(" ", 0.34f);
            Set(".,:;!'", 0.42f);
            Set("?", 0.56f);
            Set("-+", 0.86f);
            Set("%", 0.97f);
            Set("\u00bb", 0.64f);
            return d;
        }

        /// <summary>
        /// A bold 'M' at size 40 takes 0.9 * 40 = 36 plus an offset of 1.8, so 37.8. At size 20 the
        /// offset would be 0.9 and is raised to 1. An unlisted character at size 40 takes 40, so a
        /// gap in the table makes a label wider, not narrower.
        /// </summary>
        public float GetAdvance(char c, float fontSize, bool bold) =>
            (s_widths.TryGetValue(c, out var w) ? w : 1f) * fontSize + (bold ? MathF.Max(1f, fontSize * 0.045f) : 0f);

        public float GetLineHeight(float fontSize) => 1.2f * fontSize;
    }
}
