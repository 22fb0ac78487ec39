using Kraken.Content.Art;
using Kraken.Content.Assembly;
using Kraken.Content.Levels;
using Kraken.Content.Showcase;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace Kraken.Content.Tests.Showcase;

// The framework's own LevelData is a global type.
using LevelData = Kraken.Game.LevelData;

/// <summary>
/// The shipped game (framework root, boot scene, a shipped level) with the cosmetics on a persistent
/// object, as the showcase keeps them, and the player's way of wearing an item: the shop opened, the
/// item's tab chosen and its cell pressed.
/// </summary>
internal sealed class ShowcaseCosmeticsFixture : IDisposable
{
    private static readonly Lazy<LevelCatalog> s_catalog = new(LevelCatalog.LoadDefault);

    public ShowcaseCosmeticsFixture(int level, bool withCosmetics = true)
    {
        Host = new HeadlessHost(e => GameContent.Register(e, s_catalog.Value), TestEngines.Options());
        Host.Engine.Prefs.SetInt(GameManager.LEVEL_NO_KEY, level - 1);
        GameContent.StartThroughBoot(Host);
        if (withCosmetics)
            AddCosmetics();
        SettleBends();
    }

    /// <summary>Frames for the level to settle after a change that is not a bend.</summary>
    public const int Settle = 3;

    /// <summary>
    /// Plays on until both side tentacles show a bend of the mesh they bend now (bends run on a
    /// worker and land a few frames later).
    /// </summary>
    public void SettleBends()
    {
        Host.RunFrames(Settle);
        var bent = Host.RunUntil(() => Level.leftTentacleController is { } left && Level.rightTentacleController is { } right && Bent(left) && Bent(right), 5f);
        Assert.True(bent, "the side tentacles were not bent within 5 s");
    }

    private static bool Bent(Kraken.Game.LeftRightTentacleController c) =>
        c.MeshBender is { IsDirty: false } bender && bender.Result is { } result && c.mesh is { } source &&
        result.Colors.Length == source.Colors.Length && result.Colors.AsSpan().SequenceEqual(source.Colors);

    public static LevelCatalog Catalog => s_catalog.Value;

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public ShowcaseCosmetics? Cosmetics { get; private set; }

    public static ShopModule Shop => QuorTemplate.Shop!;

    public static LevelData Level => GameManager.Instance.currentLevel!;

    public void AddCosmetics()
    {
        var keeper = new SceneObject("Showcase");
        keeper.DontDestroyOnLoad();
        Cosmetics = keeper.AddComponent<ShowcaseCosmetics>();
    }

    /// <summary>The shop's item of that ID, a tab's default item included (the shop's own lookup skips those).</summary>
    public static CustomizationItem Item(string id) =>
        Shop.Configuration!.Tabs.Select(t => t.DefaultItem!).FirstOrDefault(d => d.ID == id)
        ?? Shop.GetCustomizationByID(id)
        ?? throw new ArgumentException($"no item '{id}' in the shop");

    public static CustomizationItem Default(string tab) => Shop.Configuration!.Tabs.Single(t => t.Category == tab).DefaultItem!;

    /// <summary>Opens the shop, picks the item's tab and presses its cell (a preview, worn at once); <paramref name="keep"/> unlocks it first and closes the shop after, so it stays worn.</summary>
    public void Wear(string id, bool keep = false)
    {
        var item = Item(id);
        if (keep)
            Shop.UnlockCustomizationItem(item, saveSettings: false);
        var canvas = Engine.FindObjectsOfType<Canvas>(includeInactive: true).Single(c => c.Name == "FrameworkCanvas");
        canvas.SceneObject.SetActive(true);
        QuorTemplate.UI.Show(UIElementType.ShopMenu);
        Host.RunFrames(2);
        var tabs = Shop.Configuration!.Tabs;
        Shop.SetActiveTab(Array.FindIndex(tabs, t => t.Category == item.Category));
        Host.RunFrames(1);
        var cell = Engine.FindObjectsOfType<ShopItem>().Single(c => ReferenceEquals(c.CustomizationItem, item));
        cell.GetComponent<Button>()!.Press();
        Host.RunFrames(1);
        if (keep)
        {
            QuorTemplate.UI.Hide(UIElementType.ShopMenu);
            Host.RunSeconds(1f);
        }
        SettleBends();
    }

