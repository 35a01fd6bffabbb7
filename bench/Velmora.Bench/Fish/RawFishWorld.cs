using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Platform.Physics;

namespace Velmora.Bench.Fish;

/// <summary>
/// The fish field as a bare Jitter2 world: the same rock boxes, area spheres and fish capsules (placed as the
/// engine places them, the fish moving at their velocities), the same layer matrix, and the fish's two queries
/// made directly: a sphere sweep (or a ray) through the tree with the fish's layer and triggers filtered out,
/// and <see cref="NarrowPhase.RayCast{T}(in T, in JQuaternion, in JVector, in JVector, in JVector, out float, out JVector)"/>
/// on the area's sphere. What the engine costs beyond this is its own.
/// </summary>
internal sealed class RawFishWorld
{
    /// <summary>Steps of swimming before the snapshot, about a second.</summary>
    private const int AgeSteps = 60;

    private readonly FishCasts _casts;
    private readonly World _world;
    private readonly RigidBody[] _areaOf;
    private readonly SphereShape[] _areaShapeOf;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;

    /// <summary>Built from the field as it stands at the casts' last snapshot.</summary>
    public RawFishWorld(FishField field)
    {
        _casts = field.Casts;
        PhysicsSettings settings = field.Engine.Context.Physics;
        var filter = new LayerFilter(settings);
        _world = new World { AllowDeactivation = false, BroadPhaseFilter = filter };
        _world.Gravity = settings.Gravity.ToJitter();

        foreach (BoxCollider rock in field.Rocks)
        {
            Vector3 s = rock.Size;
            AddStatic(rock, new BoxShape(s.X, s.Y, s.Z));
        }

        var areaBodies = new Dictionary<SphereCollider, (RigidBody, SphereShape)>();
        foreach (SphereCollider area in field.Areas)
        {
            var shape = new SphereShape(area.Radius);
            areaBodies[area] = (AddStatic(area, shape), shape);
        }

        int n = _casts.Count;
        _areaOf = new RigidBody[n];
        _areaShapeOf = new SphereShape[n];
        for (int i = 0; i < n; i++)
        {
            (_areaOf[i], _areaShapeOf[i]) = areaBodies[_casts.AreaOf(i)];
            AddFish(field.Fish[i].GetComponent<Rigidbody>()!, field.Fish[i].GetComponent<CapsuleCollider>()!, _casts.Origins[i]);
        }

        // A tree as it is built answers queries slower than one that has run: the engine's has reinserted its
        // fish as they moved, and a leaf a step besides, all run long. So every leaf is reinserted once, then
        // the fish swim in straight lines onto their snapshot poses, pairing with nothing on the way.
        DynamicTree tree = _world.DynamicTree;
        int budget = tree.AutomaticOptimizationBudget;
        tree.AutomaticOptimizationBudget = tree.Proxies.Count;
        for (int i = 0; i < AgeSteps; i++)
        {
            _world.Step(Platform.Time.DefaultFixedDeltaTime, false);
            tree.AutomaticOptimizationBudget = budget;
        }

        filter.Pairing = true;

        // Every fish's mask is "all but Fish"; one mask keeps the filter a plain test, as the engine's is.
        int mask = _casts.Mask[0];
        for (int i = 1; i < n; i++)
        {
            if (_casts.Mask[i] != mask)
            {
                throw new InvalidOperationException("The fish cast with different layer masks.");
            }
        }

        _rayPre = proxy => proxy is RigidBodyShape { RigidBody.Tag: RawTag t } && !t.Trigger && (mask & (1 << t.Layer)) != 0;
        _sweepPre = proxy => proxy is RigidBodyShape { RigidBody.Tag: RawTag t } && !t.Trigger && (mask & (1 << t.Layer)) != 0;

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
                ? _world.DynamicTree.RayCast(p, forward, reach, _rayPre, _rayPost, out _, out _, out _)
                : _world.DynamicTree.SweepCastSphere(_casts.Radius[i], p, forward, reach, _sweepPre, _sweepPost, out _, out _, out _, out _, out _);
            ahead += found ? 1 : 0;

            // From the point ahead back toward the fish: 0 means that point is inside the area, which is no hit.
            RigidBody area = _areaOf[i];
            JVector from = p + (forward * reach);
            JVector back = -forward;
            bool met = NarrowPhase.RayCast(_areaShapeOf[i], area.Orientation, area.Position, from, back, out float lambda, out _)
                && lambda > 0f && lambda <= reach;
            edge += met ? 1 : 0;
        }

        return new CastHits(ahead, edge);
    }

    private RigidBody AddStatic(Collider collider, RigidBodyShape shape)
    {
        RigidBody body = _world.CreateRigidBody();
        body.Tag = new RawTag(collider.GameObject.Layer, collider.IsTrigger);
        body.AddShape(shape);
        body.MotionType = MotionType.Static;
        body.Position = collider.Transform.Position.ToJitter();
        body.Orientation = collider.Transform.Rotation.ToJitter();
        return body;
    }

    /// <summary>A fish's capsule turned onto its local z, as the engine turns it, on a body <see cref="AgeSteps"/> short of <paramref name="at"/>.</summary>
    private void AddFish(Rigidbody rb, CapsuleCollider capsule, Vector3 at)
    {
        Vector4 g = capsule.Geometry(Vector3.Abs(capsule.Transform.LossyScale));
        var shape = new TransformedShape(new CapsuleShape(g.X, g.Y), JVector.Zero, JMatrix.CreateFromQuaternion(capsule.ShapeRotation.ToJitter()));
        RigidBody body = _world.CreateRigidBody();
        body.Tag = new RawTag(capsule.GameObject.Layer, capsule.IsTrigger);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.SetMassInertia(rb.EffectiveMass);
        body.AffectedByGravity = rb.UseGravity;
        float dt = Platform.Time.DefaultFixedDeltaTime;
        body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
        body.AllowedMotion = Motion(rb);
        Vector3 v = rb.Velocity;
        body.Orientation = rb.Transform.Rotation.ToJitter();
        body.Position = (at - (v * (dt * AgeSteps))).ToJitter();
        body.Velocity = v.ToJitter();
    }

    private static MotionAxes Motion(Rigidbody rb)
    {
        MotionAxes axes = MotionAxes.All;
        axes &= rb.FreezePositionX ? ~MotionAxes.LinearX : MotionAxes.All;
        axes &= rb.FreezePositionY ? ~MotionAxes.LinearY : MotionAxes.All;
        axes &= rb.FreezePositionZ ? ~MotionAxes.LinearZ : MotionAxes.All;
        axes &= rb.FreezeRotation ? ~MotionAxes.Angular : MotionAxes.All;
        return axes;
    }

    private sealed record RawTag(int Layer, bool Trigger);

    /// <summary>The engine's rule once pairing is on: triggers never collide, the layer matrix decides the rest.</summary>
    private sealed class LayerFilter(PhysicsSettings settings) : IBroadPhaseFilter
    {
        public bool Pairing { get; set; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            Pairing
            && (proxyA is not RigidBodyShape { RigidBody.Tag: RawTag a } || proxyB is not RigidBodyShape { RigidBody.Tag: RawTag b }
                || (!a.Trigger && !b.Trigger && !settings.GetIgnoreLayerCollision(a.Layer, b.Layer)));
    }
}
