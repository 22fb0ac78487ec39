using System.Numerics;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;

namespace Kraken.Desktop;

/// <summary>
/// A bot that plays the way a player does, through pointer reports only: it picks the best group of
/// soldiers the aiming point can reach (away from traps), drags the aiming point there, releases to
/// strike, and taps the button of the end panel to go on. Used windowed and headless alike.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>Pointer id of the bot's finger (the mouse is 0, touches start at 1).</summary>
    public const int PointerId = 90;

    /// <summary>Soldiers within this distance of the aiming point count as one group.</summary>
    public const float GroupRadius = 2f;

    /// <summary>Aiming points this close to a trap are not taken.</summary>
    public const float TrapClearance = 2.5f;

    private const float AimTolerance = 0.35f;
    private const float MaxStepPixels = 48f;
    private const int MaxAimFrames = 150;
    private const float PauseAfterStrike = 0.25f;

    /// <summary>Seconds the bot looks at a fully shown end panel before it taps its button, as a player would.</summary>
    public const float PanelReadTime = 1.5f;

    private readonly Engine _engine;
    private readonly List<Vector3> _soldiers = new();
    private readonly List<Vector3> _traps = new();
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
    }

    public AutoPlayer(Engine engine) => _engine = engine;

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
                if (game.CanPlay && game.CanMoveCenterTentacle && game.targetPoint != null)
                    BeginStrike(game);
                return;
            case State.Aiming:
                StepAim(game);
                return;
            case State.Tapping:
                Queue(PointerPhase.Up, _pointer);
                Enter(State.Striking);
                return;
            case State.Striking:
                // Wait for the tentacle to come back (or the level to end) before the next strike.
                if (game.CanMoveCenterTentacle && _stateFrames > 2 || !game.CanPlay)
                {
                    _waitUntil = now + PauseAfterStrike;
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

    private void BeginStrike(GameManager game)
    {
        _aim = ChooseAim(game);
        var tapToPlay = game.currentLevel is { tapToPlay: true };
        if (tapToPlay && Camera.Main is { } cam)
        {
            var s = cam.WorldToScreenPoint(_aim);
            _pointer = new Vector2(s.X, s.Y);
            Queue(PointerPhase.Down, _pointer);
            Enter(State.Tapping);
            return;
        }
        _pointer = new Vector2(_engine.Screen.Width * 0.5f, _engine.Screen.Height * 0.7f);
        Queue(PointerPhase.Down, _pointer);
        Enter(State.Aiming);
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
            Release();
            return;
        }
        // The level controller moves the aim by the drag: dx world = dx pixels / (width / 5) * speed,
        // and a drag up the screen (negative y) moves it away from the player (+z).
        var pixelsPerUnit = _engine.Screen.Width * 0.2f / MathF.Max(game.TargetSpeed, 1e-3f);
        var step = new Vector2(error.X * pixelsPerUnit, -error.Z * pixelsPerUnit);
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
    /// The aiming point: the centre of the largest group of soldiers inside the aiming bounds whose
    /// centre keeps clear of every trap; without soldiers, the middle of the aiming bounds.
    /// </summary>
    public Vector3 ChooseAim(GameManager game)
    {
        _soldiers.Clear();
        _traps.Clear();
        foreach (var soldier in _engine.FindObjectsOfType<Soldier>())
        {
            if (soldier.IsAlive && soldier.IsActiveAndEnabled && !soldier.smashed)
                _soldiers.Add(soldier.Node.Position);
        }
        foreach (var trap in _engine.FindObjectsOfType<Trap>())
        {
            if (trap.IsActiveAndEnabled)
                _traps.Add(trap.Node.Position);
        }
        var current = game.targetPoint?.Position ?? Vector3.Zero;
        GetBounds(game, current, out var min, out var max);
        return ChooseAim(_soldiers, _traps, min, max, current);
    }

    /// <summary>The pure choice, for tests: see <see cref="ChooseAim(GameManager)"/>.</summary>
    public static Vector3 ChooseAim(IReadOnlyList<Vector3> soldiers, IReadOnlyList<Vector3> traps, Vector2 min, Vector2 max, Vector3 current)
    {
        var best = default(Vector3);
        var bestScore = float.NegativeInfinity;
        for (var i = 0; i < soldiers.Count; i++)
        {
            // The group around this soldier, and its centre.
            var sum = Vector3.Zero;
            var count = 0;
            for (var j = 0; j < soldiers.Count; j++)
            {
                if (Flat(soldiers[j] - soldiers[i]).Length() <= GroupRadius)
                {
                    sum += soldiers[j];
                    count++;
                }
            }
            var centre = Clamp(sum / count, min, max, current.Y);
            if (NearTrap(centre, traps))
            {
                centre = Clamp(soldiers[i], min, max, current.Y);
                if (NearTrap(centre, traps))
                    continue;
                count = 1;
            }
            // Bigger groups first; among equals the one needing the shorter drag.
            var score = count - Flat(centre - current).Length() * 0.01f;
            if (score > bestScore)
            {
                bestScore = score;
                best = centre;
            }
        }
        if (bestScore > float.NegativeInfinity)
            return best;
        var middle = Clamp((new Vector3(min.X, 0, min.Y) + new Vector3(max.X, 0, max.Y)) * 0.5f, min, max, current.Y);
        return NearTrap(middle, traps) ? current : middle;
    }

    private static bool NearTrap(Vector3 p, IReadOnlyList<Vector3> traps)
    {
        for (var i = 0; i < traps.Count; i++)
        {
            if (Flat(traps[i] - p).Length() < TrapClearance)
                return true;
        }
        return false;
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
