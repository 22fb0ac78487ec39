using System.Numerics;
using Kraken.Content;
using Kraken.Content.Assembly;
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;

namespace Kraken.TestSupport;

/// <summary>
/// One shipped level (the game's own content registration and level files) in the headless host,
/// played through pointer reports in screen pixels as a player does: in drag levels a finger goes down,
/// drags the aiming point onto the target and lifts to strike; in tap levels a tap on the deck aims
/// and strikes at once.
/// </summary>
public sealed class ShippedLevel : IDisposable
{
    /// <summary>Pointer id of the test's finger.</summary>
    public const int Finger = 7;

    /// <summary>Radius of a level's saw blade.</summary>
    public const float SawRadius = 0.9f;

    /// <summary>How far outside its patch a strike may touch (the chain's lag and whip as it comes down).</summary>
    public const float LaneError = 0.8f;


    private const float AimTolerance = 0.05f;
    private const float MaxStepPixels = 40f;

    private readonly List<Vector3> _avoid = new();

    private ShippedLevel(HeadlessHost host, int number)
    {
        Host = host;
        Number = number;
        File = Catalog.Levels[number - 1];
        // Added after the level controller's own handlers, so the bar has already moved when these run.
        Game.onKrakenDamaged += () =>
        {
            DamageEvents++;
            HealthLog.Add(new HealthEvent(false, GUIManager.Instance.healthBar.CurrentSliderValue));
            if (Game.currentLevel!.centerTentacles.Any(t => t.smasherObjects.Any(c => c.Enabled)))
                StrikeDamageEvents++;
        };
        Game.onHPCollected += () =>
        {
            PickupEvents++;
            HealthLog.Add(new HealthEvent(true, GUIManager.Instance.healthBar.CurrentSliderValue));
        };
    }

    public static LevelCatalog Catalog { get; } = LevelCatalog.LoadDefault();

    /// <summary>Numbers (from 1) of the shipped levels whose file passes <paramref name="where"/>.</summary>
    public static IEnumerable<int> Numbers(Func<LevelFile, bool> where)
    {
        for (var i = 0; i < Catalog.Levels.Count; i++)
        {
            if (where(Catalog.Levels[i]))
                yield return i + 1;
        }
    }

