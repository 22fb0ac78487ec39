using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kraken.Tests.Shared;

/// <summary>
/// Points <c>KRAKEN_DATA_DIR</c> at a folder of this test process before any test code runs, so an
/// engine built without a data folder of its own (and a child process started by a test) writes its
/// preferences, log and app events there and never into the player's per-user folder. The folder
/// goes when the process ends. Compiled into every test assembly by tests/Directory.Build.targets.
/// </summary>
internal static class TestDataFolderGuard
{
    /// <summary>Where engines without their own data folder keep their files in this process.</summary>
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), $"kraken-tests-{Environment.ProcessId}", "no-folder-given");

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Test assemblies: the guard must be in place before the first test, whichever runs first.")]
    internal static void Install()
    {
        // Overrides a value from the developer's shell too: it may well name their real folder.
        Environment.SetEnvironmentVariable("KRAKEN_DATA_DIR", Folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Already gone, or a file still open: the system's temp cleaning takes it.
            }
        };
    }
}
