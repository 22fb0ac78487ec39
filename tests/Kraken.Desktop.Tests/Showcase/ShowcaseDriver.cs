using System.Numerics;
using System.Text.Json;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.UI;
using QuorTemplateNamespace;

namespace Kraken.Desktop.Tests.Showcase;

/// <summary>
/// A showcase run stepped frame by frame from a test, played through pointer reports only: a finger
/// that presses the buttons a player sees (found through the modules' fields, never through their
/// operations) and, while <see cref="Striking"/>, the plain bot's strikes. Headless, or in the real
/// window for pictures. What a step stored is read back from the data folder's files.
/// </summary>
internal sealed class ShowcaseDriver : IDisposable
{
    /// <summary>A touch, not the mouse: no hover is left behind between presses.</summary>
    public const int Finger = 1;

    private readonly GameSession _session;
    private readonly HostLoop _loop;
    private readonly IGameBackend _backend;
    private readonly WindowBackend? _window;

    private ShowcaseDriver(LaunchOptions options, bool windowed)
    {
        var error = new StringWriter();
        var (width, height) = windowed ? (options.Width ?? 450, options.Height ?? 800) : (options.Width ?? 720, options.Height ?? 1280);
        _session = GameSession.Create(options, Output, error, width, height) ?? throw new InvalidOperationException("the run was refused: " + error);
        try
        {
            Assert.True(_session.StartEngine(), _session.StartupError);
            if (windowed)
                _backend = _window = WindowBackend.Open(_session.Engine, options, new HostSettings(), new StartupTimes());
            else
                _backend = new NoWindowBackend();
            _loop = _session.Attach(_backend);
            Assert.True(_session.Start(), _session.StartupError);
        }
        catch
        {
            _backend?.Dispose();
            _session.Dispose();
            throw;
        }
        Striker = new AutoPlayer(_session.Engine);
        DataDirectory = options.DataDirectory!;
    }

    /// <summary>A headless showcase run on <paramref name="dataDirectory"/>, no bot: the test plays.</summary>
    public static ShowcaseDriver Headless(string dataDirectory, bool fakeAds = false, int seed = 1) =>
        new(new LaunchOptions { Headless = true, Showcase = true, FakeAds = fakeAds, Seed = seed, DataDirectory = dataDirectory }, windowed: false);

    /// <summary>The same in the real window, one fixed step a frame (the frame budget makes it so), for pictures.</summary>
    public static ShowcaseDriver Windowed(string dataDirectory, int width, int height, bool fakeAds = false, int seed = 1) =>
        new(new LaunchOptions
        {
            Showcase = true,
            FakeAds = fakeAds,
            Seed = seed,
            DataDirectory = dataDirectory,
            Width = width,
            Height = height,
            Mute = true,
            Frames = int.MaxValue,
        }, windowed: true);

    public Engine Engine => _session.Engine;

    public string DataDirectory { get; }

    /// <summary>The level lines the run printed.</summary>
    public StringWriter Output { get; } = new();

    /// <summary>Strikes inside a level, through pointer reports, as the showcase bot has them made.</summary>
    public AutoPlayer Striker { get; }

    /// <summary>While true, each frame lets <see cref="Striker"/> play first.</summary>
    public bool Striking { get; set; }

    public static UIModule UI => QuorTemplate.UI;

    public static ShopModule Shop => QuorTemplate.Shop!;

    public static GalleryModule Gallery => QuorTemplate.Gallery!;

    /// <summary>Simulated seconds since the run began (real time in a window's fixed steps too).</summary>
    public float Now => Engine.Time.UnscaledTime;

    /// <summary>One frame.</summary>
    public void Step()
    {
        if (Striking)
            Striker.BeforeFrame();
        _loop.RunFrame();
    }

