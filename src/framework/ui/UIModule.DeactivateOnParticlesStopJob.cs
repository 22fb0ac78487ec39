using Kraken.Platform;

namespace QuorTemplateNamespace;

public sealed partial class UIModule
{
    /// <summary>Switches an object off once every particle system of a holder has died out.</summary>
    public sealed class DeactivateOnParticlesStopJob : IAnimationJob
    {
        private SceneObject? target;
        private ParticlesHolder? particles;

        public void Initialize(SceneObject target, ParticlesHolder particles)
        {
            this.target = target;
            this.particles = particles;
        }

        public bool Execute(float deltaTime)
        {
            // Completing the job (+infinity) ends the effect now, whatever is still alive.
            if (!float.IsPositiveInfinity(deltaTime) && particles is { IsAlive: true } p && p.IsPlaying)
                return true;
            if (target is { IsAlive: true })
                target.SetActive(false);
            return false;
        }

        public bool CheckAnimatedObject(object animatedObject) => ReferenceEquals(target, animatedObject);

        public bool IsValid() => target is { IsAlive: true } && particles is { IsAlive: true };

        public void Clear()
        {
            target = null;
            particles = null;
        }
    }
}
