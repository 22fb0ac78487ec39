using Kraken.Platform;
using Kraken.Platform.UI;
using static QuorTemplateNamespace.GalleryConfiguration;

namespace QuorTemplateNamespace;

/// <summary>
/// The framework's level gallery: which level is active, progress as stage and checkpoint, which levels
/// were passed and their best scores, what comes after the active level (in order until every level is
/// passed, then at random, with optional bonus levels), all kept in "levels.dat"; and the level-select
/// menu with one cell per level.
/// </summary>
public sealed partial class GalleryModule : Behaviour
{
    /// <summary>Tint of locked level icons when the scene sets none: dim, so a locked icon still shows what it is.</summary>
    public static readonly Color DEFAULT_LOCKED_ITEM_COLOR = new(0.35f, 0.35f, 0.35f, 1f);

    /// <summary>Background tint of the active level's cell when the scene sets none.</summary>
    public static readonly Color DEFAULT_ACTIVE_ITEM_BACKGROUND_COLOR = new(1f, 0.85f, 0.4f, 1f);

    /// <summary>Answers the menu's play button for an unlocked level; true: the listener starts that level.</summary>
    public delegate bool PlayButtonClickedDelegate(LevelHolder level);

    // ---- the menu (scene data) ----

    /// <summary>Template of one cell; its root carries a <see cref="GalleryItem"/> and a button.</summary>
    public ObjectTemplate? galleryItemTemplate;

    public ScrollRect? itemsScrollView;

    /// <summary>Parent of the cells and of the highlight.</summary>
    public GridLayoutGroup? itemsHolder;

    /// <summary>Optional.</summary>
    public Button? closeButton;

    public Button? playButton;

    /// <summary>Placed over the selected cell; kept out of the grid's layout.</summary>
    public RectNode? selectedItemHighlight;

    public Color m_lockedItemColor = DEFAULT_LOCKED_ITEM_COLOR;

    public Color activeItemBackgroundColor = DEFAULT_ACTIVE_ITEM_BACKGROUND_COLOR;

    // ---- run-time state ----

    private bool initialized;
    private float itemAspectRatio = 1f;
    private int completedLevelCount;
    private bool playingRandomLevels;
    private GalleryConfiguration? configuration;
    private GalleryItem?[] galleryItems = [];
    private GalleryItem? selectedItem;

    /// <summary>Raised by the play button with the selected unlocked level; without a listener the button does nothing.</summary>
    public event PlayButtonClickedDelegate? OnGalleryPlayButtonClicked;

    public GalleryConfiguration? Configuration => configuration;

    internal Color LockedItemColor => m_lockedItemColor;

    public int NumberOfLevels => configuration?.Levels.Length ?? 0;

    /// <summary>The active level's position; 0 without a configuration.</summary>
    public int ActiveLevelIndex => ActiveLevel?.Index ?? 0;

    /// <summary>The level at the saved active position; none without a configuration or levels.</summary>
    public LevelHolder? ActiveLevel
    {
        get
        {
            var levels = configuration?.Levels;
            var index = saveData.activeLevelIndex;
            return levels != null && index >= 0 && index < levels.Length ? levels[index] : null;
        }
    }

    /// <summary>The level at <paramref name="index"/> in play order.</summary>
    public LevelHolder this[int index]
    {
        get
        {
            var levels = configuration?.Levels ?? [];
            if (index < 0 || index >= levels.Length)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"the gallery has {levels.Length} levels");
            return levels[index];
        }
    }

    /// <summary>The first level with <paramref name="levelID"/>, or none.</summary>
    public LevelHolder? this[string levelID] => IndexOf(levelID) is var i and >= 0 ? configuration!.Levels[i] : null;

    /// <summary>Configured levels that were passed at least once.</summary>
    public int CompletedLevelCount => completedLevelCount;

    public int TotalPlayedLevelCount => saveData.totalPlayedLevelCount;

    public int CheckpointsPerStage => configuration?.CheckpointsPerLevel ?? 0;

    /// <summary>Every configured level has been passed: the next levels are drawn at random.</summary>
    internal bool PlayingRandomLevels => playingRandomLevels;

    public bool PlayingBonusLevel => configuration is { HasBonusLevels: true } c && c.CheckpointsPerLevel == saveData.checkpoint + 1;

    /// <summary>The menu's cells were built for the current configuration.</summary>
    internal bool CellsBuilt => initialized;

    /// <summary>The cell of each level in play order; entries are empty until the menu is first opened.</summary>
    internal IReadOnlyList<GalleryItem?> GalleryItems => galleryItems;

    internal GalleryItem? SelectedItem => selectedItem;

    /// <summary>Loads the save file and wires the menu's buttons as the module is created.</summary>
    protected override void Awake()
    {
        LoadSettings();
        playButton?.onClick.AddListener(OnPlayButtonClicked);
        closeButton?.onClick.AddListener(OnCloseButtonClicked);
        // The highlight is a child of the grid but is placed by hand over the selected cell.
        if (selectedItemHighlight != null)
        {
            var layout = selectedItemHighlight.GetComponent<LayoutElement>() ?? selectedItemHighlight.SceneObject.AddComponent<LayoutElement>();
            layout.IgnoreLayout = true;
        }
    }

    /// <summary>
    /// Takes the level list: the old cells go (new ones are built at the next opening), every level
    /// learns its position, the saved active level is found again, and in-order or random play is
    /// derived from the passed levels. None and the one already set are ignored.
    /// </summary>
    public void SetConfiguration(GalleryConfiguration? configuration)
    {
        if (configuration == null || ReferenceEquals(configuration, this.configuration))
            return;

        DestroyCells();
        initialized = false;
        this.configuration = configuration;
        foreach (var problem in configuration.FindProblems())
            Engine.Log.Error($"GalleryConfiguration: {problem}");

        var levels = configuration.Levels;
        for (var i = 0; i < levels.Length; i++)
        {
            if (levels[i] is { } level)
                level.Index = i;
        }
        if (levels.Length > 0 && levels[0]?.Icon is { Width: > 0f } icon)
            itemAspectRatio = icon.Height / icon.Width;
        if (galleryItems.Length != levels.Length)
            galleryItems = new GalleryItem?[levels.Length];

        // Uses the random-play state from before (off for the first configuration), as the save was made under it.
        SetActiveLevel(saveData.activeLevelID);

        completedLevelCount = 0;
        for (var i = 0; i < levels.Length; i++)
        {
            if (levels[i] is { } level && saveData.passedLevels.Contains(level.ID))
                completedLevelCount++;
        }
        playingRandomLevels = completedLevelCount >= levels.Length;
    }

    private void DestroyCells()
    {
        for (var i = 0; i < galleryItems.Length; i++)
        {
            if (galleryItems[i] is { IsAlive: true } cell)
            {
                // Off at once, so a grid rebuilt in this frame already leaves it out.
                cell.SceneObject.SetActive(false);
                Destroy(cell.SceneObject);
            }
            galleryItems[i] = null;
        }
        selectedItem = null;
    }

    /// <summary>Position of the first configured level with <paramref name="levelID"/>, or -1.</summary>
    private int IndexOf(string? levelID)
    {
        var levels = configuration?.Levels;
        if (levels == null || levelID == null)
            return -1;
        for (var i = 0; i < levels.Length; i++)
        {
            if (levels[i] is { } level && string.Equals(level.ID, levelID, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}
