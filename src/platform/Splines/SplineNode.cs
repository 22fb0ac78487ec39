using System.Numerics;

namespace Kraken.Platform.Splines;

/// <summary>
/// A control point of a spline: its position, its Bézier handle (<see cref="Direction"/>, an absolute
/// point beside the position), and the up vector, scale and roll that the curves through it interpolate.
/// All values are in the local space of the spline's object.
/// </summary>
public sealed class SplineNode
{
    private Vector3 _position;
    private Vector3 _direction;
    private Vector3 _up = Vector3.UnitY;
    private Vector2 _scale = Vector2.One;
    private float _roll;

    /// <param name="position">The point the curves pass through.</param>
    /// <param name="direction">The handle point: the curve leaves <paramref name="position"/> heading towards it.</param>
    public SplineNode(Vector3 position, Vector3 direction)
    {
        _position = position;
        _direction = direction;
    }

    /// <summary>Raised after any property changed value (the curves through the node listen to it).</summary>
    public event Action<SplineNode>? Changed;

    public Vector3 Position
    {
        get => _position;
        set => Set(ref _position, value);
    }

    /// <summary>
    /// The Bézier handle as an absolute position. The curve leaving this node uses it as its second
    /// control point; the curve arriving here uses its mirror, 2 × <see cref="Position"/> − <see cref="Direction"/>.
    /// </summary>
    public Vector3 Direction
    {
        get => _direction;
        set => Set(ref _direction, value);
    }

    /// <summary>Up vector at this node; curves blend it linearly to the next node's.</summary>
    public Vector3 Up
    {
        get => _up;
        set => Set(ref _up, value);
    }

    /// <summary>Cross-section scale at this node (x: width, y: height of the bent mesh).</summary>
    public Vector2 Scale
    {
        get => _scale;
        set
        {
            if (_scale == value)
                return;
            _scale = value;
            Changed?.Invoke(this);
        }
    }

    /// <summary>Roll in degrees at this node.</summary>
    public float Roll
    {
        get => _roll;
        set
        {
            // Equals (not ==) so that setting NaN again is no change either.
            if (_roll.Equals(value))
                return;
            _roll = value;
            Changed?.Invoke(this);
        }
    }

    private void Set(ref Vector3 field, Vector3 value)
    {
        if (field.Equals(value))
            return;
        field = value;
        Changed?.Invoke(this);
    }

    public override string ToString() => $"SplineNode(position {_position}, direction {_direction})";
}
