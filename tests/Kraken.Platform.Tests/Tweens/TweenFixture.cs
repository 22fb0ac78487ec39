/*
 * Gives tween tests an engine that moves only when a test calls Frame or Frames. xUnit makes a new
 * instance of the test class for each test case, so engine, runner and log are not shared between
 * cases, and Dispose ends the engine. Probe supplies a plain float for tweens to drive.
 */
using Kraken.Platform.Tweens;

namespace Kraken.Platform.Tests.Tweens;

/// <summary>A bare engine stepped by hand, its tween runner and a captured log.</summary>
public abstract class TweenFixture : IDisposable
{
    protected TweenFixture(bool rethrow = true)
    {
        Engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = rethrow });
        Log = new CaptureLogSink();
        Engine.Log.AddSink(Log);
        Engine.Time.MaximumDeltaTime = 1f; // tests take big steps
        Engine.Start();
    }

    protected Engine Engine { get; }

    protected TweenRunner Runner => Engine.Tweens;

    protected CaptureLogSink Log { get; }

    /// <summary>
    /// The default step of 0.25 is exact in binary, so four frames add up to exactly 1 s.
    /// </summary>
    protected void Frame(float dt = 0.25f) => Engine.Frame(dt);

    protected void Frames(int n, float dt = 0.25f)
    {
        for (var i = 0; i < n; i++)
            Engine.Frame(dt);
    }

    protected Node NewNode(string name = "n") => new SceneObject(Engine, name).Node;

    public void Dispose()
    {
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A float the tweens drive, with counters of the callbacks.</summary>
public sealed class Probe
{
    public float Value;
    public int Completed;
    public int Killed;
    public int Updated;

    /// <summary>
    /// The counters belong to the probe, so several tweens made from one probe add to the same
    /// numbers.
    /// </summary>
    public Tween To(float end, float duration, object? target = null) =>
        Tween.To(target, () => Value, v => Value = v, end, duration)
            .OnComplete(() => Completed++)
            .OnKill(() => Killed++)
            .OnUpdate(() => Updated++);
}
