using System.Numerics;
using Kraken.Content.Assembly;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace Kraken.Desktop;

// The framework's own LevelData is a global type, which would shadow the game's from the using above.
using LevelData = Kraken.Game.LevelData;

/// <summary>
/// A bot that plays the way a player does, through pointer reports only: it picks the strike whose lane
/// (the strip of deck the slap sweeps) takes the most soldiers, and a heart when the kraken is hurt,
/// without passing a saw that could hurt by the time the slap lands; drags the aiming point there (or
/// taps it), releases to strike, and taps the button of the end panel to go on. Used windowed and
/// headless alike. The human-like setting (<see cref="BotKind.Human"/>) plays as a person does instead:
/// see AutoPlayer.Human.cs.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>Pointer id of the bot's finger (the mouse is 0, touches start at 1).</summary>
    public const int PointerId = 90;

    /// <summary>Soldiers within this distance of each other make one group, aimed at by its middle.</summary>
    public const float GroupRadius = 2f;

    /// <summary>
    /// A lane keeps clear of a saw when the saw's centre lies this far outside it: the blade's radius and
    /// a margin for strikes that stray from their lane. Playing every level with saws to its end, five
    /// seeds, about one strike in seventy still grazed one (a bot that ignores them: nine in ten).
    /// </summary>
    public const float SawClearance = 0.9f + 0.8f;

    /// <summary>Seconds ahead a disarmed saw counts as armed: the drag's end and the slap take that long.</summary>
    public const float SawRearmLead = 0.35f;

    /// <summary>Worth of a soldier in a lane; one hacking at a side tentacle (it hurts) counts more.</summary>
    public const float SoldierValue = 1f;

    public const float AttackerValue = 2f;

    /// <summary>Worth of a heart in a lane when the kraken is hurt (it only refills the bar).</summary>
    public const float HeartValue = 0.75f;

    /// <summary>Spacing of the aims tried over the aiming bounds.</summary>
    public const float GridStep = 0.5f;

    private const float AimTolerance = 0.35f;
    // The hand's pace: about three units of deck a frame at the levels' aiming speeds.
    private const float MaxStepPixels = 120f;
    private const int MaxAimFrames = 150;
    private const float PauseAfterStrike = 0.1f;
    private const float PauseWithoutStrike = 0.1f;

    /// <summary>Seconds the bot looks at a fully shown end panel before it taps its button, as a player would.</summary>
    public const float PanelReadTime = 1.5f;

    private readonly Engine _engine;
    private readonly List<StrikeTarget> _targets = new();
    private readonly List<Vector3> _saws = new();
    private readonly Func<Vector3, StrikeLane> _laneFor;
    private LevelData? _level;
    // The scene queries fill these lists again each time, so looking costs no allocation.
    private readonly List<Soldier> _soldiers = new();
    private readonly List<Collectable> _hearts = new();
    private readonly List<Trap> _traps = new();
    private GameManager? _trapsOf;
    private State _state;
    private Vector2 _pointer;
    private Vector3 _aim;
    private int _stateFrames;
    private float _waitUntil;
    private float _panelSeenAt = -1f;

    private enum State
    {
        Idle,
        Aiming,
        Tapping,
        Striking,
        PressingButton,
        Reacting,
        Holding,
    }

    public AutoPlayer(Engine engine, BotKind kind = BotKind.Perfect, HumanHand? hand = null)
    {
        _engine = engine;
        _laneFor = aim => StrikeLane.For(_level!, aim);
        Kind = kind;
        if (kind == BotKind.Human)
        {
            Hand = hand ?? new HumanHand();
            _random = HumanHand.RandomFor(engine.Options.Seed);
        }
    }

    public BotKind Kind { get; }

    /// <summary>The human-like setting's hand, or null for the perfect bot.</summary>
    public HumanHand? Hand { get; }

    /// <summary>Strikes released so far.</summary>
    public int Strikes { get; private set; }

    /// <summary>The point the bot aims at now (world).</summary>
    public Vector3 Aim => _aim;

    /// <summary>Queues this frame's pointer reports; call before each engine frame.</summary>
    public void BeforeFrame()
    {
        var game = GameManager.Instance;
        if (game is not { IsAlive: true } || !game.SceneObject.ActiveInHierarchy || _engine.Time.TimeScale == 0f)
            return;
        _stateFrames++;
        var now = _engine.Time.UnscaledTime;
        switch (_state)
        {
            case State.Idle:
                if (now < _waitUntil)
                    return;
                if (EndPanelButton() is { } button)
                {
                    if (_panelSeenAt < 0f)
                        _panelSeenAt = now;
                    if (now - _panelSeenAt >= PanelReadTime)
                    {
                        _panelSeenAt = -1f;
                        PressButton(button);
                    }
                    return;
                }
                _panelSeenAt = -1f;
                if (Hand != null)
                {
                    if (game.CanPlay && game.CanMoveCenterTentacle && game.targetPoint != null)
                        Look(game, now);
                    return;
                }
                if (game.CanPlay && game.CanMoveCenterTentacle && game.targetPoint != null && !BeginStrike(game))
                    _waitUntil = now + PauseWithoutStrike;
                return;
            case State.Aiming:
                if (Hand != null)
                    StepHand(game, now);
                else
                    StepAim(game);
                return;
            case State.Reacting:
                React(game, now);
                return;
            case State.Holding:
                Hold(game, now);
                return;
            case State.Tapping:
                Queue(PointerPhase.Up, _pointer);
                Strikes++;
                Enter(State.Striking);
                return;
            case State.Striking:
                // Wait for the tentacle to come back (or the level to end) before the next strike.
                if (game.CanMoveCenterTentacle && _stateFrames > 2 || !game.CanPlay)
                {
                    _waitUntil = now + (Hand != null ? _random!.Range(Hand.PaceMin, Hand.PaceMax) : PauseAfterStrike);
                    Enter(State.Idle);
                }
                return;
            case State.PressingButton:
                Queue(PointerPhase.Up, _pointer);
                _waitUntil = now + 0.5f;
                Enter(State.Idle);
                return;
        }
    }

    private void Enter(State s)
    {
        _state = s;
        _stateFrames = 0;
    }

    /// <summary>Starts a strike, or does nothing (false) when no strike is worth it or safe.</summary>
    private bool BeginStrike(GameManager game)
    {
        if (ChooseAim(game) is not { } aim)
            return false;
        _aim = aim;
        var tapToPlay = game.currentLevel is { tapToPlay: true };
        if (tapToPlay && Camera.Main is { } cam)
        {
            var s = cam.WorldToScreenPoint(_aim);
            _pointer = new Vector2(s.X, s.Y);
            Queue(PointerPhase.Down, _pointer);
            Enter(State.Tapping);
            return true;
        }
        _pointer = new Vector2(_engine.Screen.Width * 0.5f, _engine.Screen.Height * 0.7f);
        Queue(PointerPhase.Down, _pointer);
        Enter(State.Aiming);
        return true;
    }

    private void StepAim(GameManager game)
    {
        var target = game.targetPoint;
        if (target == null || !game.CanPlay || !game.CanMoveCenterTentacle)
        {
            Release();
            return;
        }
        var error = _aim - target.Position;
        error.Y = 0f;
        if (error.Length() < AimTolerance || _stateFrames > MaxAimFrames)
        {
            // Saws move in and out of their second while the finger is down: the lane from where the
            // aim has got to must still be clear. If not, aim afresh, holding the finger down (a lifted
            // finger always strikes).
            var now = _engine.Time.UnscaledTime;
            if (now < _waitUntil)
                return;
            if (CollectSaws() == 0 || ClearOfSaws(_laneFor(target.Position), _saws))
            {
                Release();
                return;
            }
            if (ChooseAim(game) is { } again)
                _aim = again;
            else
                _waitUntil = now + PauseWithoutStrike;
            _stateFrames = 0;
            return;
        }
        // The drag the level controller turns into this move of the aim (its speed, and the view's turn).
        var step = game.DragFor(error);
        var len = step.Length();
        if (len > MaxStepPixels)
            step *= MaxStepPixels / len;
        _pointer += step;
        Queue(PointerPhase.Move, _pointer);
    }

    private void Release()
    {
        Queue(PointerPhase.Up, _pointer);
        Strikes++;
        Enter(State.Striking);
    }

    private void PressButton(Button button)
    {
        var r = button.GetComponent<RectNode>()!.GetScreenRect();
        _pointer = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        Queue(PointerPhase.Down, _pointer);
        Enter(State.PressingButton);
    }

    /// <summary>The button of a fully shown end panel (continue or retry), or null.</summary>
    private static Button? EndPanelButton()
    {
        var gui = GUIManager.Instance;
        if (gui is not { IsAlive: true })
            return null;
        if (Shown(gui.levelCompletedPanel))
            return gui.continueButton;
        if (Shown(gui.levelFailedPanel))
            return gui.replayButton;
        return null;
    }

    private static bool Shown(SceneObject? panel) =>
        panel is { IsAlive: true } && panel.ActiveInHierarchy &&
        (panel.GetComponent<CanvasGroup>() is not { } g || g.Alpha >= 0.99f);

    private void Queue(PointerPhase phase, Vector2 position) => _engine.Input.QueuePointer(PointerId, phase, position);

    /// <summary>
    /// The aiming point of the next strike (see <see cref="ChooseAim(IReadOnlyList{StrikeTarget}, IReadOnlyList{Vector3}, Func{Vector3, StrikeLane}, Vector2, Vector2, Vector3)"/>)
    /// from what is on deck now: soldiers, hearts when the kraken is hurt, and the saws that could hurt
    /// by the time the slap lands. Null: no strike now.
    /// </summary>
    public Vector3? ChooseAim(GameManager game)
    {
        _level = game.currentLevel;
        if (_level is not { centerTentacles.Count: > 0 })
            return null;
        _targets.Clear();
        foreach (var soldier in Soldiers())
        {
            if (soldier.IsAlive && soldier.IsActiveAndEnabled && !soldier.smashed)
                _targets.Add(new StrikeTarget(soldier.Node.Position, soldier.DetectedTentacle != null ? AttackerValue : SoldierValue));
        }
        if (GUIManager.Instance is { IsAlive: true } gui && gui.healthBar.CurrentSliderValue < 1f)
        {
            foreach (var heart in Hearts())
            {
                if (heart.IsActiveAndEnabled && !heart.IsCollected)
                    _targets.Add(new StrikeTarget(heart.Node.Position, HeartValue));
            }
        }
        CollectSaws();
        var current = game.targetPoint?.Position ?? Vector3.Zero;
        GetBounds(game, current, out var min, out var max);
        return ChooseAim(_targets, _saws, _laneFor, min, max, current);
    }

    private List<Soldier> Soldiers()
    {
        _soldiers.Clear();
        _engine.FindObjectsOfType(_soldiers);
        return _soldiers;
    }

    private List<Collectable> Hearts()
    {
        _hearts.Clear();
        _engine.FindObjectsOfType(_hearts);
        return _hearts;
    }

    /// <summary>Saws that could hurt within <see cref="SawRearmLead"/>, into the saw list; returns their count.</summary>
    private int CollectSaws()
    {
        // A level's saws stay for the level: looked up once per level controller.
        var game = GameManager.Instance;
        if (!ReferenceEquals(game, _trapsOf))
        {
            _traps.Clear();
            _engine.FindObjectsOfType(_traps);
            _trapsOf = game;
        }
        _saws.Clear();
        foreach (var trap in _traps)
        {
            if (trap.IsAlive && trap.IsActiveAndEnabled && trap.RearmIn < SawRearmLead)
                _saws.Add(trap.sawParent.Position);
        }
        return _saws.Count;
    }

    /// <summary>
    /// The pure choice, for tests. Candidate aims are every target and the middle of every group of
    /// targets (kept inside the aiming bounds) and a grid over the bounds; a candidate whose lane does
    /// not keep clear of every saw is dropped; the others score the worth of the targets their lane
    /// covers (a little less for a longer drag). With no targets, the middle of the bounds if its lane
    /// is clear. Null: nothing worth a strike can be struck.
    /// </summary>
    public static Vector3? ChooseAim(IReadOnlyList<StrikeTarget> targets, IReadOnlyList<Vector3> saws,
        Func<Vector3, StrikeLane> laneFor, Vector2 min, Vector2 max, Vector3 current)
    {
        if (targets.Count == 0)
        {
            var middle = Clamp((new Vector3(min.X, 0, min.Y) + new Vector3(max.X, 0, max.Y)) * 0.5f, min, max, current.Y);
            return ClearOfSaws(laneFor(middle), saws) ? middle : null;
        }
        Vector3? best = null;
        var bestScore = 0f;
        for (var i = 0; i < targets.Count; i++)
        {
            Consider(Clamp(targets[i].Position, min, max, current.Y));
            // The group around this target, by its middle.
            var sum = Vector3.Zero;
            var count = 0;
            for (var j = 0; j < targets.Count; j++)
            {
                if (Flat(targets[j].Position - targets[i].Position).Length() <= GroupRadius)
                {
                    sum += targets[j].Position;
                    count++;
                }
            }
            if (count > 1)
                Consider(Clamp(sum / count, min, max, current.Y));
        }
        // And aims all over the bounds: a lane takes a target from well beside or beyond it, and one
        // that does may swing clear of a saw that every lane straight at the target passes.
        for (var x = min.X; x <= max.X + 1e-3f; x += GridStep)
        {
            for (var z = min.Y; z <= max.Y + 1e-3f; z += GridStep)
                Consider(new Vector3(x, current.Y, z));
        }
        return best;

        void Consider(Vector3 aim)
        {
            var lane = laneFor(aim);
            if (!ClearOfSaws(lane, saws))
                return;
            var score = 0f;
            for (var j = 0; j < targets.Count; j++)
            {
                if (lane.Covers(targets[j].Position))
                    score += targets[j].Value;
            }
            // Among equal lanes, the one needing the shorter drag.
            score -= Flat(aim - current).Length() * 0.01f;
            if (score > bestScore)
            {
                bestScore = score;
                best = aim;
            }
        }
    }

    /// <summary>Whether <paramref name="lane"/> keeps <see cref="SawClearance"/> from every saw.</summary>
    public static bool ClearOfSaws(StrikeLane lane, IReadOnlyList<Vector3> saws)
    {
        for (var i = 0; i < saws.Count; i++)
        {
            if (lane.Gap(saws[i], SawClearance) <= 0f)
                return false;
        }
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Clamp(Vector3 p, Vector2 min, Vector2 max, float y) =>
        new(Math.Clamp(p.X, min.X, max.X), y, Math.Clamp(p.Z, min.Y, max.Y));

    private static void GetBounds(GameManager game, Vector3 current, out Vector2 min, out Vector2 max)
    {
        var level = game.currentLevel;
        float x0 = level?.minX?.Position.X ?? current.X - 5f, x1 = level?.maxX?.Position.X ?? current.X + 5f;
        float z0 = level?.minZ?.Position.Z ?? current.Z - 5f, z1 = level?.maxZ?.Position.Z ?? current.Z + 5f;
        min = new Vector2(MathF.Min(x0, x1), MathF.Min(z0, z1));
        max = new Vector2(MathF.Max(x0, x1), MathF.Max(z0, z1));
    }
}
