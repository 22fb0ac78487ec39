namespace Kraken.Platform.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the node's forward axis (the sun).</summary>
    Directional,

    /// <summary>Light from the node's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}
