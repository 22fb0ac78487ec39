/*
 * Builds the sample contents for the framework's shop and gallery menus. Shop turns the static
 * tables of skins, flags, sails and ranks into new items, and Tab splits each list into a default
 * and priced items; their icons come from one lazily painted array shared by all calls. That array
 * is addressed by position, so s_iconNames, the tables, the loops in Shop and the index arithmetic
 * in PaintShopIcons must keep the same order. The gallery path runs from catalog to ShippedLevels,
 * which pairs each level file with a painted sprite, and then to Gallery, which splits the records
 * into IDs and icons.
 */
using Kraken.Content.Art;
using Kraken.Content.Levels;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using QuorTemplateNamespace;

namespace Kraken.Content.Framework;

/// <summary>A shipped level as the framework's gallery knows it: the level file's name as its ID, and its picture.</summary>
public sealed class ShippedLevelData : LevelData
{
    public ShippedLevelData(LevelFile level, Sprite icon)
    {
        Level = level;
        // The ID is the file name with its folder and last extension dropped, so renaming a level
        // file changes its ID, and two files that differ only in folder or extension would share
        // one.
        m_ID = Path.GetFileNameWithoutExtension(level.FileName);
        m_Icon = icon;
    }

    public LevelFile Level { get; }
}

/// <summary>
/// The configurations the shipped framework hands its shop and gallery: a sample shop (tentacle
/// skins, ship flags and a random-unlock tab of sails, with ranks and free unlocks) and a gallery of
/// the shipped levels. The game drives neither; they are there so the menus show real contents.
/// </summary>
public static class FrameworkSamples
{
    public const string TentaclesTab = "Tentacles";
    public const string FlagsTab = "Flags";
    public const string SailsTab = "Sails";

    /// <summary>
    /// Static fields initialise in textual order, and the tables PaintShopIcons reads stand below
    /// this one. Lazy puts the painting off until Value is first read, when they are filled;
    /// painting right here would find them null. Its default mode also lets one thread paint while
    /// others asking for Value wait, which the background call from FrameworkContent relies on.
    /// </summary>
    private static readonly Lazy<Sprite[]> s_shopIcons = new(PaintShopIcons);

    // Painted once: the shop's items are shared assets, but every configuration gets items of its own.
    private static readonly string[] s_iconNames =
    [
        "TabTentacles", "TabFlags", "TabSails",
        "tentacle-classic", "tentacle-coral", "tentacle-abyss", "tentacle-gold", "tentacle-striped", "tentacle-spotted",
        "flag-jolly-roger", "flag-crimson", "flag-navy", "flag-emerald", "flag-royal", "flag-sunrise",
        "sail-canvas", "sail-crimson", "sail-midnight", "sail-emerald", "sail-saffron", "sail-storm",
        "rank-deckhand", "rank-sea-dog", "rank-first-mate", "rank-captain",
    ];

    /// <summary>
    /// Rows must follow the order of the matching names in s_iconNames, because icons are matched
    /// by position and not by name. A row added here needs its name at the same place there, and
    /// one more price in s_tentaclePrices.
    /// </summary>
    private static readonly (string Name, Color Skin, Color Suckers)[] s_tentacleMaterials =
    [
        ("tentacle-classic", Color.FromHex("#8E4FC2"), Color.FromHex("#F2C6E8")),
        ("tentacle-coral", Color.FromHex("#E8604F"), Color.FromHex("#FFD8C2")),
        ("tentacle-abyss", Color.FromHex("#1F4E79"), Color.FromHex("#8FE3F0")),
        ("tentacle-gold", Color.FromHex("#E3A81A"), Color.FromHex("#FFF2B8")),
    ];

    /// <summary>
    /// These continue the tentacle tab after the four material skins, so they take icons 7 and 8
    /// and the last two tentacle prices.
    /// </summary>
    private static readonly (string Name, Color Skin, Color Pattern)[] s_tentacleTextures =
    [
        ("tentacle-striped", Color.FromHex("#3FB56B"), Color.FromHex("#18482B")),
        ("tentacle-spotted", Color.FromHex("#E8883A"), Color.FromHex("#5C2B0E")),
    ];

