/*
 * Steps each registered animator, then each clip player, with scaled or unscaled delta time as its
 * UpdateMode asks. Register and Unregister hold a component's Slot, its place in the list, in step
 * with the lists and the public counts. Step walks both lists by index, skips empty or inactive
 * entries, and compacts each list once its walk is over, which rewrites the slots.
 */
namespace Kraken.Platform.Animation;

/// <summary>
/// Advances every running <see cref="Animator"/>, then every running <see cref="ClipPlayer"/>, in the
/// order they were enabled, at the animation phase (after routines): time, clip events, pose.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    /// <summary>
    /// Compact calls these with an entry's new index; a stale Slot would make a later Unregister
    /// remove the wrong entry.
    /// </summary>
    private static readonly Action<Animator, int> s_reslotAnimator = static (a, i) => a.Slot = i;
    private static readonly Action<ClipPlayer, int> s_reslotPlayer = static (p, i) => p.Slot = i;

    private readonly SlotList<Animator> _animators = new();
    private readonly SlotList<ClipPlayer> _players = new();

    /// <summary>Animators currently registered (enabled and active).</summary>
    public int AnimatorCount { get; private set; }

    public int ClipPlayerCount { get; private set; }

    internal void Register(Animator a)
    {
        // A slot of zero or more means already registered, so a second call neither adds the
        // component twice nor raises the count.
        if (a.Slot >= 0)
            return;
        _animators.Add(a, ref a.Slot);
        AnimatorCount++;
    }

    internal void Unregister(Animator a)
    {
        if (a.Slot < 0)
            return;
        _animators.Remove(ref a.Slot);
        AnimatorCount--;
    }

    internal void Register(ClipPlayer p)
    {
        if (p.Slot >= 0)
            return;
        _players.Add(p, ref p.Slot);
        ClipPlayerCount++;
    }

    internal void Unregister(ClipPlayer p)
    {
        if (p.Slot < 0)
            return;
        _players.Remove(ref p.Slot);
        ClipPlayerCount--;
    }

    protected internal override void Step()
    {
        var clock = Engine.Time;
        var scaled = clock.DeltaTime;
        var unscaled = clock.UnscaledDeltaTime;

        // The count is taken before the walk, so an animator registered by a receiver during it
        // waits for the next step.
        var n = _animators.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a == null || !a.IsActiveAndEnabled)
                continue;
            StepGuarded(a, a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
        }
        _animators.Compact(s_reslotAnimator);

        n = _players.Count;
        for (var i = 0; i < n; i++)
        {
            var p = _players[i];
            if (p == null || !p.IsActiveAndEnabled)
                continue;
            StepGuarded(p, p.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
        }
        _players.Compact(s_reslotPlayer);
    }

    /// <summary>
    /// One failing animator is reported and the rest still advance; a HookException is not caught
    /// here and ends the whole step.
    /// </summary>
    private void StepGuarded(Animator a, float dt)
    {
        try
        {
            a.Advance(dt);
        }
        catch (Exception ex) when (ex is not HookException)
        {
            Engine.ReportHookException(a, "Advance", ex);
        }
    }

    private void StepGuarded(ClipPlayer p, float dt)
    {
        try
        {
            p.Advance(dt);
        }
        catch (Exception ex) when (ex is not HookException)
        {
            Engine.ReportHookException(p, "Advance", ex);
        }
    }
}
