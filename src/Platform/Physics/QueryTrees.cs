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

    /// <summary>The leaf's place in a <see cref="StaticTree"/>: its index there, or the complement of its place in the waiting list.</summary>
    public int StaticSlot { get; set; } = int.MinValue;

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
/// it would reject cost it nothing. Carried colliders sit in a Jitter tree, which follows moving leaves well;
/// scenery sits in a tree built whole, which stays balanced however the scenery is piled.
/// </summary>
internal sealed class QueryGroup(int layer, bool trigger, bool moving)
{
    // Never pairs: the tree only answers queries.
    private readonly DynamicTree? _moving = moving ? new(static (_, _) => false) : null;
    private readonly StaticTree? _scenery = moving ? null : new();

    public int Layer { get; } = layer;

    public bool Trigger { get; } = trigger;

    public bool Moving { get; } = moving;

    public int Count { get; private set; }

    /// <summary>Bodies of this group moved since its tree last caught up with them.</summary>
    public bool Stale { get; set; }

    public void Add(QueryProxy proxy)
    {
        if (_moving != null)
        {
            _moving.AddProxy(proxy, active: true);
        }
        else
        {
            _scenery!.Add(proxy);
        }

        Count++;
    }

    public void Remove(QueryProxy proxy)
    {
        if (_moving != null)
        {
            _moving.RemoveProxy(proxy);
        }
        else
        {
            _scenery!.Remove(proxy);
        }

        Count--;
    }

    /// <summary>A leaf whose collider was moved by code.</summary>
    public void Moved(QueryProxy proxy)
    {
        if (_moving != null)
        {
            _moving.Update(proxy);
        }
        else
        {
            _scenery!.Update(proxy);
        }
    }

    /// <summary>Brings the tree up to its colliders' bounds before it answers.</summary>
    public void Refresh(float dt)
    {
        if (_scenery != null)
        {
            _scenery.Refresh();
        }
        else if (Stale)
        {
            Stale = false;
            _moving!.Update(false, dt);
        }
    }

    public bool RayCast(in JVector origin, in JVector direction, float maxLambda, DynamicTree.RayCastFilterPost post, out QueryProxy? found, out JVector normal, out float lambda)
    {
        if (_scenery != null)
        {
            return _scenery.RayCast(origin, direction, maxLambda, out found, out normal, out lambda);
        }

        bool hit = _moving!.RayCast(origin, direction, maxLambda, null, post, out IDynamicTreeProxy? proxy, out normal, out lambda);
        found = (QueryProxy?)proxy;
        return hit;
    }

    public bool SweepSphere(float radius, in JVector origin, in JVector direction, float maxLambda, DynamicTree.SweepCastFilterPost post, out QueryProxy? found, out JVector pointOnTarget, out JVector normal, out float lambda)
    {
        if (_scenery != null)
        {
            return _scenery.SweepSphere(radius, origin, direction, maxLambda, out found, out pointOnTarget, out normal, out lambda);
        }

        bool hit = _moving!.SweepCastSphere(radius, origin, direction, maxLambda, null, post, out IDynamicTreeProxy? proxy, out _, out pointOnTarget, out normal, out lambda);
        found = (QueryProxy?)proxy;
        return hit;
    }

    public void Query(List<IDynamicTreeProxy> into, in JBoundingBox box)
    {
        if (_scenery != null)
        {
            _scenery.Query(into, box);
        }
        else
        {
            _moving!.Query(into, box);
        }
    }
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
    public static void NoteMoved(QueryProxy[] parts)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Group is { } group)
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

        group.Add(proxy);
        proxy.Group = group;
    }

    public void Remove(QueryProxy proxy)
    {
        if (proxy.Group is not { } group)
        {
            return;
        }

        group.Remove(proxy);
        proxy.Group = null;
    }

    /// <summary>A static collider's leaf after its pose was set.</summary>
    public static void Moved(QueryProxy proxy) => proxy.Group?.Moved(proxy);
}
