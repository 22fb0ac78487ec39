/*
 * Gives the animation tests an engine without console or file output, a captured log, a frame
 * stepper and small builders for rigs and clips. The recorder behaviours below are added next to
 * an animator or clip player, which calls their methods by the function name in each clip event.
 */
using Kraken.Platform.Animation;

namespace Kraken.Platform.Tests.Animation;

/// <summary>A fresh headless engine per test with its log captured.</summary>
public abstract class AnimationTestBase : IDisposable
{
    protected AnimationTestBase()
    {
        // Hook exceptions are rethrown so that a failure inside a behaviour reaches the test.
        Engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });
        // Log has a property initializer, which runs before this constructor body, so the sink
        // exists here.
        Engine.Log.AddSink(Log);
    }

    protected Engine Engine { get; }

    protected CaptureLogSink Log { get; } = new();

    protected void Run(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
            Engine.Frame(dt);
    }

    /// <summary>An object "Rig" with children Body and Body/ArmL.</summary>
    protected SceneObject MakeRig()
    {
        var rig = new SceneObject(Engine, "Rig");
        var body = new SceneObject(Engine, "Body", rig.Node);
        _ = new SceneObject(Engine, "ArmL", body.Node);
        return rig;
    }

    protected static AnimationClip Clip(string name, float length, bool loop = false)
    {
        // Length is set explicitly, so a clip without curves still has a duration.
        var c = new AnimationClip(name, loop) { Length = length };
        return c;
    }

    public void Dispose()
    {
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Receives clip events and records them in order.</summary>
public sealed class EventRecorder : Behaviour
{
    public List<string> Calls { get; } = new();

    public void Mark(string label) => Calls.Add(label);

    public void Hit() => Calls.Add("Hit");

    /// <summary>
    /// Kept private to prove that receiver lookup includes non-public methods.
    /// </summary>
    private void Hidden() => Calls.Add("Hidden");

    public void Amount(float value) => Calls.Add($"Amount:{value}");

    public void Count(int value) => Calls.Add($"Count:{value}");

    public void Payload(object? value) => Calls.Add($"Payload:{value}");

    public void Whole(AnimationEvent e) => Calls.Add($"Whole:{e.FunctionName}@{e.Time}");

    public int Times(string label) => Calls.Count(c => c == label);
}

/// <summary>A second receiver on the same object.</summary>
public sealed class SecondRecorder : Behaviour
{
    public int Hits { get; private set; }

    internal void Hit() => Hits++;
}
