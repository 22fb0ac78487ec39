using System.Reflection;
using Kraken.Platform;

namespace Kraken.TestSupport;

/// <summary>
/// Writes each stage of a frame, and each system as it steps, into a list; probes that record their
/// hooks into the same list show where in the frame they ran.
/// </summary>
public sealed class FrameTrace : IFrameObserver
{
    private static readonly MethodInfo s_getSystem = typeof(Engine).GetMethod(nameof(Engine.GetSystem))!;

    public List<string> Entries { get; } = new();

    public void OnStage(FrameStage stage, EngineSystem? system) =>
        Entries.Add(stage == FrameStage.System ? system!.GetType().Name : stage.ToString());

    /// <summary>Brings in the engine's system of type <paramref name="system"/>, as its first user would.</summary>
    public static EngineSystem Touch(Engine engine, Type system) =>
        (EngineSystem)s_getSystem.MakeGenericMethod(system).Invoke(engine, null)!;
}
