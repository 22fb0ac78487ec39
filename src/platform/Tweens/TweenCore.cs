/*
 * Holds the two ends of one value's motion and turns a time into a written value. Startup fixes
 * the ends when play begins, unless ApplyFrom or ApplyFromEnd fixed them earlier and set HasFrom.
 * From then on a time comes in through Pass, or through Seek when a sequence plays the tween,
 * becomes a progress from 0 to 1, and goes through Evaluate to the property or delegate being
 * driven. Kind, and Channel for node tweens, pick the branch for reading and writing, so they must
 * agree with the node or delegates filled in. Reset blanks the instance for its next use.
 */
using System.Numerics;

namespace Kraken.Platform.Tweens;

/// <summary>
/// One value tween. Every kind keeps its values as a Vector4 (rotations as quaternions), and node
/// tweens read and write the node through a channel switch, so no tween needs a closure of ours.
/// </summary>
internal sealed partial class TweenCore : Playable
{
    internal TweenKind Kind;
    /// <summary>
    /// Has meaning only while Kind is Node. Reset leaves it at Position, so test Kind first, as
    /// IsRotation does.
    /// </summary>
    internal NodeChannel Channel;
    internal Node? Node;
    /// <summary>
    /// Only the getter and setter pair matching Kind is called, and without a null check, so that
    /// pair must be filled in before the tween is read or written.
    /// </summary>
    internal Func<float>? GetFloat;
    internal Action<float>? SetFloat;
    internal Func<Vector2>? GetVector2;
    internal Action<Vector2>? SetVector2;
    internal Func<Vector3>? GetVector3;
    internal Action<Vector3>? SetVector3;
    internal Func<Color>? GetColor;
    internal Action<Color>? SetColor;
    internal Func<Quaternion>? GetQuaternion;
    internal Action<Quaternion>? SetQuaternion;

    internal double DurationValue;
    /// <summary>
    /// Read leaves unused components at 0: a float or a single node axis sits in X alone, a Vector2
    /// in X and Y.
    /// </summary>
    internal Vector4 StartValue;

    /// <summary>The end value, or the offset for relative tweens until they start.</summary>
    internal Vector4 EndValue;
    internal Quaternion StartRotation = Quaternion.Identity;
    /// <summary>
    /// Like EndValue, this is an offset while Relative is set, until Startup or a From call turns
    /// it into an absolute orientation.
    /// </summary>
    internal Quaternion EndRotation = Quaternion.Identity;
    internal Ease Ease = Ease.OutQuad;
    internal Func<float, float>? CustomEase;
    internal bool Relative;
    internal bool Snapping;
    /// <summary>
    /// Set once both ends are final, which tells Startup to leave them alone. SetRelative therefore
    /// has to come before From; afterwards it no longer changes the ends.
    /// </summary>
    internal bool HasFrom;

    /// <summary>Inside a sequence: its completion has been reported for the current forward pass.</summary>
    internal bool ChildCompleteFired;

    internal override double Duration => DurationValue;

    internal bool IsRotation =>
        Kind == TweenKind.Quaternion ||
        (Kind == TweenKind.Node && Channel is NodeChannel.Rotation or NodeChannel.LocalRotation);

    /// <summary>
    /// SequenceCore asks this before it seeks a child, because evaluating would otherwise write to
    /// a node whose scene object is destroyed.
    /// </summary>
    internal override bool TargetAlive() => (Node == null || Node.SceneObject.IsAlive) && base.TargetAlive();

    internal override bool Matches(object target) => TargetIs(target);

    /// <summary>
    /// Reads the start as late as possible, so the tween continues from whatever earlier tweens
    /// left behind. A relative end is overwritten with the absolute one, so a second run would add
    /// the start again: start 2 and offset 3 give 5, then 7 if run twice.
    /// </summary>
    internal override void Startup()
    {
        if (Kind == TweenKind.Empty)
            return;
        if (Kind == TweenKind.Shake)
        {
            StartValue = new Vector4(Node!.LocalPosition, 0f);
            ResetShake();
            return;
        }
        if (HasFrom)
            return;
        if (IsRotation)
        {
            StartRotation = ReadRotation();
            // The offset is the right-hand factor, so it turns about the start orientation's own
            // axes.
            if (Relative)
                EndRotation = StartRotation * EndRotation;
            return;
        }
        StartValue = Read();
        if (Relative)
            EndValue = StartValue + EndValue;
    }

