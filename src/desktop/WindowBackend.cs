using System.Diagnostics;
using Kraken.Desktop.Audio;
using Kraken.Desktop.Rendering;
using Kraken.Desktop.Window;
using Kraken.Platform;
using Kraken.Platform.UI;
using Raylib_cs;

namespace Kraken.Desktop;

/// <summary>
/// The raylib back end: the window, the player's devices (<see cref="DesktopControls"/>), sound
/// through the audio device, the 3-D scene and the UI drawn each frame, screenshots. The loop that
/// drives it is the same as the headless one's.
/// </summary>
internal sealed class WindowBackend : IGameBackend
{
    /// <summary>Frames stepped before drawing's allocations count: caches fill (batches rebuilt, meshes uploaded).</summary>
    private const int WarmUpFrames = 120;

    private readonly Engine _engine;
    private readonly LaunchOptions _options;
    private readonly DesktopWindow _window;
    private readonly RaylibAudioBackend _audio;
    private readonly FontLibrary _font;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _uiRenderer;
    private readonly UiSystem _ui;
    private readonly DesktopControls _controls;
    private long _drawAllocated;
    private int _drawFrames;
    private bool _disposed;

    private WindowBackend(Engine engine, LaunchOptions options, DesktopWindow window, RaylibAudioBackend audio, FontLibrary font, SceneRenderer scene, DesktopControls controls)
    {
        _engine = engine;
        _options = options;
        _window = window;
        _audio = audio;
        _font = font;
        _scene = scene;
        _controls = controls;
        _ui = engine.GetSystem<UiSystem>();
        _uiRenderer = new UiRenderer(scene.Textures, font);
    }

    /// <summary>Opens the window, the audio device, the font and the shaders for <paramref name="engine"/>, marking each in <paramref name="startup"/>.</summary>
    public static WindowBackend Open(Engine engine, LaunchOptions options, HostSettings settings, StartupTimes startup)
    {
        DesktopWindow? window = null;
        RaylibAudioBackend? audio = null;
        FontLibrary? font = null;
        SceneRenderer? scene = null;
        try
        {
            // A replay plays on the screen it was recorded on (its resizes included), whatever the
            // window: the aim of every recorded press depends on it. The window opens at that size.
            var replaying = options.ReplayPath != null;
            window = DesktopWindow.Open(replaying ? options with { Width = options.Width ?? engine.Screen.Width, Height = options.Height ?? engine.Screen.Height } : options, engine.Prefs);
            if (!replaying)
                engine.Screen.SetSize(window.RenderWidth, window.RenderHeight);
            startup.Mark("window");
            // Ours to close at the end of the run: the engine keeps it but does not dispose it.
            audio = RaylibAudioBackend.Open(engine.Log);
            engine.Audio.SetBackend(audio);
            startup.Mark("audio");
            font = FontLibrary.Load(options.FontPath, engine.Log);
            engine.GetSystem<UiSystem>().FontMetrics = font.Metrics;
            startup.Mark("font");
            scene = new SceneRenderer { RenderScale = options.RenderScale };
            settings.ConfigureRenderer?.Invoke(scene);
            engine.Rendering.CameraRenderer = new RaylibCameraRenderer(engine, scene);
            startup.Mark("shaders");
            var controls = new DesktopControls(engine, window, options.Mute)
            {
                // A player who leaves the window comes back to a paused game; a bot or a replay plays on.
                PauseOnFocusLoss = !options.AutoPlay && !options.FixedStep,
            };
            settings.ConfigureControls?.Invoke(controls);
            var clock = Stopwatch.StartNew();
            engine.Time.RealClock = () => clock.Elapsed.TotalSeconds;
            return new WindowBackend(engine, options, window, audio, font, scene, controls);
        }
        catch
        {
            scene?.Dispose();
            font?.Dispose();
            audio?.Dispose();
            window?.Dispose();
            throw;
        }
    }

    public bool CloseRequested => _window.CloseRequested;

    public void BeginFrame(float frameSeconds)
    {
        _window.KeepMinimumSize();
        if (_options.ReplayPath == null && !_window.IsMinimized && (_engine.Screen.Width != _window.RenderWidth || _engine.Screen.Height != _window.RenderHeight))
            _engine.Screen.SetSize(_window.RenderWidth, _window.RenderHeight);
        _controls.BeforeFrame(frameSeconds);
    }

    public bool EndFrame()
    {
        _window.Track();
        if (_window.IsMinimized)
        {
            // Nothing to show: keep the game going, but let the machine rest.
            Raylib.PollInputEvents();
            Thread.Sleep(16);
            return false;
        }
        var shot = _controls.ScreenshotRequested ? NextScreenshotPath(_engine) : null;
        var before = GC.GetAllocatedBytesForCurrentThread();
        DrawFrame(shot);
        // Drawing should allocate nothing once caches are warm.
        if (_engine.Time.FrameCount > WarmUpFrames)
        {
            _drawAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            _drawFrames++;
        }
        return true;
    }

    public DrawFigures? Drawing => new(_scene.DrawCalls, _scene.Triangles, _scene.BatchedRenderers,
        _drawFrames > 0 ? _drawAllocated / (double)_drawFrames : double.NaN);

    public void Finish(TextWriter error)
    {
        if (_options.ScreenshotPath is { } path)
        {
            // The last frame again, for the picture.
            DrawFrame(path);
            if (!File.Exists(path))
                error.WriteLine($"kraken: could not write the screenshot '{path}'");
        }
        _window.Remember(_engine.Prefs);
    }

    /// <summary>Draws the frame stepped last again and writes it to <paramref name="path"/> as a PNG (scripted pictures).</summary>
    internal void Capture(string path) => DrawFrame(path);

    private void DrawFrame(string? screenshot)
    {
        Raylib.BeginDrawing();
        _scene.Render(_engine);
        _uiRenderer.Render(_ui.BuildDrawList());
        if (screenshot != null)
        {
            if (DesktopWindow.Capture(screenshot))
                _engine.Log.Info("screenshot written to " + screenshot);
            else
                _engine.Log.Warning("could not write the screenshot " + screenshot);
        }
        Raylib.EndDrawing();
    }

    /// <summary>"Screenshot N.png" in the data folder, N the first number not taken; null when the folder cannot be written.</summary>
    public static string? NextScreenshotPath(Engine engine)
    {
        if (!engine.Data.EnsureCreated())
            return null;
        for (var n = 1; ; n++)
        {
            var path = engine.Data.GetFilePath($"Screenshot {n}.png");
            if (!File.Exists(path))
                return path;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _scene.Dispose();
        _font.Dispose();
        _audio.Dispose();
        _window.Dispose();
    }
}
