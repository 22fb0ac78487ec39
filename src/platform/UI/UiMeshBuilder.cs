using System.Numerics;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.UI;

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
