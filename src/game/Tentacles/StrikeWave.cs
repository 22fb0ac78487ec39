using Kraken.Platform;
using Kraken.Platform.TailChain;

namespace Kraken.Game;

/// <summary>
/// Times a centre tentacle's idle wave: it leaves the chain at once when a strike starts (a strike lasts
/// a tenth of a second, and a wave still bending the chain as it lands throws the slap up to two units
/// to either side of the aim), and comes back gently once the tentacle rests, so the chain does not whip.
/// Sits before the tail animator on its object, so its setting holds for the tail's step of the frame.
/// </summary>
public sealed class StrikeWave : Behaviour
{
    /// <summary>Seconds the wave takes to leave when a strike starts.</summary>
    public const float OutTime = 0.05f;

    /// <summary>Seconds it takes to come back at rest.</summary>
    public const float InTime = 0.4f;

    public TailAnimator? Tail { get; set; }

    protected override void LateUpdate()
    {
        if (Tail != null)
            Tail.WaveBlendTime = Tail.AutoWaving ? InTime : OutTime;
    }
}