    private static readonly (string Name, Color Cloth, Color Emblem)[] s_flags =
    [
        ("flag-jolly-roger", Color.FromHex("#1B1B24"), Color.White),
        ("flag-crimson", Color.FromHex("#C0392B"), Color.FromHex("#1B1B24")),
        ("flag-navy", Color.FromHex("#1F3A68"), Color.FromHex("#F5B82E")),
        ("flag-emerald", Color.FromHex("#1E8449"), Color.White),
        ("flag-royal", Color.FromHex("#6C3483"), Color.FromHex("#F5B82E")),
        ("flag-sunrise", Color.FromHex("#E67E22"), Color.FromHex("#1B1B24")),
    ];

    private static readonly (string Name, Color Sail)[] s_sails =
    [
        ("sail-canvas", Color.FromHex("#F1E6CF")),
        ("sail-crimson", Color.FromHex("#B03A2E")),
        ("sail-midnight", Color.FromHex("#22304A")),
        ("sail-emerald", Color.FromHex("#239B56")),
        ("sail-saffron", Color.FromHex("#F4B41A")),
        ("sail-storm", Color.FromHex("#6B7A8F")),
    ];

    /// <summary>
    /// Rank icons close the icon list, at 21 to 24. The names shown here are separate from the
    /// "rank-" names there, so only the order ties the two together.
    /// </summary>
    private static readonly (string Name, Color Metal, int Stars, int ProgressToNext)[] s_ranks =
    [
        ("DECKHAND", Color.FromHex("#B0703A"), 1, 2),
        ("SEA DOG", Color.FromHex("#9AA5B1"), 2, 3),
        ("FIRST MATE", Color.FromHex("#E3B52C"), 3, 4),
        ("CAPTAIN", Color.FromHex("#7B2FBE"), 4, 6),
    ];

    /// <summary>
    /// One price fewer than the tab has items, as the first item is not sold: four materials and
    /// two textures make six tentacles, hence five prices.
    /// </summary>
    private static readonly long[] s_tentaclePrices = [250, 500, 750, 1000, 1500];
    private static readonly long[] s_flagPrices = [300, 600, 900, 1200, 2000];

    /// <summary>A fresh sample shop configuration (its items are its own).</summary>
    public static ShopConfiguration Shop()
    {
        var icons = s_shopIcons.Value;
        // Icons 0 to 2 belong to the tabs, so items start at 3. Each Icon() call advances this one
        // counter, which makes the order of the loops below part of the result: tentacles take 3
        // to 8, flags 9 to 14, sails 15 to 20 and ranks 21 to 24. Swapping two loops would give
        // items each other's pictures.
        var next = 3;
        Sprite Icon() => icons[next++];

        var tentacleItems = new List<CustomizationItem>();
        foreach (var (name, skin, _) in s_tentacleMaterials)
        {
            // The art's tentacle material (its light and rim) in the skin's colour; the kraken wears it
            // over its neutral form, so the colour shows as it is.
            var material = new Material(ArtMaterials.Tentacle) { Name = name, Color = skin };
            tentacleItems.Add(new CustomizationMaterial
            {
                m_ID = name,
                Name = name,
                m_Icon = Icon(),
                m_materials = [new CustomizationMaterial.MaterialData { Material = new CustomizationObjectHolder(material) }],
            });
        }
        foreach (var (name, skin, pattern) in s_tentacleTextures)
        {
            // The name's ending picks the pattern: "tentacle-striped" gets bands, and a name with
            // any other ending gets spots.
            tentacleItems.Add(new CustomizationTexture
            {
                m_ID = name,
                Name = name,
                m_Icon = Icon(),
                m_textures = [new CustomizationTexture.TextureData { Texture = new CustomizationObjectHolder(PatternTexture(name, skin, pattern, striped: name.EndsWith("striped", StringComparison.Ordinal))) }],
            });
        }

        var flagItems = new List<CustomizationItem>();
        foreach (var (name, cloth, emblem) in s_flags)
        {
            flagItems.Add(new CustomizationTexture
            {
                m_ID = name,
                Name = name,
                m_Icon = Icon(),
                m_textures = [new CustomizationTexture.TextureData { Texture = new CustomizationObjectHolder(FlagTexture(name, cloth, emblem)) }],
            });
        }

        var sailItems = new List<CustomizationItem>();
        foreach (var (name, sail) in s_sails)
        {
            sailItems.Add(new CustomizationMaterial
            {
                m_ID = name,
                Name = name,
                m_Icon = Icon(),
                m_materials = [new CustomizationMaterial.MaterialData { Material = new CustomizationObjectHolder(new Material(ShaderKind.Lit, name) { Color = sail }) }],
            });
        }

        // Must run after all the item loops, since the counter has then reached the first rank
        // icon.
        var ranks = new ShopConfiguration.RankData[s_ranks.Length];
        for (var i = 0; i < ranks.Length; i++)
            ranks[i] = new ShopConfiguration.RankData { Name = s_ranks[i].Name, Icon = Icon(), ProgressToNext = s_ranks[i].ProgressToNext };

        return new ShopConfiguration
        {
            m_tabs =
            [
                Tab(TentaclesTab, icons[0], tentacleItems, s_tentaclePrices, randomUnlockPrice: 0),
                Tab(FlagsTab, icons[1], flagItems, s_flagPrices, randomUnlockPrice: 0),
                // Each sail bought makes the next draw dearer.
                Tab(SailsTab, icons[2], sailItems, [400, 400, 400, 400, 400], randomUnlockPrice: 400, multiplier: 1.5),
            ],
            m_ranks = ranks,
            freeUnlockIntervals = [3, 5, 8],
        };
    }

