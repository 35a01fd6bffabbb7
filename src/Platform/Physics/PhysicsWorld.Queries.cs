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

    /// <summary>
    /// What every cast does first: a unit direction, nothing to find for no direction or reach, pending moves
    /// handed over, and whether triggers count.
    /// </summary>
    private bool BeginCast(Vector3 direction, float maxDistance, out Vector3 dir, out bool triggers)
    {
        dir = VectorMath.Normalize(direction);
        triggers = false;
        if (dir == Vector3.Zero || !(maxDistance > 0f))
        {
            return false;
        }

        SyncMoved();
        triggers = _context.Physics.QueriesHitTriggers;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!BeginCast(direction, maxDistance, out Vector3 dir, out bool triggers))
        {
            return false;
        }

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
        if (!BeginCast(direction, maxDistance, out Vector3 dir, out bool triggers))
        {
            return false;
        }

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
