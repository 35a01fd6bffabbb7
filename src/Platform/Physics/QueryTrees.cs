using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Platform.Physics;

/// <summary>
/// A collider's leaf in a query tree. A proxy sits in one tree only, so the query trees hold stand-ins that
/// pass every test to the collider's shape in Jitter's world: hits come out as Jitter's own tree gives them.
/// </summary>
internal sealed class QueryProxy(Collider collider, RigidBodyShape shape) : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    public Collider Collider { get; } = collider;

    public RigidBodyShape Shape { get; } = shape;

    public QueryGroup? Group { get; set; }

    public int NodePtr { get; set; } = -1;

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => Shape.Velocity;

    public JBoundingBox WorldBoundingBox => Shape.WorldBoundingBox;

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        Shape.RayCast(origin, direction, out normal, out lambda);

    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep, out JVector pointA, out JVector pointB, out JVector normal, out float lambda)
        where T : ISupportMappable =>
        Shape.Sweep(support, orientation, position, sweep, out pointA, out pointB, out normal, out lambda);
}

/// <summary>
/// The colliders of one layer that are alike for queries and trigger searches: triggers or solids, static
/// scenery or carried by a body. A query visits only the groups its mask and trigger rule accept, so colliders
/// it would reject cost it nothing.
/// </summary>
internal sealed class QueryGroup(int layer, bool trigger, bool moving)
{
    public int Layer { get; } = layer;

    public bool Trigger { get; } = trigger;

    public bool Moving { get; } = moving;

    // Never pairs: the tree only answers queries.
    public DynamicTree Tree { get; } = new(static (_, _) => false);

    public int Count { get; set; }

    /// <summary>Bodies of this group moved since its tree last caught up with them.</summary>
    public bool Stale { get; set; }
}

/// <summary>Every query group of a world, in the order they were first needed, which is the order queries visit them.</summary>
internal sealed class QueryTrees
{
    private readonly QueryGroup?[] _lookup = new QueryGroup?[32 * 4];

    public List<QueryGroup> Groups { get; } = new();

    /// <summary>A step moved the bodies: every tree of moving colliders looks again before it answers.</summary>
    public void NoteStep()
    {
        for (int i = 0; i < Groups.Count; i++)
        {
            Groups[i].Stale |= Groups[i].Moving;
        }
    }

    /// <summary>Code moved a body: only the trees holding its colliders look again.</summary>
    public static void NoteMoved(List<Collider> attached)
    {
        for (int i = 0; i < attached.Count; i++)
        {
            if (attached[i].QueryProxy?.Group is { } group)
            {
                group.Stale = true;
            }
        }
    }

    public void Add(QueryProxy proxy, int layer, bool trigger, bool moving)
    {
        int key = (layer * 4) + (trigger ? 2 : 0) + (moving ? 1 : 0);
        QueryGroup? group = _lookup[key];
        if (group == null)
        {
            group = new QueryGroup(layer, trigger, moving);
            _lookup[key] = group;
            Groups.Add(group);
        }

        // Static leaves are never scanned for moves: a static collider moved by code updates its leaf itself.
        group.Tree.AddProxy(proxy, active: moving);
        group.Count++;
        proxy.Group = group;
    }

    public void Remove(QueryProxy proxy)
    {
        if (proxy.Group is not { } group)
        {
            return;
        }

        group.Tree.RemoveProxy(proxy);
        group.Count--;
        proxy.Group = null;
    }

    /// <summary>A static collider's leaf after its pose was set.</summary>
    public static void Moved(QueryProxy proxy) => proxy.Group?.Tree.Update(proxy);

    /// <summary>Brings a group's tree up to its colliders' bounds if they moved since it last did.</summary>
    public static void Refresh(QueryGroup group, float dt)
    {
        if (group.Stale)
        {
            group.Stale = false;
            group.Tree.Update(false, dt);
        }
    }
}
