using System.Numerics;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.UI;

/// <summary>
/// One draw of the UI. Mesh commands cover an index range of the shared buffers with one sprite;
/// text commands carry a character range of <see cref="UiDrawList.Chars"/> with its size, style and
/// placement. Commands come in drawing order.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;

    /// <summary>The graphic that produced it.</summary>
    public Graphic Source;

    /// <summary>Sprite of a mesh command; null for a plain colour.</summary>
    public Sprite? Sprite;

    /// <summary>Texture to sample (the sprite's), null for a plain colour.</summary>
    public Texture2D? Texture;

    /// <summary>Effective colour of the command (vertex colours carry the same for meshes).</summary>
    public Color Color;

    public int VertexStart;
    public int VertexCount;
    public int IndexStart;
    public int IndexCount;

    /// <summary>Clip to <see cref="Scissor"/> (screen pixels, top-left origin) when set.</summary>
    public bool HasScissor;
    public RectF Scissor;

    /// <summary>Sort order of the canvas the command belongs to.</summary>
    public int SortOrder;

    /// <summary>Screen corners of the source element's rectangle.</summary>
    public ScreenQuad Element;

    // ---- text ----
    public int TextStart;
    public int TextLength;

    /// <summary>Top-left of the run's line box in screen pixels.</summary>
    public Vector2 TextPosition;

    /// <summary>Font size in screen pixels.</summary>
    public float FontSize;

    public bool Bold;

    /// <summary>Rotation of the text about <see cref="TextPosition"/>, degrees clockwise on screen.</summary>
    public float Rotation;
}
