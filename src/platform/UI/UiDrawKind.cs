namespace Kraken.Platform.UI;

public enum UiDrawKind
{
    /// <summary>Indexed triangles from <see cref="UiDrawList.Vertices"/>, textured by the command's sprite (or plain colour).</summary>
    Mesh,

    /// <summary>A run of text drawn with the host's font at a screen position.</summary>
    Text,
}
