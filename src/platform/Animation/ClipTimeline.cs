namespace Kraken.Platform.Animation;

/// <summary>
/// Maps a player's play time onto clip time and finds the events a step crosses. A step covers
/// (from, to], plus <c>from</c> itself right after a (re)start, so consecutive steps never fire an
/// event twice nor miss one, however coarse the step and however many passes it spans.
/// </summary>
internal static class ClipTimeline
{
    /// <summary>Passes handled in one step at most; longer jumps keep the latest passes.</summary>
    private const long MaxPassesPerStep = 1000;

    public static float ClipTime(double playTime, double length, TimelineMode mode)
    {
        if (length <= 0.0)
            return 0f;
        switch (mode)
        {
            case TimelineMode.Loop:
            {
                var r = playTime % length;
                if (r < 0.0)
                    r += length;
                return (float)r;
            }
            case TimelineMode.PingPong:
            {
                var r = playTime % (2.0 * length);
                if (r < 0.0)
                    r += 2.0 * length;
                return (float)(r <= length ? r : 2.0 * length - r);
            }
            default:
                return (float)Math.Clamp(playTime, 0.0, length);
        }
    }

    /// <summary>Fires, in play order, the events crossed stepping from <paramref name="from"/> to <paramref name="to"/>. False if the sink stopped the scan.</summary>
    public static bool FireEvents(AnimationEvent[] events, double length, TimelineMode mode, double from, double to,
        bool includeStart, IClipEventSink sink)
    {
        var n = events.Length;
        if (n == 0 || (from == to && !includeStart))
            return true;
        var forward = to >= from;
        if (mode == TimelineMode.Once || length <= 0.0)
        {
            for (var j = 0; j < n; j++)
            {
                var e = events[forward ? j : n - 1 - j];
                if (InRange(e.Time, from, to, forward, includeStart) && !sink.Fire(e))
                    return false;
            }
            return true;
        }

        var lo = Math.Min(from, to);
        var hi = Math.Max(from, to);
        var k0 = (long)Math.Floor(lo / length);
        var k1 = (long)Math.Floor(hi / length);
        if (k1 - k0 > MaxPassesPerStep)
        {
            if (forward)
                k0 = k1 - MaxPassesPerStep;
            else
                k1 = k0 + MaxPassesPerStep;
        }
        var pingPong = mode == TimelineMode.PingPong;
        for (var step = 0L; step <= k1 - k0; step++)
        {
            var k = forward ? k0 + step : k1 - step;
            var reversedPass = pingPong && (k & 1) == 1;
            var passStart = k * length;
            // Within a pass, events come in play order: by clip time, reversed on a backward pass.
            var ascending = forward != reversedPass;
            for (var j = 0; j < n; j++)
            {
                var e = events[ascending ? j : n - 1 - j];
                var at = passStart + (reversedPass ? length - e.Time : e.Time);
                // At a ping-pong turn the end of one pass is the start of the next: one crossing.
                if (pingPong && k > 0 && at == passStart)
                    continue;
                if (InRange(at, from, to, forward, includeStart) && !sink.Fire(e))
                    return false;
            }
        }
        return true;
    }

    private static bool InRange(double at, double from, double to, bool forward, bool includeStart)
    {
        if (at == from)
            return includeStart;
        return forward ? at > from && at <= to : at < from && at >= to;
    }
}
