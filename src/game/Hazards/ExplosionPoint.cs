using System.Collections;
using Kraken.Platform;
using Kraken.Platform.Physics;

namespace Kraken.Game;

/// <summary>
/// The centre of the ship's break-up: once the ship is destroyed it waits, blasts every body around it
/// away, lets the ship's pieces pass through each other and finally lets them fall.
/// </summary>
public class ExplosionPoint : Behaviour
{
    private const float BLASTED_MASS = 2f;
    private const float UPWARDS_MODIFIER = 3f;
    private const float STEP_DELAY = 0.5f;

    public float waitBeforeExplosion;
    public float radius;
    public float power;

    public List<Rigidbody> explodedObjects = new();

    // Overlap results, kept to spare the query an array.
    private readonly List<Collider> _hits = new();

    protected override void Start() => GameManager.Instance.onShipDestroyed += OnShipDestroyed;

    private void OnShipDestroyed()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"ExplosionPoint '{Name}' is inactive; the ship does not blast apart", this);
            return;
        }
        StartRoutine(ExplodeTimer());
    }

    private IEnumerator ExplodeTimer()
    {
        yield return BetterWaitForSeconds.Wait(waitBeforeExplosion);
        Blast();

        yield return BetterWaitForSeconds.Wait(STEP_DELAY);
        // Global and never switched back: pieces of every later ship pass through each other too.
        Physics.IgnoreLayerCollision(Layers.Ship, Layers.Ship, true);

        yield return BetterWaitForSeconds.Wait(STEP_DELAY);
        foreach (var body in explodedObjects)
            body.UseGravity = true;
    }

    private void Blast()
    {
        explodedObjects = new List<Rigidbody>();
        if (!(radius > 0f) || !float.IsFinite(radius) || !float.IsFinite(power))
        {
            Log.Error($"ExplosionPoint '{Name}': radius must be a finite number above 0 and power finite (radius {radius}, power {power}); nothing is blasted", this);
            return;
        }
        var centre = Node.Position;
        _hits.Clear();
        Physics.OverlapSphere(centre, radius, _hits);
        // A body with several colliders on its object is pushed once per collider, as the query lists them.
        foreach (var hit in _hits)
        {
            if (hit.GetComponent<Rigidbody>() is not { } body)
                continue;
            body.Mass = BLASTED_MASS;
            body.IsKinematic = false;
            body.AddExplosionForce(power, centre, radius, UPWARDS_MODIFIER);
            explodedObjects.Add(body);
        }
        _hits.Clear();
    }
}
