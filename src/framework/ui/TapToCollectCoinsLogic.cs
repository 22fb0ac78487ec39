using System.Collections;
using Kraken.Platform;
using Kraken.Platform.Haptics;
using Kraken.Platform.Rendering;

/// <summary>
/// An end-screen routine: each tap flies a share of the gained coins from a point in the world to
/// the coin total, with the "tap" tutorial shown between taps. It moves coins on the display only;
/// adding them to the balance is the caller's business.
/// </summary>
public sealed class TapToCollectCoinsLogic
{
    public const string TAP_TO_COLLECT_LABEL = "Tap to Collect Coins";

    private const float TUTORIAL_REAPPEAR_DELAY = 1.5f;

    private readonly Node coinSource;
    private readonly Camera? camera;
    private int gainedCoins;
    private readonly int coinsPerClick;
    private readonly float coinScaleMultiplier;
    private readonly float coinsSpreadAmount;
    private float clickTutorialShowTime;
    private readonly Action? onClick;

    public TapToCollectCoinsLogic(Node coinSource, int gainedCoins, int requiredClicks, float coinScaleMultiplier, float coinsSpreadAmount, Action? onClick = null)
    {
        this.coinSource = coinSource;
        this.gainedCoins = gainedCoins;
        this.coinScaleMultiplier = coinScaleMultiplier;
        this.coinsSpreadAmount = coinsSpreadAmount;
        this.onClick = onClick;
        camera = Camera.Main;
        coinsPerClick = Math.Max(1, (int)MathF.Ceiling(gainedCoins / (float)requiredClicks));
        clickTutorialShowTime = 0f;
    }

    /// <summary>Coins each tap collects (the last tap takes what is left).</summary>
    public int CoinsPerClick => coinsPerClick;

    /// <summary>Coins not collected yet.</summary>
    public int RemainingCoins => gainedCoins;

    /// <summary>True when a touch began this frame.</summary>
    public static bool AnyPointerPressedThisFrame()
    {
        var events = (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Phase == PointerPhase.Down)
                return true;
        }
        return false;
    }

    /// <summary>The routine; start it on a scene component. It ends 1 s (game time) after the last coin is collected.</summary>
    public IEnumerator Run()
    {
        if (gainedCoins <= 0)
            yield break;
        var ui = QuorTemplate.UI;
        ui.Show(UIElementType.TotalCoinsText);
        ui.TapToDoStuffTutorialLabel = TAP_TO_COLLECT_LABEL;

        while (true)
        {
            if (gainedCoins <= 0)
            {
                yield return BetterWaitForSeconds.Wait(1f);
                yield break;
            }
            var now = Kraken.Platform.Time.GameTime;
            if (now >= clickTutorialShowTime)
            {
                clickTutorialShowTime = float.PositiveInfinity;
                ui.Show(UIElementType.TapToDoStuffTutorial);
            }
            if (AnyPointerPressedThisFrame())
            {
                var n = Math.Min(coinsPerClick, gainedCoins);
                gainedCoins -= n;
                var screen = camera != null ? camera.WorldToScreenPoint(coinSource.Position) : coinSource.Position;
                ui.SpawnCollectedCoins(new System.Numerics.Vector2(screen.X, screen.Y), n, n, coinScaleMultiplier, coinsSpreadAmount);
                HapticPlayer.Play(HapticType.MediumImpact);
                clickTutorialShowTime = now + TUTORIAL_REAPPEAR_DELAY;
                ui.Hide(UIElementType.TapToDoStuffTutorial);
                onClick?.Invoke();
            }
            yield return null;
        }
    }
}
