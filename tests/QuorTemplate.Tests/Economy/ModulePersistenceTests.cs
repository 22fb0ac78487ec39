/*
 * Starts the economy modules on a temporary data folder and checks what they read at start, what a
 * save writes and what survives a failure. Each test prepares the folder, starts the host, acts
 * through the static EconomyHost.Shop and EconomyHost.Gallery, then looks at the records, the
 * logged errors and the bytes on disk. Prepared files must be in place before EconomyHost.Start,
 * because the modules load them while they are created. Where a restart matters, the first host is
 * disposed before a second one starts on the same folder.
 */
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace QuorTemplateTests.Economy;

/// <summary>The shop and gallery modules load their files when created and write them atomically after changes.</summary>
public class ModulePersistenceTests
{
    /// <summary>
    /// SavePath is static yet follows the folder given to EconomyHost.Start, so it is read only
    /// after the host is up. Starting without files logs no error and leaves no shop file behind;
    /// that file first appears with a save.
    /// </summary>
    [Fact]
    public void The_save_files_live_in_the_data_folder_and_a_new_player_starts_from_new_records()
    {
        using var data = new TempDirectory();
        // Using locals are disposed in reverse order, so the host, declared second, is disposed
        // before the folder it works on. Keep this order in new tests.
        using var host = EconomyHost.Start(data.Path);

        Assert.Equal(Path.Combine(data.Path, "configuration.dat"), ShopModule.SavePath);
        Assert.Equal(Path.Combine(data.Path, "levels.dat"), GalleryModule.SavePath);
        SaveRecordAssert.Same(new ShopModule.SaveData(), EconomyHost.Shop.CurrentSaveData);
        SaveRecordAssert.Same(new GalleryModule.SaveData(), EconomyHost.Gallery.CurrentSaveData);
        Assert.Empty(EconomyHost.Errors(host));
        Assert.False(File.Exists(ShopModule.SavePath));
    }

    [Fact]
    public void Files_written_by_the_runtime_are_loaded_when_the_modules_are_created()
    {
        using var data = new TempDirectory();
        File.WriteAllBytes(data.File("configuration.dat"), RuntimeRecords.Bytes("shop-typical.dat"));
        File.WriteAllBytes(data.File("levels.dat"), RuntimeRecords.Bytes("gallery-typical.dat"));

        using var host = EconomyHost.Start(data.Path);

        SaveRecordAssert.Same(RuntimeRecords.Record("shop-typical.dat"), EconomyHost.Shop.CurrentSaveData);
        SaveRecordAssert.Same(RuntimeRecords.Record("gallery-typical.dat"), EconomyHost.Gallery.CurrentSaveData);
        Assert.Equal(1250, EconomyHost.Shop.Coins);
        // Scores belong to levels by list position: L2 is the second passed level and 85 the
        // second score. L4 is the active level but not a passed one, so it has no score and gives
        // -1.
        Assert.Equal(85, EconomyHost.Gallery.GetHighscore("L2"));
        Assert.Equal(-1, EconomyHost.Gallery.GetHighscore("L4"));
    }

    [Fact]
    public void Coins_saved_by_the_shop_are_there_at_the_next_start_and_a_zero_change_writes_nothing()
    {
        using var data = new TempDirectory();
        using (var host = EconomyHost.Start(data.Path))
        {
            // A change of 0 skips the save even with saveChanges set, so there is still no file to
            // find.
            EconomyHost.Shop.IncrementCoins(0, saveChanges: true);
            Assert.False(File.Exists(ShopModule.SavePath));
            EconomyHost.Shop.IncrementCoins(200, saveChanges: true);
            // 200 - 500 would be -300, but the balance stops at 0. The change stays in memory
            // only, because saveChanges is false.
            EconomyHost.Shop.IncrementCoins(-500, saveChanges: false);
            Assert.Equal(0, EconomyHost.Shop.Coins);
            EconomyHost.Shop.IncrementCoins(long.MaxValue, saveChanges: false);
            // The balance is already long.MaxValue, so this sum would overflow; it stays at the
            // maximum instead of wrapping to a negative number. This call also saves, which
            // carries the earlier unsaved changes into the file.
            EconomyHost.Shop.IncrementCoins(long.MaxValue, saveChanges: true);
            Assert.Equal(long.MaxValue, EconomyHost.Shop.Coins);
        }
        using (var host = EconomyHost.Start(data.Path))
        {
            Assert.Equal(long.MaxValue, EconomyHost.Shop.Coins);
            Assert.Empty(EconomyHost.Errors(host));
        }
    }

    /// <summary>
    /// Each case damages one file and leaves the other missing. A missing file is no error, so
    /// exactly one error is expected although both modules end up with new records.
    /// </summary>
    [Theory]
    [InlineData("configuration.dat")]
    [InlineData("levels.dat")]
    public void A_damaged_file_gives_a_new_record_with_one_error_and_is_replaced_at_the_next_save(string file)
    {
        using var data = new TempDirectory();
        var path = data.File(file);
        // The first 500 bytes of a valid file keep the header but lose the later records, so the
        // loss shows only while the body is read.
        var damaged = RuntimeRecords.Bytes(file == "levels.dat" ? "gallery-typical.dat" : "shop-typical.dat")[..500];
        File.WriteAllBytes(path, damaged);

        using (var host = EconomyHost.Start(data.Path))
        {
            var error = Assert.Single(EconomyHost.Errors(host));
            Assert.Contains(path, error.Message);
            Assert.Contains("InvalidDataException", error.Message);
            SaveRecordAssert.Same(new ShopModule.SaveData(), EconomyHost.Shop.CurrentSaveData);
            SaveRecordAssert.Same(new GalleryModule.SaveData(), EconomyHost.Gallery.CurrentSaveData);
            // Until something is saved the player's file stays as it was.
            Assert.Equal(damaged, File.ReadAllBytes(path));
            if (file == "levels.dat")
                EconomyHost.Gallery.SaveSettings();
            else
                EconomyHost.Shop.SaveSettings();
        }
        // The replacement must equal a freshly serialized default record byte for byte, and the
        // start below must read it without an error.
        var expected = file == "levels.dat" ? new GalleryModule.SaveData().ToBytes() : new ShopModule.SaveData().ToBytes();
        Assert.Equal(expected, File.ReadAllBytes(path));
        using (var host = EconomyHost.Start(data.Path))
            Assert.Empty(EconomyHost.Errors(host));
    }

