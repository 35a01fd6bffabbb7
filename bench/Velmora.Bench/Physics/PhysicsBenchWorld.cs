using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Platform;
using Velmora.Platform.Physics;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Bench.Physics;

/// <summary>
/// 200 static rocks and 1,000 moving fish-sized bodies, built twice: as a Velmora scene and as a bare Jitter2
/// world with the same shapes, filters and settings, so each query can be timed both ways. Each step turns back
/// the fish that reach the edge of the rock field, on both sides alike, so the step costs the same however long
/// a run goes on (fish drifting off into open water would make later steps cheaper).
/// </summary>
internal sealed class PhysicsBenchWorld
{
    public const int RockCount = 200;
    public const int FishCount = 1000;
    public const int Probes = 1024;
    public const float CastDistance = 10f;
    public const float CastRadius = 0.5f;

    /// <summary>Half the size of the box the fish are kept in: the rocks' slab in x, the spawn area in y and z.</summary>
    public static readonly Vector3 FieldHalfSize = new(2, 30, 100);

    private readonly int _fishLayer;
    private readonly int _fishMask;
    private readonly Vector3[] _origins = new Vector3[Probes];
    private readonly Vector3[] _directions = new Vector3[Probes];
    private readonly Rigidbody[] _fish = new Rigidbody[FishCount];
    private readonly RigidBody[] _rawFish = new RigidBody[FishCount];
    private readonly Collider _rock;
    private readonly RigidBodyShape _rawRock;
    private readonly DynamicTree.RayCastFilterPre _rawRayPre;
    private readonly DynamicTree.RayCastFilterPost _rawRayPost;
    private readonly DynamicTree.SweepCastFilterPre _rawSweepPre;
    private readonly DynamicTree.SweepCastFilterPost _rawSweepPost;
    private int _next;

    public PhysicsBenchWorld()
    {
        Engine = new Engine();
        _fishLayer = Layers.NameToLayer("Fish");
        Layers.IgnoreLayerCollision(_fishLayer, _fishLayer);
        _fishMask = PhysicsQueries.AllLayers & ~(1 << _fishLayer);

        Raw = new World { AllowDeactivation = false };
        Raw.BroadPhaseFilter = new LayerFilter();
        var random = new Random(7);
        object fishLayerTag = (object)_fishLayer;
        object rockLayerTag = (object)0;

        for (int i = 0; i < RockCount; i++)
        {
            Vector3 position = new(Range(random, -1, 1), Range(random, -30, 30), Range(random, -100, 100));
            Vector3 size = new(Range(random, 1, 4), Range(random, 1, 4), Range(random, 1, 4));
            var go = new GameObject("Rock" + i);
            go.Transform.Position = position;
            go.AddComponent<BoxCollider>().Size = size;
            Engine.Scene.Add(go);

            RigidBody raw = Raw.CreateRigidBody();
            raw.Tag = rockLayerTag;
            var shape = new BoxShape(size.X, size.Y, size.Z);
            raw.AddShape(shape);
            raw.MotionType = MotionType.Static;
            raw.Position = new JVector(position.X, position.Y, position.Z);
            if (i == 0)
            {
                _rawRock = shape;
            }
        }

        _rock = Engine.Scene.Find("Rock0")!.GetComponent<Collider>()!;
        for (int i = 0; i < FishCount; i++)
        {
            // Spread through the field's depth from the start: fish all starting at x = 0 take thousands of steps
            // to spread out against the rocks, and the step grows dearer while they do.
            Vector3 position = new(Range(random, -2, 2), Range(random, -30, 30), Range(random, -100, 100));
            Vector3 velocity = new(Range(random, -1, 1), Range(random, -1, 1), Range(random, -3, 3));
            var go = new GameObject("Fish" + i) { Layer = _fishLayer };
            go.Transform.Position = position;
            go.AddComponent<SphereCollider>().Radius = 0.3f;
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Velocity = velocity;
            Engine.Scene.Add(go);
            _fish[i] = rb;

            RigidBody raw = Raw.CreateRigidBody();
            raw.Tag = fishLayerTag;
            raw.AddShape(new SphereShape(0.3f));
            raw.SetMassInertia(1f);
            raw.AffectedByGravity = false;
            raw.Damping = (0f, 0.05f * 0.02f);
            raw.Position = new JVector(position.X, position.Y, position.Z);
            raw.Velocity = new JVector(velocity.X, velocity.Y, velocity.Z);
            _rawFish[i] = raw;

            if (i < Probes)
            {
                _origins[i] = position;
                _directions[i] = Vector3.Normalize(velocity);
            }
        }

        for (int i = FishCount; i < Probes; i++)
        {
            _origins[i] = _origins[i - FishCount];
            _directions[i] = _directions[i - FishCount];
        }

        int mask = _fishMask;
        _rawRayPre = proxy => proxy is RigidBodyShape s && (mask & (1 << (int)s.RigidBody.Tag!)) != 0;
        _rawSweepPre = proxy => proxy is RigidBodyShape s && (mask & (1 << (int)s.RigidBody.Tag!)) != 0;
        _rawRayPost = static r => r.Lambda > 0f;
        _rawSweepPost = static r => r.Lambda > 0f;
        _rawRock ??= new BoxShape(1f);

        // Build every shape and let the worlds settle before anything is timed.
        for (int i = 0; i < 10; i++)
        {
            StepVelmora();
            StepRaw();
        }
    }

