using Kraken.Platform.Audio;
using Kraken.Platform.Haptics;
using Kraken.Platform.Rendering;
using Kraken.Platform.Sdk;

namespace Kraken.Platform;

// Audio, haptics, SDK stand-ins and rendering data of an engine, each made on first use.
public sealed partial class Engine
{
    private RenderWorld? _rendering;
    private AudioSystem? _audio;
    private HapticsService? _haptics;
    private AttributionSdk? _attribution;

    /// <summary>Cameras, renderers, lights, screen size, lighting and fog, sprites by name.</summary>
    public RenderWorld Rendering => _rendering ??= new RenderWorld(Math.Max(1, Options.ScreenWidth), Math.Max(1, Options.ScreenHeight));

    public AudioSystem Audio => _audio ??= GetSystem<AudioSystem>();

    /// <summary>Haptic presets; its vibration switch lives in <see cref="HapticsService.Store"/> (memory until preferences are wired in).</summary>
    public HapticsService Haptics => _haptics ??= new HapticsService(Log, () => Time.FrameCount);

    /// <summary>The app-events SDK stand-in; its events file goes to <see cref="AppEventsSdk.DataFolder"/> (none until the data folder is wired in).</summary>
    public AppEventsSdk AppEvents => GetSystem<AppEventsSdk>();

    public AttributionSdk Attribution => _attribution ??= new AttributionSdk(Log);
}
