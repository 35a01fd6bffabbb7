using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmora.Platform.Physics;

/// <summary>
/// Static solids enter Jitter's tree only when a dynamic body comes near. Jitter pairs every static shape with
/// every other its box meets and walks those pairs each step, and its tree inserts a pile of overlapping boxes
/// in time n squared; static scenery never needs either, since only a dynamic body makes contact with it
/// (kinematic bodies make none). Until then a static shape stands on its Jitter body outside the tree, and
/// queries find it in the world's own scenery trees.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Room around a dynamic body, beyond its next step's path, in which scenery is let in ahead of it.</summary>
    private const float SceneryMargin = 1f;

    /// <summary>
    /// Scenery one body lets in at one look. A body inside more static solids than this at once is in no level
    /// a game needs; it feels the first of them only, and the world says so once.
    /// </summary>
    public const int SceneryPerLook = 256;

    private readonly List<Rigidbody> _roamers = new();
    private readonly List<IDynamicTreeProxy> _scenery = new();
    private int _waitingScenery;
    private bool _sceneryChanged;
    private bool _crowdReported;

    /// <summary>Static solids not yet in Jitter's tree, for tests and diagnostics.</summary>
    public int WaitingScenery => _waitingScenery;

    /// <summary>A static shape just put on its body leaves Jitter's tree at once; triggers never come back.</summary>
    private void KeepOutOfTree(Collider c, RigidBodyShape shape)
    {
        World.DynamicTree.RemoveProxy(shape);
        c.InJitterTree = false;
        if (!c.BuiltTrigger)
        {
            _waitingScenery++;
            _sceneryChanged = true;
        }
    }

    /// <summary>A static body off the tree takes its pose directly: Jitter's setters would look for its leaf.</summary>
    private static void PlaceOutOfTree(RigidBody body, RigidBodyShape shape, in JVector position, in JQuaternion orientation)
    {
        ref RigidBodyData data = ref body.Data;
        data.Position = position;
        data.Orientation = orientation;
        shape.UpdateWorldBoundingBox();
    }

    /// <summary>Before its body leaves the world, a static shape off the tree goes back in, as Jitter expects.</summary>
    private void ReturnToTree(Collider c, RigidBodyShape shape)
    {
        if (c.InJitterTree)
        {
            return;
        }

        World.DynamicTree.AddProxy(shape, active: false);
        c.InJitterTree = true;
        if (!c.BuiltTrigger)
        {
            _waitingScenery--;
        }
    }

    /// <summary>A static solid off the tree moved: bodies look around again before the next step.</summary>
    private void NoteSceneryMoved(Collider c)
    {
        if (!c.InJitterTree && !c.BuiltTrigger)
        {
            _sceneryChanged = true;
        }
    }

    /// <summary>Dynamic bodies are the ones that make contact with scenery.</summary>
    private void NoteMotion(Rigidbody rb)
    {
        bool roams = !rb.IsKinematic && rb.World == this;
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
            Rigidbody rb = _roamers[i];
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
    private static bool Reach(Rigidbody rb, RigidBody body, float dt, out JBoundingBox path)
    {
        path = JBoundingBox.SmallBox;
        bool any = false;
        List<Collider> attached = rb.Attached;
        for (int i = 0; i < attached.Count; i++)
        {
            if (attached[i].Shape is { } shape && !attached[i].BuiltTrigger)
            {
                JBoundingBox.CreateMerged(path, shape.WorldBoundingBox, out path);
                any = true;
            }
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
                QueryProxy proxy = (QueryProxy)_scenery[j];
                if (proxy.Collider.InJitterTree)
                {
                    continue;
                }

                if (let == SceneryPerLook)
                {
                    ReportCrowd(room);
                    return;
                }

                ReturnToTree(proxy.Collider, proxy.Shape);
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
