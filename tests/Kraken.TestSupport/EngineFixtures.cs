using Kraken.Platform;
using Kraken.Platform.Hosting;

namespace Kraken.TestSupport;

/// <summary>Engines and hosts set up the way tests want them: quiet, no files, exceptions rethrown.</summary>
public static class TestEngines
{
    private static readonly string s_root = CreateRoot();

    /// <summary>Quiet settings; without <paramref name="dataDir"/> each engine gets a fresh folder under a per-process temp root.</summary>
    public static EngineOptions Options(int seed = 1, string? dataDir = null) => new()
    {
        Seed = seed,
        ConsoleLog = false,
        FileLog = false,
        RethrowHookExceptions = true,
        DataDirectory = dataDir ?? System.IO.Path.Combine(s_root, Guid.NewGuid().ToString("N")),
    };

    private static string CreateRoot()
    {
        var root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"kraken-tests-{Environment.ProcessId}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
        return root;
    }

    public static Engine NewEngine(int seed = 1) => new(Options(seed));

    public static HeadlessHost NewHost(Action<Engine>? configure = null, int seed = 1, string? dataDir = null) =>
        new(configure, Options(seed, dataDir));
}

/// <summary>Records every lifecycle hook it receives as "name.Hook" into a shared list.</summary>
public class HookRecorder : Behaviour
{
    public List<string> Calls { get; set; } = new();

    public string Label { get; set; } = "";

    private string Id => Label.Length > 0 ? Label : Name;

    protected override void Awake() => Calls.Add($"{Id}.Awake");

    protected override void OnEnable() => Calls.Add($"{Id}.OnEnable");

    protected override void Start() => Calls.Add($"{Id}.Start");

    protected override void Update() => Calls.Add($"{Id}.Update");

    protected override void LateUpdate() => Calls.Add($"{Id}.LateUpdate");

    protected override void OnDisable() => Calls.Add($"{Id}.OnDisable");

    protected override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
}

/// <summary>Vector comparisons with a tolerance and a readable failure; the one place tests compare vectors.</summary>
public static class Approx
{
    /// <summary>Passes when <paramref name="actual"/> lies within <paramref name="tolerance"/> (straight-line distance) of <paramref name="expected"/>.</summary>
    public static void Near(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 1e-3f)
    {
        var distance = System.Numerics.Vector3.Distance(expected, actual);
        Xunit.Assert.True(distance <= tolerance, $"expected {expected}, got {actual}: {distance} apart, more than {tolerance}");
    }
}
