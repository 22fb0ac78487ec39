/*
 * Measures small engine services in isolation, with no engine or frame involved. One preferences
 * object has no folder and serves the read benchmark; the other gets a temporary folder and serves
 * the save benchmark. The job and save benchmarks both count in the same one-element array.
 */
using BenchmarkDotNet.Attributes;
using Kraken.Platform.Services;

namespace Kraken.Bench;

/// <summary>Per-frame costs of the engine services: random draws, preference reads, job round trips.</summary>
[MemoryDiagnoser]
public class ServicesBenchmarks
{
    private readonly GameRandom _random = new(1);
    private readonly Preferences _prefs = new(null);
    private readonly JobScheduler _jobs = new();
    /// <summary>
    /// A static lambda kept in a field captures nothing, so scheduling does not create a delegate
    /// each time.
    /// </summary>
    private readonly Action<int[]> _work = static data => data[0]++;
    private readonly int[] _data = new int[1];
    private string _dir = "";
    private Preferences _disk = null!;

    [GlobalSetup]
    public void Setup()
    {
        _prefs.SetInt("Level_No", 12);
        // The GUID gives each run its own folder, so runs cannot meet each other's files.
        _dir = Path.Combine(Path.GetTempPath(), "kraken-bench-" + Guid.NewGuid().ToString("N"));
        _disk = new Preferences(new DataFolder(_dir));
        for (var i = 0; i < 20; i++)
            _disk.SetString($"key{i}", $"value number {i}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only the save benchmark creates the folder.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public int RandomIntRange()
    {
        var sum = 0;
        for (var i = 0; i < 1000; i++)
            sum += _random.Range(0, 37);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public float RandomRotation()
    {
        var w = 0f;
        for (var i = 0; i < 1000; i++)
            w += _random.Rotation.W;
        return w;
    }

    [Benchmark]
    public int PrefsGetInt() => _prefs.GetInt("Level_No");

    /// <summary>
    /// Complete waits for the job, so two increments of the shared element never overlap.
    /// </summary>
    [Benchmark]
    public void JobScheduleAndComplete() => _jobs.Schedule(_work, _data).Complete();

    /// <summary>One atomic save of 20 entries: temp file, flush to disk, rename.</summary>
    [Benchmark]
    public bool PrefsSave20Entries()
    {
        // The counter changes before each save, so the content is never the same as last time.
        _disk.SetInt("counter", _data[0]++);
        return _disk.Save();
    }
}
