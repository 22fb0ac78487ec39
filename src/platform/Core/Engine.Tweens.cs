using Kraken.Platform.Tweens;

namespace Kraken.Platform;

public sealed partial class Engine
{
    /// <summary>The tween runner of this engine (created on first use).</summary>
    public TweenRunner Tweens => GetSystem<TweenRunner>();
}
