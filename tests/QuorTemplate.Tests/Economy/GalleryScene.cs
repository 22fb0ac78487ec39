using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Audio;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Economy;

/// <summary>
/// A started framework whose template holds a gallery module with a small gallery menu (a scroll view
/// with a three-column grid, a highlight, play and close buttons) and a main menu, both UI elements of
/// the UI module, and an audio module with named click sounds. Its data folder is the test's folder,
/// so a second scene on the same folder is the next run of the game.
/// </summary>
internal sealed class GalleryScene : IDisposable
{
    public const float Step = 1f / 16f;

    public static readonly Color LockedTint = new(0.2f, 0.2f, 0.2f, 1f);
    public static readonly Color ActiveTint = new(0.9f, 0.7f, 0.1f, 1f);

    private readonly AudioClip[] _clips = [Clip("neutral"), Clip("positive"), Clip("negative")];

    private GalleryScene(string dataDirectory, GalleryConfiguration? configuration, int seed)
    {
        var options = ServiceTestOptions.InFolder(dataDirectory, seed);
        Host = FrameworkHost.Create(Fill, engine =>
        {
            if (configuration != null)
                engine.Resources.Register("GalleryConfiguration", configuration);
        }, options).Start();
        Host.FixedDelta = Step;
        // The root hands the configuration over before its first frame.
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public GalleryModule Gallery => QuorTemplate.Gallery!;

    public UIModule UI => QuorTemplate.UI;

    public Button PlayButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public RectNode Highlight { get; private set; } = null!;

    public ScrollRect ScrollView { get; private set; } = null!;

    public GridLayoutGroup Grid { get; private set; } = null!;

    public SceneObject GalleryMenu { get; private set; } = null!;

    public SceneObject MainMenu { get; private set; } = null!;

    /// <summary>Starts the framework on <paramref name="dataDirectory"/>; the resource "GalleryConfiguration" is <paramref name="configuration"/> (none: not registered).</summary>
    public static GalleryScene Start(string dataDirectory, GalleryConfiguration? configuration, int seed = 1) => new(dataDirectory, configuration, seed);

    /// <summary>A configuration of levels with these IDs, one icon each (two units wide, three high).</summary>
    public static GalleryConfiguration Levels(params string[] ids) =>
        GalleryConfiguration.CreateFrom(ids, ids.Select(id => new Sprite(id, null, 0f, 0f, 40f, 60f)).ToArray());

    /// <summary>Levels "L0", "L1", ... with <paramref name="checkpointsPerLevel"/> levels a stage.</summary>
    public static GalleryConfiguration Numbered(int count, int checkpointsPerLevel = 0, bool hasBonusLevels = false)
    {
        var configuration = Levels(Enumerable.Range(0, count).Select(i => "L" + i).ToArray());
        configuration.CheckpointsPerLevel = checkpointsPerLevel;
        configuration.HasBonusLevels = hasBonusLevels;
        return configuration;
    }

    /// <summary>The record as "levels.dat" holds it now.</summary>
    public static GalleryModule.SaveData SavedRecord(string dataDirectory) =>
        GalleryModule.SaveData.FromBytes(File.ReadAllBytes(Path.Combine(dataDirectory, "levels.dat")));

    public GalleryItem Cell(int index) => Gallery.GalleryItems[index] ?? throw new InvalidOperationException($"cell {index} is not built");

    public static string ScoreText(GalleryItem cell) => cell.highscoreText!.Text;

    public LogEntry[] Errors() => Host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();

    /// <summary>Shows the gallery menu at once, as the main menu's gallery button ends up doing.</summary>
    public void OpenGallery()
    {
        UI.Show(UIElementType.GalleryMenu, 0f);
        Host.RunFrame();
    }

    /// <summary>Taps the middle of <paramref name="rect"/> on the screen and lets the frame run.</summary>
    public void Tap(RectNode rect)
    {
        Host.Tap(rect.GetScreenRect().Center);
        Host.RunFrame();
    }

    /// <summary>Silences earlier clicks, runs <paramref name="act"/>, and names the clicks playing after it.</summary>
    public string[] ClicksOf(Action act)
    {
        foreach (var source in Engine.Audio.Sources)
            source.Stop();
        act();
        return Engine.Audio.Sources.Where(s => s.IsPlaying && _clips.Contains(s.Clip)).Select(s => s.Clip!.Name).ToArray();
    }

    // A second long, so a click started in a tap's frames still plays when the tap is over.
    private static AudioClip Clip(string name) => AudioClip.CreateSilent(name, 1000, 1, 1000);

    private void Fill(SceneObject root, QuorTemplate quor)
    {
        var audio = new SceneObject("Audio", root.Node).AddComponent<AudioModule>();
        (audio.neutralButtonClick, audio.positiveButtonClick, audio.negativeButtonClick) = (_clips[0], _clips[1], _clips[2]);
        quor.audioModule = audio;

        var ui = quor.uiModule!;
        var canvas = Kraken.Platform.UI.Ui.CreateCanvas("Canvas", new Vector2(720f, 1280f), 0f, parent: ui.Node);

        var main = Kraken.Platform.UI.Ui.Create(canvas, "MainMenu").StretchFull();
        MainMenu = main.SceneObject;
        var mainGroup = MainMenu.AddComponent<CanvasGroup>();

        var menu = Kraken.Platform.UI.Ui.Create(canvas, "GalleryMenu").StretchFull();
        GalleryMenu = menu.SceneObject;
        var menuGroup = GalleryMenu.AddComponent<CanvasGroup>();
        ui.uiElements = [new UIElement(UIElementType.MainMenu, mainGroup), new UIElement(UIElementType.GalleryMenu, menuGroup)];

        var scrollHolder = Kraken.Platform.UI.Ui.Create(menu, "Levels").StretchFull(40f, 240f, 40f, 120f);
        ScrollView = Kraken.Platform.UI.Ui.CreateScrollView(scrollHolder, "Scroll", out var content);
        Grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        Grid.Constraint = GridConstraint.FixedColumnCount;
        Grid.ConstraintCount = 3;
        Grid.Spacing = new Vector2(20f, 20f);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Highlight = Kraken.Platform.UI.Ui.Create(content, "Highlight");
        Highlight.AddImage(new Color(1f, 1f, 1f, 0.5f)).RaycastTarget = false;

        PlayButton = Kraken.Platform.UI.Ui.CreateButton(menu, "Play", "Play", Anchors.Bottom, new Vector2(0f, 120f), new Vector2(300f, 100f));
        CloseButton = Kraken.Platform.UI.Ui.CreateButton(menu, "Close", "X", Anchors.TopRight, new Vector2(-60f, -60f), new Vector2(80f, 80f));

        var gallery = new SceneObject("Gallery", root.Node).AddComponent<GalleryModule>();
        gallery.galleryItemTemplate = new ObjectTemplate("LevelCell", BuildCell);
        gallery.itemsScrollView = ScrollView;
        gallery.itemsHolder = Grid;
        gallery.playButton = PlayButton;
        gallery.closeButton = CloseButton;
        gallery.selectedItemHighlight = Highlight;
        gallery.m_lockedItemColor = LockedTint;
        gallery.activeItemBackgroundColor = ActiveTint;
        quor.galleryModule = gallery;
    }

    private static void BuildCell(SceneObject cell)
    {
        var rect = cell.AddComponent<RectNode>();
        var background = rect.AddImage(Color.White);
        cell.AddComponent<Button>().TargetGraphic = background;
        var item = cell.AddComponent<GalleryItem>();
        item.m_background = background;
        item.icon = Kraken.Platform.UI.Ui.CreateImage(rect, "Icon", Color.White);
        item.icon.RaycastTarget = false;
        item.highscoreText = Kraken.Platform.UI.Ui.CreateText(rect, "Score", "", 18f);
        var padlock = Kraken.Platform.UI.Ui.Create(rect, "Lock");
        padlock.AddImage(Color.Black).RaycastTarget = false;
        item.lockIcon = padlock.SceneObject;
    }

    public void Dispose() => Host.Dispose();
}
