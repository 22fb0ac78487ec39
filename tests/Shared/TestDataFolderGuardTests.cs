using Kraken.Platform;
using Kraken.Platform.Services;

namespace Kraken.Tests.Shared;

/// <summary>Compiled into every test assembly: its engines must not reach the player's data folder.</summary>
public class TestDataFolderGuardTests
{
    [Fact]
    public void An_engine_built_without_a_data_folder_writes_under_the_test_process_folder_not_the_players()
    {
        // The player's folder as the game would find it, were the guard's variable not set.
        var players = DataFolder.Resolve(null, n => n == DataFolder.EnvironmentVariable ? null : Environment.GetEnvironmentVariable(n));

        using var engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false });

        Assert.Equal(TestDataFolderGuard.Folder, engine.Data.Path);
        Assert.NotEqual(players, engine.Data.Path);
        Assert.False(engine.Data.Path.StartsWith(players + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), engine.Data.Path, StringComparison.Ordinal);
    }
}