    public Engine Engine { get; }

    public World Raw { get; }

    private static float Range(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));

    private int Next() => _next = (_next + 1) & (Probes - 1);

    public bool RayVelmora()
    {
        int i = Next();
        return PhysicsQueries.Raycast(_origins[i], _directions[i], out _, CastDistance, _fishMask);
    }

    public bool RayRaw()
    {
        int i = Next();
        Vector3 o = _origins[i];
        Vector3 d = _directions[i];
        return Raw.DynamicTree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), CastDistance, _rawRayPre, _rawRayPost, out _, out _, out _);
    }

    public bool SphereVelmora()
    {
        int i = Next();
        return PhysicsQueries.SphereCast(_origins[i], CastRadius, _directions[i], out _, CastDistance, _fishMask);
    }

    public bool SphereRaw()
    {
        int i = Next();
        Vector3 o = _origins[i];
        Vector3 d = _directions[i];
        var origin = new JVector(o.X, o.Y, o.Z);
        var direction = new JVector(d.X, d.Y, d.Z);
        return Raw.DynamicTree.SweepCastSphere(CastRadius, origin, direction, CastDistance, _rawSweepPre, _rawSweepPost, out _, out _, out _, out _, out _);
    }

    /// <summary>A ray at the first rock from a point outside it, through the collider alone.</summary>
    public bool ColliderRayVelmora()
    {
        int i = Next();
        Vector3 target = _rock.Transform.Position;
        Vector3 from = target + new Vector3(0, 3 + (i & 7), -10);
        return _rock.Raycast(new Ray(from, target - from), out _, 100f);
    }

    public bool ColliderRayRaw()
    {
        int i = Next();
        RigidBody body = _rawRock.RigidBody;
        JVector target = body.Position;
        JVector from = target + new JVector(0, 3 + (i & 7), -10);
        var direction = JVector.Normalize(target - from);
        JQuaternion orientation = body.Orientation;
        var rotation = JMatrix.CreateFromQuaternion(orientation);
        return !NarrowPhase.PointTest(_rawRock, rotation, target, from)
            && _rawRock.RayCast(from, direction, out _, out float lambda)
            && lambda <= 100f;
    }

    public void StepVelmora()
    {
        for (int i = 0; i < _fish.Length; i++)
        {
            Rigidbody rb = _fish[i];
            Vector3 p = rb.Transform.Position;
            if (!InField(p))
            {
                rb.Velocity = TurnedBack(p, rb.Velocity);
            }
        }

        Engine.Scene.PhysicsWorld.Step(0.02f);
    }

    public void StepRaw()
    {
        for (int i = 0; i < _rawFish.Length; i++)
        {
            RigidBody body = _rawFish[i];
            JVector jp = body.Position;
            Vector3 p = new(jp.X, jp.Y, jp.Z);
            if (!InField(p))
            {
                JVector jv = body.Velocity;
                Vector3 v = TurnedBack(p, new Vector3(jv.X, jv.Y, jv.Z));
                body.Velocity = new JVector(v.X, v.Y, v.Z);
            }
        }

        Raw.Step(0.02f, false);
    }

    /// <summary>Fish more than a unit outside the field, in each world; the turn at the edge should keep this at 0.</summary>
    public (int Velmora, int Raw) FishOutOfField()
    {
        int velmora = 0, raw = 0;
        for (int i = 0; i < FishCount; i++)
        {
            velmora += InField(_fish[i].Transform.Position, margin: 1f) ? 0 : 1;
            JVector p = _rawFish[i].Position;
            raw += InField(new Vector3(p.X, p.Y, p.Z), margin: 1f) ? 0 : 1;
        }

        return (velmora, raw);
    }

    private static bool InField(Vector3 p, float margin = 0f) => Vector3.Abs(p) is var a
        && a.X <= FieldHalfSize.X + margin && a.Y <= FieldHalfSize.Y + margin && a.Z <= FieldHalfSize.Z + margin;

    /// <summary>The velocity with each part that carries the fish further out of the field reversed.</summary>
    private static Vector3 TurnedBack(Vector3 p, Vector3 v)
    {
        Vector3 h = FieldHalfSize;
        if (MathF.Abs(p.X) > h.X && p.X * v.X > 0f)
        {
            v.X = -v.X;
        }

        if (MathF.Abs(p.Y) > h.Y && p.Y * v.Y > 0f)
        {
            v.Y = -v.Y;
        }

        if (MathF.Abs(p.Z) > h.Z && p.Z * v.Z > 0f)
        {
            v.Z = -v.Z;
        }

        return v;
    }

    /// <summary>The layer matrix, read from the layer kept in each body's tag.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
            || !Layers.GetIgnoreLayerCollision((int)a.RigidBody.Tag!, (int)b.RigidBody.Tag!);
    }
}