    internal override void Pass(double from, double to, bool backward, bool includeFrom)
    {
        // The value depends only on where the pass ends, so from and includeFrom play no part.
        // Going backward, time still counts up and the progress is mirrored: with a duration of 2,
        // reaching 0.5 gives 0.25 and evaluates 0.75. A zero duration counts as finished, which
        // also avoids dividing by zero.
        var t = DurationValue > 0 ? (float)(to / DurationValue) : 1f;
        Evaluate(backward ? 1f - t : t);
    }

    internal override void Rewind()
    {
        // Before the start, StartValue has not been read yet, and writing it would put a default
        // value on the target.
        if (Started)
            Evaluate(0f);
    }

    /// <summary>Plays this tween at <paramref name="pos"/> seconds of its own span (loops included) inside a sequence.</summary>
    internal void Seek(double pos, bool fireCallbacks)
    {
        if (!Started)
        {
            Started = true;
            Startup();
        }
        var span = DurationValue * Loops;
        float t;
        if (DurationValue <= 0)
        {
            // With no length there is only the final state to show: a yoyo of 2 loops ends back at
            // the start, one of 3 loops at the end.
            t = LoopType == LoopType.Yoyo && (Loops & 1) == 0 ? 0f : 1f;
        }
        else
        {
            // Splits the position into a loop index and the time within that loop: duration 2 and
            // position 5 give k = 2 and local = 1, so t = 0.5.
            var k = (int)Math.Floor(pos / DurationValue);
            var local = pos - k * DurationValue;
            if (k >= Loops)
            {
                // At or past the span, hold the end of the last loop rather than begin one that
                // does not exist.
                k = Loops - 1;
                local = DurationValue;
            }
            else if (local <= 0 && k > 0)
            {
                // On a loop boundary show the loop just finished, as a free tween does.
                k--;
                local = DurationValue;
            }
            t = (float)(local / DurationValue);
            // Odd loops of a yoyo run back: a quarter into the second loop shows progress 0.75.
            if (LoopType == LoopType.Yoyo && (k & 1) == 1)
                t = 1f - t;
        }
        Evaluate(t);
        if (!fireCallbacks)
        {
            // A silent seek to before the end rearms the completion, so the next forward pass can
            // report it again.
            if (pos < span)
                ChildCompleteFired = false;
            return;
        }
        UpdateCallback?.Invoke();
        if (pos >= span)
        {
            if (!ChildCompleteFired)
            {
                // Set before the call, so a seek made from inside the callback cannot report the
                // completion twice.
                ChildCompleteFired = true;
                CompleteCallback?.Invoke();
            }
        }
        else
        {
            ChildCompleteFired = false;
        }
    }

