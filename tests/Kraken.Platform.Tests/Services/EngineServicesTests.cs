/*
 * Checks that an engine hands its options to its services and that the static facades (Prefs, Rng,
 * Screen and others) reach the services of the current engine. Tests write through a facade and
 * read through the engine, or the other way round, to show both sides share one state. Since the
 * facades depend on Engine.Current, each engine is disposed before another is made, and a facade
 * used after that throws.
 */
using Kraken.Platform.Services;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Services;

public class EngineServicesTests
{
    [Fact]
    public void Preferences_ChangedInOneRun_AreThereInTheNext()
    {
        using var dir = new TempDirectory();
        // The inner block ends the first engine before the second opens the same folder, so the
        // values can only come from disk.
        using (var first = new Engine(ServiceTestOptions.InFolder(dir.Path)))
        {
            Prefs.SetInt("Level_No", 3);
            Prefs.SetString("Quor_GameVersion", "1.0");
            Assert.Equal(3, first.Prefs.GetInt("Level_No"));
        } // no explicit Save: disposing writes what changed

        using var second = new Engine(ServiceTestOptions.InFolder(dir.Path));
        Assert.Equal(3, Prefs.GetInt("Level_No"));
        Assert.Equal("1.0", Prefs.GetString("Quor_GameVersion"));
        Assert.Equal(Path.GetFullPath(dir.Path), Application.DataPath);
        Assert.Equal(dir.File("events.log"), second.Data.GetFilePath("events.log"));
    }

    [Fact]
    public void Engine_WiresItsOptionsIntoTheServices()
    {
        using var dir = new TempDirectory();
        var options = new EngineOptions
        {
            DataDirectory = dir.Path,
            Seed = 1234,
            ConsoleLog = false,
            FileLog = false,
            ScreenWidth = 800,
            ScreenHeight = 600,
        };
        using var engine = new Engine(options);
        Assert.Equal(1234, Rng.Seed);
        // A separate generator with the same seed predicts the draws. The first is taken through
        // the facade and the second through the engine, so both must advance one sequence, and the
        // order of the two checks matters.
        var expected = new GameRandom(1234);
        Assert.Equal(expected.Range(0, 1000), Rng.Range(0, 1000));
        Assert.Equal(expected.Value, engine.Random.Value);

        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.Equal(engine.Screen.SafeArea, Screen.SafeArea);
        Screen.SleepTimeout = Screen.NeverSleep;
        Assert.Equal(ScreenInfo.NeverSleep, engine.Screen.SleepTimeout);

        Application.TargetFrameRate = 60;
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.False(Application.QuitRequested);
        Application.Quit();
        Assert.True(engine.App.QuitRequested);
        Assert.Equal(engine.App.Version, Application.Version);

        Resources.Register("ShopConfiguration", new object());
        Assert.NotNull(engine.Resources.Load<object>("ShopConfiguration"));
        Assert.Empty(Directory.GetFiles(dir.Path)); // nothing written without the file log or a change
    }

    [Fact]
    public void FileLog_IsWrittenInTheDataFolder_WhenAskedFor()
    {
        using var dir = new TempDirectory();
        // The engine is disposed before the file is read, so the log is complete and no longer
        // held open.
        using (var engine = new Engine(ServiceTestOptions.InFolder(dir.Path, fileLog: true)))
            Log.Warning("Unassigned top panel in Notch Compensator!");
        var text = File.ReadAllText(dir.File(RollingFileLogSink.FileName));
        Assert.Contains("WARNING: Unassigned top panel in Notch Compensator!", text);
    }

    /// <summary>
    /// Each row pairs a facade's name, which the exception must mention, with an action that uses
    /// it. The action runs only inside the test, once no engine is current.
    /// </summary>
    public static TheoryData<string, Action> Facades() => new()
    {
        { nameof(Prefs), () => Prefs.GetInt("Level_No") },
        { nameof(Rng), () => _ = Rng.Value },
        { nameof(Resources), () => Resources.Load<object>("QuorTemplate") },
        { nameof(Screen), () => _ = Screen.Width },
        { nameof(Application), () => _ = Application.Version },
    };

    [Theory]
    [MemberData(nameof(Facades))]
    public void Facades_WithoutAnEngine_SayWhatIsMissing(string facade, Action use)
    {
        using var dir = new TempDirectory();
        new Engine(ServiceTestOptions.InFolder(dir.Path)).Dispose(); // leaves no current engine
        Assert.Null(Engine.Current);
        var ex = Assert.Throws<InvalidOperationException>(use);
        Assert.Contains(facade, ex.Message);
        Assert.Contains("engine", ex.Message);
    }
}
