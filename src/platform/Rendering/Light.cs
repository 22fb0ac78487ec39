namespace Kraken.Platform.Rendering;

/// <summary>A light of the scene; the lit shader takes the main directional light plus the ambient colour of the render settings.</summary>
public sealed class Light : Behaviour
{
    private float _intensity = 1f;
    private float _range = 10f;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get => _intensity;
        set => _intensity = MathF.Max(value, 0f);
    }

    public float Range
    {
        get => _range;
        set => _range = MathF.Max(value, 0f);
    }

    /// <summary>Whether the light drives the blob shadows.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The direction the light travels in, in the world (the node's forward axis).</summary>
    public System.Numerics.Vector3 Direction => Node.Forward;

    protected internal override void OnEnable() => Engine.Rendering.Add(this);

    protected internal override void OnDisable() => Engine.Rendering.Remove(this);
}
