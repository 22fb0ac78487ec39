/*
 * Supplies the save records used as test data, together with the reference file that belongs to
 * each. All builds the pairs of file name and record; Names and Record are both drawn from it,
 * while Bytes reads the matching file from the source tree. A new entry in All therefore becomes a
 * case in the theories fed from here and needs a file of the same name in RuntimeFiles. It also
 * joins the seeds of the mutation test, which shifts the random choices made there.
 */
using QuorTemplateNamespace;

namespace QuorTemplateTests.Economy;

/// <summary>
/// Records of every shape, each built by list operations a game would use (adds, inserts, removals,
/// sets, a given capacity), and the file the runtime's serializer wrote for each (in RuntimeFiles/).
/// </summary>
internal static class RuntimeRecords
{
    /// <summary>
    /// The records are built anew on each enumeration, so a test may change the one it gets without
    /// touching another test. The exact list operations matter: they decide capacity, change count
    /// and leftover slots, which are all part of the file.
    /// </summary>
    public static IEnumerable<(string File, object Record)> All()
    {
        yield return ("shop-default.dat", new ShopModule.SaveData());

        // Equal string literals are one object at run time, so hat_pirate and skin_red are shared
        // between the two lists and the second list is written with references.
        var typical = new ShopModule.SaveData { coins = 1250, nextFreeUnlock = "hat_captain", nextFreeUnlockProgress = 5 };
        typical.unlockedItems.Add("hat_default");
        typical.unlockedItems.Add("hat_pirate");
        typical.unlockedItems.Add("skin_red");
        typical.equippedItems.Add("hat_pirate");
        typical.equippedItems.Add("skin_red");
        yield return ("shop-typical.dat", typical);

        var distinct = new ShopModule.SaveData { coins = 1250, nextFreeUnlock = "hat_captain", nextFreeUnlockProgress = 5 };
        distinct.unlockedItems.Add("hat_default");
        distinct.unlockedItems.Add("hat_pirate");
        distinct.unlockedItems.Add("skin_red");
        // A string built from a char array is a new object with the same text. The values equal
        // those of the typical record, but here both strings are written out twice.
        distinct.equippedItems.Add(new string("hat_pirate".ToCharArray()));
        distinct.equippedItems.Add(new string("skin_red".ToCharArray()));
        yield return ("shop-distinct-strings.dat", distinct);

        var unicode = new ShopModule.SaveData { coins = 7, nextFreeUnlock = "🎩", nextFreeUnlockProgress = -1 };
        unicode.unlockedItems.Add("шляпа");
        unicode.unlockedItems.Add("шляпа");
        unicode.unlockedItems.Add("x");
        unicode.unlockedItems.Add("🎩");
        unicode.equippedItems.Add("x");
        unicode.equippedItems.Add("y");
        unicode.equippedItems.Add("x");
        unicode.equippedItems.Add("");
        unicode.equippedItems.Add(null!);
        unicode.equippedItems.Add("z");
        yield return ("shop-unicode.dat", unicode);

        // Two items in 300 slots leave a run of 298 nulls, the 200-character string needs a
        // two-byte length, and 17 adds grow the other list to 32 slots.
        var capacity = new ShopModule.SaveData { coins = long.MinValue, unlockedItems = new List<string>(300) };
        capacity.unlockedItems.Add("a");
        capacity.unlockedItems.Add(new string('q', 200));
        for (var i = 0; i < 17; i++)
            capacity.equippedItems.Add("e" + i);
        yield return ("shop-capacity.dat", capacity);

        var edited = new ShopModule.SaveData { coins = long.MaxValue, nextFreeUnlock = "", nextFreeUnlockProgress = int.MaxValue };
        for (var i = 0; i < 9; i++)
            edited.unlockedItems.Add("i" + i);
        // i3 is removed, front goes before i0, and index 2, by then i1, becomes set: front, i0,
        // set, i2, i4 to i8. Each of these three edits counts as a change, so the version is 9 + 3
        // = 12.
        edited.unlockedItems.RemoveAt(3);
        edited.unlockedItems.Insert(0, "front");
        edited.unlockedItems[2] = "set";
        edited.equippedItems.Add(null!);
        edited.equippedItems.Add(null!);
        edited.equippedItems.Add("e");
        yield return ("shop-edited-lists.dat", edited);

        yield return ("gallery-default.dat", new GalleryModule.SaveData());

        var gallery = new GalleryModule.SaveData { activeLevelIndex = 3, activeLevelID = "L4", stage = 1, checkpoint = 0, totalPlayedLevelCount = 3 };
        gallery.passedLevels.Add("L1");
        gallery.passedLevels.Add("L2");
        gallery.passedLevels.Add("L3");
        gallery.highscores.Add(70);
        gallery.highscores.Add(85);
        gallery.highscores.Add(100);
        yield return ("gallery-typical.dat", gallery);

        var negative = new GalleryModule.SaveData { activeLevelIndex = -3, activeLevelID = "L2", stage = -1, checkpoint = 2, totalPlayedLevelCount = int.MinValue };
        negative.passedLevels.Add("L1");
        negative.passedLevels.Add("L2");
        negative.highscores.Add(70);
        negative.highscores.Add(-5);
        negative.highscores.Add(9);
        // Removing the last int lowers the size to 2 but does not clear the slot, so the stored
        // array is 70, -5, 9, 0. A writer that saved only the live items would not match the file.
        negative.highscores.RemoveAt(2);
        yield return ("gallery-negative-edited.dat", negative);

        // activeLevelID is left unset, so it is written as a null instead of a string.
        var nullId = new GalleryModule.SaveData { activeLevelIndex = 4, stage = 2, checkpoint = 1, totalPlayedLevelCount = 12 };
        for (var i = 0; i < 5; i++)
        {
            nullId.passedLevels.Add("level-" + i);
            nullId.highscores.Add(i * 20);
        }
        yield return ("gallery-null-id.dat", nullId);
    }

    public static IEnumerable<object[]> Names()
    {
        foreach (var (file, _) in All())
            yield return [file];
    }

    /// <summary>
    /// Builds records until the name matches and throws for an unknown name, so a typing error in a
    /// test shows at once.
    /// </summary>
    public static object Record(string file)
    {
        foreach (var (name, record) in All())
        {
            if (name == file)
                return record;
        }
        throw new ArgumentException($"no record for {file}", nameof(file));
    }

    public static byte[] Bytes(string file) => File.ReadAllBytes(Path.Combine(Folder(), file));

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds the source tree's
    /// RuntimeFiles, so the files need not be copied to the output folder.
    /// </summary>
    private static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "QuorTemplate.Tests", "Economy", "RuntimeFiles");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException($"no tests/QuorTemplate.Tests/Economy/RuntimeFiles above {AppContext.BaseDirectory}");
    }
}
