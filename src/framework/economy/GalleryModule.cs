using Kraken.Platform;

namespace QuorTemplateNamespace;

/// <summary>The framework's gallery module.</summary>
public sealed partial class GalleryModule : Behaviour
{
    private GalleryConfiguration? configuration;

    public GalleryConfiguration? Configuration => configuration;

    /// <summary>Loads the save file as the module is created, before anything can ask for its state.</summary>
    protected override void Awake() => LoadSettings();

    /// <summary>Takes the module's configuration; none and the one already set are ignored.</summary>
    public void SetConfiguration(GalleryConfiguration? configuration)
    {
        if (configuration == null || ReferenceEquals(configuration, this.configuration))
            return;
        this.configuration = configuration;
        OnConfigurationSet();
    }

    partial void OnConfigurationSet();
}
