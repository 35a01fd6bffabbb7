using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Authoring;

namespace Velmora.Desktop.Authoring;

/// <summary>Which handles the selection shows: W, E and R switch them while stopped.</summary>
public enum HandleMode
{
    Move,
    Rotate,
    Scale,
}

/// <summary>A part of a handle: one axis (x, y, z), or the y-z plane the diver swims in.</summary>
public enum HandlePart
{
    None = -1,
    X = 0,
    Y = 1,
    Z = 2,
    PlaneYz = 3,
}

/// <summary>
/// The move, rotate and scale handles on the selected object, in world space: what a view ray lands on, and
/// the drag that follows. A drag moves the object live and commits once at its end, through the session's one
/// transform edit, so a whole drag is one step to undo. Moving in the y-z plane never touches x, so an object
/// on the diver's plane stays on it unless its own x arrow is dragged.
/// </summary>
internal sealed class TransformHandles
{
    public const float MoveSnap = 0.5f;
    public const float ScaleSnap = 0.5f;
    public const float AngleSnap = 15f;

    // Handle sizes as parts of the handle's length (its length keeps the same size on screen).
    private const float PickRadius = 0.09f;
    private const float PlaneNear = 0.22f;
    private const float PlaneFar = 0.5f;
    private const float BoxHalf = 0.09f;
    private const float MinScale = 0.01f;

    private GameObject? _target;
    private Vector3 _startLocalPosition;
    private Quaternion _startLocalRotation;
    private Vector3 _startLocalEuler;
    private Vector3 _startLocalScale;
    private Vector3 _startWorldPosition;
    private Quaternion _startWorldRotation;
    private Vector3 _grab;
    private float _grabAlong;

    public HandleMode Mode { get; set; }

    /// <summary>The part being dragged, or <see cref="HandlePart.None"/>.</summary>
    public HandlePart Dragging { get; private set; } = HandlePart.None;

    public bool IsDragging => Dragging != HandlePart.None;

    public static Vector3 AxisOf(HandlePart part) => part switch
    {
        HandlePart.X => Vector3.UnitX,
        HandlePart.Y => Vector3.UnitY,
        HandlePart.Z => Vector3.UnitZ,
        _ => Vector3.UnitX,
    };

    /// <summary>The direction an axis part points in: world axes for moving and turning, the object's own for scaling.</summary>
    public Vector3 Direction(GameObject target, HandlePart part) =>
        Mode == HandleMode.Scale ? Vector3.Transform(AxisOf(part), target.Transform.Rotation) : AxisOf(part);

    /// <summary>The part of the handles of size <paramref name="size"/> on <paramref name="target"/> a ray meets first, or none.</summary>
    public HandlePart Hit(GameObject target, float size, Vector3 origin, Vector3 direction)
    {
        Vector3 pivot = target.Transform.Position;
        direction = Vector3.Normalize(direction);
        HandlePart best = HandlePart.None;
        float nearest = float.MaxValue;

        // The plane square first: it sits between the arrows, where their pick zones would not reach.
        if (Mode == HandleMode.Move && PlaneHit(pivot.X, origin, direction) is float tp)
        {
            Vector3 p = origin + (direction * tp) - pivot;
            if (p.Y >= PlaneNear * size && p.Y <= PlaneFar * size && p.Z >= PlaneNear * size && p.Z <= PlaneFar * size)
            {
                return HandlePart.PlaneYz;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            var part = (HandlePart)i;
            Vector3 axis = Direction(target, part);
            float? t = Mode switch
            {
                HandleMode.Move => SegmentHit(pivot, pivot + (axis * size), PickRadius * size, origin, direction),
                HandleMode.Scale => PointHit(pivot + (axis * size), BoxHalf * 1.6f * size, origin, direction),
                _ => RingHit(pivot, axis, size, PickRadius * size, origin, direction),
            };
            if (t is float d && d < nearest)
            {
                nearest = d;
                best = part;
            }
        }

        return best;
    }

    /// <summary>Starts dragging a part from where the ray meets it.</summary>
    public void Begin(GameObject target, HandlePart part, Vector3 origin, Vector3 direction)
    {
        Transform t = target.Transform;
        _target = target;
        Dragging = part;
        _startLocalPosition = t.LocalPosition;
        _startLocalRotation = t.LocalRotation;
        _startLocalEuler = t.LocalEulerAngles;
        _startLocalScale = t.LocalScale;
        _startWorldPosition = t.Position;
        _startWorldRotation = t.Rotation;
        _grab = Grab(part, Vector3.Normalize(direction), origin) ?? _startWorldPosition;
        _grabAlong = Along(part, _grab);
    }

    /// <summary>Follows the pointer's ray, placing the object live; <paramref name="snap"/> (Ctrl) rounds to the grid and to whole steps of the angle.</summary>
    public void Drag(Vector3 origin, Vector3 direction, bool snap)
    {
        if (_target is not { IsDestroyed: false } target || Grab(Dragging, Vector3.Normalize(direction), origin) is not Vector3 now)
        {
            return;
        }

        Transform t = target.Transform;
        switch (Mode)
        {
            case HandleMode.Move:
                t.Position = MovedTo(now, snap);
                break;
            case HandleMode.Rotate:
                t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(_startWorldRotation, Turn(now, snap)));
                break;
            case HandleMode.Scale:
                t.LocalScale = Scaled(now, snap);
                break;
        }
    }

