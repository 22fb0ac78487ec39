/*
 * Holds a fixed table of colour sets and finds them by name, so that the level reader can check a
 * file's palette field. Names is derived from the same table, so a row added there is at once
 * accepted by TryGet and listed in the error messages. Get is the throwing form of TryGet.
 */
using System.Diagnostics.CodeAnalysis;
using Kraken.Platform;

namespace Kraken.Content.Levels;

/// <summary>The palettes a level file may name.</summary>
public static class LevelPalettes
{
    /// <summary>
    /// Must stay above Names: static initialisers run in textual order, and Names would otherwise
    /// be handed a null array. Keep the names distinct, since a lookup stops at the first match.
    /// </summary>
    private static readonly LevelPalette[] s_all =
    [
        Make("lagoon", "#7FD3F7", "#D9F4FF", "#1CA7C9", "#E6FBFF", "#FFF4D6", "#8A5A3B", "#FFF8EC", "#E8B04A"),
        Make("coral", "#FF9F8A", "#FFE0C7", "#1F9DB5", "#FFF1E6", "#FFE2B8", "#7A3E2E", "#FFF1E0", "#3FB5A8"),
        Make("sunset", "#F56B5B", "#FFC46B", "#2D6E9E", "#FFD9A8", "#FFB36B", "#5C3324", "#F9E3C4", "#D8453B"),
        Make("jade", "#6FD6B5", "#E2FFF2", "#12907F", "#DAFFF3", "#F4FFE0", "#4E3A2A", "#F3F6E9", "#C9473D"),
        Make("storm", "#4D5B73", "#9AA7B8", "#2A4657", "#C8D6DE", "#D7E0EA", "#3B2E28", "#D9D4C8", "#E0B341"),
        Make("amber", "#F7B548", "#FFE9B0", "#22879E", "#FFF3D1", "#FFD98A", "#6B3F22", "#FFF0D0", "#2C6FB3"),
        Make("dusk", "#5B4E9C", "#E58FA6", "#2B4C7A", "#F2C5D3", "#FFC2A8", "#3E2A3A", "#F4E4EE", "#F2A93B"),
        Make("frost", "#A9DCF5", "#F2FBFF", "#3A8DB8", "#FFFFFF", "#F0F8FF", "#5A4A44", "#F8FBFF", "#2F6FD6"),
        Make("crimson", "#B8324A", "#F7A36B", "#1E5A7A", "#FFD6C2", "#FFB08A", "#2E1A1A", "#F2D9C8", "#F0C23B"),
        Make("midnight", "#141E46", "#3E5BA8", "#0E2F4F", "#8FD0FF", "#BFD4FF", "#2A2233", "#C9D3EA", "#3FE0C5"),
    ];

    /// <summary>Every palette name, in the order above.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(s_all, p => p.Name);

    public static IReadOnlyList<LevelPalette> All => s_all;

    /// <summary>
    /// Names are compared exactly, so "Lagoon" does not find "lagoon". On a miss palette is set to
    /// null, which the attribute makes known to the compiler's null analysis.
    /// </summary>
    public static bool TryGet(string name, [MaybeNullWhen(false)] out LevelPalette palette)
    {
        foreach (var p in s_all)
        {
            if (p.Name == name)
            {
                palette = p;
                return true;
            }
        }
        palette = null;
        return false;
    }

    /// <summary>The named palette; a name that is none of <see cref="Names"/> throws.</summary>
    public static LevelPalette Get(string name) =>
        TryGet(name, out var palette)
            ? palette
            : throw new KeyNotFoundException($"no level palette named '{name}' (known: {string.Join(", ", Names)})");

    /// <summary>
    /// The eight colours are all strings, so two swapped ones still compile; their order here must
    /// match the table rows and the parameters of LevelPalette.
    /// </summary>
    private static LevelPalette Make(string name, string skyTop, string skyHorizon, string sea, string foam, string sun,
        string hull, string sail, string trim) =>
        new(name, Color.FromHex(skyTop), Color.FromHex(skyHorizon), Color.FromHex(sea), Color.FromHex(foam),
            Color.FromHex(sun), Color.FromHex(hull), Color.FromHex(sail), Color.FromHex(trim));
}
