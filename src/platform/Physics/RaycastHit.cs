using System.Numerics;

namespace Kraken.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>World point of the hit.</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit, pointing out of the collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray origin along its (normalised) direction.</summary>
    public float Distance { get; }

    /// <summary>The collider hit; null for an empty hit.</summary>
    public Collider? Collider { get; }

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public Node? Node => Collider?.Node;

    public override string ToString() => Collider == null ? "RaycastHit(none)" : $"RaycastHit({Collider}, at {Point}, distance {Distance})";
}
