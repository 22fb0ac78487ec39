namespace Kraken.Platform.Rendering;

/// <summary>What a camera clears its target to before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky material of the render settings (the background colour without one).</summary>
    Skybox,
    SolidColor,
    DepthOnly,
    Nothing,
}
