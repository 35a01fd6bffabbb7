using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmora.Platform.Physics;

/// <summary>Keeping transforms and bodies in step: code moves in before a step or query, poses out after it.</summary>
internal sealed partial class PhysicsWorld
{
    // Jitter steps taken so far, so a body's hand-over to a step is done once however often code moves it.
    private int _stepsTaken;

    // Bodies moved by code since the last step, in the order they first moved.
    private readonly List<BodyRecord> _handOver = new();

    // The layers of the colliders among the moved links (every layer when a body alone moved).
    private int _pendingLayers;

    /// <summary>A transform carrying physics moved; code moves reach the bodies before the next step or query.</summary>
    public void MarkMoved(PhysicsLink link)
    {
        if (!_writingBack)
        {
            MarkDirty(link);
        }
    }

    private void MarkDirty(PhysicsLink link)
    {
        if (!link.Dirty)
        {
            link.Dirty = true;
            _moved.Add(link);
            _pendingLayers |= link.WaitLayers;
        }
    }

    /// <summary>A link's colliders or layer changed: a move of it already waiting now waits in its new layers too.</summary>
    private void NoteWaitLayers(PhysicsLink link)
    {
        link.RefreshWaitLayers();
        if (link.Dirty)
        {
            _pendingLayers |= link.WaitLayers;
        }
    }

    /// <summary>
    /// Hands pending moves over only when something in <paramref name="layerMask"/> waits among them: a fish's
    /// cast past every fish then leaves the school's moves for the step to hand over together.
    /// </summary>
    public void SyncMovedFor(int layerMask)
    {
        if ((_pendingLayers & layerMask) != 0)
        {
            SyncMoved();
        }
    }

    private void MarkSubtree(Transform t)
    {
        if (t.PhysicsLink is { } link && link.World == this && link.Colliders.Count > 0)
        {
            MarkDirty(link);
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (child.HasLinksInTree)
            {
                MarkSubtree(child);
            }
        }
    }

    /// <summary>Hands every pending code move and registration to Jitter. Cheap when nothing moved.</summary>
    public void SyncMoved()
    {
        if (_moved.Count == 0)
        {
            return;
        }

        List<PhysicsLink> moved = _moved;
        for (int i = 0; i < moved.Count; i++)
        {
            PrefetchLink(moved, i);
            PhysicsLink link = moved[i];
            link.Dirty = false;
            if (link.Body?.Record is { } body)
            {
                PlaceBody(body);
            }

            List<Collider> colliders = link.Colliders;
            for (int j = 0; j < colliders.Count; j++)
            {
                UpdateCollider(colliders[j].Record!);
            }
        }

        _moved.Clear();
        _pendingLayers = 0;
    }

    /// <summary>As <see cref="PrefetchBody"/>, for the pass over the moved links: each hop asked for once the one before it has come.</summary>
    private static void PrefetchLink(List<PhysicsLink> moved, int i)
    {
        int n = moved.Count;
        if (i + 15 < n)
        {
            MemoryHint.Prefetch(moved[i + 15]);
        }

        if (i + 12 < n)
        {
            PhysicsLink link = moved[i + 12];
            MemoryHint.Prefetch(link.Body, 3);
            MemoryHint.Prefetch(link.Colliders);
        }

        if (i + 9 < n)
        {
            PhysicsLink link = moved[i + 9];
            MemoryHint.Prefetch(link.Body?.Record, 4);
            Span<Collider> colliders = CollectionsMarshal.AsSpan(link.Colliders);
            if (colliders.Length > 0)
            {
                MemoryHint.Prefetch(ref colliders[0]);
            }
        }

        if (i + 6 < n)
        {
            PhysicsLink link = moved[i + 6];
            if (link.Body?.Record is { } body)
            {
                MemoryHint.Prefetch(body.Body, 2);
                MemoryHint.Prefetch(body.Parts);
            }

            if (link.Colliders.Count > 0)
            {
                MemoryHint.Prefetch(link.Colliders[0], 2);
            }
        }

        if (i + 3 < n)
        {
            PhysicsLink link = moved[i + 3];
            if (link.Body?.Record is { Body: { } body, Parts: { Length: > 0 } parts })
            {
                MemoryHint.Prefetch(ref body.Data);
                MemoryHint.Prefetch(parts[0]);
                MemoryHint.Prefetch(parts[0].Shape);
            }

            if (link.Colliders.Count > 0)
            {
                MemoryHint.Prefetch(link.Colliders[0].Record, 3);
            }
        }
    }