    public void RunSeconds(float seconds)
    {
        var until = Now + seconds;
        while (Now < until)
            Step();
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails naming <paramref name="what"/> after <paramref name="limit"/> simulated seconds.</summary>
    public void RunUntil(Func<bool> done, float limit, string what)
    {
        var until = Now + limit;
        while (!done())
        {
            Assert.True(Now < until, $"{what}: not within {limit} s");
            Step();
        }
    }

    /// <summary>Waits until the button <paramref name="find"/> gives can be pressed, lets it show a moment, and taps its centre.</summary>
    public void Press(Func<Button?> find, string what, float limit = 10f)
    {
        RunUntil(() => find() is { } b && ShowcaseBot.Pressable(b), limit, $"{what} to be pressable");
        RunSeconds(0.2f);
        var button = find();
        Assert.True(button != null && ShowcaseBot.Pressable(button), $"{what} went away");
        Tap(ShowcaseBot.Centre(button));
    }

    /// <summary>A touch down and, a frame later, up at <paramref name="at"/>; then a few frames for the click to take effect.</summary>
    public void Tap(Vector2 at)
    {
        Engine.Input.QueuePointer(Finger, PointerPhase.Down, at);
        Step();
        Engine.Input.QueuePointer(Finger, PointerPhase.Up, at);
        Step();
        Step();
    }

    /// <summary>A level plays: no menu up, the HUD's progress bar shown, time running, the level controller taking strikes.</summary>
    public bool Playing() =>
        !UI.IsVisible(UIElementType.MainMenu) && !UI.IsVisible(UIElementType.GalleryMenu) && !UI.IsVisible(UIElementType.LevelCompletedMenu) &&
        UI.IsVisible(UIElementType.Progressbar) && Engine.Time.TimeScale > 0f && GameManager.Instance is { IsAlive: true, CanPlay: true };

    /// <summary>On the level-completed menu: taps while it asks to collect coins, then next, until the next level waits behind the main menu.</summary>
    public void CollectAndGoOn()
    {
        var until = Now + 30f;
        var ended = GameManager.Instance;
        while (ReferenceEquals(GameManager.Instance, ended) || !UI.IsVisible(UIElementType.MainMenu))
        {
            Assert.True(Now < until, "the completed menu does not go on");
            if (UI.IsVisible(UIElementType.TapToDoStuffTutorial))
                Tap(new Vector2(Engine.Screen.Width * 0.5f, Engine.Screen.Height * 0.5f));
            else if (UI.levelCompletedNextLevelButton is { } next && ShowcaseBot.Pressable(next))
                Tap(ShowcaseBot.Centre(next));
            else
                Step();
        }
    }

    /// <summary>Presses the main menu's start button and runs until the level plays.</summary>
    public void StartLevel()
    {
        Press(() => UI.startLevelButton, "the start button");
        RunUntil(Playing, 5f, "the level playing");
    }

    /// <summary>Draws the frame stepped last again and writes it to <paramref name="path"/> (windowed runs only).</summary>
    public void Picture(string path)
    {
        Assert.True(_window != null, "pictures need the window");
        _window.Capture(path);
        Assert.True(File.Exists(path), $"no picture was written to {path}");
    }

    /// <summary>The fields of the save file <paramref name="name"/> of the data folder, as <c>kraken save show</c> prints them.</summary>
    public JsonElement Saved(string name) => SavedRecord(Path.Combine(DataDirectory, name));

    public static JsonElement SavedRecord(string file)
    {
        using var output = new MemoryStream();
        var error = new StringWriter();
        var code = SaveCommand.Run(["show", file], Stream.Null, output, error);
        Assert.True(code == ExitCodes.Done, $"kraken save show {file}: {error}");
        using var doc = JsonDocument.Parse(output.ToArray());
        return doc.RootElement.GetProperty("fields").Clone();
    }

    /// <summary>The int stored under <paramref name="key"/> in the preferences file on disk; null when it holds none.</summary>
    public int? StoredPreference(string key)
    {
        var file = Path.Combine(DataDirectory, Kraken.Platform.Services.Preferences.FileName);
        if (!File.Exists(file))
            return null;
        foreach (var line in File.ReadAllLines(file))
        {
            var parts = line.Split('\t');
            if (parts.Length == 3 && parts[0] == "i" && parts[1] == key)
                return int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>A shop save with <paramref name="coins"/> and nothing unlocked, as "kraken save show" prints one.</summary>
    public static string ShopSave(long coins) =>
        $$$"""{"type": "QuorTemplateNamespace.ShopModule+SaveData", "fields": {"coins": {{{coins}}}, "unlockedItems": [], "equippedItems": [], "nextFreeUnlock": null, "nextFreeUnlockProgress": 0}}""";

    /// <summary>The first <paramref name="passed"/> shipped levels passed at full score, the next one active.</summary>
    public static string GallerySave(int passed)
    {
        var ids = Kraken.Content.Levels.LevelCatalog.LoadDefault().Levels.Select(l => Path.GetFileNameWithoutExtension(l.FileName)).ToList();
        var list = string.Join(", ", ids.Take(passed).Select(id => $"\"{id}\""));
        var scores = string.Join(", ", Enumerable.Repeat(100, passed));
        return $$$"""{"type": "QuorTemplateNamespace.GalleryModule+SaveData", "fields": {"passedLevels": [{{{list}}}], "highscores": [{{{scores}}}], "activeLevelIndex": {{{passed}}}, "activeLevelID": "{{{ids[passed]}}}", "stage": 0, "checkpoint": {{{passed}}}, "totalPlayedLevelCount": {{{passed}}}}}""";
    }

    /// <summary>Writes <paramref name="json"/> to <paramref name="file"/> as "kraken save write" does.</summary>
    public static void WriteSave(string file, string json) =>
        Assert.Equal(ExitCodes.Done, SaveCommand.Run(["write", file], new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json)), Stream.Null, TextWriter.Null));

    public void Dispose()
    {
        // As the host ends a run: the window first, then the engine (which writes the preferences).
        _backend.Dispose();
        _session.Dispose();
    }
}
