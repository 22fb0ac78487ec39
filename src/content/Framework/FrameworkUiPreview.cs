/*
 * Builds a list of previewable views from the element types and the variants of the level-end
 * menus, then puts one chosen view on screen with fixed sample values. Show finds the element,
 * lets Fill write the samples and pick the variant's objects, switches on the canvas and the
 * element, and starts its opening. The shop and gallery samples are instantiated from templates on
 * the first showing only; later calls find the cells in place and leave them. All changes go
 * straight to the FrameworkUiParts passed in, so they outlast the call.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.UI;
using QuorTemplateNamespace;

namespace Kraken.Content.Framework;

/// <summary>One element in one of its variants, as <see cref="FrameworkUiPreview"/> shows it.</summary>
public sealed record FrameworkUiView(UIElementType Type, string Variant = "")
{
    /// <summary>
    /// The variant is appended only when there is one: LevelFailedMenu with AllowSkip gives
    /// "LevelFailedMenu-AllowSkip", while an element without variants gives just its type's name.
    /// </summary>
    public string Name => Variant.Length == 0 ? Type.ToString() : $"{Type}-{Variant}";

    /// <summary>
    /// Replaces the text a record generates, which would list its properties in braces.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>
/// Shows one element of a built framework UI by itself, with sample contents (coins, a progress,
/// shop items, levels), straight on its objects and without the UI module: for looking at the
/// look of each element and for checking it, not for play.
/// </summary>
public static class FrameworkUiPreview
{
    /// <summary>
    /// These strings are the variant keys: BuildViews hands them out, and Show and Fill compare
    /// against them exactly, including case.
    /// </summary>
    public const string RestartOnly = "RestartOnly";
    public const string AllowSkip = "AllowSkip";
    public const string ShowButtons = "ShowButtons";
    public const string ShowText = "ShowTextThenFadeOut";
    public const string RotatingStick = "RotatingStick";
    public const string PredefinedMultiplier = "PredefinedMultiplier";

    /// <summary>Every element once, and the level-end menus in each of their variants.</summary>
    public static IReadOnlyList<FrameworkUiView> Views { get; } = BuildViews();

    /// <summary>
    /// Runs while the class's static members are initialised, in the order they are written, so it
    /// must not read s_itemTints, which is declared further down and still null at this point.
    /// </summary>
    private static FrameworkUiView[] BuildViews()
    {
        var list = new List<FrameworkUiView>();
        // Walks the enum itself, so a newly added type gets a single plain view without any change
        // here; only a type with variants needs its own case below.
        foreach (var type in Enum.GetValues<UIElementType>())
        {
            string[] variants = type switch
            {
                UIElementType.LevelFailedMenu => [RestartOnly, AllowSkip],
                UIElementType.LevelCompletedMenu => [ShowButtons, ShowText],
                UIElementType.BonusLevelRewardMenu => [RotatingStick, PredefinedMultiplier],
                _ => [""],
            };
            foreach (var v in variants)
                list.Add(new FrameworkUiView(type, v));
        }
        return [.. list];
    }

    /// <summary>
    /// Switches on the canvas and the element's object, at full alpha or with its show clip or state
    /// started (run the engine for the clip's length to see it finished), after filling in samples.
    /// </summary>
    public static UIElement Show(FrameworkUiParts parts, FrameworkUiView view)
    {
        // Throws ArgumentOutOfRangeException when the parts hold no element of this type, before
        // anything has been changed.
        var element = parts.Element(view.Type);
        // Filling comes before activation, so the right variant's root is already chosen when the
        // canvas switches on.
        Fill(parts, view);
        parts.canvas.SceneObject.SetActive(true);
        // Both this object and the canvas start inactive, so both must be switched on. Nothing
        // here switches off an element shown by an earlier call on the same parts.
        element.NavigationHandler.SceneObject.SetActive(true);
        // The handler's runtime type decides how the element opens: a group is made opaque at
        // once, while a player or animator starts showAnimation. A handler of another type is only
        // activated.
        switch (element.NavigationHandler)
        {
            case CanvasGroup group:
                group.Alpha = 1f;
                group.BlocksRaycasts = true;
                break;
            case ClipPlayer player:
                player.Play(element.showAnimation);
                break;
            case Animator animator:
                animator.Play(element.showAnimation, 0, 0f);
                break;
        }
        // Elements that play their own opening when a game shows them.
        if (view.Type == UIElementType.LevelFailedMenu && view.Variant == RestartOnly)
            parts.levelFailedRestartOnlyModeAnim.Play();
        // This variant's root is an animator, so its state is named and started from the beginning
        // of layer 0, whereas the plain root above plays its player's default clip.
        if (view.Type == UIElementType.LevelFailedMenu && view.Variant == AllowSkip)
            parts.levelFailedAllowSkipModeAnim.Play(FrameworkUiClips.LevelFailedPanelAppearAdvancedVariant, 0, 0f);
        return element;
    }

    /// <summary>
    /// Only writes values and toggles variant objects; types without a case keep the contents they
    /// were built with.
    /// </summary>
    private static void Fill(FrameworkUiParts parts, FrameworkUiView view)
    {
        switch (view.Type)
        {
            case UIElementType.TotalCoinsText:
                parts.totalCoinsText.SetText("1250");
                break;
            case UIElementType.Progressbar:
                parts.currentStageText.SetText("4");
                parts.nextStageText.SetText("5");
                for (var i = 0; i < parts.progressbarSlots.Length; i++)
                {
                    // The first two slots count as passed, and that test wins over the last-slot
                    // one. With five slots, 0 and 1 are active, 2 and 3 inactive, and 4 gets the
                    // bonus sprite.
                    var last = i == parts.progressbarSlots.Length - 1;
                    parts.progressbarSlots[i].Sprite = i < 2 ? parts.progressbarActive : last ? parts.progressbarInactiveBonus : parts.progressbarInactive;
                }
                break;
            case UIElementType.FeverSlider:
                parts.feverSlider.FillAmount = 0.65f;
                break;
            case UIElementType.TopCurrentLevelText:
                parts.topCurrentLevelText.SetText("LEVEL 12");
                break;
            case UIElementType.MainMenu:
                parts.mainMenuCoinsText.SetText("1250");
                break;
            case UIElementType.ShopMenu:
                FillShop(parts.shop);
                break;
            case UIElementType.GalleryMenu:
                FillGallery(parts.gallery);
                break;
            case UIElementType.LevelFailedMenu:
                // The two conditions are opposites, so exactly one root is active, and going from
                // one variant to the other on the same parts hides the previous one.
                parts.levelFailedRestartOnlyModeAnim.SceneObject.SetActive(view.Variant != AllowSkip);
                parts.levelFailedAllowSkipModeAnim.SceneObject.SetActive(view.Variant == AllowSkip);
                parts.levelFailedCountdown.FillAmount = 0.62f;
                // Filled 0.015 further than the countdown itself.
                parts.levelFailedCountdownOutline.FillAmount = 0.635f;
                break;
            case UIElementType.LevelCompletedMenu:
                // ShowText hides both buttons; any other variant turns them back on, which undoes
                // an earlier ShowText view.
                parts.levelCompletedRestartButton.SceneObject.SetActive(view.Variant != ShowText);
                parts.levelCompletedNextLevelButton.SceneObject.SetActive(view.Variant != ShowText);
                break;
            case UIElementType.NextUnlockPanel:
                parts.nextUnlockProgress.FillAmount = 0.66f;
                parts.nextUnlockProgressText.SetText("66%");
                break;
            case UIElementType.BonusLevelRewardMenu:
                parts.bonusLevelRewardV1.SetActive(view.Variant != PredefinedMultiplier);
                parts.bonusLevelRewardV2.SetActive(view.Variant == PredefinedMultiplier);
                parts.bonusLevelRewardV1Amount.SetText("100");
                parts.bonusLevelRewardV2Amount.SetText("100");
                parts.bonusLevelRewardV2ClaimText.SetText("x3 CLAIM");
                break;
            case UIElementType.Dialog:
                parts.dialogLabel.SetText("Watch a short video to get 500 coins?");
                break;
        }
    }

    /// <summary>
    /// Shared by the shop and gallery cells; the index is wrapped by the array's length, so more
    /// cells than tints simply repeat the colours.
    /// </summary>
    private static readonly Color[] s_itemTints =
    [
        Color.FromHex("#E8434F"), Color.FromHex("#3FB56B"), Color.FromHex("#7B2FBE"), Color.FromHex("#E8883A"),
        Color.FromHex("#2E86DE"), Color.FromHex("#F5B82E"), Color.FromHex("#1ABC9C"), Color.FromHex("#8E4E25"),
    ];

    /// <summary>Three tabs (the first selected) and a tab's worth of cells, some locked with prices.</summary>
    private static void FillShop(ShopMenuParts shop)
    {
        // More than one child means the cells were added by an earlier call; returning here keeps
        // tabs and cells from being duplicated.
        if (shop.itemsHolder.Node.Children.Count > 1)
            return;
        var art = FrameworkUiArt.Sprites;
        var tabIcons = new[] { art.Star, art.Badge, art.Coin };
        for (var i = 0; i < tabIcons.Length; i++)
        {
            // The tabs share the holder with the body panel, so sibling order decides what covers
            // what. After the loop the order is tab 2, tab 1, the panel, tab 0.
            var tab = shop.shopTabTemplate.Instantiate(shop.tabsHolder.Node);
            var rect = tab.GetComponent<RectNode>()!;
            // Each tab spans an equal share of the holder's top edge: of three, tab 1 runs from
            // 1/3 to 2/3. The float cast prevents integer division, which would give 0.
            rect.AnchorMin = new Vector2(i / (float)tabIcons.Length, 1f);
            rect.AnchorMax = new Vector2((i + 1) / (float)tabIcons.Length, 1f);
            tab.Node.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite = tabIcons[i];
            tab.GetComponent<Image>()!.Sprite = i == 0 ? shop.tabActiveSprite : shop.tabInactiveSprite;
            // Behind the panel, but the selected tab in front of it.
            if (i == 0)
                tab.Node.SetAsLastSibling();
            else
                tab.Node.SetAsFirstSibling();
        }
        long[] prices = [0, 0, 250, 500, 500, 1000, 1500, 2500, 5000];
        for (var i = 0; i < prices.Length; i++)
        {
            var cell = shop.shopItemTemplate.Instantiate(shop.itemsHolder.Node);
            // Cells 0 to 2 are open, including cell 2 despite its price of 250; cells 3 to 8 are
            // locked and show their prices.
            var locked = prices[i] > 0 && i > 2;
            var icon = cell.Node.Find("Icon")!.SceneObject.GetComponent<Image>()!;
            // Cells 2, 5 and 8 get the badge, the others the star.
            icon.Sprite = i % 3 == 2 ? art.Badge : art.Star;
            icon.Color = locked ? shop.lockedItemColor : s_itemTints[i % s_itemTints.Length];
            cell.Node.Find("LockIcon")!.SceneObject.SetActive(locked);
            cell.Node.Find("Price")!.SceneObject.SetActive(locked);
            cell.Node.Find("Price/PriceText")!.SceneObject.GetComponent<UiText>()!.SetText(locked ? prices[i].ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        }
        shop.selectedItemHighlight.Node.SetAsLastSibling();
        // Lays the cells out now, because the highlight copies a cell's position a few lines below
        // and needs the final one.
        shop.itemsHolder.Rebuild();
        // Index 1 is the second cell, which is open.
        var selected = shop.itemsHolder.LayoutChildren[1];
        shop.selectedItemHighlight.SceneObject.SetActive(true);
        shop.selectedItemHighlight.LocalPosition = selected.LocalPosition;
        shop.coinsText.SetText("1250");
        shop.rankText.SetText("SEA DOG");
        shop.nextRankProgress.FillAmount = 0.4f;
        shop.buyButtonLabelText.SetText("BUY");
        shop.buyButtonPriceText.SetText("250");
        shop.watchVideoAdForCoinsButtonText.SetText("+500");
    }

    /// <summary>Nine levels: the first three passed with scores, the fourth open, the rest locked; the second active.</summary>
    private static void FillGallery(GalleryMenuParts gallery)
    {
        // The same guard as in FillShop: cells from an earlier call are kept and not added again.
        if (gallery.itemsHolder.Node.Children.Count > 1)
            return;
        var art = FrameworkUiArt.Sprites;
        string[] scores = ["Score: 100%", "Score: 85%", "Score: 60%", "Score: 0%", "Score: -", "Score: -", "Score: -", "Score: -", "Score: -"];
        for (var i = 0; i < scores.Length; i++)
        {
            var cell = gallery.galleryItemTemplate.Instantiate(gallery.itemsHolder.Node);
            // The lock is derived from the score text: "Score: 0%" is an open level not yet scored
            // on, and only an exact "Score: -" locks. Changing that wording in the array means
            // changing it here too.
            var locked = scores[i] == "Score: -";
            var icon = cell.Node.Find("Icon")!.SceneObject.GetComponent<Image>()!;
            icon.Sprite = art.Levels;
            icon.Color = locked ? gallery.m_lockedItemColor : s_itemTints[i % s_itemTints.Length];
            cell.Node.Find("LockIcon")!.SceneObject.SetActive(locked);
            cell.Node.Find("HighscoreText")!.SceneObject.GetComponent<UiText>()!.SetText(scores[i]);
            // The active background goes to index 1, the same cell the highlight is placed on at
            // the end; change both together.
            cell.GetComponent<Image>()!.Color = i == 1 ? gallery.activeItemBackgroundColor : Color.White;
        }
        gallery.selectedItemHighlight.Node.SetAsLastSibling();
        // Must come before the position is read below, or the highlight would copy a place the
        // layout has not yet set.
        gallery.itemsHolder.Rebuild();
        gallery.selectedItemHighlight.SceneObject.SetActive(true);
        gallery.selectedItemHighlight.LocalPosition = gallery.itemsHolder.LayoutChildren[1].LocalPosition;
    }
}
