namespace Kraken.Platform;

/// <summary>
/// A per-engine service that steps at one phase of the frame (physics world, tween runner, UI events...).
/// Created on first use through <see cref="Engine.GetSystem{T}"/>; it steps at the place
/// <see cref="EngineSystemOrder"/> gives its type, whenever it was created.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>The phase its place in the step order puts it in.</summary>
    public FramePhase Phase { get; internal set; }

    /// <summary>Called once when the system is attached to its engine.</summary>
    protected internal virtual void OnAttached()
    {
    }

    protected internal abstract void Step();

    /// <summary>Called after the objects of an unloaded scene were destroyed, before the next scene is built.</summary>
    protected internal virtual void OnSceneUnloaded(Scene scene)
    {
    }
}
