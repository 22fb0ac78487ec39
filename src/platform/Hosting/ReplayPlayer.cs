namespace Kraken.Platform.Hosting;

/// <summary>Feeds a replay's frames into an engine: the frame's screen size and input, then its step.</summary>
public sealed class ReplayPlayer(Replay replay)
{
    private int _entry;
    private int _offset;
    private bool _started;

    public Replay Replay { get; } = replay;

    public bool IsFinished => FramesPlayed >= Replay.FrameCount;

    public int FramesPlayed { get; private set; }

    /// <summary>Queues the next frame's input and returns its step; false once every frame was played.</summary>
    public bool TryQueueNext(Engine engine, out float delta)
    {
        if (IsFinished)
        {
            delta = 0f;
            return false;
        }
        if (!_started)
        {
            _started = true;
            engine.Screen.SetSize(Replay.ScreenWidth, Replay.ScreenHeight);
        }
        var e = Replay.GetEntry(_entry);
        if (_offset == 0)
        {
            if (e.ChangesScreen)
                engine.Screen.SetSize(e.ScreenWidth, e.ScreenHeight);
            foreach (ref readonly var p in e.Pointers)
                engine.Input.QueuePointer(p.PointerId, p.Phase, p.Position);
            foreach (var (key, down) in e.Keys)
                engine.Input.QueueKey(key, down);
        }
        delta = e.Delta;
        if (++_offset >= e.Count)
        {
            _entry++;
            _offset = 0;
        }
        FramesPlayed++;
        return true;
    }

    /// <summary>Plays the rest of the replay on a headless host, one frame of its loop per recorded frame.</summary>
    public void PlayAll(HeadlessHost host)
    {
        var loop = host.Loop;
        var saved = loop.Player;
        loop.Player = this;
        try
        {
            while (!IsFinished)
                host.RunFrame();
        }
        finally
        {
            loop.Player = saved;
        }
    }
}
