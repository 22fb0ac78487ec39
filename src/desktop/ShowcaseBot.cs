using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Sdk;
using Kraken.Platform.UI;
using QuorTemplateNamespace;

namespace Kraken.Desktop;

/// <summary>
/// The bot of a showcase run: it plays the framework's menus as a player does, through pointer
/// reports only, and leaves the strikes inside a level to the plain <see cref="AutoPlayer"/>. At the
/// first main menu it picks the active level in the gallery and plays it; at a later main menu it goes
/// shopping once the coins reach the cheapest locked item of a tab it has bought nothing from yet, and
/// otherwise starts the level. At a level's end it collects the coins if the menu asks for taps, then
/// goes on (next, restart, or the failed menu's way out; on the bonus menu it watches the advert once
/// when adverts are served). It reads the modules' fields to find what is on screen and presses only
/// buttons that are shown, interactable and topmost under their centre; it never calls an operation.
/// </summary>
public sealed class ShowcaseBot
{
    /// <summary>Seconds a button must stay pressable on a start or shop screen before the bot presses it.</summary>
    public const float MenuReadTime = 0.5f;

    /// <summary>Seconds after a tap's release before the bot looks at the screen again.</summary>
    public const float AfterTap = 0.25f;

    /// <summary>Seconds between taps on the tap-to-collect screen.</summary>
    public const float CollectTapInterval = 0.35f;

    /// <summary>Seconds a shop or gallery screen may show without the bot getting on before it backs out.</summary>
    public const float StuckTime = 20f;

    /// <summary>
    /// Seconds after a tap on the tap-to-collect screen that the bot waits for its caption to come
    /// back (it does after 1.5 s while coins are left) before it looks for the next button.
    /// </summary>
    public const float CollectCaptionReturn = 2f;

    private readonly Engine _engine;
    private readonly AdVideoSdk _videos;
    private readonly bool _adverts;
    private readonly HashSet<string> _boughtTabs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unlockedAtEntry = new(StringComparer.Ordinal);
    private readonly List<string> _bought = new();
    private Vector2 _pointer;
    private bool _fingerDown;
    private float _waitUntil;
    private object? _watched;
    private float _watchedSince;
    private bool _galleryVisited;
    private bool _bonusAdvertTried;
    private bool _galleryCellTapped;
    private float _lastCollectAt = float.NegativeInfinity;
    private bool _stuckReported;
    private Screen _screen;
    private float _screenSince;
    private ShopTarget? _shopTarget;

    private enum Screen
    {
        Level,
        MainMenu,
        Gallery,
        Shop,
        LevelCompleted,
        LevelFailed,
        BonusReward,
        Advert,
    }

    /// <summary>What the bot went into the shop for: an item of a tab, or a random draw of a random-unlock tab.</summary>
    private readonly record struct ShopTarget(int Tab, string Category, CustomizationItem? Item, long Price, int UnlockedBefore);

    /// <param name="player">Strikes inside a level; the same finger as the bot's.</param>
    /// <param name="adverts">Adverts are served (--fake-ads): the bonus menu's advert is watched once.</param>
    public ShowcaseBot(Engine engine, AutoPlayer player, bool adverts)
    {
        _engine = engine;
        _videos = engine.GetSystem<AdVideoSdk>();
        Player = player;
        _adverts = adverts;
    }

    public AutoPlayer Player { get; }

    /// <summary>Buttons pressed so far (taps to collect coins included).</summary>
    public int Presses { get; private set; }

    /// <summary>IDs of the items bought through the shop's buy button, in order.</summary>
    public IReadOnlyList<string> Bought => _bought;

    /// <summary>Coins the bought items cost.</summary>
    public long Spent { get; private set; }

    /// <summary>Raised with a short name of each press ("gallery", "shop buy", "next", "collect"...), as it is made.</summary>
    public event Action<string>? Pressed;

