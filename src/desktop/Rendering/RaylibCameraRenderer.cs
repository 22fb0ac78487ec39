using Kraken.Platform;
using Kraken.Platform.Rendering;
using Raylib_cs;
using KCamera = Kraken.Platform.Rendering.Camera;
using KRenderTexture = Kraken.Platform.Rendering.RenderTexture;

namespace Kraken.Desktop.Rendering;

/// <summary>
/// Draws a camera on demand for the engine (<see cref="KCamera.Render"/>, what a screenshot uses):
/// into the target's GPU side through the scene renderer, then read back into its pixels.
/// </summary>
internal sealed unsafe class RaylibCameraRenderer(Engine engine, SceneRenderer scene) : ICameraRenderer
{
    public void Render(KCamera camera, KRenderTexture target)
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window is closed: nothing can be drawn");
        if (target.Format != TextureFormat.RGBA8)
            throw new NotSupportedException($"{target} is {target.Format}; cameras draw into RGBA8 targets");
        scene.RenderOffscreen(engine, camera);
        var image = Raylib.LoadImageFromTexture(scene.Textures.Target(target).Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Width != target.Width || image.Height != target.Height)
                throw new InvalidOperationException($"{target} read back as {image.Width}x{image.Height}");
            // GL keeps a target's rows bottom first, as the engine's textures do: copied as they are.
            new ReadOnlySpan<byte>(image.Data, target.Width * target.Height * 4).CopyTo(target.GetRawData());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Release(KRenderTexture target) => scene.Textures.ReleaseTarget(target);
}
