/*
 * Holds a fixed table from shader kind to the properties that kind declares, each with a type and
 * a default. Lookups read the table by kind and then, for a single property, scan its short array
 * by name. Four small factories build the entries, packing every default into a Vector4 whatever
 * its type.
 */
using System.Numerics;

namespace Kraken.Platform.Rendering;

/// <summary>The properties each shader kind declares (what <see cref="Material.HasProperty"/> answers for unset names).</summary>
public static class ShaderProperties
{
    /// <summary>
    /// Must stay above the table: static initialisers run in textual order, so below it the entries
    /// would read a zero vector.
    /// </summary>
    private static readonly Vector4 White = Vector4.One;

    /// <summary>
    /// A kind without an entry makes both lookups throw KeyNotFoundException, so a new kind needs a
    /// row here.
    /// </summary>
    private static readonly Dictionary<ShaderKind, ShaderProperty[]> s_declared = new()
    {
        [ShaderKind.Lit] =
        [
            C("_Color", White), C("_BaseColor", White), T("_MainTex"), T("_BaseMap"),
            C("_RimColor", new Vector4(1f, 1f, 1f, 0.35f)), F("_RimPower", 3f), F("_Glossiness", 0f),
        ],
        [ShaderKind.Unlit] = [C("_Color", White), C("_BaseColor", White), T("_MainTex"), T("_BaseMap")],
        [ShaderKind.Sea] =
        [
            C("_Color", new Vector4(0.12f, 0.45f, 0.62f, 1f)), C("_DeepColor", new Vector4(0.03f, 0.16f, 0.3f, 1f)),
            C("_FoamColor", White), F("_WaveHeight", 0.3f), F("_WaveLength", 6f), F("_WaveSpeed", 1f), T("_MainTex"),
        ],
        [ShaderKind.SideTentacle] =
        [
            C("_Color", White), C("_BaseColor", White), T("_MainTex"), T("_BaseMap"),
            T("_PointsTex"), F("_SamplePoint", 0f), V("_VertexRange", new Vector4(0f, 1f, 0f, 0f)),
        ],
        [ShaderKind.Particle] = [C("_Color", White), C("_TintColor", White), T("_MainTex")],
        [ShaderKind.Sky] =
        [
            C("_TopColor", new Vector4(0.35f, 0.6f, 0.9f, 1f)), C("_HorizonColor", new Vector4(0.8f, 0.9f, 1f, 1f)),
            C("_BottomColor", new Vector4(0.6f, 0.75f, 0.9f, 1f)), F("_Exponent", 1.5f),
        ],
        [ShaderKind.UI] = [C("_Color", White), T("_MainTex")],
    };

    /// <summary>
    /// Returns the table's own array, not a copy.
    /// </summary>
    public static IReadOnlyList<ShaderProperty> Of(ShaderKind kind) => s_declared[kind];

    public static bool TryGet(ShaderKind kind, string name, out ShaderProperty property)
    {
        foreach (var p in s_declared[kind])
        {
            // Exact, case-sensitive match: "_color" does not find "_Color".
            if (p.Name == name)
            {
                property = p;
                return true;
            }
        }
        property = default;
        return false;
    }

    private static ShaderProperty C(string n, Vector4 d) => new(n, ShaderPropertyType.Color, d);

    private static ShaderProperty V(string n, Vector4 d) => new(n, ShaderPropertyType.Vector, d);

    /// <summary>
    /// The number sits in X, so "_RimPower" is stored as (3, 0, 0, 0).
    /// </summary>
    private static ShaderProperty F(string n, float d) => new(n, ShaderPropertyType.Float, new Vector4(d, 0f, 0f, 0f));

    private static ShaderProperty T(string n) => new(n, ShaderPropertyType.Texture, default);
}
