using System.Numerics;
using Kraken.Platform.UI;
using Raylib_cs;
using KColor = Kraken.Platform.Color;

namespace Kraken.Desktop.Rendering;

/// <summary>
/// Draws the UI's draw list over the 3-D frame: mesh commands as textured triangles (tint and
/// alpha are in the vertex colours; sliced and filled sprites come as the geometry the list holds),
/// text commands glyph by glyph at the advances the layout used, scissor rectangles for clipped
/// views. The UI's uv runs from the texture's top, the GPU copy's from its bottom row, so v is flipped.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private const int RlTriangles = 0x0004;

    private readonly GpuTextures _textures;
    private readonly FontLibrary _font;
    private bool _scissorOn;
    private RectF _scissor;

    public UiRenderer(GpuTextures textures, FontLibrary font)
    {
        _textures = textures;
        _font = font;
    }

    /// <summary>Commands drawn last frame.</summary>
    public int Commands { get; private set; }

    public void Render(UiDrawList list)
    {
        Commands = 0;
        Rlgl.DrawRenderBatchActive();
        // The list's quads are wound either way on screen.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            SetScissor(cmd.HasScissor, cmd.Scissor);
            if (cmd.Kind == UiDrawKind.Mesh)
                DrawMesh(list, in cmd);
            else
                DrawText(list, in cmd);
            Commands++;
        }
        SetScissor(false, default);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetScissor(bool on, RectF rect)
    {
        if (on == _scissorOn && (!on || rect == _scissor))
            return;
        if (_scissorOn)
            Raylib.EndScissorMode();
        _scissorOn = on;
        _scissor = rect;
        if (on)
        {
            var x = (int)MathF.Floor(rect.X);
            var y = (int)MathF.Floor(rect.Y);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(rect.XMax) - x), Math.Max(0, (int)MathF.Ceiling(rect.YMax) - y));
        }
    }

    private void DrawMesh(UiDrawList list, in UiDrawCommand cmd)
    {
        var vertices = list.GetVertices(cmd);
        var indices = list.GetIndices(cmd);
        if (indices.Length < 3)
            return;
        if (cmd.Sprite is { Texture: null } plain && plain.Border.X > 0f)
        {
            DrawRounded(vertices, plain.Border.X, cmd.Color);
            return;
        }
        var textured = cmd.Texture != null;
        var texture = textured ? _textures.Get(cmd.Texture!) : _textures.White;
        // rlgl's batch starts a new draw with the default texture whenever the primitive changes, and a
        // texture switch inside a batch keeps the previous draw's primitive: a textured run gets a
        // batch of its own, with the primitive chosen before the texture.
        if (textured)
            Rlgl.DrawRenderBatchActive();
        Rlgl.CheckRenderBatchLimit(indices.Length);
        Rlgl.Begin(RlTriangles);
        if (textured)
            Rlgl.SetTexture(texture.Id);
        for (var i = 0; i < indices.Length; i++)
        {
            ref readonly var v = ref vertices[indices[i] - cmd.VertexStart];
            Rlgl.Color4ub(GpuMeshes.Byte(v.Color.r), GpuMeshes.Byte(v.Color.g), GpuMeshes.Byte(v.Color.b), GpuMeshes.Byte(v.Color.a));
            Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        if (textured)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>A sprite without a texture is a plain rounded rectangle over the geometry's extent.</summary>
    private static void DrawRounded(ReadOnlySpan<UiVertex> vertices, float radius, KColor color)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        var size = max - min;
        var shorter = MathF.Min(size.X, size.Y);
        if (shorter <= 0f)
            return;
        var roundness = Math.Clamp(radius * 2f / shorter, 0f, 1f);
        Raylib.DrawRectangleRounded(new Rectangle(min.X, min.Y, size.X, size.Y), roundness, 8, SceneRenderer.ToRl(color));
    }

    private void DrawText(UiDrawList list, in UiDrawCommand cmd)
    {
        var text = list.GetText(cmd);
        if (text.IsEmpty || cmd.FontSize <= 0.5f)
            return;
        var font = _font.Font;
        var metrics = _font.Metrics;
        var size = cmd.FontSize;
        var tint = SceneRenderer.ToRl(cmd.Color);
        // Glyphs sit in the middle of the line box the layout measured.
        var top = (metrics.GetLineHeight(size) - size) * 0.5f;
        var rotated = MathF.Abs(cmd.Rotation) > 0.01f;
        Vector2 origin;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(cmd.TextPosition.X, cmd.TextPosition.Y, 0f);
            Rlgl.Rotatef(cmd.Rotation, 0f, 0f, 1f);
            origin = Vector2.Zero;
        }
        else
        {
            origin = cmd.TextPosition;
        }
        var bold = cmd.Bold ? RaylibFontMetrics.BoldOffset(size) : 0f;
        var x = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var advance = metrics.GetAdvance(c, size, cmd.Bold);
            if (c != ' ' && c != '\t' && !char.IsSurrogate(c) && c >= 32)
            {
                var at = origin + new Vector2(x, top);
                Raylib.DrawTextCodepoint(font, c, at, size, tint);
                if (bold > 0f)
                    Raylib.DrawTextCodepoint(font, c, at + new Vector2(bold, 0f), size, tint);
            }
            x += advance;
        }
        if (rotated)
            Rlgl.PopMatrix();
    }
}
