using System.Numerics;
using Kraken.Platform.Hosting;
using Kraken.Platform.Physics;
using Kraken.Platform.Services;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Hosting;

public class ReplayTests
{
    /// <summary>Kicks its body on Space and towards the pointer on release, with a random twist.</summary>
    private sealed class Kicker : Behaviour
    {
        protected override void Update()
        {
            var body = GetComponent<Rigidbody>()!;
            if (Engine.Input.WasKeyPressed(Key.Space))
                body.AddForce(new Vector3(Rng.Range(-1f, 1f), 6f, 0f), ForceMode.Impulse);
            foreach (var p in Engine.Input.PointerEvents)
            {
                if (p.Phase == PointerPhase.Up)
                    body.AddForce(new Vector3(p.Position.X / 100f, 2f, p.Position.Y / 100f), ForceMode.Impulse);
            }
        }
    }

    private static HeadlessHost Scene(int seed) => TestEngines.NewHost(e => e.Scenes.Register("S", _ =>
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        ground.Node.Position = new Vector3(0, -0.5f, 0);
        var ball = new SceneObject("Ball");
        ball.Node.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<Kicker>();
    }), seed);

    private static Vector3 Ball(HeadlessHost h) => h.Engine.Find("Ball")!.Node.Position;

    [Fact]
    public void A_recorded_run_replays_to_the_same_state_through_its_text_form()
    {
        var replay = new Replay { Seed = 7, Level = 3 };
        Vector3 recordedEnd;
        using (var host = Scene(7).Start())
        {
            using var recorder = new ReplayRecorder(host.Engine, replay);
            host.RunFrames(30);
            host.PressKey(Key.Space);
            host.RunFrames(20);
            host.Tap(new Vector2(120, 340));
            host.ScriptedDelta = i => i % 3 == 0 ? 1f / 30f : 1f / 60f;
            host.RunFrames(90);
            recordedEnd = Ball(host);
        }

        var text = new StringWriter();
        replay.Write(text);
        var loaded = Replay.Read(new StringReader(text.ToString()));
        Assert.Equal(7, loaded.Seed);
        Assert.Equal(3, loaded.Level);
        Assert.Equal(replay.Frames.Count, loaded.Frames.Count);

        using var again = Scene(loaded.Seed).Start();
        new ReplayPlayer(loaded).PlayAll(again);
        Assert.Equal(recordedEnd, Ball(again));
        Assert.NotEqual(new Vector3(0, 3, 0), recordedEnd);
    }

    [Theory]
    [InlineData("nonsense\n", "line 1: not a replay")]
    [InlineData("kraken-replay 1\nseed x\n", "line 2:")]
    [InlineData("kraken-replay 1\nf 0.016 p 0 Sideways 1 2\n", "line 2:")]
    [InlineData("kraken-replay 1\nr 0 0.016\n", "line 2: run length must be at least 1")]
    [InlineData("kraken-replay 1\nz\n", "line 2: unknown entry 'z'")]
    public void A_malformed_replay_names_the_line_and_the_problem(string content, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => Replay.Read(new StringReader(content), "run.replay"));
        Assert.StartsWith("run.replay: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
