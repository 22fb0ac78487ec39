using System.Runtime.InteropServices;
using Kraken.Platform.Rendering;

namespace Kraken.Platform.Physics;

/// <summary>
/// A collider shaped after a mesh (in the node's space). The mesh is approximated by up to
/// <see cref="MaxConvexPieces"/> convex hulls: its triangles are split into compact groups along
/// their longest extent and each group becomes one hull of at most 64 of its outermost vertices.
/// Concave detail inside a group is filled in; a long bent mesh such as a tentacle keeps its curve.
/// The pieces are rebuilt when another mesh is set or the mesh's data changes (its version), at
/// the next physics step. A mesh without vertices gives no shape at all.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private Mesh? _builtMesh;
    private int _builtVersion = -1;
    private int _maxPieces = 8;
    private MeshHulls? _hulls;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Most convex pieces the mesh is split into (1 to 64; 1 gives a single hull).</summary>
    public int MaxConvexPieces
    {
        get => _maxPieces;
        set
        {
            if (value is < 1 or > 64)
                throw new ArgumentOutOfRangeException(nameof(MaxConvexPieces), value, "must be 1 to 64");
            _maxPieces = value;
            MarkShapeDirty();
        }
    }

    internal override bool RebuildsInPlace => false;

    internal override bool SettingsChanged => _mesh != _builtMesh || (_mesh != null && _mesh.Version != _builtVersion);

    internal override bool RebuildShapes()
    {
        _builtMesh = _mesh;
        _builtVersion = _mesh?.Version ?? -1;
        var before = Shapes.Count;
        var count = 0;
        if (_mesh != null && _mesh.VertexCount > 0)
        {
            _hulls ??= new MeshHulls();
            count = _hulls.Build(_mesh, _maxPieces);
        }
        for (var i = 0; i < count; i++)
        {
            var points = CollectionsMarshal.AsSpan(_hulls!.Piece(i));
            if (i < Shapes.Count)
                ((ConvexHullShape)Shapes[i].OriginalShape).SetPoints(points);
            else
                Shapes.Add(new ColliderShape(this, new ConvexHullShape(points)));
        }
        if (Shapes.Count > count)
            Shapes.RemoveRange(count, Shapes.Count - count);
        return before != count;
    }
}
