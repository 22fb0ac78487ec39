using Kraken.Platform;

namespace QuorTemplateNamespace;

/// <summary>The framework's shop module.</summary>
public sealed partial class ShopModule : Behaviour
{
    private ShopConfiguration? configuration;

    public ShopConfiguration? Configuration => configuration;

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
