using System.Collections;
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Rendering;
using Kraken.Platform.Services;
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

// Stage progress bar, fever bar, the coin total with its flying coins, and the celebration effect.
// The coin total is a view: the balance lives in the shop, and a grant is IncrementCoins there plus
// SpawnCollectedCoins here, so the display counts up as the coins land.
public sealed partial class UIModule
{
    public const int SPAWNED_COINS_POOL_SIZE = 16;

    private const float STAGE_TEXTS_DELAY = 1.3f;

    public UiText? currentStageText;
    public UiText? nextStageText;
    public Image[] progressbarSlots = [];
    public Sprite? progressbarInactive;
    public Sprite? progressbarInactiveBonus;
    public Sprite? progressbarActive;

    public UiText? totalCoinsText;
    public ClipPlayer? totalCoinsTextAnim;
    public AnimationCurve? collectedCoinsScaleCurve;
    public UiText? mainMenuCoinsText;
    public Image? feverSlider;

    public ObjectTemplate? spawnedCoinTemplate;
    public RectNode? spawnedCoinParent;
    internal readonly List<SpawnedCoin> activeSpawnedCoins = new(SPAWNED_COINS_POOL_SIZE);
    internal SimplePool<SpawnedCoin>? spawnedCoinsPool;

    public ParticlesHolder? celebrationParticles;
    public SceneObject? celebrationParticlesRoot;

    private Action<SpawnedCoin>? _returnCoin;

    /// <summary>The total the coin labels show; -1 until the first <see cref="SetTotalCoins"/>.</summary>
    public long DisplayedTotalCoins { get; private set; } = -1;

    /// <summary>The fill the fever bar shows.</summary>
    public float DisplayedFeverProgress { get; private set; }

    /// <summary>
    /// Slots before <paramref name="currentCheckpoint"/> show as reached. Checkpoint 0 after a finished
    /// stage lights every slot for 1.3 s before the numbers move on; with <paramref name="immediately"/> it resets at once.
    /// </summary>
    public void SetProgress(int currentStage, int currentCheckpoint, bool immediately = false)
    {
        var slots = progressbarSlots;
        if (currentCheckpoint > 0)
        {
            var last = slots.Length - 1;
            for (var i = 0; i < slots.Length; i++)
            {
                slots[i].Sprite = i < currentCheckpoint || currentCheckpoint == slots.Length
                    ? progressbarActive
                    : i == last ? progressbarInactiveBonus : progressbarInactive;
            }
            WriteStageTexts(currentStage);
        }
        else if (immediately)
        {
            ResetProgressbarSlots();
            WriteStageTexts(currentStage);
        }
        else
        {
            foreach (var slot in slots)
                slot.Sprite = progressbarActive;
            StartRoutine(UpdateHUDStageTextsCoroutine(currentStage));
        }
    }

    /// <summary>The delayed half of a finished stage: the numbers move on and the slots reset.</summary>
    public IEnumerator UpdateHUDStageTextsCoroutine(int currentStage)
    {
        yield return BetterWaitForSeconds.WaitRealtime(STAGE_TEXTS_DELAY);
        WriteStageTexts(currentStage);
        ResetProgressbarSlots();
    }

    private void WriteStageTexts(int currentStage)
    {
        if (currentStageText != null)
            IntegerText.SetText(currentStageText, currentStage);
        if (nextStageText != null)
            IntegerText.SetText(nextStageText, currentStage + 1);
    }

    private void ResetProgressbarSlots()
    {
        var slots = progressbarSlots;
        for (var i = 0; i < slots.Length; i++)
            slots[i].Sprite = i == slots.Length - 1 ? progressbarInactiveBonus : progressbarInactive;
    }

    public void SetFeverProgress(float progress)
    {
        if (progress == DisplayedFeverProgress)
            return;
        DisplayedFeverProgress = progress;
        feverSlider?.FillAmount = progress;
    }

    /// <summary>Shows <paramref name="totalCoins"/> on the coin labels; <paramref name="animate"/> pulses the HUD total.</summary>
    public void SetTotalCoins(long totalCoins, bool animate)
    {
        if (totalCoins == DisplayedTotalCoins)
            return;
        DisplayedTotalCoins = totalCoins;
        if (mainMenuCoinsText != null)
            IntegerText.SetText(mainMenuCoinsText, totalCoins);
        if (totalCoinsText == null)
            return;
        IntegerText.SetText(totalCoinsText, totalCoins);
        if (animate && totalCoinsTextAnim is { } pulse && pulse.SceneObject.ActiveSelf)
            pulse.Play();
    }

