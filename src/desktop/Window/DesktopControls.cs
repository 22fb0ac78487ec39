using System.Numerics;
using Kraken.Content.Framework;
using Kraken.Desktop.Input;
using Kraken.Game;
using Kraken.Platform;
using QuorTemplateNamespace;
using Raylib_cs;

namespace Kraken.Desktop.Window;

/// <summary>
/// The player's devices, polled once a frame: the mouse (and touch where the platform reports it)
/// become pointer reports, keys are passed on, arrows or WASD aim and Space strikes as a finger would,
/// and the host's own keys act: Esc pause, R restart, M sound on or off, F3 frame rate, F11 or
/// Alt+Enter full screen, F12 screenshot.
/// </summary>
public sealed class DesktopControls
{
    private static readonly (KeyboardKey raylib, Key key)[] s_keys = BuildKeyMap();

    private readonly Engine _engine;
    private readonly DesktopWindow _window;
    private readonly DesktopOverlay _overlay;
    private readonly PointerTracker _pointers = new();
    private readonly KeyboardAim _aim = new();
    private readonly bool[] _down = new bool[s_keys.Length];
    private readonly int[] _touchIds = new int[10];
    private readonly Vector2[] _touchPositions = new Vector2[10];
    private readonly HashSet<KeyboardKey> _tapped = new();
    private float _timeScaleBeforePause = 1f;
    private float _volumeBeforeMute = 1f;
    private bool _mutedWithoutFramework;
    private Action<float>? _muteAgainAtFirstFrame;
    private bool? _focused;
    private bool _pausedByFocusLoss;

    public DesktopControls(Engine engine, DesktopWindow window, bool startMuted)
    {
        _engine = engine;
        _window = window;
        _overlay = new DesktopOverlay(engine);
        _overlay.ResumeClicked += Resume;
        if (startMuted)
            MuteThisRun();
    }

    public const string SoundOnNotice = "Sound on";
    public const string SoundOffNotice = "Sound off";

    public DesktopOverlay Overlay => _overlay;

    /// <summary>
    /// Nothing is heard: the framework's sound switch is off or this run was muted (with the
    /// framework), or the engine's volume was muted (without it).
    /// </summary>
    public bool Muted => FrameworkAudio() is { } audio ? !audio.AudioEnabled || _engine.Audio.Volume <= 0f : _mutedWithoutFramework;

    /// <summary>
    /// Losing focus pauses the game as Esc does. Only for a player at the keys: a bot, a replay or a
    /// fixed-step run keeps going when the window is left.
    /// </summary>
    public bool PauseOnFocusLoss { get; set; }

    /// <summary>F12 was pressed this frame: the host writes a screenshot after drawing.</summary>
    public bool ScreenshotRequested { get; private set; }

    /// <summary>Polls the devices and queues this frame's input; call before the engine's frame.</summary>
    public void BeforeFrame(float realDelta)
    {
        ScreenshotRequested = false;
        var input = _engine.Input;
        _tapped.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            _tapped.Add((KeyboardKey)k);

        FocusChanged(Raylib.IsWindowFocused());
        var scale = _window.PointerScale;
        var touches = Math.Min(Raylib.GetTouchPointCount(), _touchIds.Length);
        if (touches > 0 || _pointers.ActiveTouches > 0)
        {
            for (var i = 0; i < touches; i++)
            {
                _touchIds[i] = Raylib.GetTouchPointId(i);
                _touchPositions[i] = Raylib.GetTouchPosition(i) * scale;
            }
            _pointers.Touches(input, _touchIds.AsSpan(0, touches), _touchPositions.AsSpan(0, touches));
        }
        else if (_focused == true)
        {
            _pointers.Mouse(input, Raylib.GetMousePosition() * scale, Raylib.IsMouseButtonDown(MouseButton.Left));
        }
        else
        {
            _pointers.CancelMouse(input);
        }

        for (var i = 0; i < s_keys.Length; i++)
        {
            var (rk, key) = s_keys[i];
            var down = Raylib.IsKeyDown(rk);
            if (down != _down[i])
            {
                input.QueueKey(key, down);
                _down[i] = down;
            }
            else if (!down && _tapped.Contains(rk))
            {
                // Pressed and let go between two polls: still a press.
                input.QueueKey(key, true);
                input.QueueKey(key, false);
            }
        }

        HostKeys();
        // A pause the focus loss made gives way to an end panel: the level is over, nothing waits
        // to be resumed, and the panel is what the player comes back to.
        if (_pausedByFocusLoss && IsEndPanelShown())
            Resume();
        if (_overlay.IsPaused)
            _aim.Cancel(input);
        else
            _aim.Step(input, AimDirection(), Pressed(KeyboardKey.Space), realDelta, _engine.Screen.Width, _engine.Screen.Height);
        _overlay.Update(realDelta);
    }

    /// <summary>
    /// The window's focus as this poll found it. Going from focused to unfocused cancels every held
    /// press (mouse, touches, keyboard aim: nothing stays dragged while the player is away, and
    /// leaving is not a strike) and, with <see cref="PauseOnFocusLoss"/>, pauses, unless an end panel
    /// is up (the level is over; a card over the panel would hide it for nothing). Coming back does
    /// not resume: the player does, with Esc or the Resume button. The state before the first poll
    /// is unknown, so a window that opens without focus is not a loss.
    /// </summary>
    public void FocusChanged(bool focused)
    {
        var lost = _focused == true && !focused;
        _focused = focused;
        if (!lost)
            return;
        CancelPresses();
        if (PauseOnFocusLoss && !_overlay.IsPaused && !IsEndPanelShown())
        {
            Pause();
            _pausedByFocusLoss = true;
        }
    }

