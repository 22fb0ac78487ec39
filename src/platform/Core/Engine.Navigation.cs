using Kraken.Platform.Navigation;

namespace Kraken.Platform;

public sealed partial class Engine
{
    /// <summary>The navigation areas agents walk on (created on first use).</summary>
    public NavigationSystem Navigation => GetSystem<NavigationSystem>();
}