    /// <summary>Ends the drag: the object goes back to where it started and the session makes the move as one edit.</summary>
    public void End(EditorSession session)
    {
        if (_target is { IsDestroyed: false } target && IsDragging)
        {
            Transform t = target.Transform;
            Vector3 position = t.LocalPosition;
            Vector3 euler = Mode == HandleMode.Rotate ? t.LocalEulerAngles : _startLocalEuler;
            Vector3 scale = t.LocalScale;
            bool changed = position != _startLocalPosition || scale != _startLocalScale || t.LocalRotation != _startLocalRotation;
            Restore(t);
            if (changed)
            {
                session.SetTransform(target, position, euler, scale);
            }
        }

        _target = null;
        Dragging = HandlePart.None;
    }

    /// <summary>Drops the drag, leaving the object as it was before it.</summary>
    public void Cancel()
    {
        if (_target is { IsDestroyed: false } target)
        {
            Restore(target.Transform);
        }

        _target = null;
        Dragging = HandlePart.None;
    }

    private void Restore(Transform t)
    {
        t.LocalPosition = _startLocalPosition;
        t.LocalScale = _startLocalScale;
        if (Mode == HandleMode.Rotate)
        {
            t.LocalEulerAngles = _startLocalEuler;
        }
    }

    private Vector3 MovedTo(Vector3 now, bool snap)
    {
        Vector3 p = _startWorldPosition;
        if (Dragging == HandlePart.PlaneYz)
        {
            // x stays exactly as it was: the plane holds it.
            Vector3 d = now - _grab;
            p.Y += d.Y;
            p.Z += d.Z;
            if (snap)
            {
                p.Y = Snap(p.Y, MoveSnap);
                p.Z = Snap(p.Z, MoveSnap);
            }

            return p;
        }

        int i = (int)Dragging;
        float value = p[i] + (Along(Dragging, now) - _grabAlong);
        p[i] = snap ? Snap(value, MoveSnap) : value;
        return p;
    }

    private Quaternion Turn(Vector3 now, bool snap)
    {
        Vector3 axis = AxisOf(Dragging);
        Vector3 from = _grab - _startWorldPosition;
        Vector3 to = now - _startWorldPosition;
        float angle = MathF.Atan2(Vector3.Dot(axis, Vector3.Cross(from, to)), Vector3.Dot(from, to)) * (180f / MathF.PI);
        if (snap)
        {
            angle = Snap(angle, AngleSnap);
        }

        return Quaternion.CreateFromAxisAngle(axis, angle * (MathF.PI / 180f));
    }

    private Vector3 Scaled(Vector3 now, bool snap)
    {
        int i = (int)Dragging;
        Vector3 s = _startLocalScale;
        float ratio = MathF.Abs(_grabAlong) > 1e-4f ? Along(Dragging, now) / _grabAlong : 1f;
        float value = s[i] * ratio;
        if (snap)
        {
            value = Snap(value, ScaleSnap);
        }

        s[i] = MathF.Abs(value) < MinScale ? MathF.CopySign(MinScale, value == 0f ? 1f : value) : value;
        return s;
    }

