using Kraken.Platform.UI;

namespace Kraken.Platform;

public sealed partial class Engine
{
    /// <summary>The UI of this engine: screen size, canvases, layout, hit tests and the draw list.</summary>
    public UiSystem Ui => GetSystem<UiSystem>();
}
