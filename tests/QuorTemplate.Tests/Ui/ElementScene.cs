using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.UI;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Ui;

/// <summary>
/// A started framework (so the job systems have their module) with one root canvas at the screen's
/// size, stepped in sixteenths of a second so fades and delays land on whole frames. Hook failures
/// are thrown, so a job that breaks in a frame fails the test.
/// </summary>
internal sealed class ElementScene : IDisposable
{
    public const float Step = 1f / 16f;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "quor-ui-" + Guid.NewGuid().ToString("N"));

    public ElementScene()
    {
        var options = new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true, DataDirectory = _data };
        Host = FrameworkHost.Create(options: options).Start();
        Host.FixedDelta = Step;
        Canvas = Kraken.Platform.UI.Ui.CreateCanvas("Canvas", new Vector2(Engine.Ui.ScreenWidth, Engine.Ui.ScreenHeight), 0f);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Canvas Canvas { get; }

    public SceneObject CanvasObject => Canvas.SceneObject;

    /// <summary>An element object under the canvas carrying a new <typeparamref name="T"/>.</summary>
    public T Add<T>(string name) where T : Component, new() =>
        Kraken.Platform.UI.Ui.Create(Canvas, name).SceneObject.AddComponent<T>();

    /// <summary>Puts the elements on the canvas and initialises them, as the UI module does at start-up.</summary>
    public UIElementCanvas Register(params UIElement[] elements)
    {
        var record = new UIElementCanvas(Canvas, elements);
        foreach (var e in elements)
            e.Initialize(record);
        return record;
    }

    /// <summary>Runs whole frames covering <paramref name="seconds"/>.</summary>
    public void Run(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Step));

    /// <summary>Seconds (in whole frames) until <paramref name="obj"/> is switched off, or -1 if it is still on after <paramref name="limit"/>.</summary>
    public float SecondsUntilOff(SceneObject obj, float limit = 3f)
    {
        for (var frames = 0; frames * Step <= limit; frames++)
        {
            if (!obj.ActiveSelf)
                return frames * Step;
            Host.RunFrame();
        }
        return -1f;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }
}
