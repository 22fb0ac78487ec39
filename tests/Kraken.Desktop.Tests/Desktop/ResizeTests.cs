/*
 * Plays a level in a real window, resizes it several times and checks that the picture, the HUD
 * and the mouse follow. Configure hooks the start of each frame and runs a 60-frame schedule per
 * size: resize, wait, move the mouse, collect its reports, then call Check. Check adds what it
 * finds to a shared list, using ShipBox and OutsideCorners for the camera view, and the test
 * asserts on that list once the run has ended.
 */
using System.Numerics;
using Kraken.Content;
using Kraken.Content.Assembly;
using Kraken.Desktop.Window;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using Raylib_cs;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>The window resized while a real level plays.</summary>
public sealed class ResizeTests
{
    /// <summary>
    /// Frames between a resize and the mouse move, giving the window and the engine time to take on
    /// the new size.
    /// </summary>
    private const int Settle = 20;

    /// <summary>Asked size, then the window size it must end at.</summary>
    private static readonly (int w, int h, int expectW, int expectH)[] s_sizes =
    [
        (100, 100, DesktopWindow.MinWidth, DesktopWindow.MinHeight),
        (DesktopWindow.MinWidth, DesktopWindow.MinHeight, DesktopWindow.MinWidth, DesktopWindow.MinHeight),
        (1600, 600, 1600, 600),
        (450, 800, 450, 800),
    ];

    /// <summary>The world box around every drawn part of the ship.</summary>
    private static (Vector3 Min, Vector3 Max)? ShipBox(Engine engine)
    {
        (Vector3 Min, Vector3 Max)? box = null;
        foreach (var r in engine.FindObjectsOfType<Renderer>())
        {
            // Hidden renderers are left out, since they would stretch the box beyond what the
            // player sees.
            if (r.SceneObject.Layer != Layers.Ship || !r.Enabled)
                continue;
            var b = r.Bounds;
            var (min, max) = (b.Center - b.Extents, b.Center + b.Extents);
            // The first renderer starts the box and later ones widen it. With no ship renderer the
            // result stays null, which Check reports.
            box = box is { } k ? (Vector3.Min(k.Min, min), Vector3.Max(k.Max, max)) : (min, max);
        }
        return box;
    }

