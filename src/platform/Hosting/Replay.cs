using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kraken.Platform.Hosting;

/// <summary>The input of one frame: its real step and the pointer and key reports taken in it.</summary>
public sealed record ReplayFrame(float Delta, IReadOnlyList<PointerInput> Pointers, IReadOnlyList<(Key Key, bool Down)> Keys);

/// <summary>
/// A recorded run: what it started from (seed, stored level number, screen size) and every frame's input.
/// Played back on the same build it gives the same run, frame for frame.
/// </summary>
public sealed class Replay
{
    public const string Header = "kraken-replay 1";

    public int Seed { get; init; }

    public int Level { get; init; }

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;

    public List<ReplayFrame> Frames { get; } = new();

    /// <summary>
    /// Line format: a header, "seed", "level" and "screen" lines, then one line per frame:
    /// "f DELTA" followed by "p ID PHASE X Y" and "k KEY 0|1" items. Runs of identical empty frames
    /// are written once as "r COUNT DELTA".
    /// </summary>
    public void Write(TextWriter w)
    {
        var inv = CultureInfo.InvariantCulture;
        w.WriteLine(Header);
        w.WriteLine($"seed {Seed.ToString(inv)}");
        w.WriteLine($"level {Level.ToString(inv)}");
        w.WriteLine($"screen {ScreenWidth.ToString(inv)} {ScreenHeight.ToString(inv)}");
        var i = 0;
        while (i < Frames.Count)
        {
            var f = Frames[i];
            if (f.Pointers.Count == 0 && f.Keys.Count == 0)
            {
                var n = 1;
                while (i + n < Frames.Count && Frames[i + n] is { Pointers.Count: 0, Keys.Count: 0 } g && g.Delta == f.Delta)
                    n++;
                w.WriteLine($"r {n.ToString(inv)} {f.Delta.ToString("R", inv)}");
                i += n;
                continue;
            }
            var sb = new StringBuilder("f ").Append(f.Delta.ToString("R", inv));
            foreach (var p in f.Pointers)
            {
                sb.Append(" p ").Append(p.PointerId.ToString(inv)).Append(' ').Append(p.Phase)
                  .Append(' ').Append(p.Position.X.ToString("R", inv)).Append(' ').Append(p.Position.Y.ToString("R", inv));
            }
            foreach (var (key, down) in f.Keys)
                sb.Append(" k ").Append(key).Append(' ').Append(down ? '1' : '0');
            w.WriteLine(sb.ToString());
            i++;
        }
    }

    public void Save(string path)
    {
        using var w = new StreamWriter(path, false, new UTF8Encoding(false));
        Write(w);
    }

    /// <summary>Reads a replay; a malformed file fails with the line number and the problem.</summary>
    public static Replay Read(TextReader r, string source = "replay")
    {
        var inv = CultureInfo.InvariantCulture;
        var lineNo = 0;
        string? Next()
        {
            lineNo++;
            return r.ReadLine();
        }
        Exception Bad(string problem) => new FormatException($"{source}: line {lineNo}: {problem}");

        if (Next() != Header)
            throw Bad($"not a replay (expected \"{Header}\")");
        int seed = 0, level = 0, w = 720, h = 1280;
        var frames = new List<ReplayFrame>();
        string? line;
        while ((line = Next()) != null)
        {
            if (line.Length == 0)
                continue;
            var t = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (t[0])
                {
                    case "seed":
                        seed = int.Parse(t[1], inv);
                        break;
                    case "level":
                        level = int.Parse(t[1], inv);
                        break;
                    case "screen":
                        w = int.Parse(t[1], inv);
                        h = int.Parse(t[2], inv);
                        break;
                    case "r":
                        var count = int.Parse(t[1], inv);
                        var dt = float.Parse(t[2], inv);
                        if (count < 1)
                            throw Bad("run length must be at least 1");
                        for (var k = 0; k < count; k++)
                            frames.Add(new ReplayFrame(dt, [], []));
                        break;
                    case "f":
                        frames.Add(ParseFrame(t, inv, Bad));
                        break;
                    default:
                        throw Bad($"unknown entry '{t[0]}'");
                }
            }
            catch (Exception ex) when (ex is IndexOutOfRangeException or FormatException or OverflowException or ArgumentException && !ex.Message.StartsWith(source, StringComparison.Ordinal))
            {
                throw Bad(ex.Message);
            }
        }
        var replay = new Replay { Seed = seed, Level = level, ScreenWidth = w, ScreenHeight = h };
        replay.Frames.AddRange(frames);
        return replay;
    }

    public static Replay Load(string path)
    {
        using var r = new StreamReader(path);
        return Read(r, path);
    }

    private static ReplayFrame ParseFrame(string[] t, IFormatProvider inv, Func<string, Exception> bad)
    {
        var dt = float.Parse(t[1], inv);
        var pointers = new List<PointerInput>();
        var keys = new List<(Key, bool)>();
        var i = 2;
        while (i < t.Length)
        {
            switch (t[i])
            {
                case "p":
                    pointers.Add(new PointerInput(int.Parse(t[i + 1], inv), Enum.Parse<PointerPhase>(t[i + 2]),
                        new Vector2(float.Parse(t[i + 3], inv), float.Parse(t[i + 4], inv))));
                    i += 5;
                    break;
                case "k":
                    keys.Add((Enum.Parse<Key>(t[i + 1]), t[i + 2] == "1"));
                    i += 3;
                    break;
                default:
                    throw bad($"unknown frame item '{t[i]}'");
            }
        }
        return new ReplayFrame(dt, pointers, keys);
    }
}

/// <summary>Records every frame of an engine into a <see cref="Replay"/> while attached.</summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly Engine _engine;

    public ReplayRecorder(Engine engine, Replay replay)
    {
        _engine = engine;
        Replay = replay;
        engine.FrameBegan += OnFrame;
    }

    public Replay Replay { get; }

    private void OnFrame(float delta)
    {
        var input = _engine.Input;
        Replay.Frames.Add(new ReplayFrame(delta,
            input.PointerEvents.Count == 0 ? [] : input.PointerEvents.ToArray(),
            input.KeyEvents.Count == 0 ? [] : input.KeyEvents.ToArray()));
    }

    public void Dispose() => _engine.FrameBegan -= OnFrame;
}

/// <summary>Feeds a replay's frames into an engine: queue the frame's input, then run it with its step.</summary>
public sealed class ReplayPlayer(Replay replay)
{
    private int _next;

    public Replay Replay { get; } = replay;

    public bool IsFinished => _next >= Replay.Frames.Count;

    public int FramesPlayed => _next;

    /// <summary>Queues the next frame's input and returns its step; false once every frame was played.</summary>
    public bool TryQueueNext(Engine engine, out float delta)
    {
        if (IsFinished)
        {
            delta = 0f;
            return false;
        }
        var f = Replay.Frames[_next++];
        foreach (var p in f.Pointers)
            engine.Input.QueuePointer(p.PointerId, p.Phase, p.Position);
        foreach (var (key, down) in f.Keys)
            engine.Input.QueueKey(key, down);
        delta = f.Delta;
        return true;
    }

    /// <summary>Plays the rest of the replay on a headless host.</summary>
    public void PlayAll(HeadlessHost host)
    {
        var saved = host.ScriptedDelta;
        try
        {
            while (TryQueueNext(host.Engine, out var dt))
            {
                host.ScriptedDelta = _ => dt;
                host.RunFrame();
            }
        }
        finally
        {
            host.ScriptedDelta = saved;
        }
    }
}
