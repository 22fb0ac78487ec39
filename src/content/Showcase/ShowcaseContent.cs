using Kraken.Content.Framework;
using Kraken.Content.Levels;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using QuorTemplateNamespace;
using static QuorTemplateNamespace.GalleryConfiguration;

namespace Kraken.Content.Showcase;

/// <summary>
/// The showcase: the same levels played through the framework's menus, economy and rewards, the way
/// a game built on the framework drives them. It changes no rule of the level play; it listens to the
/// game's events and calls the framework's public operations.
/// </summary>
public static class ShowcaseContent
{
    /// <summary>Name of the persistent object that carries the flow.</summary>
    public const string ObjectName = "Showcase";

    /// <summary>Levels per stage of the showcase's gallery: the fifth of every stage is its bonus level.</summary>
    public const int CheckpointsPerStage = 5;

    /// <summary>The cosmetics behaviour that applies the shop's equipped items to every level.</summary>
    public const string CosmeticsTypeName = "Kraken.Content.Showcase.ShowcaseCosmetics";

    /// <summary>Adds the showcase's game flow to a run whose content <see cref="GameContent.Register(Engine, LevelCatalog, Kraken.Game.AttributionSettings?)"/> has registered.</summary>
    public static void Register(Engine engine, LevelCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(catalog);
        // Hooks run in the order they were added: the framework's root is made first, so the flow
        // finds its modules; both are there before the boot scene starts.
        engine.Scenes.AddBeforeFirstSceneHook(() => Create(engine, catalog));
    }

    private static void Create(Engine engine, LevelCatalog catalog)
    {
        var obj = new SceneObject(engine, ObjectName);
        obj.DontDestroyOnLoad();
        var game = obj.AddComponent<ShowcaseGame>();
        game.Catalog = catalog;
        AddCosmetics(obj);
    }

    /// <summary>
    /// The cosmetics behaviour, looked up by name so the flow builds and runs before it is part of the
    /// build. Once it is, this can become <c>obj.AddComponent&lt;ShowcaseCosmetics&gt;();</c>.
    /// </summary>
    private static void AddCosmetics(SceneObject obj)
    {
        if (typeof(ShowcaseContent).Assembly.GetType(CosmeticsTypeName) is { } type)
            obj.AddComponent(type);
    }

    /// <summary>
    /// The showcase's gallery of <paramref name="levels"/> (IDs and icons as the shipped gallery has
    /// them): stages of <see cref="CheckpointsPerStage"/> levels, each ending with a bonus level.
    /// </summary>
    public static GalleryConfiguration Gallery(IReadOnlyList<(string ID, Sprite? Icon)> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var holders = new LevelHolder[levels.Count];
        for (var i = 0; i < holders.Length; i++)
            holders[i] = new LevelHolder { ID = levels[i].ID, Icon = levels[i].Icon, Index = i };
        return new GalleryConfiguration
        {
            m_levels = holders,
            CheckpointsPerLevel = CheckpointsPerStage,
            HasBonusLevels = true,
        };
    }

    /// <summary>
    /// The IDs and icons of the shipped levels: taken from <paramref name="shipped"/> (the gallery the
    /// framework was given, whose icons are already painted) when it lists exactly
    /// <paramref name="catalog"/>'s levels, else painted afresh.
    /// </summary>
    internal static (string ID, Sprite? Icon)[] ShippedLevelList(LevelCatalog catalog, GalleryConfiguration? shipped)
    {
        var files = catalog.Levels;
        var list = new (string, Sprite?)[files.Count];
        if (shipped != null && shipped.Levels.Length == files.Count)
        {
            var same = true;
            for (var i = 0; i < files.Count && same; i++)
            {
                same = shipped.Levels[i] is { } level && level.ID == Path.GetFileNameWithoutExtension(files[i].FileName);
                if (same)
                    list[i] = (shipped.Levels[i].ID, shipped.Levels[i].Icon);
            }
            if (same)
                return list;
        }
        var painted = FrameworkSamples.ShippedLevels(catalog);
        for (var i = 0; i < painted.Length; i++)
            list[i] = (painted[i].ID, painted[i].Icon);
        return list;
    }
}
