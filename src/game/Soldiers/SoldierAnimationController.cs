using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Services;

namespace Kraken.Game;

/// <summary>
/// The bridge between a soldier and the animator on its model: sets the animator's parameters for the
/// soldier, takes the kill from a centre tentacle, and receives the clips' events for it.
/// </summary>
public class SoldierAnimationController : Behaviour
{
    private static readonly int s_walk = Animator.StringToHash("Walk");
    private static readonly int s_idle = Animator.StringToHash("Idle");
    private static readonly int s_attack = Animator.StringToHash("Attack");
    private static readonly int s_attackIndex = Animator.StringToHash("AttackIndex");
    private static readonly int s_deathIndex = Animator.StringToHash("DeathIndex");
    private static readonly int s_smash = Animator.StringToHash("Smash");

    private Soldier _parentSoldier = null!;
    private Animator _animator = null!;
    private bool _smashed;
    private bool _stopped;

    /// <summary>The soldier this model belongs to.</summary>
    public Soldier ParentSoldier => _parentSoldier;

    /// <summary>The death animation has been started.</summary>
    public bool IsSmashed => _smashed;

    /// <summary>Stopped at the level's failure: walking requests are ignored.</summary>
    public bool IsStopped => _stopped;

    protected override void Awake()
    {
        _parentSoldier = GetComponentInParent<Soldier>()!;
        _animator = GetComponent<Animator>()!;
    }

    public void Walk(bool walk)
    {
        if (_stopped)
            return;
        _animator.SetBool(s_walk, walk);
    }

    public void Idle(bool idle) => _animator.SetBool(s_idle, idle);

    /// <summary>Starts one blow, with one of the two attack animations.</summary>
    public void Attack()
    {
        _animator.SetInteger(s_attackIndex, Rng.Range(0, 2));
        _animator.SetBool(s_attack, true);
    }

    /// <summary>Freezes the soldier: neither walking nor idling, and no walking from now on.</summary>
    public void Stop()
    {
        _animator.SetBool(s_idle, false);
        _animator.SetBool(s_walk, false);
        _stopped = true;
    }

    /// <summary>The kill: the soldier is flung and the smash animation starts. A second kill does nothing.</summary>
    public virtual void DeathAnim()
    {
        if (_smashed)
            return;
        _parentSoldier.Death();
        _animator.SetInteger(s_deathIndex, 1);
        _animator.SetTrigger(s_smash);
        _smashed = true;
    }

    // ---- clip events ----

    /// <summary>The moment a blow lands (attack clips).</summary>
    public void OnAttacked() => _parentSoldier.OnAttacked();

    /// <summary>End of an attack clip: the blow is over, on to the next attack point.</summary>
    public void MoveAfterAttacked()
    {
        _animator.SetBool(s_attack, false);
        _parentSoldier.MoveAfterAttacked();
    }

    /// <summary>In the smash clip: the soldier disappears.</summary>
    public void Smash() => _parentSoldier.Smash();

    public void StopMovement() => _parentSoldier.StopMovement();
}
