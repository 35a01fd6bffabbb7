/*
 * Takes bodies and colliders into the world and out of it, and keeps Jitter's copy of their
 * settings current. A body is made in Jitter as soon as it is added, but a collider is only listed
 * on its transform's link and marked dirty; the next SyncMoved reaches UpdateCollider, which calls
 * AttachShape. Edited colliders and those left behind by a removed body take the same road. The
 * records remember what was last built or applied, and later passes compare against that.
 * DetachShape has to undo whatever AttachShape enters in the shared lists and trees.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform.Physics;

/// <summary>Bodies and colliders coming and going, their shapes built and dropped, and their settings handed to Jitter.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// The record is kept on the Rigidbody and reused when it comes back. A body turned away
    /// because its object already has one keeps a null World, so RemoveRigidbody passes it by.
    /// </summary>
    public void AddRigidbody(Rigidbody rb)
    {
        BodyRecord r = rb.Record ??= new BodyRecord(rb);
        if (r.World != null)
        {
            return;
        }

        PhysicsLink link = LinkOf(rb.Transform);
        if (link.Body != null)
        {
            // A second body on one object adds nothing; the first one moves the object.
            return;
        }

        r.World = this;
        AddToRegistry(_bodies, r);

        // Room to hand every body's code move over, taken now rather than mid-game.
        _handOver.EnsureCapacity(_bodies.Count);
        Transform t = rb.Transform;
        RigidBody body = World.CreateRigidBody();
        JitterReserve.Body(body);
        body.Tag = rb;
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        r.SyncedPosition = t.Position;
        r.SyncedRotation = t.Rotation;
        // Steps are counted up from 0, so -1 matches none yet and the first code move is handed
        // over.
        r.HandedOverStep = -1;

        // A body added after a step (in a contact call) did not travel in it.
        r.StepTravel = JVector.Zero;
        r.Body = body;
        // Made once and kept, because unsubscribing in RemoveRigidbody needs the same delegates.
        // They look up the world when called, so a contact reported after removal reaches nothing.
        r.BeginHandler ??= a => r.World?.OnJitterContact(r, a, begin: true);
        r.EndHandler ??= a => r.World?.OnJitterContact(r, a, begin: false);
        body.BeginCollide += r.BeginHandler;
        body.EndCollide += r.EndHandler;
        // Settings go in before the velocity below, since the frozen axes decide what Jitter keeps
        // of it. A returning body starts with the step length it last used; PollEdits recomputes
        // the damping if the next differs.
        ApplySettings(r, force: true, r.AppliedStep is > 0f ? r.AppliedStep : _context.Time.FixedDeltaTime);
        (Vector3 linear, Vector3 angular) = rb.StoredVelocity;
        body.Velocity = linear.ToJitter();
        body.AngularVelocity = angular.ToJitter();

        // What Jitter kept (it drops frozen axes), which reads of the velocity return from now on.
        rb.StoredVelocity = (body.Velocity.ToNumerics(), body.AngularVelocity.ToNumerics());

        link.Body = rb;
        r.Link = link;

        // Colliders below may have belonged to an ancestor's body or stood static until now.
        MarkSubtree(t);
    }

    public void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Record is not { } r || r.World != this || r.Body == null)
        {
            return;
        }

        // Runs backwards because DetachShape takes the collider out of this list, and before Body
        // is cleared because DetachShape finds the body through the record. The next sync gives
        // each marked collider to a body further up or stands it static.
        for (int i = r.Attached.Count - 1; i >= 0; i--)
        {
            Collider c = r.Attached[i];
            DetachShape(c.Record!);
            if (c.Transform.PhysicsLink is { } colliderLink)
            {
                MarkDirty(colliderLink);
            }
        }

        RigidBody body = r.Body;
        body.BeginCollide -= r.BeginHandler;
        body.EndCollide -= r.EndHandler;
        World.Remove(body);
        r.Body = null;
        r.World = null;
        rb.PendingAcceleration = Vector3.Zero;
        r.StepTravel = JVector.Zero;

        // Back in a world later, it starts at rest.
        rb.StoredVelocity = default;
        RemoveFromRegistry(_bodies, r);
        NoteMotion(r);
        if (r.Link != null)
        {
            r.Link.Body = null;
            ReleaseLink(r.Link);
            r.Link = null;
        }
    }

    public void AddCollider(Collider c)
    {
        ShapeRecord r = c.Record ??= new ShapeRecord(c);
        if (r.World != null)
        {
            return;
        }

        r.World = this;
        r.Id = ++_nextColliderId;
        AddToRegistry(_colliders, r);
        PhysicsLink link = LinkOf(c.Transform);
        link.Colliders.Add(c);
        // Layers are refreshed before the link is marked, because MarkDirty adds them to the
        // pending layers. With stale ones, a cast in this collider's layer could skip the sync
        // that builds its shape.
        NoteWaitLayers(link);
        MarkDirty(link);
    }

    public void RemoveCollider(Collider c)
    {
        if (c.Record is not { } r || r.World != this)
        {
            return;
        }

        DetachShape(r);
        RemoveTriggerPairs(r);
        RemoveFromRegistry(_colliders, r);
        if (c.Transform.PhysicsLink is { } link && link.World == this)
        {
            link.Colliders.Remove(c);
            NoteWaitLayers(link);
            ReleaseLink(link);
        }

        r.World = null;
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
        // The transform may carry another link by now, since LinkOf replaces one from a different
        // world; that newer link must stay.
        if (link.IsEmpty && link.Transform.PhysicsLink == link)
        {
            link.Transform.PhysicsLink = null;
        }
    }

    private static void AddToRegistry<T>(List<T> list, T item)
        where T : class, IRegistered
    {
        item.RegistryIndex = list.Count;
        list.Add(item);
    }

    private static void RemoveFromRegistry<T>(List<T> list, T item)
        where T : class, IRegistered
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item))
        {
            return;
        }

        // Swap with the last: removal stays cheap when a thousand fish leave at once.
        int last = list.Count - 1;
        // With five items and index 1 leaving, the item at 4 moves to 1 and four remain. If the
        // leaving item is itself the last, its own index is rewritten here, so -1 is set only
        // afterwards.
        list[i] = list[last];
        list[i].RegistryIndex = i;
        list.RemoveAt(last);
        item.RegistryIndex = -1;
    }

    private void AttachShape(ShapeRecord r, Rigidbody? owner, Vector4 geometry, Vector3 translation, Quaternion local, Vector3 position, Quaternion rotation)
    {
        Collider c = r.Collider;
        // A shape at the frame's origin and unturned is used as it is; any other is wrapped with
        // its offset. W is taken absolute because q and -q are the same rotation. An unrotated
        // static collider with centre (0, 1, 0) at scale 2 has translation (0, 2, 0), squared
        // length 4, and is wrapped.
        bool atOrigin = translation.LengthSquared() < 1e-12f && MathF.Abs(local.W) >= 1f - 1e-7f;
        RigidBodyShape shape = atOrigin
            ? c.CreateShape(geometry, own: true)
            : new OffsetColliderShape(c, c.CreateShape(geometry, own: false), translation.ToJitter(), JMatrix.CreateFromQuaternion(local.ToJitter()));
        bool trigger = ((IColliderShape)shape).IsTrigger;
        BodyRecord? ownerRecord = owner?.Record;
        if (ownerRecord?.Body is { } ownerBody)
        {
            // Preserve leaves mass and inertia alone while the shape goes on; ApplyMass then sets
            // them from the full set of shapes.
            ownerBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ApplyMass(ownerRecord);
            ownerRecord.Attached.Add(c);
            r.Owner = owner;
        }
        else
        {
            r.StaticBody = StandStatic(r, shape, position.ToJitter(), rotation.ToJitter());
            r.Owner = null;
        }

        _shapes[shape.ShapeId] = shape;
        r.Shape = shape;
        var queryProxy = new QueryProxy(c, shape);
        // The last argument goes by ownership, not motion: a collider on a kinematic body lands in
        // a moving group too.
        _queryTrees.Add(queryProxy, c.GameObject.Layer, trigger, owner != null);
        r.QueryProxy = queryProxy;
        // UpdateCollider compares against these to choose between rebuilding and just moving; it
        // writes the built centre and scale itself.
        r.BuiltGeometry = geometry;
        r.BuiltTrigger = trigger;
        r.BuiltTranslation = translation;
        r.BuiltRotation = local;
        r.BuiltInnerRadius = c.InnerRadius(geometry);
        if (ownerRecord != null)
        {
            // The body's solids changed: it looks for scenery again.
            ownerRecord.SceneryReach = JBoundingBox.SmallBox;
            ownerRecord.RefreshParts();
        }

        if (trigger)
        {
            _triggers.Add(r);
            r.InTriggerList = true;
        }
    }

    /// <summary>
    /// Does nothing without a shape, so callers need not check. Contacts end first, while the
    /// record still holds the shape and its owner.
    /// </summary>
    private void DetachShape(ShapeRecord r)
    {
        RigidBodyShape? shape = r.Shape;
        if (shape == null)
        {
            return;
        }

        EndContacts(r);
        if (r.InTriggerList)
        {
            _triggers.Remove(r);
            r.InTriggerList = false;
        }

        _shapes.Remove(shape.ShapeId);
        if (r.QueryProxy is { } queryProxy)
        {
            _queryTrees.Remove(queryProxy);
            r.QueryProxy = null;
        }

        // A record has either a static body of its own or an owner, as AttachShape sets one or the
        // other.
        if (r.StaticBody != null)
        {
            RemoveStaticBody(r, r.StaticBody, shape);
            r.StaticBody = null;
        }
        else if (r.Owner?.Record is { Body: { } ownerBody } owner)
        {
            ownerBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            ApplyMass(owner);
            owner.Attached.Remove(r.Collider);
            owner.RefreshParts();
        }

        r.Shape = null;
        r.Owner = null;
    }

    /// <summary>
    /// Settings are plain fields: compare with what was handed over and pass on the changes. The same pass over
    /// the bodies puts in the forces gathered since the last step and notes where each body stands; code moves
    /// handed over after it note their own start (see <see cref="PlaceBody"/>). At thousands of bodies a pass
    /// costs in cache misses, so there is one.
    /// </summary>
    private void PollEdits(float dt)
    {
        List<BodyRecord> bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            PrefetchBody(bodies, i);
            BodyRecord r = bodies[i];
            // Settings come first, so the gathered acceleration is added under the motion type and
            // axes of this pass.
            ApplySettings(r, force: false, dt);
            ApplyForceAndMarkStart(r, dt);
        }

        List<ShapeRecord> colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (i + 16 < colliders.Count)
            {
                MemoryHint.Prefetch(colliders[i + 16], 3);
            }

            if (i + 8 < colliders.Count)
            {
                MemoryHint.Prefetch(colliders[i + 8].Collider, 2);
            }

            ShapeRecord r = colliders[i];
            Collider c = r.Collider;
            // Geometry is taken at the built scale, so a difference comes from the collider's own
            // fields, not its transform. The next sync does the rebuilding.
            if (r.Shape != null
                && (c.IsTrigger != r.BuiltTrigger || c.Center != r.BuiltCenter || c.Geometry(r.BuiltScale) != r.BuiltGeometry)
                && c.Transform.PhysicsLink is { } link)
            {
                MarkDirty(link);
            }
        }
    }

    private void ApplySettings(BodyRecord r, bool force, float dt)
    {
        Rigidbody rb = r.Rigidbody;
        RigidBody body = r.Body!;
        if (force || rb.IsKinematic != r.AppliedKinematic)
        {
            body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            r.AppliedKinematic = rb.IsKinematic;
            NoteMotion(r);
            // A change of motion type hands over every setting below again, changed or not.
            force = true;
        }

        if (force || rb.Mass != r.AppliedMass)
        {
            ApplyMass(r);
        }

        if (force || rb.UseGravity != r.AppliedGravity)
        {
            body.AffectedByGravity = rb.UseGravity;
            r.AppliedGravity = rb.UseGravity;
        }

        // The step is compared too, since damping is drag times step: drag 2 at 0.02 gives 0.04,
        // while drag 60 would give 1.2 and is held at 1.
        if (force || rb.Drag != r.AppliedDrag || rb.AngularDrag != r.AppliedAngularDrag || dt != r.AppliedStep)
        {
            body.Damping = (VectorMath.Clamp01(rb.Drag * dt), VectorMath.Clamp01(rb.AngularDrag * dt));
            r.AppliedDrag = rb.Drag;
            r.AppliedAngularDrag = rb.AngularDrag;
            r.AppliedStep = dt;
        }

        if (force || rb.Constraints != r.AppliedConstraints)
        {
            body.AllowedMotion = ToMotionAxes(rb.Constraints);
            r.AppliedConstraints = rb.Constraints;
        }
    }

    private static void ApplyMass(BodyRecord r)
    {
        // Shapes set the shape of the inertia; the authored mass sets its size.
        r.Body!.SetMassInertia(r.Rigidbody.EffectiveMass);
        // The plain field is noted, not EffectiveMass, because ApplySettings compares the field to
        // find an edit.
        r.AppliedMass = r.Rigidbody.Mass;
    }

    /// <summary>
    /// Flags combine, each clearing its own axes: FreezePositionX with FreezeRotation clears
    /// LinearX and Angular. PlaceBody reads the Angular bit to see whether a turn must go through
    /// Jitter's setters.
    /// </summary>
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
}
