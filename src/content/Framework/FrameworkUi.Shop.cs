using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using static Kraken.Content.Framework.FrameworkUiClips;
using static Kraken.Content.Framework.FrameworkUiStyle;

namespace Kraken.Content.Framework;

public static partial class FrameworkUi
{
    /// <summary>
    /// The shop's grid is drawn this much larger than its units: the shop module sizes cells in
    /// those units (150 wide by default), which would be thumbnails on a phone.
    /// </summary>
    public const float ShopGridScale = 1.5f;

    /// <summary>The gallery's grid scale: its cells are 100 units wide, and carry a score line.</summary>
    public const float GalleryGridScale = 2.6f;

    /// <summary>Margin round the shop's and the gallery's body.</summary>
    public const float MenuMargin = 40f;

    /// <summary>The dim behind the shop and the gallery: darker than a dialog's, they fill the screen.</summary>
    public static readonly Color MenuDim = Navy.WithAlpha(0.86f);

    private sealed partial class Builder
    {
        // ---- shop ----

        private void BuildShopMenu(Canvas canvas)
        {
            var (root, group) = FadingScreen(canvas, "ShopMenu");
            DimLayer(root, MenuDim);
            var shop = new ShopMenuParts
            {
                tabActiveSprite = art.TabActive,
                tabInactiveSprite = art.TabInactive,
                lockedItemColor = new Color(0.2f, 0.16f, 0.12f, 0.55f),
                // Quick swaps at first, slowing towards the pick.
                randomUnlockSwapCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.6f, 0.15f, 0.6f, 0.6f), new Keyframe(1f, 1f, 3f, 3f)),
            };
            parts.shop = shop;

            var body = MenuFrame(root, "Shop", "SHOP", out var header, out var close);
            shop.shopCanvasGroup = body.SceneObject.AddComponent<CanvasGroup>();
            shop.closeButton = close;
            var coins = Rect(header, "Coins", Anchors.Right, new Vector2(-140f, 0f), new Vector2(300f, 100f));
            shop.coinsText = CoinCount(coins, 100f, "0");

            // Tabs and the body panel are siblings: the shop sorts the selected tab in front of the panel.
            var tabs = Ui.Create(body, "TabsHolder").StretchFull(0f, 0f, 0f, 130f);
            shop.tabsHolder = tabs;
            var background = Ui.Create(tabs, "Background").StretchFull(0f, 0f, 0f, 96f);
            Panel(background, Card);
            shop.background = background;

            BuildRank(background, shop);
            var items = Ui.Create(background, "Items").StretchFull(20f, 190f, 20f, 140f);
            Panel(items, CardShade.WithAlpha(0.5f));
            shop.itemsScrollView = Grid(items, ShopGridScale, 150f, out var holder, out var highlight);
            shop.itemsHolder = holder;
            shop.selectedItemHighlight = highlight;
            BuildShopButtons(background, shop);

