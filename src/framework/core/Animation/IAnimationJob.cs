namespace QuorTemplateNamespace;

/// <summary>
/// A pooled job that advances one target each frame until it is done. A job type needs a public
/// parameterless constructor: its system makes jobs with it.
/// </summary>
public interface IAnimationJob
{
    /// <summary>Advances by <paramref name="deltaTime"/> seconds; false when finished. +infinity jumps to the end state.</summary>
    bool Execute(float deltaTime);

    /// <summary>True if this job animates <paramref name="animatedObject"/> (identity).</summary>
    bool CheckAnimatedObject(object animatedObject);

    /// <summary>True while the target still exists.</summary>
    bool IsValid();

    /// <summary>Drops the target before the job goes back to its pool.</summary>
    void Clear();
}