    /// <summary>Queues this frame's pointer reports; call before each engine frame.</summary>
    public void BeforeFrame()
    {
        var now = _engine.Time.UnscaledTime;
        if (_fingerDown)
        {
            Queue(PointerPhase.Up);
            _fingerDown = false;
            _waitUntil = now + AfterTap;
            return;
        }
        var screen = Current();
        if (screen != _screen)
        {
            _screen = screen;
            _screenSince = now;
            _watched = null;
            _stuckReported = false;
            if (screen == Screen.Gallery)
                _galleryCellTapped = false;
            if (screen != Screen.BonusReward && screen != Screen.Advert)
                _bonusAdvertTried = false;
        }
        if (screen == Screen.Level)
        {
            Player.BeforeFrame();
            return;
        }
        if (now < _waitUntil || screen == Screen.Advert)
            return;
        if (!_stuckReported && now - _screenSince > StuckTime * 3f)
        {
            // The run goes on waiting (a player could do no more); the log says where.
            _stuckReported = true;
            _engine.Log.Warning($"showcase bot: nothing on the {screen} screen could be pressed for {StuckTime * 3f:0} s");
        }
        var ui = QuorTemplate.UI;
        switch (screen)
        {
            case Screen.MainMenu:
                MainMenu(ui, now);
                return;
            case Screen.Gallery:
                Gallery(now);
                return;
            case Screen.Shop:
                Shop(now);
                return;
            case Screen.LevelCompleted:
                LevelCompleted(ui, now);
                return;
            case Screen.LevelFailed:
                LevelFailed(ui, now);
                return;
            case Screen.BonusReward:
                BonusReward(ui, now);
                return;
        }
    }

    /// <summary>What the player is looking at: an advert, one of the framework's menus, or the level.</summary>
    private Screen Current()
    {
        // The advert's overlay covers everything and takes every touch: the bot waits it out.
        if (_videos.IsShowing)
            return Screen.Advert;
        if (QuorTemplate.UI is not { IsAlive: true } ui)
            return Screen.Level;
        // The topmost first: a menu can open over another that is still fading out.
        if (ui.IsVisible(UIElementType.BonusLevelRewardMenu))
            return Screen.BonusReward;
        if (ui.IsVisible(UIElementType.LevelCompletedMenu))
            return Screen.LevelCompleted;
        if (ui.IsVisible(UIElementType.LevelFailedMenu))
            return Screen.LevelFailed;
        if (ui.IsVisible(UIElementType.ShopMenu))
            return Screen.Shop;
        if (ui.IsVisible(UIElementType.GalleryMenu))
            return Screen.Gallery;
        if (ui.IsVisible(UIElementType.MainMenu))
            return Screen.MainMenu;
        return Screen.Level;
    }

    // ---- the screens ----

    private void MainMenu(UIModule ui, float now)
    {
        if (!_galleryVisited)
        {
            if (PressAfter(ui.galleryButton, MenuReadTime, now, "gallery"))
                _galleryVisited = true;
            return;
        }
        if (ShopTargetFor() is { } target)
        {
            if (PressAfter(ui.shopButton, MenuReadTime, now, "shop"))
            {
                _shopTarget = target;
                // What a random draw adds is told by what was unlocked before it.
                _unlockedAtEntry.Clear();
                foreach (var tab in QuorTemplate.Shop!.Configuration!.Tabs)
                {
                    foreach (var item in tab.Items)
                    {
                        if (QuorTemplate.Shop.IsCustomizationUnlocked(item))
                            _unlockedAtEntry.Add(item.ID);
                    }
                }
            }
            return;
        }
        PressAfter(ui.startLevelButton, MenuReadTime, now, "start");
    }

    private void Gallery(float now)
    {
        if (QuorTemplate.Gallery is not { } gallery)
            return;
        var cells = gallery.GalleryItems;
        var active = gallery.ActiveLevelIndex;
        var cell = active >= 0 && active < cells.Count ? cells[active] : null;
        if (cell == null || now - _screenSince > StuckTime)
        {
            // Nothing to pick (or it cannot be reached): back to the main menu, which starts the level.
            PressAfter(gallery.closeButton, MenuReadTime, now, "gallery close");
            return;
        }
        // The cell is tapped even when the opening menu has already selected it, as a player does.
        if (!_galleryCellTapped || !ReferenceEquals(gallery.SelectedItem, cell))
        {
            if (PressAfter(GalleryCell(gallery, active), MenuReadTime, now, "gallery cell"))
                _galleryCellTapped = true;
            return;
        }
        PressAfter(gallery.playButton, MenuReadTime, now, "gallery play");
    }

    private void Shop(float now)
    {
        if (QuorTemplate.Shop is not { Configuration: { } configuration } shop || shop.IsRandomUnlockRunning)
            return;
        if (_shopTarget is { } done && Done(shop, configuration, done))
        {
            _boughtTabs.Add(done.Category);
            Spent += done.Price;
            foreach (var unlocked in configuration.Tabs[done.Tab].Items)
            {
                if (shop.IsCustomizationUnlocked(unlocked) && !_unlockedAtEntry.Contains(unlocked.ID))
                    _bought.Add(unlocked.ID);
            }
            _shopTarget = null;
        }
        if (_shopTarget is not { } target || now - _screenSince > StuckTime || shop.Coins < target.Price)
        {
            _shopTarget = null;
            PressAfter(shop.closeButton, MenuReadTime, now, "shop close");
            return;
        }
        if (!ReferenceEquals(shop.GetActiveTab(), configuration.Tabs[target.Tab]))
        {
            PressAfter(TabButton(shop, target.Tab), MenuReadTime, now, "shop tab");
            return;
        }
        if (target.Item is { } item && !ReferenceEquals(shop.SelectedItem?.CustomizationItem, item))
        {
            PressAfter(CellOf(shop, item), MenuReadTime, now, "shop item");
            return;
        }
        PressAfter(shop.buyButton, MenuReadTime, now, "shop buy");
    }