    /// <summary>The first item is the tab's free default; the rest sell at <paramref name="prices"/> in order.</summary>
    private static ShopConfiguration.TabHolder Tab(string category, Sprite icon, List<CustomizationItem> items, long[] prices, long randomUnlockPrice, double multiplier = 1.0)
    {
        // Needs at least one item: an empty list would ask for an array of length -1 and throw. A
        // list of one gives a default and nothing for sale.
        var sold = new CustomizationItem[items.Count - 1];
        for (var i = 0; i < sold.Length; i++)
        {
            // Item i + 1 takes price i, so among the flags "flag-crimson" costs 300 and
            // "flag-sunrise" 2000. Too few prices throw, and surplus ones are ignored. The price
            // is written into the item itself, which is why the lists must be new for each
            // configuration.
            sold[i] = items[i + 1];
            sold[i].m_Price = prices[i];
        }
        return new ShopConfiguration.TabHolder
        {
            Category = category,
            Icon = icon,
            DefaultItem = items[0],
            Items = sold,
            RandomUnlockPrice = randomUnlockPrice,
            RandomUnlockPriceMultiplier = multiplier,
        };
    }

    /// <summary>The gallery of <paramref name="catalog"/>'s levels in play order, each with its picture.</summary>
    public static GalleryConfiguration Gallery(LevelCatalog catalog) => Gallery(ShippedLevels(catalog));

    /// <summary>The gallery of <paramref name="levels"/> in their order.</summary>
    public static GalleryConfiguration Gallery(ShippedLevelData[] levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var ids = new string[levels.Length];
        var icons = new Sprite?[levels.Length];
        for (var i = 0; i < levels.Length; i++)
        {
            ids[i] = levels[i].ID;
            icons[i] = levels[i].Icon;
        }
        // The two arrays are parallel: ids[i] and icons[i] describe the same level.
        return GalleryConfiguration.CreateFrom(ids, icons);
    }

    /// <summary>The framework's level records of <paramref name="catalog"/>'s levels, their pictures painted into one atlas.</summary>
    public static ShippedLevelData[] ShippedLevels(LevelCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var files = catalog.Levels;
        var names = new string[files.Count];
        for (var i = 0; i < names.Length; i++)
            names[i] = Path.GetFileNameWithoutExtension(files[i].FileName);
        // The names, the painter's index and the returned sprites all follow the catalog's order,
        // so sprite i shows files[i]. Nothing is cached here: each call asks for the atlas again,
        // and FrameworkContent keeps one result in a Lazy for its resources.
        var sprites = FrameworkUiArt.PaintAtlas("LevelIcons", FrameworkUiArt.LevelCell, names, (i, c) => FrameworkUiArt.PaintLevel(c, files[i]));
        var levels = new ShippedLevelData[files.Count];
        for (var i = 0; i < levels.Length; i++)
            levels[i] = new ShippedLevelData(files[i], sprites[i]);
        return levels;
    }

