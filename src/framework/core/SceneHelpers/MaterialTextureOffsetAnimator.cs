using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;

/// <summary>
/// Scrolls textures of its renderer's own material (water, conveyor belts, clouds): each listed
/// texture property's offset grows by its speed every second of game time, without wrapping.
/// </summary>
public sealed class MaterialTextureOffsetAnimator : Behaviour
{
    /// <summary>One scrolled texture: its property name and its speed in uv per second.</summary>
    public sealed class AnimatedProperty
    {
        public string property = Material.MainTextureProperty;
        public Vector2 scrollSpeed;
    }

    public AnimatedProperty[] properties = [new AnimatedProperty()];

    private Material? material;
    private int[] propertyIDs = [];
    private Vector2[] offsets = [];

    protected override void Awake()
    {
        if (properties.Length == 0)
        {
            Destroy(this);
            return;
        }
        if (GetComponent<Renderer>() is not { } renderer || renderer.Material is not { } own)
        {
            Engine.Log.Error($"MaterialTextureOffsetAnimator on '{Name}' needs a renderer with a material on the same object", this);
            Destroy(this);
            return;
        }
        // The renderer's own copy: scrolling must not move every object sharing the material.
        material = own;
        propertyIDs = new int[properties.Length];
        for (var i = 0; i < properties.Length; i++)
            propertyIDs[i] = Material.PropertyToID(properties[i].property);
        offsets = new Vector2[properties.Length];
    }

    protected override void Update()
    {
        if (material == null)
            return;
        var dt = Engine.Time.DeltaTime;
        for (var i = 0; i < propertyIDs.Length; i++)
        {
            offsets[i] += dt * properties[i].scrollSpeed;
            material.SetTextureOffset(propertyIDs[i], offsets[i]);
        }
    }
}
