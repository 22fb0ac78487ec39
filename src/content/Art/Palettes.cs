namespace Kraken.Content.Art;

/// <summary>The named palettes levels choose from.</summary>
public static class Palettes
{
    /// <summary>Warm wood, a red stripe and cream sails with red stripes.</summary>
    public static Palette Classic { get; } = new() { Name = "classic" };

    /// <summary>Blue paint, white and blue sails, a colder sea.</summary>
    public static Palette Navy { get; } = new()
    {
        Name = "navy",
        HullWood = ColorUtil.Hex("#7A4626"),
        HullPaint = ColorUtil.Hex("#2F5FC4"),
        Trim = ColorUtil.Hex("#F7E0A0"),
        Sail = ColorUtil.Hex("#FFFFFF"),
        SailStripe = ColorUtil.Hex("#2F5FC4"),
        Flag = ColorUtil.Hex("#1F3F8F"),
        SeaShallow = ColorUtil.Hex("#1FB3D6"),
        SeaDeep = ColorUtil.Hex("#0A5F94"),
    };

    /// <summary>Purple paint with gold, for the big ships.</summary>
    public static Palette Royal { get; } = new()
    {
        Name = "royal",
        HullWood = ColorUtil.Hex("#7F3F22"),
        HullDark = ColorUtil.Hex("#4A2312"),
        HullPaint = ColorUtil.Hex("#6A3AB8"),
        Trim = ColorUtil.Hex("#FFCF3F"),
        Sail = ColorUtil.Hex("#FFF6E0"),
        SailStripe = ColorUtil.Hex("#7A48C8"),
        Flag = ColorUtil.Hex("#5A2CA0"),
        Window = ColorUtil.Hex("#FFE08A"),
        SkyTop = ColorUtil.Hex("#5A9CF0"),
    };

    /// <summary>Dark wood, black paint and blood-red sails: the nastiest crews.</summary>
    public static Palette Crimson { get; } = new()
    {
        Name = "crimson",
        HullWood = ColorUtil.Hex("#6E3A1E"),
        HullDark = ColorUtil.Hex("#3E1E0F"),
        HullBottom = ColorUtil.Hex("#3A1712"),
        HullPaint = ColorUtil.Hex("#2B2A33"),
        Trim = ColorUtil.Hex("#E8493A"),
        DeckWood = ColorUtil.Hex("#C98D52"),
        Sail = ColorUtil.Hex("#C8312C"),
        SailStripe = ColorUtil.Hex("#2B2A33"),
        Flag = ColorUtil.Hex("#18181E"),
        SeaShallow = ColorUtil.Hex("#25B7C4"),
        SkyTop = ColorUtil.Hex("#6A9FE0"),
        SkyHorizon = ColorUtil.Hex("#FFE3C7"),
    };

    /// <summary>Green paint and sails with green stripes, a tropical sea.</summary>
    public static Palette Emerald { get; } = new()
    {
        Name = "emerald",
        HullPaint = ColorUtil.Hex("#1E9A55"),
        Trim = ColorUtil.Hex("#F9D55B"),
        Sail = ColorUtil.Hex("#FDF6DF"),
        SailStripe = ColorUtil.Hex("#22A35C"),
        Flag = ColorUtil.Hex("#1A3B2A"),
        SeaShallow = ColorUtil.Hex("#2BD0C2"),
        SeaDeep = ColorUtil.Hex("#0C8A95"),
    };

    public static IReadOnlyList<Palette> All { get; } = [Classic, Navy, Royal, Crimson, Emerald];

    public static IEnumerable<string> Names => All.Select(p => p.Name);

    /// <summary>The palette of that name (case does not matter).</summary>
    public static bool TryGet(string name, out Palette palette)
    {
        foreach (var p in All)
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                palette = p;
                return true;
            }
        }
        palette = Classic;
        return false;
    }

    public static Palette Get(string name) =>
        TryGet(name, out var p) ? p : throw new ArgumentException($"no palette '{name}' (known: {string.Join(", ", Names)})", nameof(name));
}
