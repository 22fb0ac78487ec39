using System.Runtime;
using Kraken.Platform.Services;

namespace Kraken.Desktop;

/// <summary>
/// Start-up compiled ahead on spare cores: the runtime records which methods a start compiled (in
/// the data folder) and on the next start compiles them on background threads before they are
/// first called. A missing or stale profile only means a slower start; a folder that cannot be
/// written only means no profile.
/// </summary>
internal static class JitProfile
{
    public const string FileName = "startup.jitprofile";

    /// <param name="dataDirectory">The --data-dir given, if any.</param>
    public static void Start(string? dataDirectory)
    {
        try
        {
            var folder = DataFolder.Resolve(dataDirectory);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }
}
