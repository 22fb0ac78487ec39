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

        if (RequireModule<UIModule>(engine, problems) is { } ui)
            CheckElements(ui, problems);
        RequireModule<AnalyticsModule>(engine, problems);
        RequireModule<AnimationModule>(engine, problems);
        RequireModule<AudioModule>(engine, problems);
        if (RequireModule<AdsModule>(engine, problems) is { Configuration: null } ads)
            problems.Add(ads.SceneObject, $"the ads module has no configuration: the resource '{FrameworkContent.AdsConfigurationName}' was not handed to it");
        if (RequireModule<GalleryModule>(engine, problems) is { } gallery)
        {
            if (gallery.Configuration == null)
                problems.Add(gallery.SceneObject, $"the gallery module has no configuration: the resource '{FrameworkContent.GalleryConfigurationName}' was not handed to it");
            else
                AddAll(problems, gallery.SceneObject, FrameworkContent.GalleryConfigurationName, gallery.Configuration.FindProblems());
        }
        if (RequireModule<ShopModule>(engine, problems) is { } shop)
        {
            if (shop.Configuration == null)
                problems.Add(shop.SceneObject, $"the shop module has no configuration: the resource '{FrameworkContent.ShopConfigurationName}' was not handed to it");
            else
                AddAll(problems, shop.SceneObject, FrameworkContent.ShopConfigurationName, shop.Configuration.FindProblems());
        }
    }

    /// <summary>The shipped UI carries one live element of every type: a game may show any of them.</summary>
    private static void CheckElements(UIModule ui, ProblemList problems)
    {
        foreach (var type in Enum.GetValues<UIElementType>())
        {
            var count = 0;
            foreach (var element in ui.uiElements)
            {
                if (element is { NavigationHandler.IsAlive: true } && element.Type == type)
                    count++;
            }
            if (count != 1)
                problems.Add(ui.SceneObject, $"the UI module has {count} elements of type {type}: a game's Show({type}) needs exactly one");
        }
        if (ui.fadeOverlay is not { NavigationHandler.IsAlive: true })
            problems.Add(ui.SceneObject, "the UI module has no fade overlay: its fades and scene fades would fail");
    }

    private static void AddAll(ProblemList problems, SceneObject module, string resource, IReadOnlyList<string> found)
    {
        foreach (var problem in found)
            problems.Add(module, $"the resource '{resource}': {problem}");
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
