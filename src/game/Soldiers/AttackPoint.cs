using Kraken.Platform;

namespace Kraken.Game;

/// <summary>One standing place beside a side tentacle; usable once that tentacle has grown far enough.</summary>
public class AttackPoint : Behaviour
{
    private float _tentacleRate;

    /// <summary>The side tentacle's follow rate from which on this point counts as reached. Set when the scene is built.</summary>
    public float TentacleRate
    {
        get => _tentacleRate;
        set => _tentacleRate = value;
    }

    /// <summary>True while the side tentacle has grown at least as far as <see cref="TentacleRate"/>; kept by <see cref="AttackPointsHolder"/>.</summary>
    public bool IsActivated { get; set; }
}
