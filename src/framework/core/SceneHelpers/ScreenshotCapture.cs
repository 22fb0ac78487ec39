using System.Globalization;
using Kraken.Platform;
using Kraken.Platform.Rendering;

/// <summary>
/// Writes what the main camera sees as a PNG: to a numbered "Screenshot N.png" in the app's data
/// folder, or to a path of the caller's.
/// </summary>
public sealed class ScreenshotCapture : Behaviour
{
    public const string FILE_NAME_FORMAT = "Screenshot {0}.png";

    /// <summary>Captures to the first "Screenshot N.png" (N = 1, 2, …) in the data folder that does not exist yet, and returns its path.</summary>
    public string Capture()
    {
        var data = Engine.Data;
        if (!data.EnsureCreated())
            throw new IOException($"the data folder '{data.Path}' cannot be written, so no screenshot can be saved there");
        for (var n = 1; ; n++)
        {
            var path = data.GetFilePath(string.Format(CultureInfo.InvariantCulture, FILE_NAME_FORMAT, n));
            if (File.Exists(path))
                continue;
            Capture(path);
            return path;
        }
    }

    /// <summary>
    /// Renders the main camera at screen size into a temporary target (24-bit depth), reads it into an
    /// RGB image and writes it to <paramref name="path"/> as PNG. The camera's own target and the
    /// active render texture are restored, and the temporary one given back, whether or not it worked;
    /// a failure is then passed on.
    /// </summary>
    public void Capture(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var camera = Camera.Main ?? throw new InvalidOperationException("no main camera to take a screenshot with");
        var width = Engine.Screen.Width;
        var height = Engine.Screen.Height;
        var cameraTarget = camera.TargetTexture;
        var activeTarget = RenderTexture.Active;
        RenderTexture? target = null;
        try
        {
            target = RenderTexture.GetTemporary(width, height, 24);
            camera.TargetTexture = target;
            camera.Render();
            RenderTexture.Active = target;
            // A CPU-only image: once the bytes are written nothing is left to free but the object itself.
            var image = new Texture2D(width, height, TextureFormat.RGB24, mipChain: false) { Name = "Screenshot" };
            image.ReadPixels(0, 0, width, height, 0, 0);
            File.WriteAllBytes(path, ImageConversion.EncodeToPNG(image));
        }
        finally
        {
            camera.TargetTexture = cameraTarget;
            RenderTexture.Active = activeTarget;
            if (target != null)
                RenderTexture.ReleaseTemporary(target);
        }
    }
}
