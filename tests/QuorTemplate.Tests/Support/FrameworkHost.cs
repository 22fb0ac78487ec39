using Kraken.Platform;
using Kraken.Platform.Hosting;
using QuorTemplateNamespace;

namespace QuorTemplateTests.Support;

/// <summary>
/// A headless engine with a framework root made from a small "QuorTemplate" resource: the root with
/// its UI module on a child "UI" (as the shipped template has it), plus whatever the test adds.
/// Scene 0 is empty; the root exists once <see cref="HeadlessHost.Start"/> has run.
/// </summary>
public static class FrameworkHost
{
    /// <param name="fillTemplate">Adds module objects to the template's root and sets their slots.</param>
    /// <param name="configure">Registers more resources and scenes before the start.</param>
    public static HeadlessHost Create(Action<SceneObject, QuorTemplate>? fillTemplate = null, Action<Engine>? configure = null, EngineOptions? options = null)
    {
        var host = new HeadlessHost(engine =>
        {
            engine.Resources.Register(QuorTemplate.RESOURCE_NAME, Template(fillTemplate));
            QuorTemplate.RegisterStartUp(engine);
            configure?.Invoke(engine);
            if (engine.Scenes.SceneCountInBuildSettings == 0)
                engine.Scenes.Register("Empty", _ => { });
        }, options);
        return host;
    }

    /// <summary>Creates and starts the host.</summary>
    public static HeadlessHost Start(Action<SceneObject, QuorTemplate>? fillTemplate = null, Action<Engine>? configure = null) =>
        Create(fillTemplate, configure).Start();

    public static ObjectTemplate Template(Action<SceneObject, QuorTemplate>? fill = null) => new(QuorTemplate.RESOURCE_NAME, root =>
    {
        var quor = root.AddComponent<QuorTemplate>();
        var ui = new SceneObject("UI", root.Node);
        quor.uiModule = ui.AddComponent<UIModule>();
        fill?.Invoke(root, quor);
    });
}
