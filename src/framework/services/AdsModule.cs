using Kraken.Platform;

namespace QuorTemplateNamespace;

/// <summary>The framework's advertising slots.</summary>
public sealed partial class AdsModule : Behaviour
{
    private AdsConfiguration? configuration;

    public AdsConfiguration? Configuration => configuration;

    /// <summary>Takes the module's configuration; none and the one already set are ignored.</summary>
    public void SetConfiguration(AdsConfiguration? configuration)
    {
        if (configuration == null || ReferenceEquals(configuration, this.configuration))
            return;
        this.configuration = configuration;
        OnConfigurationSet();
    }

    partial void OnConfigurationSet();
}
