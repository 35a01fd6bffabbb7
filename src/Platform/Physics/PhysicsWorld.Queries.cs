using System.Numerics;
using Jitter2.LinearMath;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform.Physics;

/// <summary>Ray and sphere casts over the query trees, and keeping each collider's leaf in its layer's trees.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Colliders on a transform changed layer: their leaves move to the new layer's trees at once.</summary>
    public void OnLayerChanged(PhysicsLink link)
    {
        NoteWaitLayers(link);

        List<Collider> colliders = link.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Record?.QueryProxy is { Group: { } group } proxy && group.Layer != colliders[i].GameObject.Layer)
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

    /// <summary>One kind of cast into one group's tree, nearer than the best so far; it keeps what its last hit found.</summary>
    private interface IGroupCast
    {
        bool Into(QueryGroup group, float within, out QueryProxy? proxy, out float lambda);
    }

    /// <summary>
    /// What every cast shares: a unit direction, nothing to find for no direction or reach, pending moves handed
    /// over, the groups its mask and the trigger rule let it into, and the nearest hit over all of them.
    /// </summary>
    private QueryProxy? Cast<TCast>(ref TCast cast, Vector3 direction, float maxDistance, int layerMask, out Vector3 dir, out float nearest)
        where TCast : struct, IGroupCast
    {
        dir = VectorMath.Normalize(direction);
        nearest = maxDistance;
        if (dir == Vector3.Zero || !(maxDistance > 0f))
        {
            return null;
        }

        SyncMovedFor(layerMask);
        bool triggers = _context.Physics.QueriesHitTriggers;
        QueryProxy? found = null;
        List<QueryGroup> groups = _queryTrees.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            if (Visits(groups[i], layerMask, triggers) && cast.Into(groups[i], nearest, out QueryProxy? proxy, out float lambda))
            {
                nearest = lambda;
                found = proxy;
            }
        }

        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var ray = new RayCast { Start = origin.ToJitter(), Direction = VectorMath.Normalize(direction).ToJitter(), Post = _rayPost };
        if (Cast(ref ray, direction, maxDistance, layerMask, out Vector3 dir, out float nearest) is not { } found)
        {
            return false;
        }

        hit = new RaycastHit(origin + (dir * nearest), VectorMath.Normalize(ray.Normal.ToNumerics()), nearest, found.Collider);
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        if (!(radius > 0f))
        {
            return Raycast(origin, direction, maxDistance, layerMask, out hit);
        }

        hit = default;
        var sweep = new SphereSweep { Radius = radius, Start = origin.ToJitter(), Direction = VectorMath.Normalize(direction).ToJitter(), Post = _sweepPost };
        if (Cast(ref sweep, direction, maxDistance, layerMask, out _, out float nearest) is not { } found)
        {
            return false;
        }

        // Jitter's normal points from the sphere into the target; a hit normal points out of the surface.
        hit = new RaycastHit(sweep.Point.ToNumerics(), -VectorMath.Normalize(sweep.Normal.ToNumerics()), nearest, found.Collider);
        return true;
    }

    // Each tree only looks nearer than the best so far; on a tie the earlier group keeps the hit.
    private struct RayCast : IGroupCast
    {
        public JVector Start;
        public JVector Direction;
        public Jitter2.Collision.DynamicTree.RayCastFilterPost Post;
        public JVector Normal;

        public bool Into(QueryGroup group, float within, out QueryProxy? proxy, out float lambda)
        {
            bool hit = group.RayCast(Start, Direction, within, Post, out proxy, out JVector normal, out lambda);
            if (hit)
            {
                Normal = normal;
            }

            return hit;
        }
    }

    // A sweep keeps the last of equal hits, in one tree as across them.
    private struct SphereSweep : IGroupCast
    {
        public float Radius;
        public JVector Start;
        public JVector Direction;
        public Jitter2.Collision.DynamicTree.SweepCastFilterPost Post;
        public JVector Point;
        public JVector Normal;

        public bool Into(QueryGroup group, float within, out QueryProxy? proxy, out float lambda)
        {
            bool hit = group.SweepSphere(Radius, Start, Direction, within, Post, out proxy, out JVector point, out JVector normal, out lambda);
            if (hit)
            {
                Point = point;
                Normal = normal;
            }

            return hit;
        }
    }
}
