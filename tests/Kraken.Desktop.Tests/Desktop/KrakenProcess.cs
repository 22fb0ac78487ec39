using System.Diagnostics;

namespace Kraken.Desktop.Tests.Desktop;

/// <summary>The built executable run as a process of its own, as a player or a script would start it.</summary>
internal static class KrakenProcess
{
    /// <summary>
    /// Runs kraken with <paramref name="args"/>, its environment changed by <paramref name="env"/>;
    /// <paramref name="whileRunning"/> may act on the process (find its window, press keys) before the
    /// wait for its exit. A run still going after <paramref name="timeout"/> is killed and fails.
    /// </summary>
    public static (int code, string output, string error) Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null,
        Action<Process>? whileRunning = null, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromMinutes(2);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        env?.Invoke(start.Environment);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        try
        {
            whileRunning?.Invoke(p);
            if (!p.WaitForExit(limit))
                throw new TimeoutException($"kraken did not exit within {limit.TotalSeconds} s");
        }
        finally
        {
            if (!p.HasExited)
                p.Kill(true);
        }
        return (p.ExitCode, output.Result, error.Result);
    }
}
