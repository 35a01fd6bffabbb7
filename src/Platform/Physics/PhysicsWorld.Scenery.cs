using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmora.Platform.Physics;

/// <summary>
/// Static scenery is kept out of Jitter's world where Jitter would pay for it: Jitter pairs every static shape
/// with every other its box meets and walks those pairs each step, its tree inserts a pile of overlapping boxes in
/// time n squared, and it visits every static body on every step. A level's few thousand scattered rocks go in
/// at once, as any engine would have them; a static solid in a pile, or beyond the first few thousand, waits
/// until a dynamic body comes near (only a dynamic body makes contact with scenery; kinematic ones make none).
/// A waiting shape stands on a body of a second Jitter world that never steps, outside that world's tree, and
/// queries find it in this world's own scenery trees. Triggers make no contacts and always wait.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Room around a dynamic body, beyond its next step's path, in which scenery is let in ahead of it.</summary>
    private const float SceneryMargin = 1f;

    /// <summary>Static solids let into Jitter's world as they come, before further ones wait.</summary>
    public const int SceneryAtOnce = 4096;

    /// <summary>A static solid whose box meets this many static solids already in Jitter's world is in a pile, and waits.</summary>
    public const int Pile = 8;

    /// <summary>
    /// Scenery one body lets in at one look. A body inside more static solids than this at once is in no level
    /// a game needs; it feels the first of them only, and the world says so once.
    /// </summary>
    public const int SceneryPerLook = 256;

    // Holds the bodies of scenery waiting outside: never stepped, its tree kept empty.
    private World WaitingRoom { get; } = new();
    private readonly List<BodyRecord> _roamers = new();
    private readonly List<IDynamicTreeProxy> _scenery = new();
    private int _waitingScenery;
    private int _sceneryInWorld;
    private bool _sceneryChanged;
    private bool _crowdReported;

    /// <summary>Static solids not yet in Jitter's tree, for tests and diagnostics.</summary>
    public int WaitingScenery => _waitingScenery;

    /// <summary>A static collider's shape on a body of its own: in Jitter's world while scenery is sparse, else in the waiting room.</summary>
    private RigidBody StandStatic(ShapeRecord r, RigidBodyShape shape, in JVector position, in JQuaternion orientation)
    {
        bool trigger = ((IColliderShape)shape).IsTrigger;
        if (!trigger && _sceneryInWorld < SceneryAtOnce && !InPile(shape, position, orientation))
        {
            return InWorld(r, shape, position, orientation);
        }

        RigidBody body = WaitingRoom.CreateRigidBody();
        body.Tag = r.Collider;
        body.MotionType = MotionType.Static;
        body.Position = position;
        body.Orientation = orientation;
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        WaitingRoom.DynamicTree.RemoveProxy(shape);
        r.InJitterTree = false;
        if (!trigger)
        {
            _waitingScenery++;
            _sceneryChanged = true;
        }

        return body;
    }

    private bool InPile(RigidBodyShape shape, in JVector position, in JQuaternion orientation)
    {
        shape.CalculateBoundingBox(orientation, position, out JBoundingBox box);
        _scenery.Clear();
        World.DynamicTree.Query(_scenery, box);
        int statics = 0;
        for (int i = 0; i < _scenery.Count; i++)
        {
            if (_scenery[i] is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && ++statics == Pile)
            {
                return true;
            }
        }

        return false;
    }

    private RigidBody InWorld(ShapeRecord r, RigidBodyShape shape, in JVector position, in JQuaternion orientation)
    {
        RigidBody body = World.CreateRigidBody();
        JitterReserve.Body(body);
        body.Tag = r.Collider;
        body.MotionType = MotionType.Static;
        body.Position = position;
        body.Orientation = orientation;
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        r.InJitterTree = true;
        _sceneryInWorld++;
        return body;
    }

    /// <summary>A waiting body takes its pose directly: Jitter's setters would look for its leaf.</summary>
    private static void PlaceWaiting(RigidBody body, RigidBodyShape shape, in JVector position, in JQuaternion orientation)
    {
        ref RigidBodyData data = ref body.Data;
        data.Position = position;
        data.Orientation = orientation;
        shape.UpdateWorldBoundingBox();
    }

    /// <summary>A waiting body leaves the waiting room; its shape goes back in that world's tree first, as Jitter expects.</summary>
    private void EndWait(ShapeRecord r, RigidBody body, RigidBodyShape shape)
    {
        WaitingRoom.DynamicTree.AddProxy(shape, active: false);
        if (body.Shapes.Count > 0)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }

        WaitingRoom.Remove(body);
        if (!r.BuiltTrigger)
        {
            _waitingScenery--;
        }
    }

    /// <summary>A waiting static solid moves into this world on a static body of its own, near a dynamic body.</summary>
    private void Let(ShapeRecord r)
    {
        RigidBody waiting = r.StaticBody!;
        RigidBodyShape shape = r.Shape!;
        JVector position = waiting.Position;
        JQuaternion orientation = waiting.Orientation;
        EndWait(r, waiting, shape);
        r.StaticBody = InWorld(r, shape, position, orientation);
    }

    /// <summary>A static collider's body leaves whichever world holds it.</summary>
    private void RemoveStaticBody(ShapeRecord r, RigidBody body, RigidBodyShape shape)
    {
        if (r.InJitterTree)
        {
            World.Remove(body);
            _sceneryInWorld--;
        }
        else
        {
            EndWait(r, body, shape);
        }
    }

    /// <summary>A static solid off the tree moved: bodies look around again before the next step.</summary>
    private void NoteSceneryMoved(ShapeRecord r)
    {
        if (!r.InJitterTree && !r.BuiltTrigger)
        {
            _sceneryChanged = true;
        }
    }

    /// <summary>Dynamic bodies are the ones that make contact with scenery.</summary>
    private void NoteMotion(BodyRecord rb)
    {
        bool roams = !rb.Rigidbody.IsKinematic && rb.World == this;
        int at = _roamers.IndexOf(rb);
        if (roams && at < 0)
        {
            _roamers.Add(rb);
            rb.SceneryReach = JBoundingBox.SmallBox;
        }
        else if (!roams && at >= 0)
        {
            _roamers.RemoveAt(at);
        }
    }

    /// <summary>
    /// Each dynamic body whose next step's path leaves the room it last looked in looks again, wider, and lets
    /// in the static solids there. Cheap when nothing waits or no body left its room.
    /// </summary>
    private void AdmitScenery(float dt)
    {
        if (_waitingScenery == 0)
        {
            _sceneryChanged = false;
            return;
        }

        for (int i = 0; i < _roamers.Count; i++)
        {
            BodyRecord rb = _roamers[i];
            if (rb.Body is not { } body || !Reach(rb, body, dt, out JBoundingBox path))
            {
                continue;
            }

            if (!_sceneryChanged && JBoundingBox.Contains(rb.SceneryReach, path))
            {
                continue;
            }

            float grow = SceneryMargin + (2f * body.Velocity.Length() * dt);
            JVector g = new(grow);
            rb.SceneryReach = new JBoundingBox(path.Min - g, path.Max + g);
            Admit(rb.SceneryReach);
            if (_waitingScenery == 0)
            {
                break;
            }
        }

        _sceneryChanged = false;
    }

    /// <summary>The boxes of a body's solids, now and one step on at its velocity.</summary>
    private static bool Reach(BodyRecord rb, RigidBody body, float dt, out JBoundingBox path)
    {
        path = JBoundingBox.SmallBox;
        bool any = false;
        RigidBodyShape[] solids = rb.Solids;
        for (int i = 0; i < solids.Length; i++)
        {
            JBoundingBox.CreateMerged(path, solids[i].WorldBoundingBox, out path);
            any = true;
        }

        if (any)
        {
            JVector step = body.Velocity * dt;
            JBoundingBox.CreateMerged(path, new JBoundingBox(path.Min + step, path.Max + step), out path);
        }

        return any;
    }

    private void Admit(in JBoundingBox room)
    {
        List<QueryGroup> groups = _queryTrees.Groups;
        int let = 0;
        for (int i = 0; i < groups.Count; i++)
        {
            QueryGroup g = groups[i];
            if (g.Count == 0 || g.Trigger || g.Moving)
            {
                continue;
            }

            g.Refresh(_context.Time.FixedDeltaTime);
            _scenery.Clear();
            g.Query(_scenery, room);
            for (int j = 0; j < _scenery.Count; j++)
            {
                ShapeRecord waiting = ((QueryProxy)_scenery[j]).Collider.Record!;
                if (waiting.InJitterTree)
                {
                    continue;
                }

                if (let == SceneryPerLook)
                {
                    ReportCrowd(room);
                    return;
                }

                Let(waiting);
                let++;
            }
        }
    }

    private void ReportCrowd(in JBoundingBox room)
    {
        if (_crowdReported)
        {
            return;
        }

        _crowdReported = true;
        JVector at = (room.Min + room.Max) * 0.5f;
        Log.Info("More than {0} static colliders crowd one place near ({1:0.#}, {2:0.#}, {3:0.#}); a body there touches only {0} of them.", SceneryPerLook, at.X, at.Y, at.Z);
    }
}
