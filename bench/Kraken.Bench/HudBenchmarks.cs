using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using QuorTemplateNamespace;

namespace Kraken.Bench;

/// <summary>
/// The HUD's per-frame work on a started framework: flying coins from a warm pool (a grant of 12
/// coins every cycle, each frame stepping the coins that fly and counting up the total as they
/// land) and the HUD labels rewritten every frame (coin total, fever bar, stage numbers and slots,
/// next-unlock percentage). Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HudBenchmarks
{
    private const float Frame = 1f / 60f;
    // A flight lasts at most 1 / 0.78 s: 78 frames at 60 Hz; the cycle leaves room for the last one.
    private const int FramesPerCoinCycle = 90;
    private const int CoinsPerGrant = 12;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "kraken-bench-" + Guid.NewGuid().ToString("N"));
    private Engine _engine = null!;
    private UIModule _ui = null!;
    private long _total;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false, DataDirectory = _data });
        _engine.Resources.Register(QuorTemplate.RESOURCE_NAME, new ObjectTemplate(QuorTemplate.RESOURCE_NAME, root =>
        {
            var quor = root.AddComponent<QuorTemplate>();
            var ui = quor.uiModule = new SceneObject("UI", root.Node).AddComponent<UIModule>();
            BuildHud(root, ui);
        }));
        QuorTemplate.RegisterStartUp(_engine);
        _engine.Scenes.Register("Empty", _ => { });
        _engine.MakeCurrent();
        _engine.Start();
        _ui = QuorTemplate.UI;
        _ui.Show(UIElementType.TotalCoinsText, 0f);
        _ui.Show(UIElementType.Progressbar, 0f);
        _ui.Show(UIElementType.NextUnlockPanel, 0f);
        _ui.SetTotalCoins(0, false);

        // Warm up the routines, jobs and label buffers, then check that coins really fly and land.
        for (var i = 0; i < 3; i++)
            CoinCycle();
        _ui.SpawnCollectedCoins(new Vector2(200f, 900f), CoinsPerGrant, 30);
        var flying = _ui.activeSpawnedCoins.Count;
        var before = _ui.DisplayedTotalCoins;
        for (var f = 0; f < FramesPerCoinCycle; f++)
            _engine.Frame(Frame);
        if (flying != CoinsPerGrant || _ui.DisplayedTotalCoins != before + 30 || _ui.activeSpawnedCoins.Count != 0)
            throw new InvalidOperationException($"bench coins do not fly: {flying} launched, total {before} -> {_ui.DisplayedTotalCoins}");
        for (var i = 0; i < 200; i++)
            LabelsFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    /// <summary>One frame (averaged over a cycle) of a 12-coin grant flying to the total from the warm pool.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerCoinCycle)]
    public void FlyingCoinsFrame() => CoinCycle();

    /// <summary>One frame with every HUD label rewritten with a new value.</summary>
    [Benchmark]
    public void HudLabelsFrame() => LabelsFrame();

    private void CoinCycle()
    {
        _engine.MakeCurrent();
        _ui.SpawnCollectedCoins(new Vector2(200f, 900f), CoinsPerGrant, 30, 1f, 40f);
        for (var f = 0; f < FramesPerCoinCycle; f++)
            _engine.Frame(Frame);
    }

    private void LabelsFrame()
    {
        _engine.MakeCurrent();
        _frame++;
        _total += 37;
        _ui.SetTotalCoins(_total, true);
        _ui.SetFeverProgress((_frame & 63) / 64f);
        _ui.SetProgress(_frame & 1023, 1 + (_frame & 3), false);
        _ui.DisplayNextUnlockProgress((_frame % 400) / 100f, 4);
        _engine.Frame(Frame);
    }

    private static void BuildHud(SceneObject root, UIModule ui)
    {
        var canvas = Ui.CreateCanvas("FrameworkCanvas", new Vector2(1080, 1920), 0.5f, 0, root.Node);
        var hud = Ui.Create(canvas, "Hud").StretchFull();
        var coins = hud.SceneObject.AddComponent<CanvasGroup>();
        var total = Ui.Create(hud, "Total", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(300f, 80f));
        ui.totalCoinsText = total.AddText("", 48);
        var pulse = total.SceneObject.AddComponent<ClipPlayer>();
        pulse.PlayAutomatically = false;
        pulse.Clip = new AnimationClip("Pulse") { Length = 0.2f }.SetCurve("", AnimatedProperty.ScaleX, AnimationCurve.EaseInOut(0f, 1f, 0.2f, 1.2f));
        ui.totalCoinsTextAnim = pulse;
        ui.mainMenuCoinsText = Ui.CreateText(hud, "MenuCoins", "", 40);
        ui.feverSlider = Ui.CreateImage(hud, "Fever", Color.Red);
        ui.collectedCoinsScaleCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0.6f);
        ui.spawnedCoinParent = Ui.Create(canvas, "Coins").StretchFull();
        ui.spawnedCoinTemplate = new ObjectTemplate("Coin", obj =>
        {
            var rect = obj.AddComponent<RectNode>();
            rect.SizeDelta = new Vector2(64f, 64f);
            obj.AddComponent<SpawnedCoin>().coinIcon = rect.AddImage(Color.Yellow);
        });

        var bar = Ui.Create(canvas, "Progress").StretchFull();
        var barGroup = bar.SceneObject.AddComponent<CanvasGroup>();
        ui.currentStageText = Ui.CreateText(bar, "Current", "", 40);
        ui.nextStageText = Ui.CreateText(bar, "Next", "", 40);
        ui.progressbarSlots = [.. Enumerable.Range(0, 5).Select(i => Ui.CreateImage(bar, "Slot" + i, Color.White))];
        ui.progressbarActive = new Sprite("Active", null, 0, 0, 8, 8);
        ui.progressbarInactive = new Sprite("Inactive", null, 0, 0, 8, 8);
        ui.progressbarInactiveBonus = new Sprite("Bonus", null, 0, 0, 8, 8);

        var unlock = Ui.Create(canvas, "NextUnlock").StretchFull();
        var unlockGroup = unlock.SceneObject.AddComponent<CanvasGroup>();
        ui.nextUnlockProgress = Ui.Create(unlock, "Bar").SceneObject.AddComponent<SlicedFilledImage>();
        ui.nextUnlockProgressText = Ui.CreateText(unlock, "Percent", "", 40);

        ui.uiElements =
        [
            new UIElement(UIElementType.TotalCoinsText, coins),
            new UIElement(UIElementType.Progressbar, barGroup),
            new UIElement(UIElementType.NextUnlockPanel, unlockGroup),
        ];
    }
}
