/*
 * Checks that haptic presets are recorded, logged and silenced by the vibration switch. Calls go
 * through the static HapticPlayer or straight to the service, and both act on the same state of
 * the engine built for the test. The switch lives in a key-value store that Init reads, so a store
 * has to be set before Init.
 */
using Kraken.Platform.Haptics;

namespace Kraken.Platform.Tests.Haptics;

public sealed class HapticsTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });
    private readonly CaptureLogSink _log = new();

    /// <summary>
    /// The sink is attached before a test body runs, so the message written by Init is captured.
    /// </summary>
    public HapticsTests() => _engine.Log.AddSink(_log);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void PlayedPresetsAreRecordedWithTheirFrameAndLoggedAtDebug()
    {
        HapticPlayer.Init();
        // A second Init must do nothing, which the single log entry below proves.
        HapticPlayer.Init();
        Assert.Equal(1, _log.Count("Haptics initialised (vibration on)", LogLevel.Info));

        _engine.Frame(1f / 60f);
        HapticPlayer.Play(HapticType.LightImpact);
        _engine.Frame(1f / 60f);
        HapticPlayer.Play(HapticType.Success);
        HapticPlayer.Play(HapticType.LightImpact);

        // The number is the count of engine frames run before the call: one for the first play,
        // two for the others.
        Assert.Equal(
            [new HapticRecord(HapticType.LightImpact, 1), new HapticRecord(HapticType.Success, 2), new HapticRecord(HapticType.LightImpact, 2)],
            _engine.Haptics.Record);
        Assert.Equal(2, _engine.Haptics.CountOf(HapticType.LightImpact));
        Assert.Equal(2, _log.Count("Haptic: LightImpact", LogLevel.Debug));
    }

    [Fact]
    public void VibrationSwitchIsPersistedAndSilencesPresets()
    {
        var store = new MemoryKeyValueStore();
        var haptics = _engine.Haptics;
        haptics.Store = store;
        haptics.Init();
        Assert.True(haptics.VibrationEnabled);
        // Reading the default of on must not write it back to the store.
        Assert.False(store.HasKey(HapticsService.VibrationKey));

        HapticPlayer.VibrationEnabled = false;
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, store.GetInt(HapticsService.VibrationKey, -1));
        var heard = 0;
        haptics.Played += _ => heard++;
        haptics.Play(HapticType.HeavyImpact);
        // While the switch is off a play leaves no record and raises no event; it is dropped, not
        // queued for later.
        Assert.Empty(haptics.Record);
        Assert.Equal(0, heard);

        haptics.VibrationEnabled = true;
        Assert.Equal(1, store.GetInt(HapticsService.VibrationKey, -1));
        haptics.Play(HapticType.HeavyImpact);
        Assert.Single(haptics.Record);
        Assert.Equal(1, heard);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void StoredSwitchIsReadAtInit(int stored, bool enabled)
    {
        var prefs = new Dictionary<string, int> { [HapticsService.VibrationKey] = stored };
        var reads = 0;
        var store = new DelegateKeyValueStore((k, d) =>
        {
            reads++;
            return prefs.GetValueOrDefault(k, d);
        }, (k, v) => prefs[k] = v);
        // A separate service with a fixed frame number takes its store in the constructor, but
        // shares the engine's log so the sink sees its message.
        var haptics = new HapticsService(_engine.Log, () => 0, store);
        haptics.Init();
        Assert.Equal(enabled, haptics.VibrationEnabled);
        haptics.Play(HapticType.Selection);
        Assert.Equal(enabled ? 1 : 0, haptics.Record.Count);
        // Read once at start-up, then served from memory.
        Assert.Equal(1, reads);
        Assert.Contains($"Haptics initialised (vibration {(enabled ? "on" : "off")})", _log.Entries.Select(e => e.Message));
    }
}
