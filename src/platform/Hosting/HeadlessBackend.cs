namespace Kraken.Platform.Hosting;

/// <summary>
/// The null window: nothing polled, nothing drawn, never closed. Input is whatever the caller queued
/// on the engine (scripted input); sound goes to the engine's own silent audio backend.
/// </summary>
public class HeadlessBackend : IHostBackend
{
    public bool CloseRequested => false;

    public void BeginFrame(float frameSeconds)
    {
    }

    public bool EndFrame() => false;
}
