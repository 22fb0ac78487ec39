namespace Kraken.Platform.UI;

/// <summary>An invisible hit area: takes pointer hits over its rectangle and draws nothing.</summary>
public sealed class NonDrawingGraphic : Graphic
{
}
