using System.Numerics;
using Kraken.Content.Showcase;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace Kraken.Content.Tests.Showcase;

/// <summary>
/// The shipped game with the showcase flow, started through its boot scene in the headless host and
/// driven as a player does: buttons are pressed by pointer reports at their centres.
/// </summary>
internal sealed class ShowcaseRun : IDisposable
{
    public const int Finger = 3;

    private const float AimTolerance = 0.05f;
    private const float MaxStepPixels = 40f;

    private ShowcaseRun(HeadlessHost host, string dataDir)
    {
        Host = host;
        DataDir = dataDir;
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    /// <summary>The run's data folder (preferences and both save files).</summary>
    public string DataDir { get; }

    public UIModule Ui => QuorTemplate.UI;

    public GalleryModule Gallery => QuorTemplate.Gallery!;

    public ShopModule Shop => QuorTemplate.Shop!;

    public GameManager Game => GameManager.Instance;

    public ShowcaseGame Flow => Engine.FindObjectsOfType<ShowcaseGame>().Single();

    /// <summary>Boots the game with the showcase in <paramref name="dataDir"/> (a fresh folder when null) and lets the first level settle behind the main menu.</summary>
    public static ShowcaseRun Boot(string? dataDir = null, int seed = 1)
    {
        var options = TestEngines.Options(seed, dataDir);
        var host = new HeadlessHost(e =>
        {
            GameContent.Register(e, ShippedLevel.Catalog);
            ShowcaseContent.Register(e, ShippedLevel.Catalog);
        }, options);
        GameContent.StartThroughBoot(host);
        host.RunSeconds(0.6f);
        return new ShowcaseRun(host, options.DataDirectory!);
    }

    /// <summary>Presses <paramref name="button"/> at its centre (down, then up a frame later).</summary>
    public void Click(Button button)
    {
        Assert.True(button.SceneObject.ActiveInHierarchy, $"'{button.SceneObject.Name}' is not on screen");
        Assert.True(button.Interactable, $"'{button.SceneObject.Name}' is not interactable");
        Host.Tap(Centre(button), Finger);
    }

    public static Vector2 Centre(Component component)
    {
        var r = component.GetComponent<RectNode>()!.GetScreenRect();
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    /// <summary>Presses <paramref name="button"/> and runs until a new level controller has been built.</summary>
    public GameManager ClickAndLoad(Button button, float limitSeconds = 3f)
    {
        var old = Game;
        Click(button);
        return WaitForLoad(old, limitSeconds);
    }

    public GameManager WaitForLoad(GameManager old, float limitSeconds = 3f)
    {
        Assert.True(Host.RunUntil(() => GameManager.Instance is { IsAlive: true } g && !ReferenceEquals(g, old), limitSeconds), "no level was loaded");
        // The fade in over the new level.
        Host.RunSeconds(0.4f);
        return Game;
    }

    /// <summary>
    /// Presses the completed menu's next button: the next level loads frozen behind the main menu
    /// (checked), then start plays it.
    /// </summary>
    public GameManager NextAfterWin()
    {
        var next = ClickAndLoad(Ui.levelCompletedNextLevelButton!);
        Assert.True(Ui.IsVisible(UIElementType.MainMenu), "the level after a win does not wait behind the main menu");
        Assert.Equal(0f, Engine.Time.TimeScale);
        StartLevel();
        return next;
    }

    /// <summary>Presses the main menu's start button and lets the HUD fade in.</summary>
    public void StartLevel()
    {
        Click(Ui.startLevelButton!);
        Host.RunSeconds(0.4f);
    }

    private float _timeScaleBeforePause;

    /// <summary>What the desktop's pause does (Esc, or the window losing focus): game time and the listener's sound stop.</summary>
    public void PauseLikeTheDesktop()
    {
        _timeScaleBeforePause = Engine.Time.TimeScale;
        Engine.Time.TimeScale = 0f;
        Engine.Audio.Paused = true;
    }

    /// <summary>The desktop's resume: the time scale from before the pause comes back.</summary>
    public void ResumeLikeTheDesktop()
    {
        Engine.Time.TimeScale = _timeScaleBeforePause;
        Engine.Audio.Paused = false;
    }

    /// <summary>Both side tentacles reach their end, as the game reports it: the ship goes down and the level is won.</summary>
    public void WinLevel()
    {
        var game = Game;
        game.onTentacleStopped!.Invoke();
        game.onTentacleStopped!.Invoke();
        Assert.False(game.CanPlay);
    }

    /// <summary>Blows land until the kraken's health is gone, as the game reports them: the level is lost.</summary>
    public void LoseLevel()
    {
        var game = Game;
        while (game.CanPlay)
            game.onKrakenDamaged!.Invoke();
    }

    /// <summary>Strikes at the nearest soldier a strike can smash (aiming as a player does) until one is smashed.</summary>
    public bool SmashASoldier(float limitSeconds = 40f)
    {
        var end = Engine.Time.UnscaledTime + limitSeconds;
        var smashedBefore = Engine.FindObjectsOfType<Soldier>().Count(s => s.smashed);
        while (Engine.Time.UnscaledTime < end)
        {
            if (Engine.FindObjectsOfType<Soldier>().Count(s => s.smashed) > smashedBefore)
                return true;
            var target = Engine.FindObjectsOfType<Soldier>().FirstOrDefault(s => !s.smashed && s.smashableCollider.ActiveInHierarchy);
            if (target == null || !Game.CanMoveCenterTentacle || !Game.CanPlay)
            {
                Host.RunFrame();
                continue;
            }
            Strike(target.Node.Position);
            Host.RunSeconds(0.5f);
        }
        return Engine.FindObjectsOfType<Soldier>().Count(s => s.smashed) > smashedBefore;
    }

    private void Strike(Vector3 aim)
    {
        var game = Game;
        if (game.currentLevel!.tapToPlay)
        {
            var deck = game.targetPoint!.Position.Y;
            var s = Camera.Main!.WorldToScreenPoint(new Vector3(aim.X, deck, aim.Z));
            Host.Tap(new Vector2(s.X, s.Y), Finger);
            return;
        }
        var pointer = new Vector2(Engine.Screen.Width * 0.5f, Engine.Screen.Height * 0.7f);
        Host.PointerDown(pointer, Finger);
        Host.RunFrame();
        var pixelsPerUnit = Engine.Screen.Width * 0.2f / game.TargetSpeed;
        for (var i = 0; i < 240; i++)
        {
            var current = game.targetPoint!.Position;
            var error = new Vector2(aim.X - current.X, aim.Z - current.Z);
            if (error.Length() < AimTolerance)
                break;
            var step = new Vector2(error.X, -error.Y) * pixelsPerUnit;
            if (step.Length() > MaxStepPixels)
                step *= MaxStepPixels / step.Length();
            pointer += step;
            Host.PointerMove(pointer, Finger);
            Host.RunFrame();
        }
        Host.PointerUp(pointer, Finger);
        Host.RunFrame();
    }

    public void Dispose() => Host.Dispose();
}
