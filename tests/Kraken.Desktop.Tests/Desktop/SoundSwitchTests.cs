using Kraken.Content.Framework;
using Kraken.Platform;
using Kraken.Platform.Services;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;
using Raylib_cs;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>
/// The M key and --mute in the real window, on an engine that runs the framework, with M pressed
/// through the X server as a player presses it.
/// </summary>
public sealed class SoundSwitchTests
{
    private sealed record FrameState(int Frame, float Volume, bool AudioEnabled, int? Stored, string? Notice);

    /// <summary>A framework root as the game's template makes it: the UI module under the root, the audio module beside it with its clicks.</summary>
    private static ObjectTemplate FrameworkTemplate() => new(QuorTemplate.RESOURCE_NAME, root =>
    {
        var quor = root.AddComponent<QuorTemplate>();
        quor.uiModule = new SceneObject("UI", root.Node).AddComponent<UIModule>();
        quor.audioModule = new SceneObject("Audio", root.Node).AddComponent<AudioModule>();
        FrameworkSounds.FillButtonClicks(quor.audioModule);
    });

    /// <summary>Runs the demo with the framework for 40 frames on <paramref name="dataDir"/>, pressing M over frames <paramref name="pressAt"/> to +3 (none for 0).</summary>
    private static List<FrameState> Run(string dataDir, bool mute, int pressAt)
    {
        using var x = XDisplay.Open();
        var frames = new List<FrameState>();
        var held = false;
        void Configure(Engine engine)
        {
            engine.Resources.Register(QuorTemplate.RESOURCE_NAME, FrameworkTemplate());
            QuorTemplate.RegisterStartUp(engine);
            DemoScene.Register(engine);
            var n = 0;
            engine.FrameBegan += _ =>
            {
                n++;
                var prefs = engine.Prefs;
                frames.Add(new FrameState(n, engine.Audio.Volume, QuorTemplate.Audio.AudioEnabled,
                    prefs.HasKey(AudioModule.AUDIO_ENABLED_KEY) ? prefs.GetInt(AudioModule.AUDIO_ENABLED_KEY) : null,
                    engine.Find("Notice") is { ActiveInHierarchy: true } notice ? notice.GetComponentInChildren<UiText>()?.Text : null));
                if (n == 2)
                    Raylib.SetMousePosition(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
                if (pressAt > 0 && n == pressAt)
                    x.MKey(held = true);
                if (held && n == pressAt + 3)
                    x.MKey(held = false);
            };
        }
        try
        {
            var options = new LaunchOptions { Frames = 40, Width = 360, Height = 640, DataDirectory = dataDir, Mute = mute };
            Assert.Equal(0, new GameHost(options, new HostSettings { Configure = Configure }).Run(TextWriter.Null, TextWriter.Null).ExitCode);
        }
        finally
        {
            if (held)
                x.MKey(false);
        }
        return frames;
    }

    private static int? StoredSwitch(string dataDir)
    {
        var prefs = new Preferences(new DataFolder(dataDir));
        prefs.Load();
        return prefs.HasKey(AudioModule.AUDIO_ENABLED_KEY) ? prefs.GetInt(AudioModule.AUDIO_ENABLED_KEY) : null;
    }

    private static string Describe(IEnumerable<FrameState> frames) =>
        string.Join("\n", frames.Select(f => $"{f.Frame}: volume {f.Volume} enabled {f.AudioEnabled} stored {f.Stored?.ToString() ?? "-"} notice {f.Notice ?? "-"}"));

    [DisplayFact]
    public void MTurnsTheStoredSoundSwitchOffAndTheNextRunStartsSilent()
    {
        using var dir = new TempDirectory();
        var first = Run(dir.Path, mute: false, pressAt: 10);
        var log = Describe(first);
        Assert.True(first[5] is { Volume: 1f, AudioEnabled: true, Stored: null }, log);
        Assert.True(first[^1] is { Volume: 0f, AudioEnabled: false, Stored: 0, Notice: "Sound off" }, log);
        Assert.True(first[5].Notice is null, log);
        Assert.Equal(0, StoredSwitch(dir.Path));

        // The next run reads the switch: silent from the start; M turns it back on and stores that.
        var second = Run(dir.Path, mute: false, pressAt: 10);
        log = Describe(second);
        Assert.All(second.Take(9), f => Assert.True(f is { Volume: 0f, AudioEnabled: false }, log));
        Assert.True(second[^1] is { Volume: 1f, AudioEnabled: true, Stored: 1, Notice: "Sound on" }, log);
        Assert.Equal(1, StoredSwitch(dir.Path));
    }

    [DisplayFact]
    public void MuteSilencesOneRunWithoutStoringAndMThenTurnsSoundOnAndStoresIt()
    {
        using var dir = new TempDirectory();
        var muted = Run(dir.Path, mute: true, pressAt: 0);
        var log = Describe(muted);
        // The audio module sets the listener from the switch as it starts; the run's mute holds all the same.
        Assert.All(muted.Skip(1), f => Assert.True(f is { Volume: 0f, AudioEnabled: true, Stored: null }, log));
        Assert.Null(StoredSwitch(dir.Path));

        var pressed = Run(dir.Path, mute: true, pressAt: 10);
        log = Describe(pressed);
        Assert.True(pressed[5] is { Volume: 0f, Stored: null }, log);
        Assert.True(pressed[^1] is { Volume: 1f, AudioEnabled: true, Stored: 1, Notice: "Sound on" }, log);
        Assert.Equal(1, StoredSwitch(dir.Path));
    }
}
