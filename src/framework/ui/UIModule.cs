using Kraken.Platform;

namespace QuorTemplateNamespace;

/// <summary>The framework's menus and HUD.</summary>
public sealed partial class UIModule : Behaviour
{
    /// <summary>The celebration effect of a won level.</summary>
    public ParticlesHolder? celebrationParticles;

    /// <summary>Stops and hides the celebration effect at once.</summary>
    public void ClearCelebrationParticles()
    {
        if (celebrationParticles is not { IsAlive: true } p)
            return;
        p.Stop(clearParticles: true);
        p.SceneObject.SetActive(false);
    }
}
