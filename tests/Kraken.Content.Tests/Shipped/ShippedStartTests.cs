using Kraken.Content.Checks;
using Kraken.Content.Framework;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;
using Kraken.Platform.Sdk;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace Kraken.Content.Tests.Shipped;

/// <summary>
/// The game started as it ships: the framework root made before the first scene, the boot scene
/// (build index 0) and its hand-over to the game scene (build index 1), the framework's modules kept
/// across the loads.
/// </summary>
public sealed class ShippedStartTests
{
    private static readonly Lazy<LevelCatalog> s_catalog = new(LevelCatalog.LoadDefault);

    private static readonly string[] s_moduleObjects = ["UI", "Ads", "Gallery", "Shop", "Audio", "Analytics", "Animation"];

    private static HeadlessHost Host(Action<Engine>? configure = null) => new(e =>
    {
        GameContent.Register(e, s_catalog.Value);
        configure?.Invoke(e);
    }, TestEngines.Options());

    /// <summary>The framework's module objects by name, each checked to stand alone at the top of the persistent scene.</summary>
    private static Dictionary<string, SceneObject> ModuleObjects(Engine engine)
    {
        var found = new Dictionary<string, SceneObject>();
        foreach (var root in engine.Scenes.PersistentScene.RootObjects)
        {
            if (Array.IndexOf(s_moduleObjects, root.Name) >= 0)
                found.Add(root.Name, root);
        }
        return found;
    }

