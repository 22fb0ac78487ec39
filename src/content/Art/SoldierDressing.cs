namespace Kraken.Content.Art;

/// <summary>
/// How one pirate is dressed. Every slot names a variant; <see cref="WearHat"/>, <see cref="WearPatch"/>
/// and <see cref="WearBeard"/> say whether that accessory is on at the start.
/// </summary>
public readonly record struct SoldierDressing(
    int Skin, int Shirt, int Trousers, int Hat, bool WearHat, int Patch, bool WearPatch, int Beard, bool WearBeard, int Hair, int Weapon)
{
    public static SoldierDressing Default => new(0, 0, 0, 0, true, 0, false, 1, true, 0, 0);

    /// <summary>A dressing drawn from <paramref name="seed"/> (the same seed, the same pirate).</summary>
    public static SoldierDressing FromSeed(int seed)
    {
        var h = (uint)seed * 0x9E3779B1u + 0x7F4A7C15u;
        int Next(int n)
        {
            unchecked
            {
                h ^= h >> 15;
                h *= 0x2C1B3C6Du;
                h ^= h >> 12;
                h *= 0x297A2D39u;
                h ^= h >> 15;
            }
            return (int)(h % (uint)n);
        }
        return new SoldierDressing(
            Skin: Next(SoldierPalette.SkinTones.Count),
            Shirt: Next(SoldierPalette.Shirts.Count),
            Trousers: Next(SoldierPalette.Trousers.Count),
            Hat: Next(SoldierMeshes.HatNames.Length),
            WearHat: Next(5) != 0,
            Patch: Next(SoldierMeshes.PatchNames.Length),
            WearPatch: Next(3) == 0,
            Beard: Next(SoldierMeshes.BeardNames.Length),
            WearBeard: Next(2) == 0,
            Hair: Next(SoldierLook.HairColors.Count),
            Weapon: Next(SoldierMeshes.WeaponNames.Length));
    }
}
