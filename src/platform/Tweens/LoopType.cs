namespace Kraken.Platform.Tweens;

/// <summary>What a tween does when it starts another loop.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start to the end again.</summary>
    Restart,

    /// <summary>Loops alternate forward and backward, so an even number of loops ends where it began.</summary>
    Yoyo,
}
