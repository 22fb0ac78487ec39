using Kraken.Content.Checks;
using Kraken.Platform;
using QuorTemplateNamespace;

namespace Kraken.Content.Framework;

/// <summary>
/// What the game relies on of the framework once the boot scene has handed over: the root and every
/// module alive on its own object at the top of the persistent scene (so each outlives the scene
/// loads), and the modules that take a configuration given theirs.
/// </summary>
internal static class FrameworkRules
{
    public static void Run(Engine engine, ProblemList problems)
    {
        if (QuorTemplate.Instance is not { IsAlive: true } root || root.Engine != engine)
        {
            problems.Add(null, $"there is no framework root: the resource '{QuorTemplate.RESOURCE_NAME}' was not instantiated before the first scene");
            return;
        }
        var persistent = engine.Scenes.PersistentScene;
        if (root.SceneObject.Scene != persistent)
            problems.Add(root.SceneObject, "the framework root is not kept across scene loads");
        if (root.Node.ChildCount > 0)
            problems.Add(root.SceneObject, $"the framework root still has {root.Node.ChildCount} children: its modules would go down with it");

        RequireModule<UIModule>(engine, problems);
        RequireModule<AnalyticsModule>(engine, problems);
        RequireModule<AnimationModule>(engine, problems);
        RequireModule<AudioModule>(engine, problems);
        if (RequireModule<AdsModule>(engine, problems) is { Configuration: null } ads)
            problems.Add(ads.SceneObject, $"the ads module has no configuration: the resource '{FrameworkContent.AdsConfigurationName}' was not handed to it");
        if (RequireModule<GalleryModule>(engine, problems) is { Configuration: null } gallery)
            problems.Add(gallery.SceneObject, $"the gallery module has no configuration: the resource '{FrameworkContent.GalleryConfigurationName}' was not handed to it");
        if (RequireModule<ShopModule>(engine, problems) is { Configuration: null } shop)
            problems.Add(shop.SceneObject, $"the shop module has no configuration: the resource '{FrameworkContent.ShopConfigurationName}' was not handed to it");
    }

    /// <summary>The one module of type T, checked to stand on its own at the top of the persistent scene; null (with the problem) when there is not exactly one.</summary>
    private static T? RequireModule<T>(Engine engine, ProblemList problems) where T : Behaviour
    {
        var found = engine.FindObjectsOfType<T>(includeInactive: true);
        if (found.Count != 1)
        {
            problems.Add(null, $"the framework needs exactly one {typeof(T).Name}, there are {found.Count}");
            return null;
        }
        var module = found[0];
        var obj = module.SceneObject;
        if (obj.Node.Parent != null || obj.Scene != engine.Scenes.PersistentScene)
            problems.Add(obj, $"the {typeof(T).Name} is not on an object of its own at the top of the persistent scene: a scene load would destroy it");
        if (!module.IsActiveAndEnabled)
            problems.Add(obj, $"the {typeof(T).Name} is not running");
        return module;
    }
}
