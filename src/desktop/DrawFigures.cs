namespace Kraken.Desktop;

/// <summary>What drawing cost in a windowed run.</summary>
/// <param name="Draws">Draw calls of the last frame.</param>
/// <param name="Triangles">Triangles of the last frame.</param>
/// <param name="Batched">Still renderers merged into batches in the last frame.</param>
/// <param name="AllocatedPerFrame">Bytes drawing allocated per frame after warm-up; NaN when the run was too short.</param>
public readonly record struct DrawFigures(int Draws, int Triangles, int Batched, double AllocatedPerFrame);
