using Kraken.Platform.Services;

namespace Kraken.Desktop;

/// <summary>
/// How the human-like bot's hand and eye differ from the perfect bot's, as a new player's do: it reacts
/// to what it saw a moment ago, aims off by a spread, drags at a hand's speed past the aim and back, and
/// pauses between strikes. Every draw comes from the bot's own stream of the run's seed, so a seeded
/// run repeats and the game's own draws do not move.
/// </summary>
public sealed record HumanHand
{
    /// <summary>Seconds from seeing a target to starting the drag.</summary>
    public float ReactionMin { get; init; } = 0.25f;

    public float ReactionMax { get; init; } = 0.45f;

    /// <summary>Standard deviation of the aim's offset from the target, per axis, in world units.</summary>
    public float AimSpread { get; init; } = 0.5f;

    /// <summary>Drag speed in pixels a second on a window <see cref="ReferenceWidth"/> wide (scaled with the width).</summary>
    public float DragSpeedMin { get; init; } = 600f;

    public float DragSpeedMax { get; init; } = 1200f;

    public const float ReferenceWidth = 450f;

    /// <summary>The drag runs past the aim by this share of its length (at most <see cref="OvershootMax"/> units), then settles back.</summary>
    public float OvershootShareMin { get; init; } = 0.05f;

    public float OvershootShareMax { get; init; } = 0.2f;

    public float OvershootMax { get; init; } = 0.6f;

    /// <summary>The settle back is slower than the sweep by this factor.</summary>
    public float SettleSpeedShare { get; init; } = 0.35f;

    /// <summary>Seconds the finger rests on the aim before it lets go.</summary>
    public float HoldMin { get; init; } = 0.05f;

    public float HoldMax { get; init; } = 0.15f;

    /// <summary>Seconds between the tentacle's return and the next look for a target.</summary>
    public float PaceMin { get; init; } = 0.4f;

    public float PaceMax { get; init; } = 0.9f;

    /// <summary>Seconds between glances while nothing is worth a strike.</summary>
    public float GlanceInterval { get; init; } = 0.2f;

    /// <summary>An aim this close to an armed saw (flat distance) is one a player would not take.</summary>
    public float SawShyness { get; init; } = 1.2f;

    /// <summary>The hand's stream's seed for a run's seed: apart from the game's and the bookkeeping stream.</summary>
    public static int Seed(int runSeed) => runSeed ^ 0x2c1b3c6d;

    public static GameRandom RandomFor(int runSeed) => new(Seed(runSeed));

    /// <summary>A draw from the normal distribution (Box–Muller), mean 0, deviation 1.</summary>
    public static float Normal(GameRandom random)
    {
        var u1 = MathF.Max(random.Value, 1e-7f);
        var u2 = random.Value;
        return MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(2f * MathF.PI * u2);
    }
}
