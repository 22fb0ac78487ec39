using Kraken.Content.Levels;
using Kraken.Desktop.Rendering;
using Kraken.Desktop.Window;
using Kraken.Platform;

namespace Kraken.Desktop;

/// <summary>What a run is built with beyond its launch options: in the game, nothing; tests swap in scenes, levels or renderer settings.</summary>
public sealed record HostSettings
{
    /// <summary>Registers scenes instead of the game's content.</summary>
    public Action<Engine>? Configure { get; init; }

    /// <summary>The game's levels when <see cref="Configure"/> is not given; by default the files beside the executable.</summary>
    public LevelCatalog? Levels { get; init; }

    /// <summary>Adjusts the window's renderer once it is made (tests compare batched and unbatched drawing).</summary>
    internal Action<SceneRenderer>? ConfigureRenderer { get; init; }

    /// <summary>Adjusts the window's controls once they are made (tests pause a fixed-step run on focus loss).</summary>
    internal Action<DesktopControls>? ConfigureControls { get; init; }
}