    /// <summary>Reloads the game scene with level <paramref name="level"/> (from 1) stored as the one to play.</summary>
    public void Play(int level)
    {
        Engine.Prefs.SetInt(GameManager.LEVEL_NO_KEY, level - 1);
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveScene.BuildIndex);
        SettleBends();
    }

    // ---- the parts as the tests look at them ----

    public static List<MeshRenderer> SideTentacles() =>
        [.. new[] { Level.leftTentacleController, Level.rightTentacleController }.Select(c => c!.generated!.GetComponent<MeshRenderer>()!)];

    public static List<MeshRenderer> Tubes() =>
        [.. Level.centerTentacles.Select(c => c.Node.Find(LevelLooks.TubeName)!.SceneObject.GetComponent<MeshRenderer>()!)];

    public static List<MeshRenderer> Stalks() =>
        [.. Level.centerTentacles.Select(c => c.Node.Find(LevelLooks.StalkName)!.SceneObject.GetComponent<MeshRenderer>()!)];

    public static MeshRenderer Head() =>
        Level.krakenHead!.Find(LevelLooks.HeadArtName + "/" + KrakenArt.MantleName)!.SceneObject.GetComponent<MeshRenderer>()!;

    public static List<MeshRenderer> KrakenParts() => [.. SideTentacles(), .. Tubes(), .. Stalks(), Head()];

    public static ShipArt Ship() => Level.SceneObject.GetComponentInChildren<ShipArtHolder>()!.Ship!;

    public static List<MeshRenderer> Flags() =>
        [.. Ship().Pieces.Select(p => p.Node.Find(ShipBuilder.FlagName)).OfType<Node>().Select(n => n.SceneObject.GetComponent<MeshRenderer>()!)];

    public static List<MeshRenderer> Sails() =>
        [.. Ship().Pieces.Select(p => p.Node.Find(ShipBuilder.SailsName)).OfType<Node>().Select(n => n.SceneObject.GetComponent<MeshRenderer>()!)];

    /// <summary>What every renderer of the level draws now: its mesh, its material (by reference) and whether it is on, with the mesh's colours.</summary>
    public static Dictionary<Renderer, (Mesh? Mesh, Material? Material, bool Enabled, Color[] Colors)> Look() =>
        Level.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true).ToDictionary(
            r => r, r => (r.RenderMesh, r.MaterialCount > 0 ? r.GetSharedMaterial(0) : null, r.Enabled, r.RenderMesh?.Colors.ToArray() ?? []));

    /// <summary>Every renderer of <paramref name="before"/> draws the same in <paramref name="now"/> (pirates spawned since are not looked at).</summary>
    public static void AssertSameLook(
        Dictionary<Renderer, (Mesh? Mesh, Material? Material, bool Enabled, Color[] Colors)> before,
        Dictionary<Renderer, (Mesh? Mesh, Material? Material, bool Enabled, Color[] Colors)> now)
    {
        Assert.NotEmpty(before);
        foreach (var (r, e) in before)
        {
            Assert.True(now.TryGetValue(r, out var a), $"{r.Name} is gone");
            Assert.True(ReferenceEquals(e.Material, a.Material), $"{r.Name}: drawn with {a.Material}, not {e.Material}");
            Assert.True(e.Enabled == a.Enabled, $"{r.Name}: enabled {a.Enabled}");
            // Dynamic meshes (the bent and the tube tentacles) are the same objects; their colours must match too.
            Assert.True(ReferenceEquals(e.Mesh, a.Mesh), $"{r.Name}: draws {a.Mesh}, not {e.Mesh}");
            Assert.True(e.Colors.AsSpan().SequenceEqual(a.Colors), $"{r.Name}: its colours changed");
        }
    }

    public void Dispose() => Host.Dispose();
}
