namespace Kraken.Platform.Rendering;

/// <summary>
/// What the host draws for one engine: the enabled cameras, renderers and lights (each registers
/// itself while enabled), the screen size, the lighting and fog settings, and the default sprite atlas.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> _cameras = new();
    // Room for the biggest level and its wreck from the start: growing in play allocates.
    private readonly List<Renderer> _renderers = new(2048);
    private readonly List<Light> _lights = new();

    private readonly Services.ScreenInfo _screen;

    internal RenderWorld(Services.ScreenInfo screen) => _screen = screen;

    /// <summary>Screen size in pixels, from the engine's screen (the host updates it when the window changes).</summary>
    public int ScreenWidth => _screen.Width;

    public int ScreenHeight => _screen.Height;

    public RenderEnvironment Environment { get; } = new();

    public SpriteAtlas Sprites { get; } = new();

    /// <summary>The host's drawing of a camera on demand (<see cref="Camera.Render"/>); null when the host draws nothing.</summary>
    public ICameraRenderer? CameraRenderer { get; set; }

    /// <summary>See <see cref="RenderTexture.Active"/>.</summary>
    public RenderTexture? ActiveTarget { get; set; }

    /// <summary>Temporary render textures handed out and not yet given back.</summary>
    public int TemporaryCount { get; internal set; }

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag))
                    return c;
            }
            return null;
        }
    }

    public void SetScreenSize(int width, int height) => _screen.SetSize(width, height);

    /// <summary>Enabled cameras in drawing order: lower depth first, ties in enable order.</summary>
    public void GetCamerasByDepth(List<Camera> result)
    {
        result.Clear();
        result.AddRange(_cameras);
        // Insertion sort keeps ties in order and allocates nothing.
        for (var i = 1; i < result.Count; i++)
        {
            var c = result[i];
            var j = i - 1;
            while (j >= 0 && result[j].Depth > c.Depth)
            {
                result[j + 1] = result[j];
                j--;
            }
            result[j + 1] = c;
        }
    }

    /// <summary>The first enabled directional light (the sun of the lit shader), or null.</summary>
    public Light? MainLight
    {
        get
        {
            for (var i = 0; i < _lights.Count; i++)
            {
                if (_lights[i].Type == LightType.Directional)
                    return _lights[i];
            }
            return null;
        }
    }

    internal void Add(Camera c) => AddOnce(_cameras, c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Renderer r) => AddOnce(_renderers, r);

    internal void Remove(Renderer r) => _renderers.Remove(r);

    internal void Add(Light l) => AddOnce(_lights, l);

    internal void Remove(Light l) => _lights.Remove(l);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
            list.Add(item);
    }
}
