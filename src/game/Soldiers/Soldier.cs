using System.Collections;
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Navigation;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.Platform.Services;

namespace Kraken.Game;

/// <summary>
/// A pirate soldier: dresses itself at random, walks to attack points beside the side tentacles, hacks
/// at a tentacle it touches and then crosses to the other side. A centre-tentacle strike flings it and
/// removes it; the level's end hides it (ship destroyed) or freezes it (level failed).
/// </summary>
public class Soldier : Behaviour
{
    private const float SMASHABLE_DELAY = 0.8f;
    private const float DEATH_IMPULSE = 10f;

    public SceneObject smashableCollider = null!;
    public SceneObject smashParticle = null!;
    public SceneObject soldierMesh = null!;
    public SoldierAnimationController soldierAnimator = null!;
    public List<SceneObject> weapons = new();
    public List<SceneObject> accessories = new();
    public List<Material> pirateMaterials = new();
    public SkinnedMeshRenderer? pirateRenderer;
    public bool smashed;

    private Rigidbody _rigidBody = null!;
    private NavAgent _agent = null!;
    private SceneObject? _target;
    private AttackDirection _direction;
    private int _directionIndex;
    private Vector3 _randomOffset = new(0f, 0f, 1f);
    private LeftRightTentacleController? _detectedLeftRightTentacleController;
    private float _damageTimer = 0.5f;
    private float _damageTimeDuration = 0.5f;
    private float _damageAmount = 0.008f;
    private bool _movementEnded;

    // Read-only views for tools, tests and the bot.
    public SceneObject? Target => _target;

    public AttackDirection Direction => _direction;

    public int DirectionIndex => _directionIndex;

    public Vector3 RandomOffset => _randomOffset;

    public LeftRightTentacleController? DetectedTentacle => _detectedLeftRightTentacleController;

    public float DamageTimer => _damageTimer;

    public float DamageAmount => _damageAmount;

    public bool MovementEnded => _movementEnded;

    protected override void Awake() => _agent = GetComponent<NavAgent>()!;

    protected override void Start()
    {
        _rigidBody = GetComponent<Rigidbody>()!;
        if (smashableCollider.ActiveSelf)
            smashableCollider.SetActive(false);
        _agent = GetComponent<NavAgent>()!;
        Dress();
        MoveToAttackPoint();
        StartRoutine(SetSmashableRoutine());
        var game = GameManager.Instance;
        game.onShipDestroyed += OnShipDestroyed;
        game.onLevelFailed += OnLevelFailed;
    }

    private void Dress()
    {
        // Weapons the draw does not pick stay as the template has them.
        if (weapons.Count > 0)
            weapons[Rng.Range(0, weapons.Count)].SetActive(true);
        foreach (var accessory in accessories)
            accessory.SetActive(Rng.Range(0, 2) == 1);
        if (pirateMaterials.Count > 0)
        {
            var skin = pirateMaterials[Rng.Range(0, pirateMaterials.Count)];
            if (pirateRenderer != null)
                pirateRenderer.SharedMaterial = skin;
        }
    }

    private IEnumerator SetSmashableRoutine()
    {
        // A soldier that has just appeared cannot be struck at once.
        yield return BetterWaitForSeconds.Wait(SMASHABLE_DELAY);
        smashableCollider.SetActive(true);
    }

    private void MoveToAttackPoint()
    {
        _movementEnded = false;
        _agent.UpdateRotation = true;
        soldierAnimator.Idle(false);
        soldierAnimator.Walk(true);

        // The first side is drawn; after that the soldier crosses the ship at every move.
        _directionIndex = _directionIndex == 0 ? (Rng.Range(0, 2) == 1 ? 1 : -1) : -_directionIndex;
        _direction = (AttackDirection)_directionIndex;

        // The factor accumulates over the moves: soldiers spread out ever more, on both sides of the point.
        _randomOffset *= Rng.Range(-2f, 2f);

        _target = AttackPointsHolder.Instance.GetActiveAttackPos(_direction).SceneObject;
        _agent.SetDestination(_target.Node.Position + _randomOffset);
    }

    protected override void Update()
    {
        if (!GameManager.Instance.CanPlay || smashed)
            return;
        if (_agent.RemainingDistance <= _agent.StoppingDistance)
        {
            _movementEnded = true;
            soldierAnimator.Walk(false);
            soldierAnimator.Idle(true);
            _agent.UpdateRotation = false;
        }
        if (_detectedLeftRightTentacleController == null)
            return;
        _damageTimer += Time.DeltaTime;
        if (_damageTimer >= _damageTimeDuration && _movementEnded)
        {
            _damageTimer = 0f;
            soldierAnimator.Attack();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_detectedLeftRightTentacleController != null || smashed)
            return;
        var obj = other.SceneObject;
        if (obj.Layer == Layers.Tentacle)
            _detectedLeftRightTentacleController = obj.GetComponent<TentacleEnemyDetector>()?.parentLeftRightTentacleController;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (smashed)
            return;
        if (other.SceneObject.Layer == Layers.Tentacle)
        {
            _damageTimer = 0f;
            _detectedLeftRightTentacleController = null;
        }
    }

    /// <summary>One blow, when the attack clip lands it: dropped if no tentacle is touched any more.</summary>
    public void OnAttacked() => _detectedLeftRightTentacleController?.TakeDamage(_damageAmount);

    /// <summary>After an attack clip: let go of the tentacle and walk to the other side.</summary>
    public void MoveAfterAttacked()
    {
        _detectedLeftRightTentacleController = null;
        _damageTimer = 0f;
        MoveToAttackPoint();
    }

    /// <summary>The physical part of being killed: the soldier is handed to physics and flung.</summary>
    public void Death()
    {
        if (smashed)
            return;
        smashed = true;
        soldierAnimator.Walk(false);
        _agent.Stop();
        _agent.Enabled = false;
        _rigidBody.IsKinematic = false;
        _rigidBody.UseGravity = true;
        _rigidBody.Constraints = RigidbodyConstraints.None;
        // Euler angles of a random rotation are all in [0, 360): the push always points into the positive octant.
        var angles = MathUtil.ToEuler(Rng.Rotation);
        var length = angles.Length();
        var direction = length > 0f ? angles / length : Vector3.Zero;
        _rigidBody.AddForce(direction * DEATH_IMPULSE, ForceMode.Impulse);
    }

    /// <summary>The disappearing part of being killed (from the smash clip): one soldier fewer, then removed from view.</summary>
    public void Smash()
    {
        var game = GameManager.Instance;
        game.onSoldierSmashed?.Invoke(this);
        game.DecreaseSoldierCount();
        StartRoutine(SmashRoutine());
    }

    private IEnumerator SmashRoutine()
    {
        yield return BetterWaitForSeconds.Wait(0.2f);
        smashParticle.SetActive(true);
        yield return BetterWaitForSeconds.Wait(0.5f);
        soldierMesh.SetActive(false);
        yield return BetterWaitForSeconds.Wait(0.2f);
        SceneObject.SetActive(false);
    }

    public void StopMovement()
    {
        if (SceneObject.ActiveInHierarchy && _agent.Enabled)
            _agent.Stop();
    }

    private void OnShipDestroyed()
    {
        StopMovement();
        SceneObject.SetActive(false);
    }

    private void OnLevelFailed()
    {
        StopMovement();
        soldierAnimator.Stop();
    }
}