    private void PlaceBody(BodyRecord r)
    {
        RigidBody? body = r.Body;
        if (body == null)
        {
            return;
        }

        Transform t = r.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;

        // Setting a Jitter pose drops its cached contacts: only do it for a real move.
        bool moved = p != r.SyncedPosition;
        bool turned = q != r.SyncedRotation;
        if (!moved && !turned)
        {
            return;
        }

        r.SyncedPosition = p;
        r.SyncedRotation = q;
        QueryTrees.NoteMoved(r.Parts);
        if (turned && body.MotionType == MotionType.Dynamic && (body.AllowedMotion & MotionAxes.Angular) != 0)
        {
            // A turn changes the world inertia of a body free to rotate, which only Jitter's setters recompute.
            if (moved)
            {
                body.Position = p.ToJitter();
            }

            body.Orientation = q.ToJitter();
            r.StepStart = body.Position;
            return;
        }

        ref RigidBodyData data = ref body.Data;
        data.Position = p.ToJitter();
        data.Orientation = q.ToJitter();
        r.StepStart = data.Position;
        if (r.HandedOverStep != _stepsTaken)
        {
            // Its contacts are only made again, and its place in Jitter's tree only read, by the next step: a
            // fish moved, queried and moved again before it is handed over once, from where it ends up.
            r.HandedOverStep = _stepsTaken;
            body.ClearContactCache();
            body.SetActivationState(true);
            _handOver.Add(r);
        }

        // Queries read the shapes' bounds at once.
        QueryProxy[] parts = r.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].Shape.UpdateWorldBoundingBox();
        }
    }

    /// <summary>
    /// Bodies moved by code since the last step take their final place in Jitter's tree. Jitter's setters
    /// reinsert every shape; a shape still inside its leaf's enlarged box keeps its leaf and its potential pairs,
    /// as after a step, and only one that left it is reinserted: once a step, however often it moved.
    /// </summary>
    private void HandOverMoves()
    {
        DynamicTree tree = World.DynamicTree;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        List<BodyRecord> handOver = _handOver;
        for (int k = 0; k < handOver.Count; k++)
        {
            // Each record, then its stand-ins, then their shapes, asked for ahead.
            if (k + 9 < handOver.Count)
            {
                MemoryHint.Prefetch(handOver[k + 9], 4);
            }

            if (k + 7 < handOver.Count)
            {
                MemoryHint.Prefetch(handOver[k + 7].Parts);
            }

            if (k + 5 < handOver.Count && handOver[k + 5].Parts is { Length: > 0 } soon)
            {
                MemoryHint.Prefetch(soon[0]);
            }

            if (k + 3 < handOver.Count && handOver[k + 3].Parts is { Length: > 0 } ahead)
            {
                MemoryHint.Prefetch(ahead[0].Shape);
            }

            BodyRecord r = handOver[k];
            if (r.World != this || r.Body == null)
            {
                continue;
            }

            QueryProxy[] parts = r.Parts;
            for (int i = 0; i < parts.Length; i++)
            {
                RigidBodyShape shape = parts[i].Shape;
                if (!nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox))
                {
                    tree.Update(shape);
                    nodes = tree.Nodes;
                }
            }
        }

        _handOver.Clear();
    }

    private Rigidbody? FindOwner(Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            if (p.PhysicsLink is { } link && link.World == this && link.Body != null)
            {
                return link.Body;
            }
        }

        return null;
    }

    private void UpdateCollider(ShapeRecord r)
    {
        if (r.World != this)
        {
            return;
        }

        Collider c = r.Collider;
        Transform t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        Vector4 geometry = c.Geometry(scale);

        // A collider on its own body's object sits at a fixed place in the body's frame: moving the body moved it.
        if (r.Owner is { } body && body.Transform == t && body.World == this && r.Shape != null
            && scale == r.BuiltScale && geometry == r.BuiltGeometry && c.Center == r.BuiltCenter && c.IsTrigger == r.BuiltTrigger)
        {
            return;
        }

        Rigidbody? owner = FindOwner(t);
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        Vector3 centre = t.TransformPoint(c.Center);

        // The shape's pose in its Jitter body's frame: the owner's for attached colliders, its own when static.
        Vector3 framePosition = owner?.Transform.Position ?? position;
        Quaternion frameRotation = owner?.Transform.Rotation ?? rotation;
        var toFrame = Quaternion.Inverse(frameRotation);
        var translation = Vector3.Transform(centre - framePosition, toFrame);
        var local = Quaternion.Concatenate(c.ShapeRotation, Quaternion.Concatenate(rotation, toFrame));

        bool rebuild = r.Shape == null
            || owner != r.Owner
            || geometry != r.BuiltGeometry
            || c.IsTrigger != r.BuiltTrigger
            || !Near(translation, r.BuiltTranslation)
            || !NearRotation(local, r.BuiltRotation);
        r.BuiltCenter = c.Center;
        r.BuiltScale = scale;
        if (rebuild)
        {
            DetachShape(r);
            AttachShape(r, owner, geometry, translation, local, position, rotation);
        }
        else if (r.StaticBody is { } staticBody)
        {
            JVector p = position.ToJitter();
            JQuaternion q = rotation.ToJitter();
            if (!r.InJitterTree)
            {
                PlaceWaiting(staticBody, r.Shape!, p, q);
                NoteSceneryMoved(r);
            }

            if (r.InJitterTree && !staticBody.Position.Equals(p))
            {
                staticBody.Position = p;
            }

            if (r.InJitterTree && !staticBody.Orientation.Equals(q))
            {
                staticBody.Orientation = q;
            }

            if (r.QueryProxy is { } proxy)
            {
                QueryTrees.Moved(proxy);
            }
        }
    }

    private static bool Near(Vector3 a, Vector3 b) =>
        (a - b).LengthSquared() <= 1e-10f * (1f + a.LengthSquared());

    private static bool NearRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f;

    /// <summary>
    /// Forces gathered since the last step go in, and the body's pose is noted: trigger sweeps start from there,
    /// so a code move handed over later notes it again.
    /// </summary>
    private static void ApplyForceAndMarkStart(BodyRecord r, float dt)
    {
        Rigidbody rb = r.Rigidbody;
        RigidBody body = r.Body!;
        if (rb.PendingAcceleration != Vector3.Zero)
        {
            body.Velocity += (rb.PendingAcceleration * dt).ToJitter();
            rb.PendingAcceleration = Vector3.Zero;
        }

        r.StepStart = body.Position;
    }

    /// <summary>
    /// In a pass over every body, asks the memory early for what the pass reads: the records well ahead, then what
    /// those records point at once they have arrived.
    /// </summary>
    private static void PrefetchBody(List<BodyRecord> bodies, int i)
    {
        if (i + 16 < bodies.Count)
        {
            MemoryHint.Prefetch(bodies[i + 16], 4);
        }

        if (i + 8 < bodies.Count)
        {
            BodyRecord next = bodies[i + 8];
            MemoryHint.Prefetch(next.Rigidbody, 3);
            MemoryHint.Prefetch(next.Body, 2);
            MemoryHint.Prefetch(next.Transform, 2);
        }
    }

    private void WriteBack()
    {
        _stepsTaken++;
        _writingBack = true;
        _fastSolids.Clear();
        float slowest = 0f;
        List<BodyRecord> bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            PrefetchBody(bodies, i);
            BodyRecord r = bodies[i];
            Rigidbody rb = r.Rigidbody;
            RigidBody body = r.Body!;
            Transform t = r.Transform;
            JVector travel = body.Position - r.StepStart;
            r.StepTravel = travel;
            float distance = travel.Length();
            if (distance > FastTravel)
            {
                if (r.CarriesSolid)
                {
                    _fastSolids.Add(r);
                }
            }
            else if (distance > slowest && r.CarriesSolid)
            {
                slowest = distance;
            }

            Vector3 p = body.Position.ToNumerics();
            Vector3? newPosition = null;
            if (p != r.SyncedPosition)
            {
                newPosition = p;
                r.SyncedPosition = p;
            }

            // A body that did not turn keeps its transform's rotation untouched, and with it the Euler
            // angles last written there (yaw reads back as exactly 180).
            Quaternion q = body.Orientation.ToNumerics();
            Quaternion? newRotation = null;
            if (!NearRotation(q, r.SyncedRotation))
            {
                newRotation = q;
                r.SyncedRotation = q;
            }

            if (newPosition != null || newRotation != null)
            {
                t.SetPoseFromPhysics(newPosition, newRotation);
            }

            rb.StoredVelocity = (body.Velocity.ToNumerics(), body.AngularVelocity.ToNumerics());
        }

        _slowSolidTravel = slowest;
        _writingBack = false;
    }
}