    /// <summary>
    /// Starts the game as it ships (framework root, boot scene) with level <paramref name="number"/>
    /// (from 1) stored as the one to play, and steps it until the boot scene has handed over to the game scene.
    /// </summary>
    public static ShippedLevel Start(int number, int seed = 1)
    {
        var host = new HeadlessHost(e => GameContent.Register(e, Catalog), TestEngines.Options(seed));
        host.Engine.Prefs.SetInt(GameManager.LEVEL_NO_KEY, number - 1);
        GameContent.StartThroughBoot(host);
        return new ShippedLevel(host, number);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public GameManager Game => GameManager.Instance;

    public int Number { get; }

    public LevelFile File { get; }

    /// <summary><c>onKrakenDamaged</c> raised since the start.</summary>
    public int DamageEvents { get; private set; }

    /// <summary>Of those, the ones raised while a strike's smashers were live (saws, not soldiers' blows).</summary>
    public int StrikeDamageEvents { get; private set; }

    /// <summary><c>onHPCollected</c> raised since the start.</summary>
    public int PickupEvents { get; private set; }

    /// <summary>Every blow and pick-up in the order they came, with the health bar's value after each.</summary>
    public List<HealthEvent> HealthLog { get; } = new();

    public float Time => Engine.Time.Time;

    public Vector3 Aim => Game.targetPoint!.Position;

    public IReadOnlyList<Trap> Traps => Engine.FindObjectsOfType<Trap>();

    /// <summary>Soldiers a strike can smash now (their smash collider is up).</summary>
    public List<Soldier> StrikeableSoldiers() =>
        Engine.FindObjectsOfType<Soldier>().Where(s => !s.smashed && s.smashableCollider.ActiveInHierarchy).ToList();

    public StrikeLane LaneFor(Vector3 aim) => StrikeLane.For(Game.currentLevel!, aim);

    /// <summary>
    /// An aim inside the aiming bounds whose strike comes down on <paramref name="target"/> (well inside
    /// the patch it smashes) and meets as few as it can of the saws
    /// at <paramref name="avoid"/>,
    /// keeping as far as it can from the rest; null when no lane runs through the target.
    /// <c>Clearance</c> is the room left to the nearest saw's edge outside the lane (negative: it meets
    /// one; below <see cref="LaneError"/>: it may). <c>Saws</c> counts the saws it meets.
    /// </summary>
    public (Vector3 Aim, float Clearance, int Saws)? AimThrough(Vector3 target, IEnumerable<Vector3> avoid)
    {
        _avoid.Clear();
        _avoid.AddRange(avoid);
        var b = File.Bounds;
        (Vector3, float, int)? best = null;
        var bestScore = float.NegativeInfinity;
        for (var x = b.MinX.X; x <= b.MaxX.X + 1e-3f; x += 0.25f)
        {
            for (var z = b.MinZ.Z; z <= b.MaxZ.Z + 1e-3f; z += 0.25f)
            {
                var aim = new Vector3(x, Aim.Y, z);
                var lane = LaneFor(aim);
                // The slap lands its tip on the aim: the target well inside the patch it smashes.
                var off = Vector2.Distance(new Vector2(aim.X, aim.Z), new Vector2(target.X, target.Z));
                if (lane.Gap(target) > -0.6f)
                    continue;
                var clearance = 100f;
                var struck = 0;
                foreach (var p in _avoid)
                {
                    var gap = lane.Gap(p, SawRadius);
                    clearance = MathF.Min(clearance, gap);
                    if (gap <= 0f)
                        struck++;
                }
                // Fewest saws on the way, then room to the rest (enough to cover the lane's error and
                // some), then the aim nearest the target.
                var score = -10f * struck + MathF.Min(clearance, LaneError + 0.7f) - off;
                if (score <= bestScore)
                    continue;
                bestScore = score;
                best = (aim, clearance, struck);
            }
        }
        return best;
    }

    /// <summary>Waits until a centre tentacle may strike again; false if it did not within <paramref name="limitSeconds"/>.</summary>
    public bool WaitUntilReady(float limitSeconds = 3f) => Host.RunUntil(() => Game.CanMoveCenterTentacle || !Game.CanPlay, limitSeconds);

    /// <summary>
    /// Aims at <paramref name="aim"/> as a player does and lifts the finger, once the tentacles are
    /// ready. Returns when the strike is launched (the smashers live for the next tenth of a second).
    /// </summary>
    public void Strike(Vector3 aim) => Strike(() => aim);

    /// <summary>As <see cref="Strike(Vector3)"/>, following a target that moves while the finger drags.</summary>
    public void Strike(Func<Vector3> target)
    {
        if (!WaitUntilReady() || !Game.CanPlay)
            throw new InvalidOperationException($"level {Number}: no strike possible at {Time:0.00} s");
        var aim = target();
        if (File.TapToPlay)
            TapAt(aim);
        else
            aim = DragTo(target);
        Xunit.Assert.True(Vector2.Distance(new Vector2(aim.X, aim.Z), new Vector2(Aim.X, Aim.Z)) < 0.3f,
            $"level {Number}: aimed at {aim}, the aiming point went to {Aim}");
        Xunit.Assert.False(Game.CanMoveCenterTentacle, $"level {Number}: the release did not launch a tentacle");
    }

    /// <summary>Strikes at <paramref name="aim"/> and plays on until the tentacle is back.</summary>
    public void StrikeAndWait(Vector3 aim)
    {
        Strike(aim);
        WaitUntilReady();
    }

    /// <summary>The aim clamped into the level's aiming bounds, at the aiming point's height.</summary>
    public Vector3 InBounds(Vector3 p)
    {
        var b = File.Bounds;
        return new Vector3(Math.Clamp(p.X, b.MinX.X, b.MaxX.X), Aim.Y, Math.Clamp(p.Z, b.MinZ.Z, b.MaxZ.Z));
    }

    private void TapAt(Vector3 aim)
    {
        // The tap lands on the deck-wide tap target at deck height; the aim takes the hit point.
        var s = Camera.Main!.WorldToScreenPoint(new Vector3(aim.X, File.ShipLayout.DeckHeight, aim.Z));
        Host.Tap(new Vector2(s.X, s.Y), Finger);
    }

    private Vector3 DragTo(Func<Vector3> target)
    {
        var aim = target();
        var pointer = new Vector2(Engine.Screen.Width * 0.5f, Engine.Screen.Height * 0.7f);
        Host.PointerDown(pointer, Finger);
        Host.RunFrame();
        // The level controller moves the aim by the drag (its speed and the view's turn: DragFor).
        // Steered by what the aim did, as an eye would.
        var stuck = 0;
        for (var i = 0; i < 240 && stuck < 6; i++)
        {
            aim = InBounds(target());
            var error = new Vector2(aim.X - Aim.X, aim.Z - Aim.Z);
            if (error.Length() < AimTolerance)
                break;
            var step = Game.DragFor(new Vector3(error.X, 0f, error.Y));
            if (step.Length() > MaxStepPixels)
                step *= MaxStepPixels / step.Length();
            var before = Aim;
            pointer += step;
            Host.PointerMove(pointer, Finger);
            Host.RunFrame();
            stuck = Vector3.Distance(before, Aim) < 1e-4f ? stuck + 1 : 0;
        }
        Host.PointerUp(pointer, Finger);
        Host.RunFrame();
        return aim;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A blow (<paramref name="Pickup"/> false) or a pick-up, and the health bar's value right after it.</summary>
public readonly record struct HealthEvent(bool Pickup, float BarAfter);
