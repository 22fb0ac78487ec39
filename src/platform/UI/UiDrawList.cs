using System.Numerics;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.UI;

public enum UiDrawKind
{
    /// <summary>Indexed triangles from <see cref="UiDrawList.Vertices"/>, textured by the command's sprite (or plain colour).</summary>
    Mesh,

    /// <summary>A run of text drawn with the host's font at a screen position.</summary>
    Text,
}

/// <summary>A vertex of UI geometry: screen pixels (top-left origin), texture coordinates and final colour.</summary>
public struct UiVertex
{
    public Vector2 Position;

    /// <summary>Normalised texture coordinates, (0,0) at the texture's top-left.</summary>
    public Vector2 Uv;

    /// <summary>Colour with the effective alpha (canvas groups included) already applied.</summary>
    public Color Color;
}

/// <summary>The four screen corners of an element (top-left origin).</summary>
public struct ScreenQuad
{
    public Vector2 BottomLeft;
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;
}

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

/// <summary>
/// What the host draws for the UI this frame, produced by <see cref="UiSystem.BuildDrawList"/> in
/// canvas order (sort order, then hierarchy order). The buffers are reused from frame to frame.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _commands = new UiDrawCommand[64];
    private UiVertex[] _vertices = new UiVertex[512];
    private int[] _indices = new int[1024];
    private char[] _chars = new char[512];
    private int _commandCount;
    private int _vertexCount;
    private int _indexCount;
    private int _charCount;

    public ReadOnlySpan<UiDrawCommand> Commands => new(_commands, 0, _commandCount);

    public ReadOnlySpan<UiVertex> Vertices => new(_vertices, 0, _vertexCount);

    public ReadOnlySpan<int> Indices => new(_indices, 0, _indexCount);

    public ReadOnlySpan<char> Chars => new(_chars, 0, _charCount);

    public int CommandCount => _commandCount;

    /// <summary>The characters of a text command.</summary>
    public ReadOnlySpan<char> GetText(in UiDrawCommand cmd) => new(_chars, cmd.TextStart, cmd.TextLength);

    /// <summary>The vertices of a mesh command.</summary>
    public ReadOnlySpan<UiVertex> GetVertices(in UiDrawCommand cmd) => new(_vertices, cmd.VertexStart, cmd.VertexCount);

    /// <summary>The indices of a mesh command (absolute into <see cref="Vertices"/>).</summary>
    public ReadOnlySpan<int> GetIndices(in UiDrawCommand cmd) => new(_indices, cmd.IndexStart, cmd.IndexCount);

    public void Clear()
    {
        // Drop object references so a cleared list does not keep destroyed graphics alive.
        Array.Clear(_commands, 0, _commandCount);
        _commandCount = 0;
        _vertexCount = 0;
        _indexCount = 0;
        _charCount = 0;
    }

    internal ref UiDrawCommand AddCommand()
    {
        if (_commandCount == _commands.Length)
            Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_commandCount++];
        c = default;
        return ref c;
    }

    internal ref UiDrawCommand LastCommand => ref _commands[_commandCount - 1];

    internal int VertexCount => _vertexCount;

    internal int IndexCount => _indexCount;

    internal int AddVertex(in UiVertex v)
    {
        if (_vertexCount == _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount] = v;
        return _vertexCount++;
    }

    internal void AddIndex(int i)
    {
        if (_indexCount == _indices.Length)
            Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = i;
    }

    internal int AddChars(ReadOnlySpan<char> text)
    {
        if (_charCount + text.Length > _chars.Length)
            Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _charCount + text.Length));
        var start = _charCount;
        text.CopyTo(_chars.AsSpan(start));
        _charCount += text.Length;
        return start;
    }
}

/// <summary>
/// Receives the geometry of one graphic in the graphic's own space (+y up, relative to its pivot) and
/// writes it to the draw list in screen space. Vertex colours get the effective alpha of the canvas
/// groups above the graphic.
/// </summary>
public sealed class UiMeshBuilder
{
    private UiDrawList _list = null!;
    private ScreenTransform _m;
    private Graphic _source = null!;
    private float _groupAlpha;
    private bool _hasScissor;
    private RectF _scissor;
    private int _sortOrder;
    private ScreenQuad _element;
    private bool _meshOpen;
    private Sprite? _sprite;
    private RectF _rect;

