namespace QuorTemplateNamespace;

/// <summary>A system of pooled jobs of one type, stepped by the animation module.</summary>
public interface IAnimationSystem
{
    void Execute(float deltaTime);

    void Clear(bool invalidAnimationsOnly, bool completeAnimations);
}
