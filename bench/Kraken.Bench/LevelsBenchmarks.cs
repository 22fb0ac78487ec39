using BenchmarkDotNet.Attributes;
using Kraken.Content.Levels;

namespace Kraken.Bench;

/// <summary>
/// Start-up cost of the level files: reading and validating every shipped level from the folder beside
/// the executable, and validating one galleon level's text alone (no disk).
/// </summary>
[MemoryDiagnoser]
public class LevelsBenchmarks
{
    private string _galleon = null!;

    [GlobalSetup]
    public void Setup() =>
        _galleon = File.ReadAllText(Path.Combine(LevelCatalog.DefaultFolder, "10-midnight-armada.json"));

    [Benchmark]
    public int LoadShippedCatalog() => LevelCatalog.LoadDefault().Levels.Count;

    [Benchmark]
    public int ParseOneLevel() => LevelCatalog.Parse("10-midnight-armada.json", _galleon).Traps.Count;
}
