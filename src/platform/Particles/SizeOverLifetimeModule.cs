using Kraken.Platform.Animation;

namespace Kraken.Platform.Particles;

/// <summary>Scales each particle's start size by a curve over its life (0..1).</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }

    public AnimationCurve Size { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 1f);
}
