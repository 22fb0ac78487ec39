using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;
using UiKit = Kraken.Platform.UI.Ui;

namespace QuorTemplateTests.Core;

/// <summary>
/// A template that leaves the UI, shop and gallery to the root to build later: nothing of it is made
/// or woken before it is needed, it is made at once when a module is asked for (a menu then shows at
/// once), and otherwise just after the game's second scene has played its first frame.
/// </summary>
public class DeferredRootPartTests
{
    /// <summary>What the deferred build made and when, read back by the tests.</summary>
    private sealed class Probe
    {
        public int Builds;
        public int BuiltAtFrame = -1;
        public CanvasGroup? Menu;
        public StartMark? Mark;
        public SceneObject? Ui;
        public SceneObject? Shop;
        public SceneObject? Gallery;
    }

    /// <summary>Records the frame its Start ran in.</summary>
    public sealed class StartMark : Behaviour
    {
        public int StartedAtFrame = -1;

        protected override void Start() => StartedAtFrame = Time.FrameCount;
    }

    private static readonly ShopConfiguration s_shopConfiguration = new();

    /// <summary>Scenes 0 ("Boot") and 1 ("Game"); the root's UI, shop and gallery left for later.</summary>
    private static HeadlessHost Host(Probe probe) => FrameworkHost.Create((root, quor) =>
    {
        quor.shopModule = new SceneObject("Shop", root.Node).AddComponent<ShopModule>();
        quor.galleryModule = new SceneObject("Gallery", root.Node).AddComponent<GalleryModule>();
        var ui = quor.uiModule!;
        probe.Ui = ui.SceneObject;
        probe.Shop = quor.shopModule.SceneObject;
        probe.Gallery = quor.galleryModule.SceneObject;
        quor.BuildLater(() =>
        {
            probe.Builds++;
            probe.BuiltAtFrame = Time.FrameCount;
            var canvas = UiKit.CreateCanvas("FrameworkCanvas", new Vector2(720, 1280), 0f, 0, ui.Node);
            probe.Menu = UiKit.Create(canvas, "MainMenu").StretchFull().SceneObject.AddComponent<CanvasGroup>();
            probe.Mark = new SceneObject("Mark", ui.Node).AddComponent<StartMark>();
            ui.uiElements = [new UIElement(UIElementType.MainMenu, probe.Menu)];
        }, probe.Ui, probe.Shop, probe.Gallery);
    }, engine =>
    {
        engine.Resources.Register("ShopConfiguration", () => s_shopConfiguration);
        engine.Scenes.Register("Boot", _ => { });
        engine.Scenes.Register("Game", _ => { });
    });

    private static bool Running<T>(SceneObject? obj) where T : Behaviour =>
        obj!.ActiveInHierarchy && obj.GetComponent<T>() is { IsActiveAndEnabled: true };

    public static TheoryData<string> Askers() => ["UI", "Shop", "Gallery"];

    [Theory]
    [MemberData(nameof(Askers))]
    public void Asking_for_a_waiting_module_builds_the_part_at_once_and_its_menu_shows_at_once(string asker)
    {
        var probe = new Probe();
        using var host = Host(probe).Start();
        host.RunFrames(30);

        // Started and played: nothing of the part is made, its module objects stay unwoken.
        Assert.Equal(0, probe.Builds);
        Assert.True(QuorTemplate.Instance.HasDeferredPart);
        Assert.False(probe.Ui!.ActiveSelf);
        Assert.False(Running<UIModule>(probe.Ui) || Running<ShopModule>(probe.Shop) || Running<GalleryModule>(probe.Gallery));
        Assert.Null(QuorTemplate.Instance.shopModule!.Configuration);

        Behaviour module = asker switch
        {
            "UI" => QuorTemplate.UI,
            "Shop" => QuorTemplate.Shop!,
            _ => QuorTemplate.Gallery!,
        };
        Assert.Equal(1, probe.Builds);
        Assert.True(module.IsActiveAndEnabled);
        Assert.True(Running<UIModule>(probe.Ui) && Running<ShopModule>(probe.Shop) && Running<GalleryModule>(probe.Gallery));
        // The root had started: the module waiting for the part got its configuration with it.
        Assert.Same(s_shopConfiguration, QuorTemplate.Shop!.Configuration);

        // The menu the part holds shows at once, without a frame in between.
        QuorTemplate.UI.Show(UIElementType.MainMenu, duration: 0f);
        Assert.True(QuorTemplate.UI.IsVisible(UIElementType.MainMenu));
        Assert.True(probe.Menu!.SceneObject.ActiveInHierarchy);

        // Built once: asking again, or the later frames, build nothing more.
        _ = QuorTemplate.Gallery;
        host.Engine.Scenes.LoadScene(1);
        host.RunFrames(5);
        Assert.Equal(1, probe.Builds);
        Assert.False(QuorTemplate.Instance.HasDeferredPart);
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void Unasked_the_part_is_built_at_the_start_of_the_second_frame_of_the_scene_after_the_first()
    {
        var probe = new Probe();
        using var host = Host(probe).Start();
        // However long the first scene (the boot scene) plays, the part waits.
        host.RunFrames(60);
        Assert.Equal(0, probe.Builds);

        host.Engine.Scenes.LoadScene(1);
        host.RunFrame();
        var loadFrame = host.Engine.Time.FrameCount;
        Assert.Equal("Game", host.Engine.Scenes.ActiveScene.Name);
        // The new scene's first frame plays without it.
        host.RunFrame();
        Assert.Equal(0, probe.Builds);
        host.RunFrame();

        Assert.Equal(1, probe.Builds);
        Assert.Equal(loadFrame + 2, probe.BuiltAtFrame);
        Assert.True(Running<UIModule>(probe.Ui) && Running<ShopModule>(probe.Shop) && Running<GalleryModule>(probe.Gallery));
        Assert.Same(s_shopConfiguration, QuorTemplate.Instance.shopModule!.Configuration);
        // What it woke started in that same frame, as a loaded scene's objects do.
        Assert.Equal(probe.BuiltAtFrame, probe.Mark!.StartedAtFrame);
        Assert.False(QuorTemplate.Instance.HasDeferredPart);
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void A_part_built_inside_the_template_wakes_with_the_root_as_a_whole_build_does()
    {
        var probe = new Probe();
        using var host = FrameworkHost.Create((root, quor) =>
        {
            var ui = quor.uiModule!;
            probe.Ui = ui.SceneObject;
            quor.BuildLater(() =>
            {
                probe.Builds++;
                var canvas = UiKit.CreateCanvas("FrameworkCanvas", new Vector2(720, 1280), 0f, 0, ui.Node);
                probe.Menu = UiKit.Create(canvas, "MainMenu").StretchFull().SceneObject.AddComponent<CanvasGroup>();
                ui.uiElements = [new UIElement(UIElementType.MainMenu, probe.Menu)];
            }, probe.Ui);
            quor.BuildDeferredPart();
        });
        host.Start();

        Assert.Equal(1, probe.Builds);
        Assert.False(QuorTemplate.Instance.HasDeferredPart);
        Assert.True(Running<UIModule>(probe.Ui));
        QuorTemplate.UI.Show(UIElementType.MainMenu, duration: 0f);
        Assert.True(QuorTemplate.UI.IsVisible(UIElementType.MainMenu));
        Assert.Empty(host.Log.OfLevel(LogLevel.Error));
    }
}