    /// <summary>
    /// A failed save must cost nothing: the coins stay in memory, the last good file keeps its
    /// bytes, and a later save succeeds once the obstacle is gone.
    /// </summary>
    [Fact]
    public void A_save_that_fails_is_logged_keeps_the_record_and_leaves_the_old_file()
    {
        using var data = new TempDirectory();
        using var host = EconomyHost.Start(data.Path);
        EconomyHost.Shop.IncrementCoins(10, saveChanges: true);
        var before = File.ReadAllBytes(ShopModule.SavePath);
        // A folder where the temporary file must go makes the write fail the way a full disk would.
        Directory.CreateDirectory(ShopModule.SavePath + ".tmp");

        EconomyHost.Shop.IncrementCoins(5, saveChanges: true);

        var error = Assert.Single(EconomyHost.Errors(host));
        Assert.Contains("cannot be written", error.Message);
        // 10 saved plus 5 unsaved: the failed write does not roll the balance back, while the file
        // still holds the bytes from when it was 10.
        Assert.Equal(15, EconomyHost.Shop.Coins);
        Assert.Equal(before, File.ReadAllBytes(ShopModule.SavePath));

        Directory.Delete(ShopModule.SavePath + ".tmp");
        EconomyHost.Shop.SaveSettings();
        Assert.Equal(15, ShopModule.SaveData.FromBytes(File.ReadAllBytes(ShopModule.SavePath)).coins);
    }

    /// <summary>
    /// The save goes through a file named like the target plus .tmp. A cut-off leftover of that
    /// name must neither be read at start nor block the next save, which uses it up: afterwards it
    /// is gone and the target holds 1250 + 1 = 1251.
    /// </summary>
    [Fact]
    public void A_temporary_file_left_by_a_crashed_save_changes_nothing()
    {
        using var data = new TempDirectory();
        File.WriteAllBytes(data.File("configuration.dat"), RuntimeRecords.Bytes("shop-typical.dat"));
        File.WriteAllBytes(data.File("configuration.dat.tmp"), RuntimeRecords.Bytes("shop-typical.dat")[..300]);

        using var host = EconomyHost.Start(data.Path);

        Assert.Equal(1250, EconomyHost.Shop.Coins);
        Assert.Empty(EconomyHost.Errors(host));
        EconomyHost.Shop.IncrementCoins(1, saveChanges: true);
        Assert.False(File.Exists(data.File("configuration.dat.tmp")));
        Assert.Equal(1251, ShopModule.SaveData.FromBytes(File.ReadAllBytes(data.File("configuration.dat"))).coins);
    }

    /// <summary>
    /// Both resets come after a load of non-default files, so new records and missing files
    /// afterwards can only be the work of ResetSettings.
    /// </summary>
    [Fact]
    public void Reset_deletes_the_files_and_starts_from_new_records()
    {
        using var data = new TempDirectory();
        File.WriteAllBytes(data.File("configuration.dat"), RuntimeRecords.Bytes("shop-typical.dat"));
        File.WriteAllBytes(data.File("levels.dat"), RuntimeRecords.Bytes("gallery-typical.dat"));
        using var host = EconomyHost.Start(data.Path);

        EconomyHost.Shop.ResetSettings();
        EconomyHost.Gallery.ResetSettings();

        Assert.False(File.Exists(ShopModule.SavePath));
        Assert.False(File.Exists(GalleryModule.SavePath));
        SaveRecordAssert.Same(new ShopModule.SaveData(), EconomyHost.Shop.CurrentSaveData);
        SaveRecordAssert.Same(new GalleryModule.SaveData(), EconomyHost.Gallery.CurrentSaveData);
        // The best scores already known stay until the next configuration or start.
        Assert.Equal(70, EconomyHost.Gallery.GetHighscore("L1"));
    }

    /// <summary>
    /// With three levels and two scores, A and B get 10 and 20 and C has none, so it gives -1.
    /// Lists of unequal length are accepted without an error.
    /// </summary>
    [Fact]
    public void Gallery_scores_pair_up_as_far_as_both_lists_go()
    {
        using var data = new TempDirectory();
        var record = new GalleryModule.SaveData();
        record.passedLevels.AddRange(["A", "B", "C"]);
        record.highscores.AddRange([10, 20]);
        File.WriteAllBytes(data.File("levels.dat"), record.ToBytes());

        using var host = EconomyHost.Start(data.Path);

        Assert.Equal(10, EconomyHost.Gallery.GetHighscore("A"));
        Assert.Equal(20, EconomyHost.Gallery.GetHighscore("B"));
        Assert.Equal(-1, EconomyHost.Gallery.GetHighscore("C"));
        Assert.Empty(EconomyHost.Errors(host));
    }
}