    /// <summary>Takes back every press held now: none of them drags or strikes when it is let go.</summary>
    private void CancelPresses()
    {
        var input = _engine.Input;
        _pointers.CancelMouse(input);
        _pointers.CancelTouches(input);
        _aim.Cancel(input);
    }

    /// <summary>The level is over and one of its end panels (completed, failed) is up.</summary>
    public static bool IsEndPanelShown() =>
        GUIManager.Instance is { IsAlive: true } gui &&
        (gui.levelCompletedPanel is { IsAlive: true, ActiveInHierarchy: true } || gui.levelFailedPanel is { IsAlive: true, ActiveInHierarchy: true });

    private void HostKeys()
    {
        if (Pressed(KeyboardKey.Escape))
        {
            if (_overlay.IsPaused)
                Resume();
            else
                Pause();
        }
        if (Pressed(KeyboardKey.R))
        {
            Resume();
            if (GameManager.Instance is { IsAlive: true } game)
                game.LoadScene();
        }
        if (Pressed(KeyboardKey.M))
            ToggleMute();
        if (Pressed(KeyboardKey.F3))
            ToggleFps();
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Pressed(KeyboardKey.F11) || (alt && (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter))))
            _window.ToggleFullscreen();
        if (Pressed(KeyboardKey.F12))
            TakeScreenshot();
    }

    /// <summary>The framework's frame-rate label, with its colour bands; the host's own until the framework has one.</summary>
    private void ToggleFps()
    {
        if (FrameworkOverlay.Find(_engine) is { } framework)
            framework.ToggleFps();
        else
            _overlay.ToggleFps();
    }

    /// <summary>
    /// "Screenshot N.png" in the data folder, written by the framework's screenshot writer (the main
    /// camera's view); without one, the host grabs the whole window after drawing.
    /// </summary>
    private void TakeScreenshot()
    {
        if (FrameworkOverlay.Find(_engine) is not { } framework)
        {
            ScreenshotRequested = true;
            return;
        }
        try
        {
            var path = framework.Screenshot.Capture();
            _engine.Log.Info("screenshot written to " + path);
            _overlay.ShowNotice("Screenshot saved: " + Path.GetFileName(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _engine.Log.Warning("could not write a screenshot: " + ex.Message);
            _overlay.ShowNotice("No screenshot: see the log");
        }
    }

    private bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || _tapped.Contains(k);

    private static Vector2 AimDirection()
    {
        var d = Vector2.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A))
            d.X -= 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D))
            d.X += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W))
            d.Y += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S))
            d.Y -= 1f;
        return d;
    }

    /// <summary>
    /// Stops game time and sound and shows the pause card. Presses held now are cancelled, so a
    /// release made while paused, or after the resume, strikes nothing; presses made while paused
    /// land on the card's dim layer.
    /// </summary>
    public void Pause()
    {
        if (_overlay.IsPaused)
            return;
        CancelPresses();
        _timeScaleBeforePause = _engine.Time.TimeScale;
        _engine.Time.TimeScale = 0f;
        _engine.Audio.Paused = true;
        _overlay.ShowPause();
    }

    public void Resume()
    {
        if (!_overlay.IsPaused)
            return;
        _pausedByFocusLoss = false;
        _overlay.HidePause();
        _engine.Time.TimeScale = _timeScaleBeforePause;
        _engine.Audio.Paused = false;
    }

    /// <summary>
    /// M: with the framework, its stored sound switch (off, or on when anything keeps the run silent),
    /// so the choice holds for the next run; without it (test scenes), the engine's volume for this run.
    /// </summary>
    public void ToggleMute()
    {
        // The player's choice wins over a --mute still waiting for the first frame.
        CancelFirstFrameMute();
        if (FrameworkAudio() is { } audio)
        {
            audio.AudioEnabled = Muted;
        }
        else
        {
            _mutedWithoutFramework = !_mutedWithoutFramework;
            if (_mutedWithoutFramework)
            {
                _volumeBeforeMute = _engine.Audio.Volume > 0f ? _engine.Audio.Volume : 1f;
                _engine.Audio.Volume = 0f;
            }
            else
            {
                _engine.Audio.Volume = _volumeBeforeMute;
            }
        }
        _overlay.ShowNotice(Muted ? SoundOffNotice : SoundOnNotice);
    }

    /// <summary>
    /// --mute: silent for this run, the stored sound switch untouched. The framework's audio module
    /// sets the listener from that switch when it starts, after these controls are made, so the
    /// silence is laid on again at the first frame.
    /// </summary>
    private void MuteThisRun()
    {
        _mutedWithoutFramework = true;
        _volumeBeforeMute = _engine.Audio.Volume > 0f ? _engine.Audio.Volume : 1f;
        _engine.Audio.Volume = 0f;
        if (_engine.IsStarted)
            return;
        _muteAgainAtFirstFrame = _ =>
        {
            CancelFirstFrameMute();
            _engine.Audio.Volume = 0f;
        };
        _engine.FrameBegan += _muteAgainAtFirstFrame;
    }

    private void CancelFirstFrameMute()
    {
        if (_muteAgainAtFirstFrame == null)
            return;
        _engine.FrameBegan -= _muteAgainAtFirstFrame;
        _muteAgainAtFirstFrame = null;
    }

    /// <summary>The framework's audio module of this engine, when the framework runs in it.</summary>
    private AudioModule? FrameworkAudio() =>
        QuorTemplate.Instance is { IsAlive: true } root && root.Engine == _engine &&
        QuorTemplate.Audio is { IsAlive: true } audio && audio.Engine == _engine ? audio : null;

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.LeftControl, Key.LeftControl),
        };
        for (var i = 0; i < 26; i++)
            map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++)
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }
}
