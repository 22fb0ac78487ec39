using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Kraken.Desktop;

/// <summary>
/// How long the start took, phase by phase, measured from the process's start: the runtime until
/// Main, then each step the host takes until its first frame. One log line reports it.
/// </summary>
public sealed class StartupTimes
{
    private static double s_mainEntered = double.NaN;

    private readonly DateTime _processStart;
    private readonly List<(string phase, double ms)> _phases = new();
    private double _last;

    public StartupTimes()
    {
        _processStart = ProcessStart();
        if (!double.IsNaN(s_mainEntered))
        {
            _phases.Add(("runtime", s_mainEntered));
            _last = s_mainEntered;
        }
        else
        {
            // Run from a test or another host: the time before this run is not its own.
            _last = SinceProcessStart();
        }
        Mark("command line");
    }

    /// <summary>Notes that Main was reached: what came before it is the runtime's own start.</summary>
    public static void MainEntered() => s_mainEntered = (DateTime.Now - ProcessStart()).TotalMilliseconds;

    /// <summary>Milliseconds since the process started.</summary>
    public double SinceProcessStart() => (DateTime.Now - _processStart).TotalMilliseconds;

    /// <summary>Ends the phase called <paramref name="phase"/> now.</summary>
    public void Mark(string phase)
    {
        var now = SinceProcessStart();
        _phases.Add((phase, now - _last));
        _last = now;
    }

    public IReadOnlyList<(string phase, double ms)> Phases => _phases;

    /// <summary>"first frame drawn 734 ms after process start (runtime 85, ...; compiling 410 ms, 5210 methods)".</summary>
    public string Report(string what)
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"{what} {_last:0} ms after process start (");
        for (var i = 0; i < _phases.Count; i++)
            s.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{_phases[i].phase} {_phases[i].ms:0}");
        // Much of a cold start is the JIT compiling; this says how much, across all phases.
        s.Append(CultureInfo.InvariantCulture, $"; compiling {JitInfo.GetCompilationTime().TotalMilliseconds:0} ms, {JitInfo.GetCompiledMethodCount()} methods");
        return s.Append(')').ToString();
    }

    private static DateTime ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }
}
