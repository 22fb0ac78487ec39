using Kraken.Platform;

namespace Kraken.Content.Levels;

/// <summary>
/// The colours of one level's mood: sky, sea, light and the ship's paint. Levels name one in their
/// <c>palette</c> field so that neighbours in the play order look different.
/// </summary>
public sealed record LevelPalette(
    string Name,
    Color SkyTop,
    Color SkyHorizon,
    Color Sea,
    Color SeaFoam,
    Color Sun,
    Color Hull,
    Color Sail,
    Color Trim);
