using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Platform.Physics;

namespace Velmora.Bench.Fish;

/// <summary>
/// The floor for the fish's queries: a bare Jitter2 world holding only what the fish's cast accepts (the rock
/// boxes: no fish, no triggers), searched with no layer filter, and
/// <see cref="NarrowPhase.RayCast{T}(in T, in JQuaternion, in JVector, in JVector, in JVector, out float, out JVector)"/>
/// on each area's sphere at its pose. No engine could answer the same two queries for less.
/// </summary>
internal sealed class RawFishWorld
{
    private readonly FishCasts _casts;
    private readonly World _world;
    private readonly SphereShape[] _areaShapeOf;
    private readonly JVector[] _areaCentreOf;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;

    public RawFishWorld(FishField field)
    {
        _casts = field.Casts;
        _world = new World { AllowDeactivation = false };

        // Every fish's mask is "all but Fish"; the floor holds the solids of the layers it lets through.
        int mask = _casts.Mask[0];
        for (int i = 1; i < _casts.Count; i++)
        {
            if (_casts.Mask[i] != mask)
            {
                throw new InvalidOperationException("The fish cast with different layer masks.");
            }
        }

        foreach (BoxCollider rock in field.Rocks)
        {
            if (!rock.IsTrigger && (mask & (1 << rock.GameObject.Layer)) != 0)
            {
                Vector3 s = rock.Size;
                RigidBody body = _world.CreateRigidBody();
                body.AddShape(new BoxShape(s.X, s.Y, s.Z));
                body.MotionType = MotionType.Static;
                body.Position = rock.Transform.Position.ToJitter();
                body.Orientation = rock.Transform.Rotation.ToJitter();
            }
        }

        var areas = new Dictionary<SphereCollider, SphereShape>();
        foreach (SphereCollider area in field.Areas)
        {
            areas[area] = new SphereShape(area.Radius);
        }

        int n = _casts.Count;
        _areaShapeOf = new SphereShape[n];
        _areaCentreOf = new JVector[n];
        for (int i = 0; i < n; i++)
        {
            SphereCollider area = _casts.AreaOf(i);
            _areaShapeOf[i] = areas[area];
            _areaCentreOf[i] = area.Transform.Position.ToJitter();
        }

        // A tree as it is built answers slower than one whose leaves were reinserted once, as a running tree's are.
        DynamicTree tree = _world.DynamicTree;
        int budget = tree.AutomaticOptimizationBudget;
        tree.AutomaticOptimizationBudget = tree.Proxies.Count;
        _world.Step(Platform.Time.DefaultFixedDeltaTime, false);
        tree.AutomaticOptimizationBudget = budget;

        // A cast starting inside a shape reports it at 0: pass through it, as the engine does.
        _rayPost = static r => r.Lambda > 0f;
        _sweepPost = static r => r.Lambda > 0f;
    }

    /// <summary>Every fish's two queries, from the same snapshot as <see cref="FishCasts.Ours"/>.</summary>
    public CastHits Queries()
    {
        int ahead = 0, edge = 0;
        Vector3[] origins = _casts.Origins;
        Vector3[] headings = _casts.Headings;
        for (int i = 0; i < origins.Length; i++)
        {
            JVector p = origins[i].ToJitter();
            JVector forward = headings[i].ToJitter();
            float reach = _casts.Reach[i];
            bool found = _casts.Quality[i] == 1
                ? _world.DynamicTree.RayCast(p, forward, reach, null, _rayPost, out _, out _, out _)
                : _world.DynamicTree.SweepCastSphere(_casts.Radius[i], p, forward, reach, null, _sweepPost, out _, out _, out _, out _, out _);
            ahead += found ? 1 : 0;

            // From the point ahead back toward the fish: 0 means that point is inside the area, which is no hit.
            JVector from = p + (forward * reach);
            JVector back = -forward;
            bool met = NarrowPhase.RayCast(_areaShapeOf[i], JQuaternion.Identity, _areaCentreOf[i], from, back, out float lambda, out _)
                && lambda > 0f && lambda <= reach;
            edge += met ? 1 : 0;
        }

        return new CastHits(ahead, edge);
    }
}
