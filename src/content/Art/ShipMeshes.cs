namespace Kraken.Content.Art;

/// <summary>All pieces of one ship kind in one palette.</summary>
public sealed record ShipMeshes(ShipKind Kind, Palette Palette, IReadOnlyList<ShipPieceMesh> Pieces)
{
    /// <summary>The same ship broken into chunks, for the blast at the end of the level.</summary>
    public IReadOnlyList<WreckChunk> Wreck { get; init; } = [];

    public int TriangleCount => Pieces.Sum(p => p.TriangleCount);

    public ShipPieceMesh Piece(string name) => Pieces.First(p => p.Name == name);
}
