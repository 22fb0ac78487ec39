/*
 * Tests ClipPlayer, which plays clips by name without a controller. The clips slide Body along X
 * from 0 to 10, so the position shows the clip time after a number of fixed steps. Playback
 * settings live on the per-clip state returned by the player's indexer, and the tests change
 * speed, time and wrap there. The last tests count events through a recorder on the player's
 * object.
 */
using Kraken.Platform.Animation;

namespace Kraken.Platform.Tests.Animation;

public class ClipPlayerTests : AnimationTestBase
{
    /// <summary>
    /// X is 10 x time / length: a 2 s slide stands at 2.5 after 0.5 s.
    /// </summary>
    private static AnimationClip Slide(string name, float length, bool loop = false) =>
        Clip(name, length, loop).SetCurve("Body", AnimatedProperty.PositionX, AnimationCurve.Linear(0f, 0f, length, 10f));

    /// <summary>
    /// Needs at least one clip, since the first becomes the default that Play() without a name
    /// starts. Clips are registered under their own names, which the tests use for lookup.
    /// </summary>
    private (ClipPlayer player, Node body) Player(bool playAutomatically, params AnimationClip[] clips)
    {
        var rig = MakeRig();
        var player = rig.AddComponent<ClipPlayer>();
        player.PlayAutomatically = playAutomatically;
        foreach (var c in clips)
            player.AddClip(c, c.Name);
        player.Clip = clips[0];
        return (player, rig.Node.Find("Body")!);
    }

    [Fact]
    public void DefaultClipPlaysOnEnableAndAOneShotStopsAtItsEndPose()
    {
        var rig = MakeRig();
        // The rig is switched off while the player is set up, so that the clip is already assigned
        // when enabling starts it.
        rig.SetActive(false);
        var player = rig.AddComponent<ClipPlayer>();
        player.Clip = Slide("show", 1f);
        rig.SetActive(true);
        var body = rig.Node.Find("Body")!;

        Assert.True(player.IsPlaying);
        Assert.True(player.IsPlayingClip("show"));
        Run(2, 0.25f);
        Assert.Equal(5f, body.LocalPosition.X, 4);
        Assert.Equal(0.5f, player["show"]!.NormalizedTime, 4);
        // Five steps make 1.25 s, past the 1 s length. The pose is held at the end value although
        // the step overshoots.
        Run(3, 0.25f);
        Assert.False(player.IsPlaying);
        Assert.Equal(10f, body.LocalPosition.X, 4);
        // Ended: rewound, ready to play again from the start.
        Assert.Equal(0f, player["show"]!.Time);
    }

    [Fact]
    public void PlayByNameStopsTheOtherClipAndStopRewinds()
    {
        var (player, body) = Player(false, Slide("a", 1f, loop: true), Slide("b", 2f, loop: true));
        Assert.False(player.IsPlaying);
        Assert.True(player.Play("a"));
        Run(2, 0.25f);
        Assert.True(player.Play("b"));
        Assert.False(player.IsPlayingClip("a"));
        // Starting another clip rewinds the one it replaces, just as Stop does.
        Assert.Equal(0f, player["a"]!.Time);
        Run(2, 0.25f);
        Assert.Equal(2.5f, body.LocalPosition.X, 4);
        Assert.False(player.Play("missing"));
        Assert.Equal(1, Log.Count("ClipPlayer on 'Rig': clip 'missing' not found", LogLevel.Warning));

        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player["b"]!.Time);
        Run(2, 0.25f);
        // Stop rewinds the time but does not write a pose, so Body stays where the last frame put
        // it.
        Assert.Equal(2.5f, body.LocalPosition.X, 4);
    }

    [Fact]
    public void SpeedAndNormalisedTimeShapeThePlayback()
    {
        var (player, body) = Player(false, Slide("panel", 2f));
        player.Play("panel");
        var state = player["panel"]!;
        Assert.Equal(2f, state.Length);
        // Speed scales the step: 0.25 s x 4 is 1 s of the 2 s clip, which is normalised 0.5.
        state.Speed = 4f;
        Run(1, 0.25f);
        Assert.Equal(0.5f, state.NormalizedTime, 4);
        Assert.Equal(5f, body.LocalPosition.X, 4);

        // Jumping to the end finishes the clip on the next step, at its end pose.
        player.Stop();
        player.Play("panel");
        state.NormalizedTime = 1f;
        Run(1);
        Assert.False(player.IsPlaying);
        Assert.Equal(10f, body.LocalPosition.X, 4);
    }

    /// <summary>
    /// At 1.75 s a 1 s clip is at 0.75 when looping, and at 2 - 1.75 = 0.25 on the way back in
    /// ping-pong. Both clamped modes hold the end pose, but Once also stops playing.
    /// </summary>
    [Theory]
    [InlineData(ClipWrap.Loop, 1.75, 7.5f, true)]
    [InlineData(ClipWrap.PingPong, 1.75, 2.5f, true)]
    [InlineData(ClipWrap.ClampForever, 1.75, 10f, true)]
    [InlineData(ClipWrap.Once, 1.75, 10f, false)]
    public void WrapModeDecidesWhatHappensPastTheEnd(ClipWrap wrap, double seconds, float x, bool playing)
    {
        var (player, body) = Player(false, Slide("s", 1f));
        player["s"]!.Wrap = wrap;
        player.Play("s");
        Run((int)(seconds / 0.25), 0.25f);
        Assert.Equal(x, body.LocalPosition.X, 3);
        Assert.Equal(playing, player.IsPlaying);
    }

    [Fact]
    public void ClipEventsReachTheObjectsBehavioursOncePerPass()
    {
        var clip = Clip("pulse", 0.5f, loop: true).AddEvent(new AnimationEvent(0f, "Mark", "beat"));
        var (player, _) = Player(false, clip);
        var recorder = player.SceneObject.AddComponent<EventRecorder>();
        player.Play();
        // 0, 0.5, 1, 1.5 and 2 s.
        Run(8, 0.25f);
        // The start and the final step both count, so 2 s of a 0.5 s loop give five beats, not
        // four.
        Assert.Equal(5, recorder.Times("beat"));
        player.Stop();
        Run(4, 0.25f);
        Assert.Equal(5, recorder.Times("beat"));
    }

    [Fact]
    public void PingPongFiresEachTurningPointOnce()
    {
        var clip = Clip("swing", 1f)
            .AddEvent(new AnimationEvent(0f, "Mark", "left"))
            .AddEvent(new AnimationEvent(0.5f, "Mark", "middle"))
            .AddEvent(new AnimationEvent(1f, "Mark", "right"));
        var (player, _) = Player(false, clip);
        var recorder = player.SceneObject.AddComponent<EventRecorder>();
        player["swing"]!.Wrap = ClipWrap.PingPong;
        player.Play();
        Run(12, 0.25f);
        // In 3 s the play head runs forward, back and forward again. The turns at 1 s and 2 s
        // belong to two passes each but must be recorded a single time.
        Assert.Equal(["left", "middle", "right", "middle", "left", "middle", "right"], recorder.Calls);
    }
}
