/*
 * Forwards random draws to the engine looked up on each access, so no generator is held here. The
 * draw members all use the game's stream; the bookkeeping stream is separate and has to be asked
 * for through its own property. Setting the seed is the one step here that touches both.
 */
using System.Numerics;

namespace Kraken.Platform.Services;

/// <summary>Static access to the running engine's random source.</summary>
public static class Rng
{
    private static GameRandom Source => ServiceAccess.Engine(nameof(Rng)).Random;

    /// <summary>The run's seed; setting it restarts both streams.</summary>
    public static int Seed
    {
        get => Source.Seed;
        set
        {
            Source.Seed = value;
            // Derived from the same value, so one number fixes both streams; without this line the
            // bookkeeping stream would not restart.
            ServiceAccess.Engine(nameof(Rng)).BookkeepingRandom.Seed = Engine.BookkeepingSeed(value);
        }
    }

    /// <summary>The bookkeeping stream (pool hand-out order): draws here never move the game's.</summary>
    public static GameRandom Bookkeeping => ServiceAccess.Engine(nameof(Rng)).BookkeepingRandom;

    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);

    /// <summary>
    /// Picked when either argument is a float: Range(0, 3) binds to the int overload, Range(0, 3f)
    /// to this one.
    /// </summary>
    public static float Range(float minInclusive, float maxInclusive) => Source.Range(minInclusive, maxInclusive);

    public static float Value => Source.Value;

    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;

    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere;

    public static Vector3 OnUnitSphere => Source.OnUnitSphere;

    public static Quaternion Rotation => Source.Rotation;

    public static Quaternion RotationUniform => Source.RotationUniform;

    public static Color ColorHSV(float hueMin = 0f, float hueMax = 1f, float saturationMin = 0f, float saturationMax = 1f,
        float valueMin = 0f, float valueMax = 1f, float alphaMin = 1f, float alphaMax = 1f) =>
        Source.ColorHSV(hueMin, hueMax, saturationMin, saturationMax, valueMin, valueMax, alphaMin, alphaMax);
}