    /// <summary>The graphic being built.</summary>
    public Graphic Source => _source;

    /// <summary>The graphic's rectangle in its own space (+y up, relative to its pivot), already laid out.</summary>
    public RectF Rect => _rect;

    /// <summary>Alpha of the canvas groups above the graphic (multiplied into every colour).</summary>
    public float GroupAlpha => _groupAlpha;

    /// <summary>Screen length of one local unit (font and border sizes on screen).</summary>
    public float Scale => _m.ScaleY;

    internal void Begin(UiDrawList list, Graphic source, RectF rect, in ScreenTransform m, float groupAlpha, bool hasScissor, RectF scissor, int sortOrder, in ScreenQuad element)
    {
        _list = list;
        _source = source;
        _rect = rect;
        _m = m;
        _groupAlpha = groupAlpha;
        _hasScissor = hasScissor;
        _scissor = scissor;
        _sortOrder = sortOrder;
        _element = element;
        _meshOpen = false;
        _sprite = null;
    }

    internal void End()
    {
        _meshOpen = false;
        _sprite = null;
        _source = null!;
    }

    /// <summary>Sprite (texture) of the geometry added next; a change starts a new draw command.</summary>
    public void SetSprite(Sprite? sprite)
    {
        if (_meshOpen && !ReferenceEquals(sprite, _sprite))
            _meshOpen = false;
        _sprite = sprite;
    }

    /// <summary>Adds a vertex at a local point; returns its index for <see cref="AddTriangle"/>.</summary>
    public int AddVertex(Vector2 local, Vector2 uv, Color color)
    {
        EnsureMesh(color);
        color.a *= _groupAlpha;
        var v = new UiVertex { Position = _m.Apply(local), Uv = uv, Color = color };
        var i = _list.AddVertex(v);
        _list.LastCommand.VertexCount++;
        return i;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _list.AddIndex(a);
        _list.AddIndex(b);
        _list.AddIndex(c);
        _list.LastCommand.IndexCount += 3;
    }

    /// <summary>
    /// Adds an axis-aligned local rectangle with texture coordinates <paramref name="uvMin"/> at its
    /// bottom-left and <paramref name="uvMax"/> at its top-right.
    /// </summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var bl = AddVertex(min, uvMin, color);
        var tl = AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        var tr = AddVertex(max, uvMax, color);
        var br = AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(bl, tl, tr);
        AddTriangle(tr, br, bl);
    }

    /// <summary>Adds a text run whose line box's top-left is at a local point; <paramref name="fontSize"/> is in local units.</summary>
    public void AddText(ReadOnlySpan<char> text, Vector2 localTopLeft, float fontSize, bool bold, Color color)
    {
        if (text.IsEmpty)
            return;
        _meshOpen = false;
        color.a *= _groupAlpha;
        var start = _list.AddChars(text);
        ref var c = ref _list.AddCommand();
        c.Kind = UiDrawKind.Text;
        c.Source = _source;
        c.Color = color;
        c.HasScissor = _hasScissor;
        c.Scissor = _scissor;
        c.SortOrder = _sortOrder;
        c.Element = _element;
        c.TextStart = start;
        c.TextLength = text.Length;
        c.TextPosition = _m.Apply(localTopLeft);
        c.FontSize = fontSize * _m.ScaleY;
        c.Bold = bold;
        c.Rotation = _m.RotationDegrees;
        c.VertexStart = _list.VertexCount;
        c.IndexStart = _list.IndexCount;
    }

    private void EnsureMesh(Color color)
    {
        if (_meshOpen)
            return;
        _meshOpen = true;
        ref var c = ref _list.AddCommand();
        c.Kind = UiDrawKind.Mesh;
        c.Source = _source;
        c.Sprite = _sprite;
        c.Texture = _sprite?.Texture;
        color.a *= _groupAlpha;
        c.Color = color;
        c.HasScissor = _hasScissor;
        c.Scissor = _scissor;
        c.SortOrder = _sortOrder;
        c.Element = _element;
        c.VertexStart = _list.VertexCount;
        c.IndexStart = _list.IndexCount;
    }
}
