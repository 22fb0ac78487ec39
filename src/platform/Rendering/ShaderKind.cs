namespace Kraken.Platform.Rendering;

/// <summary>The shader programs the desktop host has; a material names one and sets its inputs.</summary>
public enum ShaderKind
{
    /// <summary>Lambert with rim light and fog, for the 3-D scene.</summary>
    Lit,

    Unlit,

    /// <summary>The animated sea surface.</summary>
    Sea,

    /// <summary>A side tentacle bent along a point list held in a texture.</summary>
    SideTentacle,

    /// <summary>Billboard particles.</summary>
    Particle,

    /// <summary>The sky gradient.</summary>
    Sky,

    UI,
}
