using Kraken.Platform.Rendering;

namespace Kraken.Platform.Splines;

/// <summary>
/// What <see cref="MeshBending.Write"/> last wrote into a mesh: the mesh and the source at their versions
/// then, and the number of copies. While it still matches, the mesh's triangles, uv streams and colours
/// are those the next bend would write, and only positions and normals need replacing.
/// </summary>
public readonly struct BentMeshStamp
{
    private readonly Mesh? _result;
    private readonly SourceMesh? _source;
    private readonly int _repetitions;
    private readonly int _resultVersion;
    private readonly int _sourceVersion;

    internal BentMeshStamp(Mesh result, SourceMesh source, int repetitions)
    {
        _result = result;
        _source = source;
        _repetitions = repetitions;
        _resultVersion = result.Version;
        _sourceVersion = source.Mesh.Version;
    }

    /// <summary>Nothing has changed either mesh since the write, and the same copies of the same source are due.</summary>
    internal bool Matches(Mesh result, SourceMesh source, int repetitions) =>
        ReferenceEquals(_result, result) && ReferenceEquals(_source, source) && _repetitions == repetitions &&
        _resultVersion == result.Version && _sourceVersion == source.Mesh.Version;
}
