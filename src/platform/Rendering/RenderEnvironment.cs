namespace Kraken.Platform.Rendering;

/// <summary>Scene-wide lighting and fog values, read by the host's shaders.</summary>
public sealed class RenderEnvironment
{
    public Color AmbientLight { get; set; } = new(0.45f, 0.5f, 0.6f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);

    public FogMode FogMode { get; set; } = FogMode.Exponential;

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    /// <summary>Material drawn behind everything (a <see cref="ShaderKind.Sky"/> material), or null for the camera's clear colour.</summary>
    public Material? Skybox { get; set; }

    /// <summary>How much of the surface colour is left at <paramref name="distance"/> from the eye (1 = no fog), as the shaders compute it.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog)
            return 1f;
        var d = MathF.Max(distance, 0f);
        return FogMode switch
        {
            FogMode.Linear => FogEndDistance <= FogStartDistance
                ? (d < FogEndDistance ? 1f : 0f)
                : MathUtil.Clamp01((FogEndDistance - d) / (FogEndDistance - FogStartDistance)),
            FogMode.Exponential => MathUtil.Clamp01(MathF.Exp(-FogDensity * d)),
            _ => MathUtil.Clamp01(MathF.Exp(-(FogDensity * d) * (FogDensity * d))),
        };
    }
}