    /// <summary>
    /// Flies <paramref name="spawnedCoins"/> coins from <paramref name="screenPos"/> (screen pixels, the
    /// pointer's convention: origin top-left) to the coin total, together worth exactly
    /// <paramref name="gainedCoins"/>: each carries the truncated share and the last one the rest. With
    /// no coin to fly the total changes at once. The display never goes below 0.
    /// </summary>
    public void SpawnCollectedCoins(Vector2 screenPos, int spawnedCoins, int gainedCoins, float scaleMultiplier = 1f, float spread = 30f)
    {
        if (spawnedCoins == 0)
        {
            if (gainedCoins != 0)
                QuorTemplate.UI.SetTotalCoins(Math.Max(0L, DisplayedTotalCoins + gainedCoins), true);
            return;
        }

        if (spawnedCoinParent is { } parent && !parent.SceneObject.ActiveSelf)
            parent.SceneObject.SetActive(true);
        if (spawnedCoins < 0)
            return;
        var pool = spawnedCoinsPool ?? throw new InvalidOperationException("UIModule: flying coins need spawnedCoinTemplate and spawnedCoinParent");
        var destination = UiWorldPosition(totalCoinsText!);

        var share = gainedCoins / spawnedCoins;
        var ui = Engine.Ui;
        for (var i = 0; i < spawnedCoins; i++)
        {
            var coin = pool.Pop();
            var start = i == 0 ? screenPos : screenPos + Rng.InsideUnitCircle * spread;
            var world = ui.ScreenToWorld(start);
            var scale = Rng.Range(0.7f, 1.2f) * scaleMultiplier;
            var speed = Rng.Range(0.78f, 1f);
            var value = i < spawnedCoins - 1 ? share : gainedCoins - share * (spawnedCoins - 1);
            coin.Animate(new Vector3(world.X, world.Y, 0f), destination, collectedCoinsScaleCurve, scale, speed, value);
        }
    }

    /// <summary>World position of a UI object, its layout brought up to date first (it may have been switched on this frame).</summary>
    private static Vector3 UiWorldPosition(Component component)
    {
        component.GetComponent<RectNode>()?.EnsureLayout();
        return component.Node.Position;
    }

    /// <summary>
    /// The pool of flying coins: 16 made now under an inactive parent; a coin taken is switched on and
    /// counted in flight; a coin given back is switched off, and the parent with it after the last one.
    /// </summary>
    private void CreateCoinPool()
    {
        if (spawnedCoinTemplate == null || spawnedCoinParent == null)
            return;
        spawnedCoinParent.SceneObject.SetActive(false);
        _returnCoin = ReturnCoin;
        spawnedCoinsPool = new SimplePool<SpawnedCoin>(SPAWNED_COINS_POOL_SIZE, CreateCoin, OnCoinReturned, OnCoinTaken);
    }

    private SpawnedCoin? CreateCoin()
    {
        var obj = spawnedCoinTemplate!.Instantiate(spawnedCoinParent!.Node);
        var coin = obj.GetComponent<SpawnedCoin>();
        if (coin == null)
        {
            Engine.Log.Error($"UIModule: the coin template '{spawnedCoinTemplate.Name}' has no SpawnedCoin on its root", this);
            Destroy(obj);
            return null;
        }
        coin.OnAnimationFinished = _returnCoin;
        return coin;
    }

    private void ReturnCoin(SpawnedCoin coin) => spawnedCoinsPool?.Push(coin);

    private void OnCoinTaken(SpawnedCoin coin)
    {
        coin.SceneObject.SetActive(true);
        activeSpawnedCoins.Add(coin);
    }

    private void OnCoinReturned(SpawnedCoin coin)
    {
        coin.SceneObject.SetActive(false);
        if (activeSpawnedCoins.Remove(coin) && activeSpawnedCoins.Count == 0)
            spawnedCoinParent?.SceneObject.SetActive(false);
    }

    /// <summary>Plays the celebration; its root goes off again when every system has died out.</summary>
    public void PlayCelebrationParticles()
    {
        if (celebrationParticles == null)
            return;
        if (celebrationParticlesRoot != null)
        {
            AnimationSystem<DeactivateOnParticlesStopJob>.NewAnimation().Initialize(celebrationParticlesRoot, celebrationParticles);
            celebrationParticlesRoot.SetActive(true);
        }
        celebrationParticles.Play();
    }

    /// <summary>Stops and hides the celebration at once.</summary>
    public void ClearCelebrationParticles()
    {
        if (celebrationParticles == null)
            return;
        celebrationParticles.Stop(clearParticles: true);
        celebrationParticlesRoot?.SetActive(false);
    }
}
