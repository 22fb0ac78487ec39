using System.Numerics;
using Kraken.Content.Assembly;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.Services;

namespace Kraken.Desktop;

// The human-like setting: the eye watches the few things a new player watches (a soldier hacking at a
// tentacle, else the group nearest the marker, a heart when hurt, and no strike over a saw), reacts a
// moment late to where the target was, aims off by a spread, drags at a hand's speed past the aim and
// settles back, holds, lets go, and pauses before the next look.
public sealed partial class AutoPlayer
{
    private readonly GameRandom? _random;
    private Vector3 _seen;
    private Vector3 _overshoot;
    private bool _settling;
    private float _dragSpeed;

    /// <summary>Game-clock (unscaled) time the current target was seen at, for tests.</summary>
    public float SeenAt { get; private set; } = -1f;

    /// <summary>Unscaled time each strike was released at (human-like setting), oldest first.</summary>
    public List<float> ReleaseTimes { get; } = new(256);

    private void Look(GameManager game, float now)
    {
        if (Perceive(game) is not { } seen)
        {
            _waitUntil = now + Hand!.GlanceInterval;
            return;
        }
        _seen = seen;
        SeenAt = now;
        _waitUntil = now + _random!.Range(Hand!.ReactionMin, Hand.ReactionMax);
        Enter(State.Reacting);
    }

    private void React(GameManager game, float now)
    {
        if (!game.CanPlay || !game.CanMoveCenterTentacle || game.targetPoint == null)
        {
            Enter(State.Idle);
            return;
        }
        if (now < _waitUntil)
            return;
        var hand = Hand!;
        var current = game.targetPoint.Position;
        GetBounds(game, current, out var min, out var max);
        // Where the target was seen, not where it is now, and a hand's miss about it.
        var missed = _seen + new Vector3(HumanHand.Normal(_random!) * hand.AimSpread, 0f, HumanHand.Normal(_random!) * hand.AimSpread);
        _aim = Clamp(missed, min, max, current.Y);
        _dragSpeed = _random!.Range(hand.DragSpeedMin, hand.DragSpeedMax) * _engine.Screen.Width / HumanHand.ReferenceWidth;
        var travel = Flat(_aim - current);
        var distance = travel.Length();
        var past = distance > 1e-3f
            ? travel / distance * MathF.Min(distance * _random!.Range(hand.OvershootShareMin, hand.OvershootShareMax), hand.OvershootMax)
            : Vector3.Zero;
        _overshoot = Clamp(_aim + past, min, max, current.Y);
        _settling = false;
        if (game.currentLevel is { tapToPlay: true } && Camera.Main is { } cam)
        {
            var s = cam.WorldToScreenPoint(_aim);
            _pointer = new Vector2(s.X, s.Y);
            Queue(PointerPhase.Down, _pointer);
            Enter(State.Tapping);
            ReleaseTimes.Add(now);
            return;
        }
        _pointer = new Vector2(_engine.Screen.Width * 0.5f, _engine.Screen.Height * 0.7f);
        Queue(PointerPhase.Down, _pointer);
        Enter(State.Aiming);
    }

    /// <summary>One frame of the hand's drag: towards the point past the aim, then back to the aim, never faster than the hand.</summary>
    private void StepHand(GameManager game, float now)
    {
        var target = game.targetPoint;
        if (target == null || !game.CanPlay || !game.CanMoveCenterTentacle)
        {
            Release();
            return;
        }
        var goal = _settling ? _aim : _overshoot;
        var error = Flat(goal - target.Position);
        if (error.Length() < AimTolerance * 0.5f || _stateFrames > MaxAimFrames)
        {
            if (!_settling)
            {
                _settling = true;
                return;
            }
            _waitUntil = now + _random!.Range(Hand!.HoldMin, Hand.HoldMax);
            Enter(State.Holding);
            return;
        }
        var step = game.DragFor(error);
        var len = step.Length();
        var reach = _dragSpeed * (_settling ? Hand!.SettleSpeedShare : 1f) * MathF.Max(_engine.Time.UnscaledDeltaTime, 1f / 240f);
        if (len > reach)
            step *= reach / len;
        _pointer += step;
        Queue(PointerPhase.Move, _pointer);
    }

