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
    public RenderWorld Rendering => _rendering ??= new RenderWorld(Screen);

    public AudioSystem Audio => _audio ??= GetSystem<AudioSystem>();

    /// <summary>Haptic presets; the vibration switch is kept in the preferences.</summary>
    public HapticsService Haptics => _haptics ??= new HapticsService(Log, () => Time.FrameCount)
    {
        Store = new DelegateKeyValueStore(Prefs.GetInt, Prefs.SetInt),
    };

    /// <summary>The app-events SDK stand-in; its events go to "events.log" in the data folder.</summary>
    public AppEventsSdk AppEvents
    {
        get
        {
            var sdk = GetSystem<AppEventsSdk>();
            sdk.DataFolder ??= () => Data.EnsureCreated() ? Data.Path : null;
            return sdk;
        }
    }

    public AttributionSdk Attribution => _attribution ??= new AttributionSdk(Log);
}
