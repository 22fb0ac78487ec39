namespace Kraken.Platform.Hosting;

/// <summary>
/// What a <see cref="HostLoop"/> runs on: a window with its renderer, sound and devices, or none of
/// them. The loop decides when frames run and how many steps each takes; the back end only brings
/// input in before the steps and shows the result after them.
/// </summary>
public interface IHostBackend
{
    /// <summary>The player closed the window; a back end without one never asks to stop.</summary>
    bool CloseRequested { get; }

    /// <summary>
    /// Before a frame's steps: follow the window's size, poll the devices and queue what they report
    /// for the frame's first step. <paramref name="frameSeconds"/> is the frame's time as the host's
    /// own controls see it (0 for the first frame, which follows loading).
    /// </summary>
    void BeginFrame(float frameSeconds);

    /// <summary>After the frame's steps: draws the frame. False when nothing was drawn (no window, or a minimised one).</summary>
    bool EndFrame();
}