    /// <summary>Writes the value at progress <paramref name="t"/> (0..1 of one loop); the ends are written exactly.</summary>
    internal void Evaluate(float t)
    {
        switch (Kind)
        {
            case TweenKind.Empty:
                return;
            case TweenKind.Shake:
                EvaluateShake(t);
                return;
        }
        if (IsRotation)
        {
            // The ends skip both the ease and Slerp, so a custom ease that misses 0 or 1 still
            // lands exactly. Slerp takes the shorter arc between the two orientations.
            var q = t >= 1f ? EndRotation
                : t <= 0f ? StartRotation
                : Quaternion.Slerp(StartRotation, EndRotation, EaseAt(t));
            WriteRotation(q);
            return;
        }
        Vector4 v;
        if (t >= 1f)
        {
            v = EndValue;
        }
        else if (t <= 0f)
        {
            v = StartValue;
        }
        else
        {
            // The eased share is not clamped, so an ease may overshoot: from 0 to 10, a share of
            // 1.1 writes 11. Snapping rounds only these in-between values and leaves W as it is.
            v = StartValue + (EndValue - StartValue) * EaseAt(t);
            if (Snapping)
                v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), v.W);
        }
        Write(v);
    }

    /// <summary>
    /// A custom ease wins over Ease, which is why choosing a built-in ease clears it. Callers
    /// handle progress 0 and 1 themselves and ask only for values between.
    /// </summary>
    internal float EaseAt(float t) => CustomEase != null ? CustomEase(t) : Easing.Evaluate(Ease, t);

    internal Vector4 Read()
    {
        switch (Kind)
        {
            case TweenKind.Float:
                return new Vector4(GetFloat!(), 0f, 0f, 0f);
            case TweenKind.Vector2:
            {
                var v = GetVector2!();
                return new Vector4(v.X, v.Y, 0f, 0f);
            }
            case TweenKind.Vector3:
                return new Vector4(GetVector3!(), 0f);
            case TweenKind.Color:
                return GetColor!().ToVector4();
            case TweenKind.Node:
                return ReadNode();
            // Rotations go through ReadRotation, and empty and shake tweens have no value to read
            // here.
            default:
                return Vector4.Zero;
        }
    }

    internal void Write(Vector4 v)
    {
        switch (Kind)
        {
            case TweenKind.Float:
                SetFloat!(v.X);
                break;
            case TweenKind.Vector2:
                SetVector2!(new Vector2(v.X, v.Y));
                break;
            case TweenKind.Vector3:
                SetVector3!(new Vector3(v.X, v.Y, v.Z));
                break;
            case TweenKind.Color:
                SetColor!(Color.FromVector4(v));
                break;
            case TweenKind.Node:
                WriteNode(v);
                break;
        }
    }

    /// <summary>
    /// Call only when IsRotation holds: any node channel other than Rotation is taken as the local
    /// rotation.
    /// </summary>
    internal Quaternion ReadRotation() => Kind switch
    {
        TweenKind.Quaternion => GetQuaternion!(),
        _ => Channel == NodeChannel.Rotation ? Node!.Rotation : Node!.LocalRotation,
    };

    private void WriteRotation(Quaternion q)
    {
        if (Kind == TweenKind.Quaternion)
            SetQuaternion!(q);
        else if (Channel == NodeChannel.Rotation)
            Node!.Rotation = q;
        else
            Node!.LocalRotation = q;
    }

    private Vector4 ReadNode()
    {
        var n = Node!;
        return Channel switch
        {
            NodeChannel.Position => new Vector4(n.Position, 0f),
            NodeChannel.PositionX => new Vector4(n.Position.X, 0f, 0f, 0f),
            NodeChannel.PositionY => new Vector4(n.Position.Y, 0f, 0f, 0f),
            NodeChannel.PositionZ => new Vector4(n.Position.Z, 0f, 0f, 0f),
            NodeChannel.LocalPosition => new Vector4(n.LocalPosition, 0f),
            NodeChannel.LocalPositionX => new Vector4(n.LocalPosition.X, 0f, 0f, 0f),
            NodeChannel.LocalPositionY => new Vector4(n.LocalPosition.Y, 0f, 0f, 0f),
            NodeChannel.LocalPositionZ => new Vector4(n.LocalPosition.Z, 0f, 0f, 0f),
            NodeChannel.LocalScale => new Vector4(n.LocalScale, 0f),
            NodeChannel.EulerAngles => new Vector4(n.EulerAngles, 0f),
            NodeChannel.LocalEulerAngles => new Vector4(n.LocalEulerAngles, 0f),
            _ => Vector4.Zero,
        };
    }

    private void WriteNode(Vector4 v)
    {
        var n = Node!;
        // One-axis tweens read the other axes back each frame, so tweens of different axes combine.
        switch (Channel)
        {
            case NodeChannel.Position:
                n.Position = new Vector3(v.X, v.Y, v.Z);
                break;
            case NodeChannel.PositionX:
            {
                var p = n.Position;
                p.X = v.X;
                n.Position = p;
                break;
            }
            case NodeChannel.PositionY:
            {
                var p = n.Position;
                // A single-axis value travels in X whichever axis it drives, matching ReadNode.
                p.Y = v.X;
                n.Position = p;
                break;
            }
            case NodeChannel.PositionZ:
            {
                var p = n.Position;
                p.Z = v.X;
                n.Position = p;
                break;
            }
            case NodeChannel.LocalPosition:
                n.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case NodeChannel.LocalPositionX:
            {
                var p = n.LocalPosition;
                p.X = v.X;
                n.LocalPosition = p;
                break;
            }
            case NodeChannel.LocalPositionY:
            {
                var p = n.LocalPosition;
                p.Y = v.X;
                n.LocalPosition = p;
                break;
            }
            case NodeChannel.LocalPositionZ:
            {
                var p = n.LocalPosition;
                p.Z = v.X;
                n.LocalPosition = p;
                break;
            }
            case NodeChannel.LocalScale:
                n.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case NodeChannel.EulerAngles:
                n.EulerAngles = new Vector3(v.X, v.Y, v.Z);
                break;
            case NodeChannel.LocalEulerAngles:
                n.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
                break;
        }
    }

    /// <summary>Sets the start value now (and writes it at once) instead of reading it when the tween starts.</summary>
    internal void ApplyFrom(Vector4 from, bool relative)
    {
        CheckFrom(rotation: false);
        // Read before the write below changes it, since both offsets count from this value. With
        // current 5, a relative end of 3 becomes 8, and a relative from of 2 becomes 7.
        var current = Read();
        EndValue = Relative ? current + EndValue : EndValue;
        StartValue = relative ? current + from : from;
        HasFrom = true;
        Write(StartValue);
    }

    internal void ApplyFrom(Quaternion from, bool relative)
    {
        CheckFrom(rotation: true);
        var current = ReadRotation();
        EndRotation = Relative ? current * EndRotation : EndRotation;
        StartRotation = relative ? current * from : from;
        HasFrom = true;
        WriteRotation(StartRotation);
    }

    /// <summary>From() with no value: the given end becomes the start (written at once), the current value the end.</summary>
    internal void ApplyFromEnd()
    {
        CheckFrom(IsRotation);
        if (IsRotation)
        {
            var current = ReadRotation();
            StartRotation = Relative ? current * EndRotation : EndRotation;
            EndRotation = current;
            WriteRotation(StartRotation);
        }
        else
        {
            var current = Read();
            // With current 5 and end 3, the tween runs from 3 to 5, or from 8 to 5 when the end is
            // relative.
            StartValue = Relative ? current + EndValue : EndValue;
            EndValue = current;
            Write(StartValue);
        }
        HasFrom = true;
    }

    private void CheckFrom(bool rotation)
    {
        // A second call would take the start value just written as the current one and offset an
        // end that is already absolute.
        if (Touched || HasFrom)
            throw new InvalidOperationException("a start value can be set once, before the tween starts playing");
        // An empty tween drives no value, and a shake takes its start from the node in Startup.
        if (Kind is TweenKind.Empty or TweenKind.Shake || IsRotation != rotation)
            throw new InvalidOperationException($"this tween ({Kind}) does not take that kind of start value");
    }

    internal override void Reset()
    {
        base.Reset();
        Kind = TweenKind.Empty;
        Channel = NodeChannel.Position;
        // Dropping the node and delegates keeps an idle instance from holding on to the objects
        // they refer to.
        Node = null;
        GetFloat = null;
        SetFloat = null;
        GetVector2 = null;
        SetVector2 = null;
        GetVector3 = null;
        SetVector3 = null;
        GetColor = null;
        SetColor = null;
        GetQuaternion = null;
        SetQuaternion = null;
        DurationValue = 0;
        StartValue = default;
        EndValue = default;
        // Identity rather than default, because an all-zero quaternion is not a rotation. These
        // values repeat the field initializers, so change both together.
        StartRotation = Quaternion.Identity;
        EndRotation = Quaternion.Identity;
        Ease = Ease.OutQuad;
        CustomEase = null;
        Relative = false;
        Snapping = false;
        HasFrom = false;
        ChildCompleteFired = false;
        ResetShakeOptions();
    }
}