    private void LevelCompleted(UIModule ui, float now)
    {
        // Coins to collect: the menu counts every touch that begins, anywhere.
        if (ui.IsVisible(UIElementType.TapToDoStuffTutorial))
        {
            if (FreeSpot(ui) is { } spot)
            {
                Tap(spot, "collect");
                _lastCollectAt = now;
                _waitUntil = now + CollectTapInterval;
            }
            return;
        }
        if (now - _lastCollectAt < CollectCaptionReturn)
            return;
        PressAfter(ui.levelCompletedNextLevelButton, AutoPlayer.PanelReadTime, now, "next");
    }

    private void LevelFailed(UIModule ui, float now)
    {
        // The variant with the countdown offers its way out late; the plain one only a restart.
        if (ui.levelFailedAllowSkipModeAnim is { IsAlive: true } skip && skip.SceneObject.ActiveInHierarchy)
            PressAfter(ui.levelFailedContinueButton, AutoPlayer.PanelReadTime, now, "continue");
        else
            PressAfter(ui.levelFailedRestartButton, AutoPlayer.PanelReadTime, now, "restart");
    }

    private void BonusReward(UIModule ui, float now)
    {
        var stick = ui.bonusLevelRewardV1 is { IsAlive: true } v1 && v1.ActiveInHierarchy;
        if (_adverts && !_bonusAdvertTried)
        {
            // The stick's advert button acts on the press; the button on its object says whether it may.
            var advert = stick ? ui.bonusLevelRewardV1AdButton?.GetComponent<Button>() : ui.bonusLevelRewardV2AdButton;
            if (PressAfter(advert, AutoPlayer.PanelReadTime, now, "bonus advert"))
                _bonusAdvertTried = true;
            return;
        }
        PressAfter(stick ? ui.bonusLevelRewardV1ContinueButton : ui.bonusLevelRewardV2ContinueButton, AutoPlayer.PanelReadTime, now, "bonus continue");
    }

    // ---- the shop's choice ----

    /// <summary>
    /// The cheapest locked item (or random draw) of a tab the bot has bought nothing from, if the
    /// coins cover it; null otherwise.
    /// </summary>
    private ShopTarget? ShopTargetFor()
    {
        if (QuorTemplate.Shop is not { Configuration: { } configuration } shop)
            return null;
        ShopTarget? best = null;
        var tabs = configuration.Tabs;
        for (var t = 0; t < tabs.Length; t++)
        {
            var tab = tabs[t];
            if (_boughtTabs.Contains(tab.Category))
                continue;
            var unlocked = UnlockedCount(shop, tab);
            ShopTarget? candidate = null;
            if (tab.RandomUnlockPrice > 0)
            {
                if (unlocked < tab.Items.Length)
                    candidate = new ShopTarget(t, tab.Category, null, RandomPrice(shop, tab), unlocked);
            }
            else
            {
                foreach (var item in tab.Items)
                {
                    if (item.Price > 0 && !shop.IsCustomizationUnlocked(item) && (candidate is not { } cheapest || item.Price < cheapest.Price))
                        candidate = new ShopTarget(t, tab.Category, item, item.Price, unlocked);
                }
            }
            if (candidate is { } c && c.Price <= shop.Coins && (best is not { } b || c.Price < b.Price))
                best = c;
        }
        return best;
    }

    private static bool Done(ShopModule shop, ShopConfiguration configuration, ShopTarget target) =>
        target.Item is { } item ? shop.IsCustomizationUnlocked(item) : UnlockedCount(shop, configuration.Tabs[target.Tab]) > target.UnlockedBefore;

    private static int UnlockedCount(ShopModule shop, ShopConfiguration.TabHolder tab)
    {
        var n = 0;
        foreach (var item in tab.Items)
        {
            if (item.Price > 0 && shop.IsCustomizationUnlocked(item))
                n++;
        }
        return n;
    }

