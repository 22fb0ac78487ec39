using Kraken.Platform;
using QuorTemplateNamespace;

namespace Kraken.Content.Framework;

/// <summary>
/// The framework's resources: the template its root is made from before the first scene, and the
/// configuration assets the root hands its modules before its first frame.
/// </summary>
public static class FrameworkContent
{
    public const string AdsConfigurationName = "AdsConfiguration";
    public const string GalleryConfigurationName = "GalleryConfiguration";
    public const string ShopConfigurationName = "ShopConfiguration";

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var resources = engine.Resources;
        resources.Register(QuorTemplate.RESOURCE_NAME, Template());
        resources.Register(AdsConfigurationName, static () => new AdsConfiguration());
        resources.Register(GalleryConfigurationName, static () => new GalleryConfiguration());
        resources.Register(ShopConfigurationName, static () => new ShopConfiguration());
    }

    public static ObjectTemplate Template() => new(QuorTemplate.RESOURCE_NAME, BuildRoot);

    /// <summary>
    /// The root with its module objects as direct children, each module in its slot. The UI module must
    /// sit directly under the root: the modules the root makes itself are placed beside it. Everything
    /// the shipped framework carries (sounds, overlays) is added here.
    /// </summary>
    public static void BuildRoot(SceneObject root)
    {
        var quor = root.AddComponent<QuorTemplate>();
        quor.uiModule = Module<UIModule>(root, "UI");
        quor.adsModule = Module<AdsModule>(root, "Ads");
        quor.galleryModule = Module<GalleryModule>(root, "Gallery");
        quor.shopModule = Module<ShopModule>(root, "Shop");
        quor.audioModule = Module<AudioModule>(root, "Audio");
        FrameworkSounds.FillButtonClicks(quor.audioModule);
        FrameworkOverlay.Build(root, quor.adsModule);
    }

    private static T Module<T>(SceneObject root, string name) where T : Component, new() =>
        new SceneObject(root.Engine, name, root.Node).AddComponent<T>();
}
