namespace Kraken.Platform.Rendering;

/// <summary>
/// The host's drawing of one camera on demand, outside its frame (a screenshot). The desktop's
/// renderer is one; a host without it (headless) leaves <see cref="Camera.Render"/> to clear the
/// target only.
/// </summary>
public interface ICameraRenderer
{
    /// <summary>
    /// Draws <paramref name="camera"/> into <paramref name="target"/> now and reads the result back
    /// into the target's pixels (RGBA8, bottom row first), then marks it rendered.
    /// </summary>
    void Render(Camera camera, RenderTexture target);

    /// <summary>Frees whatever the host holds for <paramref name="target"/>; it is not drawn into again.</summary>
    void Release(RenderTexture target);
}