    /// <summary>A random draw's price as the shop's buy button shows it: the base price, times the multiplier per priced item unlocked.</summary>
    private static long RandomPrice(ShopModule shop, ShopConfiguration.TabHolder tab)
    {
        var price = (double)tab.RandomUnlockPrice;
        foreach (var item in tab.Items)
        {
            if (item.Price > 0 && shop.IsCustomizationUnlocked(item))
                price *= tab.RandomUnlockPriceMultiplier;
        }
        return (long)price;
    }

    /// <summary>The button of the gallery's cell for the level at <paramref name="index"/>; none before the menu first opened.</summary>
    internal static Button? GalleryCell(GalleryModule gallery, int index)
    {
        var cells = gallery.GalleryItems;
        return index >= 0 && index < cells.Count && cells[index] is { IsAlive: true } cell
            ? cell.GetComponent<Button>() ?? cell.GetComponentInChildren<Button>()
            : null;
    }

    /// <summary>The shop's tab button of tab <paramref name="index"/>.</summary>
    internal static Button? TabButton(ShopModule shop, int index)
    {
        var tabs = shop.ShopTabs;
        return index >= 0 && index < tabs.Count ? tabs[index]?.Button : null;
    }

    /// <summary>The button of the shop cell that shows <paramref name="item"/> on the selected tab.</summary>
    internal static Button? CellOf(ShopModule shop, CustomizationItem item)
    {
        var cells = shop.ShopItems;
        for (var i = 0; i < shop.ShopItemCount && i < cells.Count; i++)
        {
            if (ReferenceEquals(cells[i].CustomizationItem, item))
                return cells[i].Button;
        }
        return null;
    }

    // ---- pressing ----

    /// <summary>
    /// Presses <paramref name="button"/> once it has been pressable for <paramref name="readTime"/>
    /// seconds (a player looks before tapping); true when it was pressed now.
    /// </summary>
    private bool PressAfter(Button? button, float readTime, float now, string what)
    {
        if (button == null || !Pressable(button))
        {
            if (ReferenceEquals(_watched, button))
                _watched = null;
            return false;
        }
        if (!ReferenceEquals(_watched, button))
        {
            _watched = button;
            _watchedSince = now;
            return false;
        }
        if (now - _watchedSince < readTime)
            return false;
        _watched = null;
        Tap(Centre(button), what);
        return true;
    }

    /// <summary>
    /// Whether a player could press <paramref name="button"/> now: active, interactable (with the
    /// canvas groups above), fully shown, of a size, and the topmost thing under its centre.
    /// </summary>
    public static bool Pressable(Button button)
    {
        if (!button.IsAlive || !button.IsActiveAndEnabled || !button.IsInteractable())
            return false;
        if (CanvasGroup.GetEffectiveAlpha(button.SceneObject) < 0.99f)
            return false;
        if (button.TargetGraphic is { } graphic && graphic.EffectiveAlpha < 0.5f)
            return false;
        var r = button.GetComponent<RectNode>()?.GetScreenRect() ?? default;
        if (r.Width < 4f || r.Height < 4f)
            return false;
        var hit = EventSystem.Current?.RaycastAt(Centre(r));
        for (var n = hit?.Node; n != null; n = n.Parent)
        {
            if (ReferenceEquals(n, button.Node))
                return true;
        }
        return false;
    }

    /// <summary>The centre of <paramref name="button"/>'s rectangle on screen.</summary>
    public static Vector2 Centre(Button button) => Centre(button.GetComponent<RectNode>()!.GetScreenRect());

    private static Vector2 Centre(RectF r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    /// <summary>A point of the screen where a touch presses no control: the middle of the tap caption, or of the screen.</summary>
    private Vector2? FreeSpot(UIModule ui)
    {
        Span<Vector2> spots =
        [
            ui.tapToDoStuffTutorialText is { IsAlive: true } caption ? Centre(caption.RectNode.GetScreenRect()) : default,
            new(_engine.Screen.Width * 0.5f, _engine.Screen.Height * 0.5f),
            new(_engine.Screen.Width * 0.5f, _engine.Screen.Height * 0.15f),
        ];
        foreach (var spot in spots)
        {
            var hit = EventSystem.Current?.RaycastAt(spot);
            if (hit == null || EventSystem.FindHandler<IPointerClickHandler>(hit.SceneObject) == null && EventSystem.FindHandler<IPointerDownHandler>(hit.SceneObject) == null)
                return spot;
        }
        return null;
    }

    /// <summary>A tap: the press now, the release with the next frame.</summary>
    private void Tap(Vector2 at, string what)
    {
        Pressed?.Invoke(what);
        _pointer = at;
        Queue(PointerPhase.Down);
        _fingerDown = true;
        Presses++;
    }

    private void Queue(PointerPhase phase) => _engine.Input.QueuePointer(AutoPlayer.PointerId, phase, _pointer);
}
