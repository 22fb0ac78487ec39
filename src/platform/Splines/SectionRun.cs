namespace Kraken.Platform.Splines;

/// <summary>
/// <paramref name="Count"/> consecutive vertices from <paramref name="Start"/> that all lie in section
/// <paramref name="Section"/> (an index into <see cref="SourceMesh.SectionOffsets"/>): a ring of a tube,
/// bent with one frame.
/// </summary>
public readonly record struct SectionRun(int Start, int Count, int Section);