    /// <summary>Where the ray meets the dragged part's line or plane, from the drag's start.</summary>
    private Vector3? Grab(HandlePart part, Vector3 direction, Vector3 origin)
    {
        Vector3 pivot = _startWorldPosition;
        if (part == HandlePart.PlaneYz)
        {
            return PlaneHit(pivot.X, origin, direction) is float t ? origin + (direction * t) : null;
        }

        Vector3 axis = Mode == HandleMode.Scale ? Vector3.Transform(AxisOf(part), _startWorldRotation) : AxisOf(part);
        if (Mode == HandleMode.Rotate)
        {
            float facing = Vector3.Dot(direction, axis);
            if (MathF.Abs(facing) < 1e-4f)
            {
                return null;
            }

            float t = Vector3.Dot(pivot - origin, axis) / facing;
            return origin + (direction * t);
        }

        return ClosestOnLine(pivot, axis, origin, direction);
    }

    /// <summary>How far along the dragged axis a point lies from the drag's start pivot.</summary>
    private float Along(HandlePart part, Vector3 p)
    {
        if (part is HandlePart.None or HandlePart.PlaneYz || Mode == HandleMode.Rotate)
        {
            return 0f;
        }

        Vector3 axis = Mode == HandleMode.Scale ? Vector3.Transform(AxisOf(part), _startWorldRotation) : AxisOf(part);
        return Vector3.Dot(p - _startWorldPosition, axis);
    }

    public static float Snap(float value, float step) => MathF.Round(value / step) * step;

    private static float? PlaneHit(float x, Vector3 origin, Vector3 direction)
    {
        if (MathF.Abs(direction.X) < 1e-5f)
        {
            return null;
        }

        float t = (x - origin.X) / direction.X;
        return t > 0f ? t : null;
    }

    /// <summary>The point of the line through <paramref name="point"/> along <paramref name="axis"/> nearest the ray, or null when they run side by side.</summary>
    private static Vector3? ClosestOnLine(Vector3 point, Vector3 axis, Vector3 origin, Vector3 direction)
    {
        Vector3 w = point - origin;
        float b = Vector3.Dot(axis, direction);
        float denom = 1f - (b * b);
        if (denom < 1e-6f)
        {
            return null;
        }

        float s = ((b * Vector3.Dot(direction, w)) - Vector3.Dot(axis, w)) / denom;
        return point + (axis * s);
    }

    /// <summary>The ray's distance to where it passes a segment within <paramref name="radius"/>, or null.</summary>
    private static float? SegmentHit(Vector3 a, Vector3 b, float radius, Vector3 origin, Vector3 direction)
    {
        Vector3 axis = b - a;
        float length = axis.Length();
        axis /= length;
        if (ClosestOnLine(a, axis, origin, direction) is not Vector3 onLine)
        {
            return null;
        }

        float s = Vector3.Dot(onLine - a, axis);
        if (s < 0f || s > length)
        {
            return null;
        }

        float t = Vector3.Dot(onLine - origin, direction);
        Vector3 onRay = origin + (direction * t);
        return t > 0f && Vector3.Distance(onRay, onLine) <= radius ? t : null;
    }

    private static float? PointHit(Vector3 point, float radius, Vector3 origin, Vector3 direction)
    {
        float t = Vector3.Dot(point - origin, direction);
        return t > 0f && Vector3.Distance(origin + (direction * t), point) <= radius ? t : null;
    }

    private static float? RingHit(Vector3 centre, Vector3 axis, float radius, float width, Vector3 origin, Vector3 direction)
    {
        float facing = Vector3.Dot(direction, axis);
        if (MathF.Abs(facing) < 1e-4f)
        {
            return null;
        }

        float t = Vector3.Dot(centre - origin, axis) / facing;
        if (t <= 0f)
        {
            return null;
        }

        float r = Vector3.Distance(origin + (direction * t), centre);
        return MathF.Abs(r - radius) <= width ? t : null;
    }
}
