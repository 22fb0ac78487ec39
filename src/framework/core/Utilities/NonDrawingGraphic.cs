using Kraken.Platform.UI;

/// <summary>
/// A hit area without a picture: it takes pointer hits over its rectangle and adds no geometry. Our
/// graphics carry no redraw flag, so there is nothing for it to mark; its colour is never drawn.
/// </summary>
public sealed class NonDrawingGraphic : Graphic
{
    protected override void OnPopulateMesh(UiMeshBuilder mesh)
    {
    }
}