    /// <summary>Paints the shop's icons if they are not yet (for a spare core to do ahead).</summary>
    public static void PaintShopIconsNow() => _ = s_shopIcons.Value;

    private static Sprite[] PaintShopIcons() =>
        FrameworkUiArt.PaintAtlas("ShopIcons", FrameworkUiArt.SampleCell, s_iconNames, static (i, c) =>
        {
            // The tab icons have no table of their own: the first two reuse the first tentacle and
            // the first flag.
            switch (i)
            {
                case 0:
                    FrameworkUiArt.PaintTentacle(c, s_tentacleMaterials[0].Skin, s_tentacleMaterials[0].Suckers);
                    return;
                case 1:
                    FrameworkUiArt.PaintFlag(c, s_flags[0].Cloth, s_flags[0].Emblem, 0);
                    return;
                case 2:
                    FrameworkUiArt.PaintMystery(c);
                    return;
            }
            // From here k is the index within the current table: each table that does not contain
            // it has its length subtracted before the next is tried. For i = 12, k goes 9, 5, 3
            // and lands on s_flags[3], "flag-emerald", which is also s_iconNames[12].
            var k = i - 3;
            if (k < s_tentacleMaterials.Length)
            {
                FrameworkUiArt.PaintTentacle(c, s_tentacleMaterials[k].Skin, s_tentacleMaterials[k].Suckers);
                return;
            }
            k -= s_tentacleMaterials.Length;
            if (k < s_tentacleTextures.Length)
            {
                // This table has no sucker colour, so the suckers are white and the pattern colour
                // goes in as an extra argument.
                FrameworkUiArt.PaintTentacle(c, s_tentacleTextures[k].Skin, Color.White, s_tentacleTextures[k].Pattern);
                return;
            }
            k -= s_tentacleTextures.Length;
            if (k < s_flags.Length)
            {
                FrameworkUiArt.PaintFlag(c, s_flags[k].Cloth, s_flags[k].Emblem, k);
                return;
            }
            k -= s_flags.Length;
            if (k < s_sails.Length)
            {
                FrameworkUiArt.PaintSail(c, s_sails[k].Sail, Color.Lerp(s_sails[k].Sail, Color.White, 0.5f));
                return;
            }
            k -= s_sails.Length;
            // What remains must be a rank: i = 23 leaves k = 2, "FIRST MATE". A name appended to
            // s_iconNames without a table row would run past the end of s_ranks here.
            FrameworkUiArt.PaintRank(c, s_ranks[k].Metal, s_ranks[k].Stars);
        });

    /// <summary>A small repeating skin pattern: bands or spots over the base colour.</summary>
    private static Texture2D PatternTexture(string name, Color skin, Color pattern, bool striped)
    {
        const int Size = 16;
        var texture = new Texture2D(Size, Size) { Name = name };
        var pixels = new Color[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Bands fill rows 0 to 2 and 8 to 10; their period of 8 divides 16, so they
                // continue evenly across the tile's edge. The spots are discs round (4, 4) and
                // (12, 11), five pixels across, and neither reaches the edge, so repeating the
                // tile cuts none of them.
                var mark = striped ? y % 8 < 3 : (x - 4) * (x - 4) + (y - 4) * (y - 4) < 7 || (x - 12) * (x - 12) + (y - 11) * (y - 11) < 5;
                pixels[y * Size + x] = mark ? pattern : skin;
            }
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A flag's cloth: its colour with a light band along the hoist for the emblem's place.</summary>
    private static Texture2D FlagTexture(string name, Color cloth, Color emblem)
    {
        const int Width = 32;
        const int Height = 20;
        var texture = new Texture2D(Width, Height) { Name = name };
        var pixels = new Color[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var dx = x - Width / 2;
                var dy = y - Height / 2;
                // Draws a centred disc in the emblem colour: the squared distance from (16, 10)
                // must be under 20, so it reaches four pixels each way, as 16 passes and 25 does
                // not.
                pixels[y * Width + x] = dx * dx + dy * dy < 20 ? emblem : cloth;
            }
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}
