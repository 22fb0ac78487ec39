/*
 * Passes each read and write straight to the lighting and fog values of the engine running at that
 * moment, keeping no copy, so a change lasts only as long as that engine's environment.
 */
namespace Kraken.Platform.Rendering;

/// <summary>The lighting and fog settings of the running engine.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up on every access, never cached, so getters and setters alike throw when no engine
    /// is running.
    /// </summary>
    private static RenderEnvironment Current => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Rendering.Environment;

    public static Color AmbientLight
    {
        get => Current.AmbientLight;
        set => Current.AmbientLight = value;
    }

    public static bool Fog
    {
        get => Current.Fog;
        set => Current.Fog = value;
    }

    public static Color FogColor
    {
        get => Current.FogColor;
        set => Current.FogColor = value;
    }

    public static FogMode FogMode
    {
        get => Current.FogMode;
        set => Current.FogMode = value;
    }

    public static float FogDensity
    {
        get => Current.FogDensity;
        set => Current.FogDensity = value;
    }

    public static float FogStartDistance
    {
        get => Current.FogStartDistance;
        set => Current.FogStartDistance = value;
    }

    /// <summary>
    /// Not checked against the start: an end at or below it makes linear fog a hard step.
    /// </summary>
    public static float FogEndDistance
    {
        get => Current.FogEndDistance;
        set => Current.FogEndDistance = value;
    }

    public static Material? Skybox
    {
        get => Current.Skybox;
        set => Current.Skybox = value;
    }
}