    private void Hold(GameManager game, float now)
    {
        if (now < _waitUntil && game.CanPlay && game.CanMoveCenterTentacle)
            return;
        ReleaseTimes.Add(now);
        Release();
    }

    /// <summary>
    /// What the eye picks: the soldier nearest the marker among those hacking at a tentacle (else among
    /// all), aimed at by the middle of its group; with no soldier, a heart when the kraken is hurt.
    /// Targets whose aim lies on an armed saw are passed over. Null: nothing to strike.
    /// </summary>
    private Vector3? Perceive(GameManager game)
    {
        _level = game.currentLevel;
        if (_level is not { centerTentacles.Count: > 0 } || game.targetPoint == null)
            return null;
        var marker = game.targetPoint.Position;
        CollectSaws();
        _targets.Clear();
        var attackers = false;
        foreach (var soldier in Soldiers())
        {
            if (!soldier.IsAlive || !soldier.IsActiveAndEnabled || soldier.smashed)
                continue;
            var attacking = soldier.DetectedTentacle != null;
            attackers |= attacking;
            _targets.Add(new StrikeTarget(soldier.Node.Position, attacking ? AttackerValue : SoldierValue));
        }
        if (_targets.Count == 0 && GUIManager.Instance is { IsAlive: true } gui && gui.healthBar.CurrentSliderValue < 1f)
        {
            foreach (var heart in Hearts())
            {
                if (heart.IsActiveAndEnabled && !heart.IsCollected)
                    _targets.Add(new StrikeTarget(heart.Node.Position, HeartValue));
            }
        }
        return Nearest(_targets, _saws, _laneFor, marker, attackers, Hand!.SawShyness);
    }

    /// <summary>
    /// The pure choice of the eye, for tests: the target nearest <paramref name="marker"/> (among those
    /// worth <see cref="AttackerValue"/> when <paramref name="attackersFirst"/>), by the middle of the
    /// targets within <see cref="GroupRadius"/> of it; one whose aim lies within <paramref name="sawShyness"/>
    /// of a saw, or with a saw on the way from the striking tentacle's root to it (a player does not
    /// strike across a saw), is passed over.
    /// Null: none.
    /// </summary>
    public static Vector3? Nearest(IReadOnlyList<StrikeTarget> targets, IReadOnlyList<Vector3> saws, Func<Vector3, StrikeLane> laneFor,
        Vector3 marker, bool attackersFirst, float sawShyness)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < targets.Count; i++)
        {
            if (attackersFirst && targets[i].Value < AttackerValue)
                continue;
            var sum = Vector3.Zero;
            var count = 0;
            for (var j = 0; j < targets.Count; j++)
            {
                if (Flat(targets[j].Position - targets[i].Position).Length() <= GroupRadius)
                {
                    sum += targets[j].Position;
                    count++;
                }
            }
            var aim = sum / count;
            var onSaw = false;
            for (var k = 0; k < saws.Count && !onSaw; k++)
                onSaw = Flat(saws[k] - aim).Length() < sawShyness;
            if (onSaw || saws.Count > 0 && SawOnTheWay(laneFor(aim).Root, aim, saws))
                continue;
            var d = Flat(targets[i].Position - marker).Length();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = aim;
            }
        }
        if (best == null && attackersFirst)
            return Nearest(targets, saws, laneFor, marker, false, sawShyness);
        return best;
    }

    /// <summary>Whether a saw lies within <see cref="SawClearance"/> of the way from <paramref name="root"/> to <paramref name="aim"/> (flat).</summary>
    private static bool SawOnTheWay(Vector2 root, Vector3 aim, IReadOnlyList<Vector3> saws)
    {
        var to = new Vector2(aim.X, aim.Z);
        var way = to - root;
        var length2 = MathF.Max(way.LengthSquared(), 1e-6f);
        for (var i = 0; i < saws.Count; i++)
        {
            var p = new Vector2(saws[i].X, saws[i].Z);
            var t = Math.Clamp(Vector2.Dot(p - root, way) / length2, 0f, 1f);
            if (Vector2.Distance(p, root + way * t) < SawClearance)
                return true;
        }
        return false;
    }
}