    [Fact]
    public void The_game_boots_through_the_boot_scene_into_the_game_scene_with_the_framework_alive_across_loads()
    {
        using var host = Host();
        var engine = host.Engine;
        host.Start();

        // Before the boot scene's first frame: the root and its modules exist, the SDK is starting.
        Assert.Equal((GameContent.BootSceneName, 0), (engine.Scenes.ActiveScene.Name, engine.Scenes.ActiveScene.BuildIndex));
        var bootObject = Assert.Single(engine.Scenes.ActiveScene.RootObjects);
        Assert.NotNull(bootObject.GetComponent<Boostrap>());
        Assert.Null(engine.FindObjectOfType<GameManager>());
        var root = QuorTemplate.Instance;
        Assert.True(root is { IsAlive: true } && root.Engine == engine);
        Assert.Same(engine.Scenes.PersistentScene, root.SceneObject.Scene);
        Assert.Equal(0, root.Node.ChildCount);
        var modules = ModuleObjects(engine);
        Assert.Equal(s_moduleObjects.Order(), modules.Keys.Order());
        Assert.Same(QuorTemplate.UI, modules["UI"].GetComponent<UIModule>());
        Assert.Same(QuorTemplate.Ads, modules["Ads"].GetComponent<AdsModule>());
        Assert.Same(QuorTemplate.Gallery, modules["Gallery"].GetComponent<GalleryModule>());
        Assert.Same(QuorTemplate.Shop, modules["Shop"].GetComponent<ShopModule>());
        Assert.Same(QuorTemplate.Audio, modules["Audio"].GetComponent<AudioModule>());
        Assert.Same(QuorTemplate.Analytics, modules["Analytics"].GetComponent<AnalyticsModule>());
        Assert.NotNull(modules["Animation"].GetComponent<AnimationModule>());
        Assert.Equal(AppEventsInitState.Pending, engine.AppEvents.State);
        Assert.Equal(engine.App.Version, engine.Prefs.GetString(QuorTemplate.PREFS_GAME_VERSION, ""));

        // The SDK is ready at the first frame's question: the game scene comes at the end of that frame.
        host.RunFrame();
        Assert.Equal((GameContent.GameSceneName, 1), (engine.Scenes.ActiveScene.Name, engine.Scenes.ActiveScene.BuildIndex));
        Assert.True(engine.AppEvents.IsInitialized);
        Assert.Equal(1, engine.AppEvents.ActivationCount);
        Assert.NotNull(engine.FindObjectOfType<GameManager>());
        Assert.Same(engine.Resources.Load<AdsConfiguration>(FrameworkContent.AdsConfigurationName), QuorTemplate.Ads!.Configuration);
        Assert.Same(engine.Resources.Load<GalleryConfiguration>(FrameworkContent.GalleryConfigurationName), QuorTemplate.Gallery!.Configuration);
        Assert.Same(engine.Resources.Load<ShopConfiguration>(FrameworkContent.ShopConfigurationName), QuorTemplate.Shop!.Configuration);

        // A level reload keeps the same framework, once.
        host.RunFrames(30);
        engine.Scenes.LoadScene(engine.Scenes.ActiveScene.BuildIndex);
        host.RunFrames(2);
        Assert.Equal(GameContent.GameSceneName, engine.Scenes.ActiveScene.Name);
        Assert.Same(root, QuorTemplate.Instance);
        var after = ModuleObjects(engine);
        foreach (var (name, obj) in modules)
            Assert.True(obj.IsAlive && ReferenceEquals(obj, after[name]), $"the module object '{name}' did not outlive the reload");
        Assert.Single(engine.FindObjectsOfType<QuorTemplate>());

        // The level's event is sent straight away: nothing waited in a queue, nothing was warned about.
        Assert.Equal(2, engine.AppEvents.EventsNamed("level_started").Count);
        Assert.Equal(0, engine.AppEvents.QueuedCount);
        Assert.Empty(host.Log.OfLevel(LogLevel.Warning));
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void The_framework_UI_is_built_after_the_game_scenes_first_frame_unless_asked_for_sooner()
    {
        using var host = Host();
        var engine = host.Engine;
        host.Start();
        var ui = Assert.Single(engine.FindObjectsOfType<UIModule>(includeInactive: true));
        var shop = Assert.Single(engine.FindObjectsOfType<ShopModule>(includeInactive: true));
        var gallery = Assert.Single(engine.FindObjectsOfType<GalleryModule>(includeInactive: true));
        Behaviour[] waiting = [ui, shop, gallery];

        // The boot scene's frame and the game scene's first: the menus are not made, their modules not woken.
        host.RunFrame();
        Assert.Equal(GameContent.GameSceneName, engine.Scenes.ActiveScene.Name);
        host.RunFrame();
        Assert.True(QuorTemplate.Instance.HasDeferredPart);
        Assert.All(waiting, m => Assert.False(m.IsActiveAndEnabled, $"the {m.GetType().Name} runs before the game scene's first frame was drawn"));
        Assert.Empty(ui.GetComponentsInChildren<Canvas>(includeInactive: true));
        Assert.True(QuorTemplate.Audio.IsActiveAndEnabled);

        // The next frame builds them: everything the framework had before, running and configured.
        host.RunFrame();
        Assert.False(QuorTemplate.Instance.HasDeferredPart);
        Assert.All(waiting, m => Assert.True(m.IsActiveAndEnabled, $"the {m.GetType().Name} does not run"));
        Assert.Equal(Enum.GetValues<UIElementType>().Length, ui.uiElements.Length);
        Assert.Same(engine.Resources.Load<ShopConfiguration>(FrameworkContent.ShopConfigurationName), shop.Configuration);
        Assert.Same(engine.Resources.Load<GalleryConfiguration>(FrameworkContent.GalleryConfigurationName), gallery.Configuration);
        // It found the game scene's camera, whose scene change it did not see (the celebration plays in front of it).
        Assert.NotNull(ui.CameraTransform);
        Assert.Same(Camera.Main!.Node, ui.CameraTransform);
        Assert.Empty(host.Log.OfLevel(LogLevel.Warning));
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    /// <summary>A framework template with one thing missing, and the content check's line for it.</summary>
    public static TheoryData<string, string> BrokenFrameworks() => new()
    {
        { "no ads module", "framework: the framework needs exactly one AdsModule, there are 0" },
        { "no shop configuration", "framework: object 'Shop': the shop module has no configuration: the resource 'ShopConfiguration' was not handed to it" },
        { "no root", "framework: there is no framework root: the resource 'QuorTemplate' was not instantiated before the first scene" },
    };

    [Theory]
    [MemberData(nameof(BrokenFrameworks))]
    public void The_content_check_reports_a_framework_that_does_not_start_whole(string fault, string line)
    {
        using var host = Host(e =>
        {
            switch (fault)
            {
                case "no ads module":
                    e.Resources.Unregister(QuorTemplate.RESOURCE_NAME);
                    e.Resources.Register(QuorTemplate.RESOURCE_NAME, new ObjectTemplate(QuorTemplate.RESOURCE_NAME, root =>
                        root.AddComponent<QuorTemplate>().uiModule = new SceneObject(root.Engine, "UI", root.Node).AddComponent<UIModule>()));
                    break;
                case "no shop configuration":
                    e.Resources.Unregister(FrameworkContent.ShopConfigurationName);
                    break;
                case "no root":
                    e.Resources.Unregister(QuorTemplate.RESOURCE_NAME);
                    break;
            }
        });
        GameContent.StartThroughBoot(host);
        host.RunFrames(2);

        var problems = ContentCheck.CheckBuilt(host);

        Assert.Contains(line, problems.Select(p => p.ToString()));
    }

    [Fact]
    public void The_shipped_framework_passes_the_content_check()
    {
        using var host = ContentCheck.Build(s_catalog.Value, 0);

        Assert.DoesNotContain(ContentCheck.CheckBuilt(host), p => p.Where == ContentProblem.FrameworkWhere);
    }
}
