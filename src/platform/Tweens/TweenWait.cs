namespace Kraken.Platform.Tweens;

/// <summary>Keeps a routine waiting while a tween is active.</summary>
internal sealed class TweenWait(Tween tween) : IWait
{
    public bool KeepWaiting => tween.IsActive;
}