    /// <summary>Notes each corner of the box that the camera puts more than <paramref name="slack"/> outside its viewport.</summary>
    private static void OutsideCorners(Camera camera, Vector3 min, Vector3 max, float slack, string name, string what, List<string> problems)
    {
        // The three low bits of c pick the side on each axis: c = 5 is binary 101, so maximum X,
        // minimum Y, maximum Z.
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var v = camera.WorldToViewportPoint(corner);
            // Depth is tested as well, because a point behind the camera can still land between 0
            // and 1 on both axes.
            if (v.Z <= 0f || v.X < -slack || v.X > 1f + slack || v.Y < -slack || v.Y > 1f + slack)
                problems.Add($"{what}: {name} corner {corner} at viewport {v}");
        }
    }

    [DisplayFact]
    public void ALevelKeepsPlayingFramedWithItsHudInViewThroughResizes()
    {
        using var dir = new TempDirectory();
        var log = new CaptureLogSink();
        var problems = new List<string>();
        var checkedSizes = new List<string>();
        // Pointer events by frame number, collected over the four frames before each check.
        var pointerFrames = new Dictionary<int, List<PointerInput>>();
        // Below any real value, so the first check passes and later ones compare with the check
        // before.
        var lastGameTime = -1f;
        var lastFrame = -1;

        void Check(Engine engine, int step)
        {
            var (_, _, ew, eh) = s_sizes[step];
            var what = $"after size {s_sizes[step].w}x{s_sizes[step].h}";
            var (sw, sh) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if ((sw, sh) != (ew, eh))
                problems.Add($"{what}: window {sw}x{sh}, expected {ew}x{eh}");
            // Render size is in pixels and can differ from the window size on a scaled display;
            // the engine's screen must follow the pixels.
            var (rw, rh) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if ((engine.Screen.Width, engine.Screen.Height) != (rw, rh))
                problems.Add($"{what}: engine screen {engine.Screen.Width}x{engine.Screen.Height}, render size {rw}x{rh}");
            checkedSizes.Add($"{sw}x{sh}");

            var screen = new RectF(0, 0, engine.Screen.Width, engine.Screen.Height);
            foreach (var name in new[] { "HealthBar", "LeftTopReplayButton" })
            {
                // A missing object or component gives null and is reported like one out of view.
                // Half a pixel of rounding is allowed, and a width under 1 catches a collapsed
                // element.
                var rect = engine.Find(name)?.GetComponent<RectNode>()?.GetScreenRect();
                if (rect is not { } r || r.XMin < -0.5f || r.YMin < -0.5f || r.XMax > screen.XMax + 0.5f || r.YMax > screen.YMax + 0.5f || r.Width < 1f)
                    problems.Add($"{what}: {name} at {rect} is not inside {screen}");
            }

            // The ship itself (its renderers' world box) in view, and the level's play box about framed.
            var camera = Camera.Main;
            var bounds = GameManager.Instance?.currentLevel?.GetComponent<LevelBounds>();
            var ship = ShipBox(engine);
            if (camera == null || bounds == null || ship == null)
            {
                problems.Add($"{what}: no camera, level bounds or ship");
            }
            else
            {
                // The ship gets no slack, while the level box may stick out by 1% of the view,
                // from -0.01 to 1.01.
                OutsideCorners(camera, ship.Value.Min, ship.Value.Max, 0f, "ship", what, problems);
                OutsideCorners(camera, bounds.Min, bounds.Max, 0.01f, "level box", what, problems);
            }

            // The mouse was put at the window's centre a few frames ago: it must have come in at the screen's.
            var centre = new Vector2(engine.Screen.Width, engine.Screen.Height) * 0.5f;
            var moved = false;
            foreach (var events in pointerFrames.Values)
            {
                foreach (var p in events)
                    moved |= p.PointerId == 0 && Vector2.Distance(p.Position, centre) <= 1f;
            }
            if (!moved)
                problems.Add($"{what}: no mouse report at the screen centre {centre}: {string.Join(", ", pointerFrames.Values.SelectMany(e => e).Where(p => p.PointerId == 0))}");
            // Cleared so that the next size cannot pass on reports from this one.
            pointerFrames.Clear();

            if (engine.Time.Time <= lastGameTime || engine.Time.FrameCount <= lastFrame)
                problems.Add($"{what}: the level stopped (game time {engine.Time.Time}, frame {engine.Time.FrameCount})");
            lastGameTime = engine.Time.Time;
            lastFrame = engine.Time.FrameCount;
        }

        void Configure(Engine engine)
        {
            GameContent.Register(engine);
            engine.Log.AddSink(log);
            var n = 0;
            engine.FrameBegan += _ =>
            {
                n++;
                // The first 59 frames give step -1 and are left alone. For the first size, frame
                // 60 resizes, 79 puts the mouse in the corner so that the next move is a real one,
                // 80 centres it, 81 to 84 collect and 85 checks.
                var step = n / 60 - 1;
                var phase = n % 60;
                if (step < 0 || step >= s_sizes.Length)
                    return;
                if (phase == 0)
                    Raylib.SetWindowSize(s_sizes[step].w, s_sizes[step].h);
                else if (phase == Settle - 1)
                    Raylib.SetMousePosition(1, 1);
                else if (phase == Settle)
                    Raylib.SetMousePosition(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
                else if (phase > Settle && phase < Settle + 5)
                    pointerFrames[n] = [.. engine.Input.PointerEvents];
                else if (phase == Settle + 5)
                    Check(engine, step);
            };
        }

        // Four sizes make 300 frames, and the last check falls on frame 265, inside the run.
        var options = new LaunchOptions { AutoPlay = true, Frames = 60 * (s_sizes.Length + 1), Width = 450, Height = 800, Seed = 1, DataDirectory = dir.Path };
        Assert.Equal(0, new GameHost(options, new HostSettings { Configure = Configure }).Run(TextWriter.Null, TextWriter.Null).ExitCode);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Without this, a run in which no check took place would also end with no problems.
        Assert.Equal(s_sizes.Select(s => $"{s.expectW}x{s.expectH}"), checkedSizes);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
