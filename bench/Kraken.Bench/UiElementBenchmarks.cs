/*
 * Times number labels and element fades on a running engine with three canvases of eight elements.
 * Setup registers the template and scene, starts the engine, builds the elements, and then runs
 * whole fade cycles to warm up and to prove that the fades take place. Both the warm-up and the
 * benchmark go through RunFadeFrames, which plays a fixed script of shows and hides by frame
 * number. A cycle ends with the hides played out, so the next one can begin with a show.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Platform;
using Kraken.Platform.UI;
using QuorTemplateNamespace;

namespace Kraken.Bench;

/// <summary>
/// The framework's per-frame UI work: number labels rewritten every frame and element fades on the
/// job system (shows, hides, and shows that cancel a pending hide). Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiElementBenchmarks
{
    private const int Canvases = 3;
    private const int ElementsPerCanvas = 8;
    private const int FramesPerCycle = 40;
    private const float Frame = 1f / 60f;
    private const string CoinPrefix = "<sprite=\"Coin\" index=0> ";

    /// <summary>
    /// A fresh name for each instance keeps runs from sharing saved data; Cleanup deletes the
    /// folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kraken-bench-" + Guid.NewGuid().ToString("N"));
    private Engine _engine = null!;
    private UiText _coins = null!;
    private UiText _percent = null!;
    private UIElement[] _elements = [];
    /// <summary>
    /// Starts below zero so that negative numbers are formatted too: after 127 steps of 7,919 the
    /// value is 5,713, the first positive one.
    /// </summary>
    private long _value = -1_000_000;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false, DataDirectory = _data });
        // The template and the scene are registered before Start, so that they can be found when
        // the engine starts up.
        _engine.Resources.Register(QuorTemplate.RESOURCE_NAME, new ObjectTemplate(QuorTemplate.RESOURCE_NAME, root =>
        {
            var quor = root.AddComponent<QuorTemplate>();
            quor.uiModule = new SceneObject("UI", root.Node).AddComponent<UIModule>();
        }));
        QuorTemplate.RegisterStartUp(_engine);
        _engine.Scenes.Register("Empty", _ => { });
        _engine.MakeCurrent();
        _engine.Start();

        var elements = new List<UIElement>();
        for (var c = 0; c < Canvases; c++)
        {
            var canvas = Ui.CreateCanvas($"Canvas{c}", new Vector2(1080, 1920));
            var list = new UIElement[ElementsPerCanvas];
            for (var i = 0; i < ElementsPerCanvas; i++)
            {
                var rect = Ui.Create(canvas, $"Element{i}").StretchFull();
                rect.AddImage(Color.White);
                // The cast gives each element a type number of its own, 0 to 23, across the three
                // canvases.
                list[i] = new UIElement((UIElementType)(c * ElementsPerCanvas + i), rect.SceneObject.AddComponent<CanvasGroup>());
            }
            var record = new UIElementCanvas(canvas, list);
            // Runs after the record is made, because each element is initialised with the canvas
            // record that lists it.
            foreach (var e in list)
                e.Initialize(record);
            elements.AddRange(list);
        }
        _elements = [.. elements];
        _coins = Ui.CreateText(_elements[0].NavigationHandler, "Coins", "", 48);
        _percent = Ui.CreateText(_elements[0].NavigationHandler, "Percent", "", 48);

        // Warm up the job pools, then check that a cycle really fades every element.
        for (var i = 0; i < 5; i++)
            FadeCycle();
        // Stops three frames, 0.05 s, into a 0.25 s fade, where each element should have a running
        // job and an alpha strictly between 0 and 1. A benchmark of fades that never ran would
        // look fast, so Setup throws instead.
        RunFadeFrames(0, 3);
        var fading = AnimationSystem<UIElement.CanvasGroupSetAlphaJob>.RunningCount;
        var alpha = ((CanvasGroup)_elements[^1].NavigationHandler).Alpha;
        if (fading != _elements.Length || alpha is <= 0f or >= 1f)
            throw new InvalidOperationException($"bench elements are not fading: {fading} jobs, alpha {alpha}");
        // Plays the rest of the interrupted cycle, so timing starts from the same state as after a
        // full one.
        RunFadeFrames(3, FramesPerCycle);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes first, so that it is done with the data folder before the folder is
        // deleted.
        _engine.Dispose();
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    /// <summary>A coin label and a percentage label rewritten with a new number.</summary>
    [Benchmark]
    public int IntegerTextChangingNumber()
    {
        _value += 7919;
        IntegerText.SetText(_coins, _value, CoinPrefix);
        // The mask keeps the number within 0 to 127 even while the value is negative: the first
        // call has -992,081, which gives 47.
        IntegerText.SetText(_percent, (int)(_value & 127), null, "%");
        return _coins.Chars.Length + _percent.Chars.Length;
    }

    /// <summary>One frame (averaged over a cycle) of 24 elements fading in, a third of them hidden and shown again mid-fade, then fading out.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerCycle)]
    public void ElementFadesFrame() => FadeCycle();

    private void FadeCycle() => RunFadeFrames(0, FramesPerCycle);

    private void RunFadeFrames(int from, int to)
    {
        _engine.MakeCurrent();
        // The range is half open, so (0, 3) followed by (3, 40) plays exactly one cycle. An event
        // comes before the engine frame of the same number.
        for (var f = from; f < to; f++)
        {
            switch (f)
            {
                case 0:
                    foreach (var e in _elements)
                        e.Show(0.25f);
                    break;
                // Elements 0, 3, 6 and so on, eight in all, are hidden while their show, 15 frames
                // long, is still under way; frame 9 shows them again before that hide can end.
                case 6:
                    for (var i = 0; i < _elements.Length; i += 3)
                        _elements[i].Hide(0.25f);
                    break;
                case 9:
                    for (var i = 0; i < _elements.Length; i += 3)
                        _elements[i].Show(-0.2f);
                    break;
                // A hide of 0.2 s takes 12 frames, to about frame 36, which leaves a few frames to
                // spare before the cycle ends at 40.
                case 24:
                    foreach (var e in _elements)
                        e.Hide(0.2f);
                    break;
            }
            _engine.Frame(Frame);
        }
    }
}
