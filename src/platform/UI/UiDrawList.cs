namespace Kraken.Platform.UI;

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
