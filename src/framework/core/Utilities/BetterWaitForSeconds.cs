using Kraken.Platform;

/// <summary>
/// Pooled waits for routines: a finished wait goes back to its stack by itself, so waiting allocates
/// nothing once the stacks are warm. A wait must not be kept after it has finished.
/// </summary>
public static class BetterWaitForSeconds
{
    public const int POOL_INITIAL_SIZE = 4;

    private static readonly Stack<WaitObject> s_gameTime = Filled(realtime: false);
    private static readonly Stack<WaitObject> s_realTime = Filled(realtime: true);

    /// <summary>Idle game-time waits (for tools and tests).</summary>
    public static int IdleGameTimeWaits => s_gameTime.Count;

    /// <summary>Idle real-time waits (for tools and tests).</summary>
    public static int IdleRealtimeWaits => s_realTime.Count;

    /// <summary>A wait of <paramref name="seconds"/> of game time.</summary>
    public static IWait Wait(float seconds) => Take(s_gameTime, realtime: false, seconds);

    /// <summary>A wait of <paramref name="seconds"/> of real time (goes on while the game is paused or slowed).</summary>
    public static IWait WaitRealtime(float seconds) => Take(s_realTime, realtime: true, seconds);

    private static Stack<WaitObject> Filled(bool realtime)
    {
        var stack = new Stack<WaitObject>(POOL_INITIAL_SIZE);
        for (var i = 0; i < POOL_INITIAL_SIZE; i++)
            stack.Push(new WaitObject(realtime));
        return stack;
    }

    private static WaitObject Take(Stack<WaitObject> stack, bool realtime, float seconds)
    {
        var w = stack.Count > 0 ? stack.Pop() : new WaitObject(realtime);
        w.waitUntil = Now(realtime) + seconds;
        w.idle = false;
        return w;
    }

    private static float Now(bool realtime)
    {
        var clock = (Engine.Current ?? throw new InvalidOperationException("BetterWaitForSeconds needs a running engine")).Time;
        return realtime ? clock.RealtimeSinceStartup : clock.Time;
    }

    private sealed class WaitObject(bool realtime) : IWait
    {
        public float waitUntil;

        // Set once the wait is back on its stack: a stray second poll must not push it twice, or two
        // routines would share one wait.
        public bool idle = true;

        public bool KeepWaiting
        {
            get
            {
                if (idle)
                    return false;
                if (Now(realtime) < waitUntil)
                    return true;
                idle = true;
                (realtime ? s_realTime : s_gameTime).Push(this);
                return false;
            }
        }
    }
}
