using System.Numerics;

namespace Kraken.Platform.Splines;

/// <summary>
/// The bent positions and normals of one computation and their bounds, in arrays a bender keeps and
/// hands to its mesh: <see cref="MeshBending.Write"/> makes them the mesh's own streams and takes the
/// mesh's previous arrays back for the next computation, so a steady bend neither copies nor allocates.
/// </summary>
public sealed class BentVertexBuffers
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];

    /// <summary>Bent positions, <see cref="Count"/> of them.</summary>
    public Vector3[] Positions => _positions;

    /// <summary>Bent normals, <see cref="Count"/> of them.</summary>
    public Vector3[] Normals => _normals;

    /// <summary>Vertices held: the source's vertex count times <see cref="Repetitions"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Copies of the source laid one after another.</summary>
    public int Repetitions { get; private set; }

    /// <summary>Smallest and largest corner of the bent positions (see <see cref="SetBounds"/>; meaningless while <see cref="Count"/> is 0).</summary>
    public Vector3 Min { get; private set; }

    public Vector3 Max { get; private set; }

    /// <summary>Makes room for <paramref name="repetitions"/> copies of <paramref name="perCopy"/> vertices; the old content is lost.</summary>
    public void Resize(int perCopy, int repetitions)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(perCopy);
        ArgumentOutOfRangeException.ThrowIfNegative(repetitions);
        var count = checked(perCopy * repetitions);
        // Exactly the count, since the arrays become the mesh's streams as they are.
        if (_positions.Length != count)
            _positions = new Vector3[count];
        if (_normals.Length != count)
            _normals = new Vector3[count];
        Count = count;
        Repetitions = repetitions;
    }

    /// <summary>The box of the bent positions, as the bend found it.</summary>
    public void SetBounds(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>
    /// Gives the held arrays away and keeps <paramref name="positions"/> and <paramref name="normals"/> (the
    /// mesh's previous streams) for the next computation; the buffers hold nothing afterwards.
    /// </summary>
    internal void Exchange(ref Vector3[] positions, ref Vector3[] normals)
    {
        (_positions, positions) = (positions, _positions);
        (_normals, normals) = (normals, _normals);
        Count = 0;
        Repetitions = 0;
    }
}
