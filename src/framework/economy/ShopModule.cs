using Kraken.Platform;

namespace QuorTemplateNamespace;

/// <summary>The framework's shop module.</summary>
public sealed partial class ShopModule : Behaviour
{
    /// <summary>Tint of locked item icons when the scene sets none: dim, so a locked icon still shows what it is.</summary>
    public static readonly Color DEFAULT_LOCKED_ITEM_COLOR = new(0.35f, 0.35f, 0.35f, 1f);

    /// <summary>Tint of locked item icons (scene data).</summary>
    public Color lockedItemColor = DEFAULT_LOCKED_ITEM_COLOR;

    private ShopConfiguration? configuration;

    public ShopConfiguration? Configuration => configuration;

    /// <summary>Tint of locked item icons; the cells read it.</summary>
    internal Color LockedItemColor => lockedItemColor;

    /// <summary>Loads the save file as the module is created, before anything can ask for its state.</summary>
    protected override void Awake() => LoadSettings();

    /// <summary>Takes the module's configuration; none and the one already set are ignored.</summary>
    public void SetConfiguration(ShopConfiguration? configuration)
    {
        if (configuration == null || ReferenceEquals(configuration, this.configuration))
            return;
        this.configuration = configuration;
        OnConfigurationSet();
    }

    partial void OnConfigurationSet();
}