            var onTab = hooks.ShopTab;
            shop.shopTabTemplate = new ObjectTemplate("ShopTab", obj =>
            {
                var cell = BuildShopTab(obj);
                onTab?.Invoke(cell);
            });
            var onItem = hooks.ShopItem;
            shop.shopItemTemplate = new ObjectTemplate("ShopItem", obj =>
            {
                var cell = BuildShopItem(obj);
                onItem?.Invoke(cell);
            });
            Add(UIElementType.ShopMenu, group);
        }

        private void BuildRank(RectNode background, ShopMenuParts shop)
        {
            var rank = Rect(background, "RankProgress", Anchors.Top, new Vector2(0f, -20f), new Vector2(920f, 100f));
            shop.rankIcon = Icon(rank, "RankIcon", art.Badge, Color.White, Anchors.Left, Vector2.Zero, new Vector2(100f, 100f));
            shop.rankText = FitText(Rect(rank, "RankText", Anchors.Left, new Vector2(120f, 24f), new Vector2(780f, 52f)), "RANK 1", 44f, Ink);
            shop.rankText.Alignment = UiAlignment.MiddleLeft;
            shop.rankText.WordWrap = false;
            var bar = Rect(rank, "RankBar", Anchors.Left, new Vector2(120f, -26f), new Vector2(800f, 36f));
            Panel(bar, Track, Pill);
            var fill = Ui.Create(Ui.Create(bar, "FillArea").StretchFull(5f, 5f, 5f, 5f), "Fill").StretchFull().SceneObject.AddComponent<SlicedFilledImage>();
            fill.Color = Purple;
            fill.Sprite = Pill;
            fill.FillAmount = 0f;
            fill.RaycastTarget = false;
            shop.nextRankProgress = fill;

            var up = Rect(rank, "RankUp", Anchors.Left, new Vector2(120f, 24f), new Vector2(340f, 64f));
            var pill = Rect(up, "Pill", Vector2.Zero, new Vector2(340f, 64f));
            Panel(pill, Gold, Pill);
            Text(Ui.Create(pill, "Label").StretchFull(20f, 2f, 20f, 2f), "RANK UP!", 44f, GoldInk).WordWrap = false;
            shop.rankUpAnim = Player(up.SceneObject, Clip(RankUp, c => c.Pop("Pill", 0f, 0.35f, 1.25f)));
            up.SceneObject.SetActive(false);
            shop.rankProgressRoot = rank.SceneObject;
        }

        private void BuildShopButtons(RectNode background, ShopMenuParts shop)
        {
            var row = Rect(background, "Buttons", Anchors.Bottom, new Vector2(0f, 25f), new Vector2(940f, 150f));

            var forCoins = Button(row, "WatchVideoAdForCoinsButton", "", Anchors.Left, Vector2.Zero, new Vector2(250f, 140f), Purple);
            var coinsIcon = Icon(forCoins, "Icon", art.Video, Color.White, new Vector2(-78f, 0f), new Vector2(70f, 70f));
            shop.watchVideoAdForCoinsButtonText = FitText(Rect(forCoins, "Label", new Vector2(34f, 0f), new Vector2(150f, 90f)), "+500", 52f, Color.White);
            shop.watchVideoAdForCoinsButtonText.WordWrap = false;
            NoAdvertLook(forCoins, Color.White, 44f, coinsIcon, shop.watchVideoAdForCoinsButtonText);
            shop.watchVideoAdForCoinsButton = forCoins;

            var buy = Button(row, "BuyButton", "", Anchors.Center, Vector2.Zero, new Vector2(420f, 140f), Go);
            shop.buyButtonLabelText = FitText(Rect(buy, "Label", new Vector2(0f, 30f), new Vector2(394f, 60f)), "BUY", 52f, Color.White);
            shop.buyButtonLabelText.WordWrap = false;
            var price = Rect(buy, "Price", new Vector2(0f, -32f), new Vector2(370f, 60f));
            shop.buyButtonPriceText = Text(Rect(price, "Amount", new Vector2(-30f, 0f), new Vector2(220f, 60f)), "0", 48f, Color.White, alignment: UiAlignment.MiddleRight);
            shop.buyButtonPriceText.WordWrap = false;
            Coin(price, "Coin", new Vector2(110f, 0f), 52f);
            shop.buyButton = buy;

            var forItem = Button(row, "WatchVideoAdButton", "", Anchors.Right, Vector2.Zero, new Vector2(250f, 140f), Gold);
            var itemIcon = Icon(forItem, "Icon", art.Video, GoldInk, new Vector2(-78f, 0f), new Vector2(70f, 70f));
            var itemLabel = FitText(Rect(forItem, "Label", new Vector2(34f, 0f), new Vector2(150f, 90f)), "FREE", 52f, GoldInk);
            itemLabel.WordWrap = false;
            NoAdvertLook(forItem, GoldInk, 44f, itemIcon, itemLabel);
            shop.watchVideoAdButton = forItem;
        }

        /// <summary>A tab button: its background takes the active or inactive tab sprite, its icon the tab's.</summary>
        private ShopTabCell BuildShopTab(SceneObject obj)
        {
            var rect = obj.AddComponent<RectNode>();
            // Along the holder's top; the shop sets the horizontal anchors per tab.
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(-12f, 110f);
            rect.AnchoredPosition = Vector2.Zero;
            var background = obj.AddComponent<Image>();
            background.Sprite = art.TabInactive;
            background.Type = ImageType.Sliced;
            var button = obj.AddComponent<Button>();
            button.TargetGraphic = background;
            var icon = Icon(rect, "Icon", art.Star, Color.White, new Vector2(0f, 6f), new Vector2(76f, 76f));
            return new ShopTabCell(obj, icon, background, button);
        }

        /// <summary>An item cell: icon, padlock, and a price with a coin under it (units of the grid).</summary>
        private ShopItemCell BuildShopItem(SceneObject obj)
        {
            var rect = obj.AddComponent<RectNode>();
            rect.SizeDelta = new Vector2(150f, 150f);
            var background = rect.AddImage(Color.White, RoundedSmall);
            var button = obj.AddComponent<Button>();
            button.TargetGraphic = background;
            var icon = Ui.Create(rect, "Icon").StretchFull(14f, 42f, 14f, 10f).AddImage(Color.White, art.Star);
            icon.Type = ImageType.Simple;
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var lockIcon = Icon(rect, "LockIcon", art.Padlock, Ink, Anchors.TopRight, new Vector2(-8f, -8f), new Vector2(40f, 40f));
            var price = Rect(rect, "Price", Anchors.Bottom, new Vector2(0f, 2f), new Vector2(136f, 44f));
            // Made per copy, so not among the build's currency icons: the item hook gets it.
            var coin = Icon(price, "CoinIcon", art.Coin, Color.White, Anchors.Left, Vector2.Zero, new Vector2(34f, 34f));
            // Sized in grid units: 24 here is the readable 36 once the grid is scaled.
            var priceText = FitText(Rect(price, "PriceText", Anchors.Right, Vector2.Zero, new Vector2(96f, 44f)), "", 34f, Ink, smallest: MinimumFontSize / ShopGridScale);
            priceText.Alignment = UiAlignment.MiddleLeft;
            priceText.WordWrap = false;
            return new ShopItemCell(obj, button, icon, priceText, lockIcon.SceneObject, coin.SceneObject);
        }

        // ---- gallery ----

        private void BuildGalleryMenu(Canvas canvas)
        {
            var (root, group) = FadingScreen(canvas, "GalleryMenu");
            DimLayer(root, MenuDim);
            var gallery = new GalleryMenuParts
            {
                m_lockedItemColor = new Color(0.2f, 0.16f, 0.12f, 0.6f),
                activeItemBackgroundColor = Gold,
            };
            parts.gallery = gallery;

            var body = MenuFrame(root, "Gallery", "LEVELS", out _, out var close);
            gallery.closeButton = close;
            var background = Ui.Create(body, "Background").StretchFull(0f, 0f, 0f, 130f);
            Panel(background, Card);
            var items = Ui.Create(background, "Items").StretchFull(20f, 200f, 20f, 20f);
            Panel(items, CardShade.WithAlpha(0.5f));
            gallery.itemsScrollView = Grid(items, GalleryGridScale, 100f, out var holder, out var highlight);
            gallery.itemsHolder = holder;
            gallery.selectedItemHighlight = highlight;
            gallery.playButton = Button(background, "PlayButton", "PLAY", Anchors.Bottom, new Vector2(0f, 30f), new Vector2(520f, 150f), Go, 72f);

            var onItem = hooks.GalleryItem;
            gallery.galleryItemTemplate = new ObjectTemplate("GalleryItem", obj =>
            {
                var cell = BuildGalleryItem(obj);
                onItem?.Invoke(cell);
            });
            Add(UIElementType.GalleryMenu, group);
        }

        /// <summary>A level cell: background, icon, padlock and a score line (units of the grid).</summary>
        private GalleryItemCell BuildGalleryItem(SceneObject obj)
        {
            var rect = obj.AddComponent<RectNode>();
            rect.SizeDelta = new Vector2(100f, 100f);
            var background = rect.AddImage(Color.White, RoundedSmall);
            var button = obj.AddComponent<Button>();
            button.TargetGraphic = background;
            var icon = Ui.Create(rect, "Icon").StretchFull(10f, 26f, 10f, 6f).AddImage(Color.White, art.Levels);
            icon.Type = ImageType.Simple;
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var lockIcon = Rect(rect, "LockIcon", new Vector2(0f, 10f), new Vector2(40f, 40f));
            Panel(lockIcon, Ink.WithAlpha(0.8f), Pill);
            Icon(lockIcon, "Padlock", art.Padlock, Color.White, Vector2.Zero, new Vector2(28f, 28f));
            // Light (not bold) so "Score: 100%" fits the cell at a readable size.
            var score = Text(Rect(rect, "HighscoreText", Anchors.Bottom, new Vector2(0f, 2f), new Vector2(98f, 22f)), "Score: -", 14f, Ink, bold: false);
            score.WordWrap = false;
            return new GalleryItemCell(obj, button, background, icon, score, lockIcon.SceneObject);
        }

        // ---- shared ----

        /// <summary>
        /// The shop's and gallery's frame: a body filling the screen less <see cref="MenuMargin"/> all
        /// round (on a wide screen the grid gets more columns), with a header row (title, close button)
        /// across its top.
        /// </summary>
        private RectNode MenuFrame(RectNode root, string name, string title, out RectNode header, out Button close)
        {
            var body = Ui.Create(root, name).StretchFull(MenuMargin, MenuMargin, MenuMargin, MenuMargin);
            header = Ui.Create(body, "Header", new Vector2(0f, 1f), Vector2.One, Anchors.Top, Vector2.Zero, new Vector2(0f, 120f));
            var titleText = Text(Rect(header, "Title", Anchors.Left, new Vector2(20f, 0f), new Vector2(480f, 110f)), title, 84f, Color.White, alignment: UiAlignment.MiddleLeft);
            titleText.WordWrap = false;
            close = Button(header, "CloseButton", "", Anchors.Right, new Vector2(-10f, 0f), new Vector2(110f, 110f), Back, sprite: Pill);
            Icon(close, "Icon", art.Close, Color.White, Vector2.Zero, new Vector2(64f, 64f));
            return body;
        }

        /// <summary>
        /// A vertical scroll view over <paramref name="area"/>, drawn <paramref name="scale"/> times its
        /// units; its content is a grid of <paramref name="cell"/>-unit cells that grows with its children,
        /// and a selection frame the grid leaves out of its layout.
        /// </summary>
        private ScrollRect Grid(RectNode area, float scale, float cell, out GridLayoutGroup grid, out RectNode highlight)
        {
            // Anchored to 1/scale of the area round its middle, then scaled back up to cover it.
            var half = 0.5f / scale;
            var scaled = Ui.Create(area, "Scaled", new Vector2(0.5f - half), new Vector2(0.5f + half), Anchors.Center, Vector2.Zero, Vector2.Zero);
            scaled.Scale = new Vector2(scale, scale);
            var scroll = Ui.CreateScrollView(scaled, "ScrollView", out var content);
            scroll.MovementType = ScrollMovementType.Clamped;
            grid = content.SceneObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(cell, cell);
            grid.Spacing = new Vector2(8f, 8f);
            grid.Padding = RectPadding.All(6f);
            grid.ChildAlignment = UiAlignment.UpperCenter;
            grid.Constraint = GridConstraint.Flexible;
            var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
            fitter.VerticalFit = FitMode.PreferredSize;

            highlight = Rect(content, "SelectedItemHighlight", Anchors.TopLeft, Vector2.Zero, new Vector2(cell, cell));
            highlight.Pivot = Anchors.Center;
            var frame = highlight.AddImage(Purple, art.Highlight);
            frame.PixelsPerUnitMultiplier = 44f / (cell * 0.2f);
            frame.RaycastTarget = false;
            highlight.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            highlight.SceneObject.SetActive(false);
            return scroll;
        }
    }
}
