/*
 * Runs the demo scene in a real window while XDisplay, a second X client, holds a mouse button and
 * an arrow key, takes the focus away and gives it back. RunAwayAndBack makes the run and records
 * one FrameState per engine frame; the tests then read that list, one with pausing on focus loss
 * turned on and one with it off. They find the loss and the return by the recorded focus, not by
 * the frame that asked for them, because the window may notice a change some frames later.
 */
using Kraken.Desktop.Input;
using Kraken.Platform;
using Kraken.TestSupport;
using Raylib_cs;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>Leaving the window mid-game, with the focus really taken away by another X client.</summary>
public sealed class FocusTests
{
    private sealed record FrameState(int Frame, bool Focused, float TimeScale, bool AudioPaused, bool Overlay, PointerInput[] Pointers);

    /// <summary>Runs the demo with the mouse button and an arrow key held from frame 5, the focus taken at 20 and given back at 40.</summary>
    private static List<FrameState> RunAwayAndBack(bool pauseOnFocusLoss)
    {
        using var dir = new TempDirectory();
        using var x = XDisplay.Open();
        var frames = new List<FrameState>();
        // Shared by the frame callback and the finally below, so the button and key are released
        // once, whichever gets there first.
        var held = false;
        void Configure(Engine engine)
        {
            DemoScene.Register(engine);
            var n = 0;
            engine.FrameBegan += _ =>
            {
                n++;
                // Recorded before this frame's action, so what is done at frame 20 shows from
                // frame 21 at the earliest. The pointer events are copied into an array of the
                // record's own.
                frames.Add(new FrameState(n, Raylib.IsWindowFocused(), engine.Time.TimeScale, engine.Audio.Paused,
                    engine.Find("PauseOverlay") != null, [.. engine.Input.PointerEvents]));
                switch (n)
                {
                    case 5:
                        // The press has to land inside the window to reach the game.
                        Raylib.SetMousePosition(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
                        x.LeftButton(true);
                        x.RightArrow(true);
                        held = true;
                        break;
                    case 20:
                        x.TakeFocus();
                        break;
                    case 40:
                        x.FocusUnderPointer();
                        break;
                }
                // The server would keep them held for the tests after this one.
                if (n >= 20 && held)
                {
                    // At frame 20 this comes right after TakeFocus, so the real releases follow
                    // the loss of focus; the pausing test expects them to bring no Up.
                    x.LeftButton(false);
                    x.RightArrow(false);
                    held = false;
                }
            };
        }
        try
        {
            var options = new LaunchOptions { Frames = 70, Width = 360, Height = 640, DataDirectory = dir.Path };
            var settings = new HostSettings { Configure = Configure, ConfigureControls = c => c.PauseOnFocusLoss = pauseOnFocusLoss };
            Assert.Equal(0, new GameHost(options, settings).Run(TextWriter.Null, TextWriter.Null).ExitCode);
        }
        finally
        {
            // Also runs when the game or the assert fails, so that the X server is not left with
            // the focus elsewhere or, if the run ended before frame 20, with the button and key
            // down.
            x.FocusUnderPointer();
            if (held)
            {
                x.LeftButton(false);
                x.RightArrow(false);
            }
        }
        return frames;
    }

    /// <summary>
    /// One line per frame for failure messages, ending in the pointer events as id:phase, such as
    /// 0:Cancel.
    /// </summary>
    private static string Describe(List<FrameState> frames) => string.Join("\n", frames.Select(f =>
        $"{f.Frame}: focused {f.Focused} scale {f.TimeScale} audio paused {f.AudioPaused} overlay {f.Overlay} " +
        string.Join(" ", f.Pointers.Select(p => $"{p.PointerId}:{p.Phase}"))));

    [DisplayFact]
    public void LosingFocusPausesCancelsHeldPressesAndComingBackStaysPaused()
    {
        var frames = RunAwayAndBack(pauseOnFocusLoss: true);
        var log = Describe(frames);
        // Index 3 is frame 4, just before the presses: the window must have the focus to begin
        // with.
        Assert.True(frames[3].Focused, log);
        var lost = frames.FindIndex(f => !f.Focused);
        // FindIndex gives -1 when the focus was never lost and 0 when it was missing from the
        // first frame; both fail here.
        Assert.True(lost > 0, log);
        var back = frames.FindIndex(lost, f => f.Focused);
        Assert.True(back > lost, log);

        // Before: both presses reached the game and the game ran.
        var before = frames.Take(lost).SelectMany(f => f.Pointers).ToList();
        Assert.Contains(before, p => p.PointerId == 0 && p.Phase == PointerPhase.Down);
        Assert.Contains(before, p => p.PointerId == KeyboardAim.PointerId && p.Phase == PointerPhase.Down);
        Assert.All(frames.Take(lost), f => Assert.False(f.Overlay || f.TimeScale == 0f || f.AudioPaused, log));

        // The poll that finds the focus gone takes both back (leaving is not a strike), and the next
        // frame is paused as Esc pauses.
        var lifted = frames.Skip(lost).Take(2).SelectMany(f => f.Pointers).ToList();
        // The cancel may arrive in the first unfocused frame or the one after it, hence the two
        // frames.
        Assert.Contains(lifted, p => p.PointerId == 0 && p.Phase == PointerPhase.Cancel);
        Assert.Contains(lifted, p => p.PointerId == KeyboardAim.PointerId && p.Phase == PointerPhase.Cancel);
        Assert.DoesNotContain(frames.Skip(lost).SelectMany(f => f.Pointers), p => p.Phase == PointerPhase.Up);
        // Pausing has the same two frames to take hold; from then on every frame to the end must
        // be paused, including those after the focus returns.
        Assert.All(frames.Skip(lost + 2), f => Assert.True(f.Overlay && f.TimeScale == 0f && f.AudioPaused, log));
        // Nothing pressed again, and focus regained resumes nothing.
        Assert.DoesNotContain(frames.Skip(lost + 2).SelectMany(f => f.Pointers), p => p.Phase == PointerPhase.Down);
        // Leaves enough frames after the return to show that the pause lasts. With 70 recorded,
        // the focus must be back by frame 50, ten after it was asked for.
        Assert.True(frames.Count - back > 20, log);
    }

    [DisplayFact]
    public void ABotsRunPlaysOnWhenTheFocusGoesButCancelsItsPresses()
    {
        // No bot plays here; the only difference from the other test's run is that
        // PauseOnFocusLoss is off.
        var frames = RunAwayAndBack(pauseOnFocusLoss: false);
        var log = Describe(frames);
        var lost = frames.FindIndex(f => !f.Focused);
        Assert.True(lost > 0, log);
        // The held key is cancelled even though the game is not paused.
        Assert.Contains(frames.Skip(lost).Take(2).SelectMany(f => f.Pointers), p => p.PointerId == KeyboardAim.PointerId && p.Phase == PointerPhase.Cancel);
        Assert.All(frames, f => Assert.False(f.Overlay || f.TimeScale == 0f || f.AudioPaused, log));
    }
}
