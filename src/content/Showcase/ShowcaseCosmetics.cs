using Kraken.Content.Framework;
using Kraken.Game;
using Kraken.Platform;
using QuorTemplateNamespace;

namespace Kraken.Content.Showcase;

/// <summary>
/// Dresses the level in the items the player wears in the shop: the "Tentacles" tab's skin on both
/// side tentacles, every centre tentacle (stalk and tube) and the kraken's head; the "Flags" tab's
/// flag on the ship's flag; the "Sails" tab's colour on its sails. It lives on the showcase's
/// persistent object and dresses every level as it is loaded and again whenever the worn items change.
/// A tab's default item puts the level back exactly as the plain game draws it.
/// </summary>
/// <remarks>
/// Only this level's renderers change: their meshes are swapped for the neutral forms the art keeps
/// for skins, and materials go on the renderer (an item's own material, or the renderer's own copy);
/// the art's shared materials are never written. Nothing runs per frame but one reference check.
/// </remarks>
public sealed partial class ShowcaseCosmetics : Behaviour
{
    private readonly List<Part> _kraken = new();
    private readonly List<Part> _flags = new();
    private readonly List<Part> _sails = new();
    private ShopModule.ShopCustomizationChangedDelegate? _onChanged;
    private Action<Scene, Scene>? _onSceneChanged;
    private ShopModule? _shop;
    private GameManager? _level;

    /// <summary>The level controller whose level is dressed now (null before a level is seen).</summary>
    public GameManager? DressedLevel => _level;

    protected override void OnEnable()
    {
        _onSceneChanged ??= OnSceneChanged;
        _onChanged ??= OnCustomizationChanged;
        Engine.Scenes.ActiveSceneChanged += _onSceneChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        Engine.Scenes.ActiveSceneChanged -= _onSceneChanged;
        Unsubscribe();
    }

    // A fallback for a level controller that came without a scene change this behaviour heard (it
    // was enabled later) and for a shop made after it.
    protected override void Update()
    {
        if (!ReferenceEquals(_shop, QuorTemplate.Shop) || !ReferenceEquals(_level, CurrentLevel()))
            Refresh();
    }

    /// <summary>Dresses the level that plays now in the items worn now.</summary>
    public void Refresh()
    {
        Subscribe();
        var game = CurrentLevel();
        if (!ReferenceEquals(game, _level))
        {
            _level = game;
            FindParts(game);
        }
        Dress();
    }

    private void OnSceneChanged(Scene old, Scene loaded) => Refresh();

    private void OnCustomizationChanged(List<CustomizationItem> customizations) => Dress();

    private static GameManager? CurrentLevel() =>
        GameManager.Instance is { IsAlive: true, currentLevel: { IsAlive: true } } game ? game : null;

    private void Subscribe()
    {
        var shop = QuorTemplate.Shop;
        if (ReferenceEquals(shop, _shop))
            return;
        Unsubscribe();
        _shop = shop;
        if (_shop != null)
            _shop.OnCustomizationChanged += _onChanged;
    }

    private void Unsubscribe()
    {
        if (_shop != null)
            _shop.OnCustomizationChanged -= _onChanged;
        _shop = null;
    }

    private void Dress()
    {
        if (_level == null)
            return;
        DressKraken(Worn(FrameworkSamples.TentaclesTab));
        DressFlags(Worn(FrameworkSamples.FlagsTab));
        DressSails(Worn(FrameworkSamples.SailsTab));
    }

    /// <summary>The item worn from <paramref name="category"/>'s tab, or null for its default item (the plain look).</summary>
    private CustomizationItem? Worn(string category)
    {
        var item = _shop?.GetActiveCustomization(category);
        if (item == null || _shop?.Configuration is not { } configuration)
            return null;
        foreach (var tab in configuration.Tabs)
        {
            if (tab.Category == category && ReferenceEquals(tab.DefaultItem, item))
                return null;
        }
        return item;
    }
}
