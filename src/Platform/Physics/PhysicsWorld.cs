using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform.Physics;

/// <summary>
/// One scene's physics: a Jitter world stepped single-threaded at the fixed step, the registered bodies and
/// colliders, and the bookkeeping that keeps transforms and bodies in step. Main thread only.
/// </summary>
/// <remarks>
/// Each collider is one shape. A collider with a <see cref="Rigidbody"/> on its object or an ancestor sits on
/// that body's Jitter body, placed relative to it; a static collider gets a static Jitter body of its own.
/// Registration is lazy: shapes are built (and rebuilt after edits) at the next step or query.
/// </remarks>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    // Per world, so ids (and the dumps that show them) don't depend on what ran before in the process.
    private int _nextColliderId;

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<PhysicsLink> _moved = new();
    private readonly Dictionary<ulong, RigidBodyShape> _shapes = new();
    private bool _writingBack;

    private readonly QueryTrees _queryTrees = new();
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;

    private readonly EngineContext _context;

    public PhysicsWorld(EngineContext context)
    {
        _context = context;

        // Slow swimmers must not fall asleep mid-stroke.
        World = new World { AllowDeactivation = false, Gravity = context.Physics.Gravity.ToJitter() };
        World.BroadPhaseFilter = this;
        JitterReserve.Contacts(World);

        // A cast starting inside a shape reports it at distance 0: pass through it to the next surface.
        _rayPost = static r => r.Lambda > 0f;
        _sweepPost = static r => r.Lambda > 0f;
        _removeTriggerPair = key => (int)(key >> 32) == _removingId || (int)key == _removingId;
    }

    public World World { get; }

    public int ColliderCount => _colliders.Count;

    public int BodyCount => _bodies.Count;

    /// <summary>One fixed step: edits and moves in, simulate, poses out, then contact and trigger calls.</summary>
    public void Step(float dt)
    {
        World.Gravity = _context.Physics.Gravity.ToJitter();
        PollEdits(dt);
        SyncMoved();
        ApplyForcesAndMarkStarts(dt);
        AdmitScenery(dt);
        World.Step(dt, false);
        _queryTrees.NoteStep();
        WriteBack();
        DispatchContacts();
        DetectTriggers();
    }

    // ---- registration ----

    public void AddRigidbody(Rigidbody rb)
    {
        if (rb.World != null)
        {
            return;
        }

        PhysicsLink link = LinkOf(rb.Transform);
        if (link.Body != null)
        {
            // A second body on one object adds nothing; the first one moves the object.
            return;
        }

        rb.World = this;
        AddToRegistry(_bodies, rb);
        Transform t = rb.Transform;
        RigidBody body = World.CreateRigidBody();
        JitterReserve.Body(body);
        body.Tag = rb;
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;

        // A body added after a step (in a contact call) did not travel in it.
        rb.StepTravel = JVector.Zero;
        rb.Body = body;
        rb.BeginHandler ??= a => OnJitterContact(rb, a, begin: true);
        rb.EndHandler ??= a => OnJitterContact(rb, a, begin: false);
        body.BeginCollide += rb.BeginHandler;
        body.EndCollide += rb.EndHandler;
        ApplySettings(rb, force: true, rb.AppliedStep is > 0f ? rb.AppliedStep : _context.Time.FixedDeltaTime);
        (Vector3 linear, Vector3 angular) = rb.StoredVelocity;
        body.Velocity = linear.ToJitter();
        body.AngularVelocity = angular.ToJitter();

        link.Body = rb;
        rb.Link = link;

        // Colliders below may have belonged to an ancestor's body or stood static until now.
        MarkSubtree(t);
    }

    public void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.World != this || rb.Body == null)
        {
            return;
        }

        for (int i = rb.Attached.Count - 1; i >= 0; i--)
        {
            Collider c = rb.Attached[i];
            DetachShape(c);
            if (c.Transform.PhysicsLink is { } colliderLink)
            {
                MarkDirty(colliderLink);
            }
        }

        RigidBody body = rb.Body;
        body.BeginCollide -= rb.BeginHandler;
        body.EndCollide -= rb.EndHandler;
        World.Remove(body);
        rb.Body = null;
        rb.World = null;
        rb.PendingAcceleration = Vector3.Zero;
        rb.StepTravel = JVector.Zero;

        // Back in a world later, it starts at rest.
        rb.StoredVelocity = default;
        RemoveFromRegistry(_bodies, rb);
        NoteMotion(rb);
        if (rb.Link != null)
        {
            rb.Link.Body = null;
            ReleaseLink(rb.Link);
            rb.Link = null;
        }
    }

    public void AddCollider(Collider c)
    {
        if (c.World != null)
        {
            return;
        }

        c.World = this;
        c.PhysicsId = ++_nextColliderId;
        AddToRegistry(_colliders, c);
        PhysicsLink link = LinkOf(c.Transform);
        link.Colliders.Add(c);
        MarkDirty(link);
    }

    public void RemoveCollider(Collider c)
    {
        if (c.World != this)
        {
            return;
        }

        DetachShape(c);
        RemoveTriggerPairs(c);
        RemoveFromRegistry(_colliders, c);
        if (c.Transform.PhysicsLink is { } link && link.World == this)
        {
            link.Colliders.Remove(c);
            ReleaseLink(link);
        }

        c.World = null;
    }

    private PhysicsLink LinkOf(Transform t)
    {
        if (t.PhysicsLink is { } existing && existing.World == this)
        {
            return existing;
        }

        var link = new PhysicsLink(this, t);
        t.PhysicsLink = link;
        return link;
    }

    private static void ReleaseLink(PhysicsLink link)
    {
        if (link.IsEmpty && link.Transform.PhysicsLink == link)
        {
            link.Transform.PhysicsLink = null;
        }
    }

    private static void AddToRegistry<T>(List<T> list, T item)
        where T : Component, IRegistered
    {
        item.RegistryIndex = list.Count;
        list.Add(item);
    }

    private static void RemoveFromRegistry<T>(List<T> list, T item)
        where T : Component, IRegistered
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item))
        {
            return;
        }

        // Swap with the last: removal stays cheap when a thousand fish leave at once.
        int last = list.Count - 1;
        list[i] = list[last];
        list[i].RegistryIndex = i;
        list.RemoveAt(last);
        item.RegistryIndex = -1;
    }

    // ---- keeping transforms and bodies in step ----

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
            MarkSubtree(t.GetChild(i));
        }
    }

    /// <summary>Hands every pending code move and registration to Jitter. Cheap when nothing moved.</summary>
    public void SyncMoved()
    {
        if (_moved.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _moved.Count; i++)
        {
            PhysicsLink link = _moved[i];
            link.Dirty = false;
            if (link.Body is { } rb)
            {
                PlaceBody(rb);
            }

            List<Collider> colliders = link.Colliders;
            for (int j = 0; j < colliders.Count; j++)
            {
                UpdateCollider(colliders[j]);
            }
        }

        _moved.Clear();
    }

    private void PlaceBody(Rigidbody rb)
    {
        RigidBody? body = rb.Body;
        if (body == null)
        {
            return;
        }

        Transform t = rb.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;

        // Setting a Jitter pose drops its cached contacts: only do it for a real move.
        bool moved = p != rb.SyncedPosition;
        bool turned = q != rb.SyncedRotation;
        if (!moved && !turned)
        {
            return;
        }

        rb.SyncedPosition = p;
        rb.SyncedRotation = q;
        QueryTrees.NoteMoved(rb.Attached);
        if (turned && body.MotionType == MotionType.Dynamic && (body.AllowedMotion & MotionAxes.Angular) != 0)
        {
            // A turn changes the world inertia of a body free to rotate, which only Jitter's setters recompute.
            if (moved)
            {
                body.Position = p.ToJitter();
            }

            body.Orientation = q.ToJitter();
            return;
        }

        ref RigidBodyData data = ref body.Data;
        data.Position = p.ToJitter();
        data.Orientation = q.ToJitter();
        body.ClearContactCache();
        body.SetActivationState(true);

        // Jitter's setters reinsert every shape in its tree. A shape still inside its leaf's enlarged box keeps
        // its leaf and its potential pairs, as after a step; only one that left it is reinserted.
        DynamicTree tree = World.DynamicTree;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        List<Collider> attached = rb.Attached;
        for (int i = 0; i < attached.Count; i++)
        {
            if (attached[i].Shape is not { } shape)
            {
                continue;
            }

            shape.UpdateWorldBoundingBox();
            if (!nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox))
            {
                tree.Update(shape);
                nodes = tree.Nodes;
            }
        }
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

    private void UpdateCollider(Collider c)
    {
        if (c.World != this)
        {
            return;
        }

        Transform t = c.Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        Vector4 geometry = c.Geometry(scale);

        // A collider on its own body's object sits at a fixed place in the body's frame: moving the body moved it.
        if (c.Owner is { } body && body.Transform == t && body.World == this && c.Shape != null
            && scale == c.BuiltScale && geometry == c.BuiltGeometry && c.Center == c.BuiltCenter && c.IsTrigger == c.BuiltTrigger)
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
        Quaternion toFrame = Quaternion.Inverse(frameRotation);
        Vector3 translation = Vector3.Transform(centre - framePosition, toFrame);
        Quaternion local = Quaternion.Concatenate(c.ShapeRotation, Quaternion.Concatenate(rotation, toFrame));

        bool rebuild = c.Shape == null
            || owner != c.Owner
            || geometry != c.BuiltGeometry
            || c.IsTrigger != c.BuiltTrigger
            || !Near(translation, c.BuiltTranslation)
            || !NearRotation(local, c.BuiltRotation);
        c.BuiltCenter = c.Center;
        c.BuiltScale = scale;
        if (rebuild)
        {
            DetachShape(c);
            AttachShape(c, owner, geometry, translation, local, position, rotation);
        }
        else if (c.StaticBody is { } staticBody)
        {
            JVector p = position.ToJitter();
            JQuaternion q = rotation.ToJitter();
            if (!c.InJitterTree)
            {
                PlaceWaiting(staticBody, c.Shape!, p, q);
                NoteSceneryMoved(c);
            }

            if (c.InJitterTree && !staticBody.Position.Equals(p))
            {
                staticBody.Position = p;
            }

            if (c.InJitterTree && !staticBody.Orientation.Equals(q))
            {
                staticBody.Orientation = q;
            }

            if (c.QueryProxy is { } proxy)
            {
                QueryTrees.Moved(proxy);
            }
        }
    }

    private void AttachShape(Collider c, Rigidbody? owner, Vector4 geometry, Vector3 translation, Quaternion local, Vector3 position, Quaternion rotation)
    {
        bool atOrigin = translation.LengthSquared() < 1e-12f && MathF.Abs(local.W) >= 1f - 1e-7f;
        RigidBodyShape shape = atOrigin
            ? c.CreateShape(geometry, own: true)
            : new OffsetColliderShape(c, c.CreateShape(geometry, own: false), translation.ToJitter(), JMatrix.CreateFromQuaternion(local.ToJitter()));
        bool trigger = ((IColliderShape)shape).IsTrigger;
        if (owner?.Body is { } ownerBody)
        {
            ownerBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ApplyMass(owner);
            owner.Attached.Add(c);
            c.Owner = owner;
        }
        else
        {
            c.StaticBody = StandStatic(c, shape, position.ToJitter(), rotation.ToJitter());
            c.Owner = null;
        }

        _shapes[shape.ShapeId] = shape;
        c.Shape = shape;
        var queryProxy = new QueryProxy(c, shape);
        _queryTrees.Add(queryProxy, c.GameObject.Layer, trigger, owner != null);
        c.QueryProxy = queryProxy;
        c.BuiltGeometry = geometry;
        c.BuiltTrigger = trigger;
        c.BuiltTranslation = translation;
        c.BuiltRotation = local;
        c.BuiltInnerRadius = c.InnerRadius(geometry);
        if (owner != null)
        {
            // The body's solids changed: it looks for scenery again.
            owner.SceneryReach = JBoundingBox.SmallBox;
        }

        if (trigger)
        {
            _triggers.Add(c);
            c.InTriggerList = true;
        }
    }

    private void DetachShape(Collider c)
    {
        RigidBodyShape? shape = c.Shape;
        if (shape == null)
        {
            return;
        }

        EndContacts(c);
        if (c.InTriggerList)
        {
            _triggers.Remove(c);
            c.InTriggerList = false;
        }

        _shapes.Remove(shape.ShapeId);
        if (c.QueryProxy is { } queryProxy)
        {
            _queryTrees.Remove(queryProxy);
            c.QueryProxy = null;
        }

        if (c.StaticBody != null)
        {
            RemoveStaticBody(c, c.StaticBody, shape);
            c.StaticBody = null;
        }
        else if (c.Owner is { Body: { } ownerBody } owner)
        {
            ownerBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            ApplyMass(owner);
            owner.Attached.Remove(c);
        }

        c.Shape = null;
        c.Owner = null;
    }

    private static bool Near(Vector3 a, Vector3 b) =>
        (a - b).LengthSquared() <= 1e-10f * (1f + a.LengthSquared());

    private static bool NearRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f;

    /// <summary>Settings are plain fields: compare with what was handed over and pass on the changes.</summary>
    private void PollEdits(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            ApplySettings(_bodies[i], force: false, dt);
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (c.Shape != null
                && (c.IsTrigger != c.BuiltTrigger || c.Center != c.BuiltCenter || c.Geometry(c.BuiltScale) != c.BuiltGeometry)
                && c.Transform.PhysicsLink is { } link)
            {
                MarkDirty(link);
            }
        }
    }

    private void ApplySettings(Rigidbody rb, bool force, float dt)
    {
        RigidBody body = rb.Body!;
        if (force || rb.IsKinematic != rb.AppliedKinematic)
        {
            body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            rb.AppliedKinematic = rb.IsKinematic;
            NoteMotion(rb);
            force = true;
        }

        if (force || rb.Mass != rb.AppliedMass)
        {
            ApplyMass(rb);
        }

        if (force || rb.UseGravity != rb.AppliedGravity)
        {
            body.AffectedByGravity = rb.UseGravity;
            rb.AppliedGravity = rb.UseGravity;
        }

        if (force || rb.Drag != rb.AppliedDrag || rb.AngularDrag != rb.AppliedAngularDrag || dt != rb.AppliedStep)
        {
            body.Damping = (VectorMath.Clamp01(rb.Drag * dt), VectorMath.Clamp01(rb.AngularDrag * dt));
            rb.AppliedDrag = rb.Drag;
            rb.AppliedAngularDrag = rb.AngularDrag;
            rb.AppliedStep = dt;
        }

        if (force || rb.Constraints != rb.AppliedConstraints)
        {
            body.AllowedMotion = ToMotionAxes(rb.Constraints);
            rb.AppliedConstraints = rb.Constraints;
        }
    }

    private static void ApplyMass(Rigidbody rb)
    {
        // Shapes set the shape of the inertia; the authored mass sets its size.
        rb.Body!.SetMassInertia(rb.EffectiveMass);
        rb.AppliedMass = rb.Mass;
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        MotionAxes axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotation) != 0)
        {
            axes &= ~MotionAxes.Angular;
        }

        return axes;
    }

    /// <summary>
    /// Forces gathered since the last step go in, then each body's pose after code moves is noted: trigger
    /// sweeps start from there. One pass over the bodies, which at thousands of them costs in cache misses.
    /// </summary>
    private void ApplyForcesAndMarkStarts(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            RigidBody body = rb.Body!;
            if (rb.PendingAcceleration != Vector3.Zero)
            {
                body.Velocity += (rb.PendingAcceleration * dt).ToJitter();
                rb.PendingAcceleration = Vector3.Zero;
            }

            rb.StepStart = body.Position;
        }
    }

    private void WriteBack()
    {
        _writingBack = true;
        _fastSolids.Clear();
        float slowest = 0f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            RigidBody body = rb.Body!;
            Transform t = rb.Transform;
            JVector travel = body.Position - rb.StepStart;
            rb.StepTravel = travel;
            float distance = travel.Length();
            if (distance > FastTravel)
            {
                if (CarriesSolid(rb))
                {
                    _fastSolids.Add(rb);
                }
            }
            else if (distance > slowest && CarriesSolid(rb))
            {
                slowest = distance;
            }

            Vector3 p = body.Position.ToNumerics();
            if (p != rb.SyncedPosition)
            {
                t.Position = p;
                rb.SyncedPosition = p;
            }

            // A body that did not turn keeps its transform's rotation untouched, and with it the Euler
            // angles last written there (yaw reads back as exactly 180).
            Quaternion q = body.Orientation.ToNumerics();
            if (!NearRotation(q, rb.SyncedRotation))
            {
                t.Rotation = q;
                rb.SyncedRotation = q;
            }

            rb.StoredVelocity = (body.Velocity.ToNumerics(), body.AngularVelocity.ToNumerics());
        }

        _slowSolidTravel = slowest;
        _writingBack = false;
    }

    private static bool CarriesSolid(Rigidbody rb)
    {
        List<Collider> attached = rb.Attached;
        for (int i = 0; i < attached.Count; i++)
        {
            if (!attached[i].BuiltTrigger)
            {
                return true;
            }
        }

        return false;
    }

    // ---- broad phase ----

    /// <summary>Triggers never collide, and the layer matrix decides the rest.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is IColliderShape a && proxyB is IColliderShape b)
        {
            return !a.IsTrigger && !b.IsTrigger && !_context.Physics.GetIgnoreLayerCollision(a.Collider.GameObject.Layer, b.Collider.GameObject.Layer);
        }

        return true;
    }

    // ---- queries ----

    /// <summary>Colliders on a transform changed layer: their leaves move to the new layer's trees at once.</summary>
    public void OnLayerChanged(PhysicsLink link)
    {
        List<Collider> colliders = link.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].QueryProxy is { Group: { } group } proxy && group.Layer != colliders[i].GameObject.Layer)
            {
                _queryTrees.Remove(proxy);
                _queryTrees.Add(proxy, colliders[i].GameObject.Layer, group.Trigger, group.Moving);
            }
        }
    }

    /// <summary>Whether a query with this mask looks into a group; brings the group up to date if so.</summary>
    private bool Visits(QueryGroup group, int layerMask, bool triggers)
    {
        if (group.Count == 0 || (layerMask & (1 << group.Layer)) == 0 || (group.Trigger && !triggers))
        {
            return false;
        }

        group.Refresh(_context.Time.FixedDeltaTime);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        Vector3 dir = VectorMath.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f))
        {
            return false;
        }

        SyncMoved();
        bool triggers = _context.Physics.QueriesHitTriggers;
        JVector start = origin.ToJitter();
        JVector ray = dir.ToJitter();
        float nearest = maxDistance;
        JVector nearestNormal = default;
        QueryProxy? found = null;
        List<QueryGroup> groups = _queryTrees.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            // Each tree only looks nearer than the best so far; on a tie the earlier group keeps it.
            if (Visits(groups[i], layerMask, triggers)
                && groups[i].RayCast(start, ray, nearest, _rayPost, out QueryProxy? proxy, out JVector normal, out float lambda))
            {
                nearest = lambda;
                nearestNormal = normal;
                found = proxy;
            }
        }

        if (found == null)
        {
            return false;
        }

        hit = new RaycastHit(origin + (dir * nearest), VectorMath.Normalize(nearestNormal.ToNumerics()), nearest, found.Collider);
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        if (!(radius > 0f))
        {
            return Raycast(origin, direction, maxDistance, layerMask, out hit);
        }

        hit = default;
        Vector3 dir = VectorMath.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f))
        {
            return false;
        }

        SyncMoved();
        bool triggers = _context.Physics.QueriesHitTriggers;
        JVector start = origin.ToJitter();
        JVector sweep = dir.ToJitter();
        float nearest = maxDistance;
        JVector nearestPoint = default;
        JVector nearestNormal = default;
        QueryProxy? found = null;
        List<QueryGroup> groups = _queryTrees.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            // A sweep keeps the last of equal hits, in one tree as across them.
            if (Visits(groups[i], layerMask, triggers)
                && groups[i].SweepSphere(radius, start, sweep, nearest, _sweepPost, out QueryProxy? proxy, out JVector pointOnTarget, out JVector normal, out float lambda))
            {
                nearest = lambda;
                nearestPoint = pointOnTarget;
                nearestNormal = normal;
                found = proxy;
            }
        }

        if (found == null)
        {
            return false;
        }

        // Jitter's normal points from the sphere into the target; a hit normal points out of the surface.
        hit = new RaycastHit(nearestPoint.ToNumerics(), -VectorMath.Normalize(nearestNormal.ToNumerics()), nearest, found.Collider);
        return true;
    }
}

/// <summary>A component kept in one of the world's registries, which remembers its slot for quick removal.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}
