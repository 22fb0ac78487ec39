namespace Kraken.Platform;

/// <summary>
/// The layer names of the project, by index. An object's layer picks which colliders it meets
/// (the physics collision matrix) and which ray casts see it.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TapToPlay = 1;
    public const int Tentacle = 2;
    public const int TentacleCenter = 3;
    public const int Soldier = 4;
    public const int Smashable = 5;
    public const int ExplodingObject = 6;
    public const int Ship = 7;

    /// <summary>The sea surface: the catcher that takes what falls overboard.</summary>
    public const int Water = 8;

    /// <summary>Saw traps: triggers a centre tentacle is hurt by.</summary>
    public const int Trap = 9;

    /// <summary>Health pick-ups: triggers a centre tentacle collects.</summary>
    public const int Pickup = 10;

    /// <summary>A soldier's walking body: the trigger that finds the side tentacles and the sea.</summary>
    public const int SoldierBody = 11;

    /// <summary>Number of layer slots (a layer mask is 32 bits).</summary>
    public const int Count = 32;

    private static readonly string[] s_names =
        ["Default", "TapToPlay", "Tentacle", "TentacleCenter", "Soldier", "Smashable", "ExplodingObject", "Ship", "Water", "Trap", "Pickup", "SoldierBody"];

    /// <summary>Index of a named layer, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(s_names, name);

    public static string LayerToName(int layer) => layer >= 0 && layer < s_names.Length ? s_names[layer] : "";

    /// <summary>A bit mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0)
                mask |= 1 << i;
        }
        return mask;
    }

    public const int AllMask = ~0;
}
