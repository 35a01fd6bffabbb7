using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Game.Fish;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;

namespace Velmora.Bench.Fish;

/// <summary>
/// The floor for a fish frame: a bare Jitter2 world holding what the engine's world holds for a
/// <see cref="FishField"/> (each fish's body with its capsule, turned as the engine turns it; the rocks as static
/// bodies; the layer matrix's one rule that matters here, fish pass through fish), stepped with the same settings
/// at the same fixed step, and each fish's frame done straight on its Jitter body: its velocity handed over
/// before each step, then the cast ahead, the test whether it is inside its area and whether the point ahead
/// is (the ball tested directly first, a ray only from outside), the turn back, the heading, the bob, one pose
/// write, the tail's beat and the check for a lost life. Casts go to a tree of the rocks alone, areas stand
/// outside every tree: no engine could do the same work for less. Per-fish state lives in one array of
/// structs; no engine object is touched per frame.
/// </summary>
internal sealed class BareFishWorld
{
    private readonly World _world;
    private readonly World _rocksOnly;
    private readonly Swimmer[] _fish;
    private readonly SphereShape[] _areas;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly float _fixedStep;
    private double _accumulated;
    private float _time;
    private uint _random = 0x9E3779B9u;

    public BareFishWorld(FishField field)
    {
        Engine engine = field.Engine;
        _fixedStep = engine.Context.Time.FixedDeltaTime;
        _world = new World { AllowDeactivation = false, Gravity = engine.Context.Physics.Gravity.ToJitter() };
        _world.BroadPhaseFilter = new FishPassFish();
        JitterReserve.Contacts(_world);
        _rocksOnly = new World { AllowDeactivation = false };

        foreach (BoxCollider rock in field.Rocks)
        {
            Vector3 s = rock.Size;
            StandRock(_world, s, rock.Transform);
            StandRock(_rocksOnly, s, rock.Transform);
        }

        // The areas as the engine keeps triggers: a ball on a static body out of every tree, asked directly.
        var areaIndex = new Dictionary<SphereCollider, int>();
        _areas = new SphereShape[field.Areas.Count];
        for (int a = 0; a < _areas.Length; a++)
        {
            SphereCollider area = field.Areas[a];
            areaIndex[area] = a;
            RigidBody body = _rocksOnly.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = area.Transform.Position.ToJitter();
            _areas[a] = new SphereShape(area.Radius);
            body.AddShape(_areas[a], MassInertiaUpdateMode.Preserve);
            _rocksOnly.DynamicTree.RemoveProxy(_areas[a]);
        }

        _fish = new Swimmer[field.FishCount];
        for (int i = 0; i < _fish.Length; i++)
        {
            _fish[i] = Hatch(field.Fish[i], areaIndex[field.AreaOf(i)]);
        }

        // As the engine's field: both trees as a long run leaves them.
        Rebalance(_world);
        Rebalance(_rocksOnly);
        _rayPost = static r => r.Lambda > 0f;
        _sweepPost = static r => r.Lambda > 0f;
    }

    /// <summary>The world the fish swim in, for a probe of its step.</summary>
    public World World => _world;

    /// <summary>Turns back so far (from a rock, the area's edge, or outside the area).</summary>
    public int Turns { get; private set; }

    public int FishCount => _fish.Length;

    /// <summary>Frames in which a fish had lost life; nothing hits the fish here, so it stays 0.</summary>
    public int Hits { get; private set; }

    /// <summary>One frame of <paramref name="dt"/> seconds: the fixed steps it owes, then every fish's update.</summary>
    public void Frame(float dt)
    {
        _accumulated += dt;
        while (_accumulated >= _fixedStep)
        {
            _accumulated -= _fixedStep;
            Swimmer[] fish = _fish;
            for (int i = 0; i < fish.Length; i++)
            {
                fish[i].Body.Velocity = fish[i].Velocity;
            }

            _world.Step(_fixedStep, false);
        }

        _time += dt;
        for (int i = 0; i < _fish.Length; i++)
        {
            Swim(ref _fish[i], dt);
        }

        // What the hit feedback and the sound ask each frame: did the fish lose life since the last one.
        for (int i = 0; i < _fish.Length; i++)
        {
            ref Swimmer f = ref _fish[i];
            Hits += f.Life < f.LastLife ? 1 : 0;
            f.LastLife = f.Life;
        }
    }

    /// <summary>One round of the step pattern, as <see cref="FishField.Cycle"/>.</summary>
    public void Cycle()
    {
        for (int i = 0; i < FishField.CycleFrames; i++)
        {
            Frame(FishField.Dt);
        }
    }

    /// <summary>Every fish's three queries from the poses of <paramref name="casts"/>, made as <see cref="Swim"/> makes them.</summary>
    public CastHits Queries(FishCasts casts)
    {
        int ahead = 0, edge = 0;
        for (int i = 0; i < casts.Origins.Length; i++)
        {
            ref Swimmer f = ref _fish[casts.FishOf(i)];
            Vector3 p = casts.Origins[i];
            Vector3 forward = casts.Headings[i];
            ahead += Ahead(ref f, p, forward) ? 1 : 0;
            edge += Edge(ref f, p, forward) ? 1 : 0;
            edge += Outside(ref f, p) ? 1 : 0;
        }

        return new CastHits(ahead, edge);
    }

    private void Swim(ref Swimmer f, float dt)
    {
        RigidBody body = f.Body;
        Vector3 position = body.Position.ToNumerics();
        Quaternion rotation = body.Orientation.ToNumerics();
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        bool blocked = Ahead(ref f, position, forward);
        bool edge = Edge(ref f, position, forward);
        if (Outside(ref f, position))
        {
            Vector3 way = _areas[f.Area].RigidBody.Position.ToNumerics() - position;
            way.X = 0f;
            if (!VectorMath.IsZero(way))
            {
                f.Velocity = VectorMath.Normalize(way).ToJitter() * f.MaxSpeed;
                Turns++;
            }
        }
        else if (blocked || edge)
        {
            Vector3 u = VectorMath.Normalize(f.Velocity.ToNumerics());
            float spread = f.Spread * ((2f * NextUnit()) - 1f);
            var back = Vector3.Transform(-u, VectorMath.AngleAxis(spread, Vector3.UnitX));
            f.Velocity = VectorMath.Normalize(back).ToJitter() * f.MaxSpeed;
            Turns++;
        }

        Vector3 velocity = f.Velocity.ToNumerics();
        if (velocity.LengthSquared() > f.MaxSpeed * f.MaxSpeed)
        {
            velocity = VectorMath.Normalize(velocity) * f.MaxSpeed;
            f.Velocity = velocity.ToJitter();
        }

        bool turned = false;
        if (!VectorMath.IsZero(velocity))
        {
            Quaternion heading = VectorMath.LookRotation(velocity, Vector3.UnitY);
            if (heading != rotation)
            {
                rotation = heading;
                turned = true;
                f.EulerKnown = false;
            }
        }

        bool moved = false;
        if (f.Bobs)
        {
            float c = MathF.Cos(f.BobSpeed * MathF.PI * _time);
            position += new Vector3(0f, -f.BobHeight * c / 100f, 0f);
            moved = true;
            if (f.FacesBob)
            {
                Vector3 e = f.EulerKnown ? f.Euler : Euler.FromQuaternion(rotation);
                f.Euler = Euler.Normalize(new Vector3(e.X + (f.BobHeight * c / 10f), e.Y, e.Z));
                f.EulerKnown = true;
                rotation = Euler.ToQuaternion(f.Euler);
                turned = true;
            }
        }

        if (moved || turned)
        {
            Place(body, position, rotation);
        }

        // The tail's beat follows the body's speed.
        float speed = body.Velocity.Length();
        f.SwimPhase = (f.SwimPhase + (MathF.Tau * (f.RestBeats + (f.BeatsPerUnit * speed)) * dt)) % MathF.Tau;
        f.SwimStrength += (float.Lerp(f.RestStrength, 1f, Math.Clamp(speed / f.FullSpeed, 0f, 1f)) - f.SwimStrength) * Math.Min(dt * 4f, 1f);
    }

    /// <summary>
    /// A pose written into the body as the cheapest correct way Jitter allows: straight into its data (its angular
    /// motion is frozen, so no inertia to recompute), its cached contacts dropped, and its shape reinserted in the
    /// tree only when it left its leaf's enlarged box.
    /// </summary>
    private void Place(RigidBody body, Vector3 position, Quaternion rotation)
    {
        ref RigidBodyData data = ref body.Data;
        data.Position = position.ToJitter();
        data.Orientation = rotation.ToJitter();
        body.ClearContactCache();
        DynamicTree tree = _world.DynamicTree;
        RigidBodyShape shape = body.Shapes[0];
        shape.UpdateWorldBoundingBox();
        if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox))
        {
            tree.Update(shape);
        }
    }

    /// <summary>A rock within reach straight ahead: a ray at quality 1, else a sweep of the fish's radius.</summary>
    private bool Ahead(ref Swimmer f, Vector3 position, Vector3 forward)
    {
        JVector p = position.ToJitter();
        JVector d = forward.ToJitter();
        bool found;
        if (f.Ray)
        {
            found = _rocksOnly.DynamicTree.RayCast(p, d, f.Reach, null, _rayPost, out _, out _, out float lambda);
            if (found)
            {
                f.AvoidancePoint = position + (forward * lambda);
            }
        }
        else
        {
            found = _rocksOnly.DynamicTree.SweepCastSphere(f.Radius, p, d, f.Reach, null, _sweepPost, out _, out _, out JVector point, out _, out _);
            if (found)
            {
                f.AvoidancePoint = point.ToNumerics();
            }
        }

        return found;
    }

    /// <summary>The point one reach ahead lies outside the area: the ball's surface met from there back toward the fish.</summary>
    private bool Edge(ref Swimmer f, Vector3 position, Vector3 forward)
    {
        JVector from = (position + (forward * f.Reach)).ToJitter();
        SphereShape area = _areas[f.Area];
        JVector centre = area.RigidBody.Position;
        if ((from - centre).LengthSquared() <= area.Radius * area.Radius)
        {
            return false;
        }

        if (!area.RayCast(from, (-forward).ToJitter(), out _, out float lambda) || lambda > f.Reach)
        {
            return false;
        }

        f.AvoidancePoint = from.ToNumerics() - (forward * lambda);
        return true;
    }

    /// <summary>The fish itself is outside its area: the ball's surface met on the way to its centre.</summary>
    private bool Outside(ref Swimmer f, Vector3 position)
    {
        SphereShape area = _areas[f.Area];
        JVector p = position.ToJitter();
        JVector toCentre = area.RigidBody.Position - p;
        float r = area.Radius;
        if (toCentre.LengthSquared() <= r * r)
        {
            return false;
        }

        float distance = toCentre.Length();
        return area.RayCast(p, toCentre * (1f / distance), out _, out float lambda) && lambda <= distance;
    }

    /// <summary>Fish more than a unit outside their own area, as <see cref="FishField.FishOutOfArea"/> counts them.</summary>
    public int FishOutOfArea(FishField field)
    {
        int outside = 0;
        for (int i = 0; i < _fish.Length; i++)
        {
            SphereShape area = _areas[_fish[i].Area];
            outside += (_fish[i].Body.Position - area.RigidBody.Position).Length() > field.AreaRadius + 1f ? 1 : 0;
        }

        return outside;
    }

    private float NextUnit()
    {
        // xorshift32: the engine's generator costs about as little.
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / (1 << 24));
    }

    /// <summary>A fish's body and settings, read once from the engine's fish as it stands now.</summary>
    private Swimmer Hatch(SingleFishAIBase fish, int area)
    {
        Rigidbody rb = fish.GetComponent<Rigidbody>()!;
        CapsuleCollider capsule = fish.GetComponent<CapsuleCollider>()!;
        SwimMotion swim = fish.GetComponent<SwimMotion>()!;
        Transform t = fish.TransformCached;
        if (!rb.FreezeRotation || rb.IsKinematic)
        {
            throw new InvalidOperationException("The floor writes poses for dynamic fish that do not rotate; this fish does.");
        }

        RigidBody body = _world.CreateRigidBody();
        JitterReserve.Body(body);
        float length = MathF.Max(capsule.Height - (2f * capsule.Radius), 0f);
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var turned = new TransformedShape(new CapsuleShape(capsule.Radius, length), JVector.Zero, JMatrix.CreateFromQuaternion(along.ToJitter()));
        body.AddShape(turned, MassInertiaUpdateMode.Preserve);
        body.Tag = FishPassFish.Fish;
        body.MotionType = MotionType.Dynamic;
        body.SetMassInertia(rb.Mass);
        body.AffectedByGravity = rb.UseGravity;
        body.Damping = (VectorMath.Clamp01(rb.Drag * _fixedStep), VectorMath.Clamp01(rb.AngularDrag * _fixedStep));
        MotionAxes axes = MotionAxes.All;
        axes &= rb.FreezePositionX ? ~MotionAxes.LinearX : MotionAxes.All;
        axes &= rb.FreezePositionY ? ~MotionAxes.LinearY : MotionAxes.All;
        axes &= rb.FreezePositionZ ? ~MotionAxes.LinearZ : MotionAxes.All;
        axes &= rb.FreezeRotation ? ~MotionAxes.Angular : MotionAxes.All;
        body.AllowedMotion = axes;
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();

        return new Swimmer
        {
            Body = body,
            Area = area,
            Velocity = FieldAccess.Get<Vector3>(fish, "velocity").ToJitter(),
            MaxSpeed = FieldAccess.Get<float>(fish, "maxVelocity"),
            Reach = fish.detectionRadius,
            Radius = fish.boundsRadius,
            Ray = FieldAccess.Get<int>(fish, "detectionQuality") == 1,
            Spread = FieldAccess.Get<float>(fish, "_avoidanceDispersionAngle"),
            Bobs = fish.swimType == SingleFishAIBase.SwimType.Bobbing,
            BobSpeed = fish.bobSpeed,
            BobHeight = fish.bobHeight,
            FacesBob = fish.faceBobDirection,
            BeatsPerUnit = FieldAccess.Get<float>(swim, "_beatsPerUnit"),
            RestBeats = FieldAccess.Get<float>(swim, "_restBeats"),
            FullSpeed = FieldAccess.Get<float>(swim, "_fullSpeed"),
            RestStrength = FieldAccess.Get<float>(swim, "_restStrength"),
            SwimStrength = FieldAccess.Get<float>(swim, "_restStrength"),
            Life = fish.CurrentLife,
            LastLife = fish.CurrentLife,
        };
    }

    private static void StandRock(World world, Vector3 size, Transform t)
    {
        RigidBody body = world.CreateRigidBody();
        body.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
    }

    /// <summary>A tree as it is built answers slower than one whose leaves were all reinserted once, as a running tree's are.</summary>
    private void Rebalance(World world)
    {
        DynamicTree tree = world.DynamicTree;
        int budget = tree.AutomaticOptimizationBudget;
        tree.AutomaticOptimizationBudget = tree.Proxies.Count;
        if (ReferenceEquals(world, _world))
        {
            for (int i = 0; i < _fish.Length; i++)
            {
                _fish[i].Body.Velocity = _fish[i].Velocity;
            }
        }

        world.Step(_fixedStep, false);
        tree.AutomaticOptimizationBudget = budget;
    }

    /// <summary>What one fish keeps between frames beside its body: its settings, heading and tail.</summary>
    private struct Swimmer
    {
        public RigidBody Body;
        public int Area;
        public JVector Velocity;
        public float MaxSpeed;
        public float Reach;
        public float Radius;
        public bool Ray;
        public float Spread;
        public bool Bobs;
        public float BobSpeed;
        public float BobHeight;
        public bool FacesBob;
        public bool EulerKnown;
        public Vector3 Euler;
        public Vector3 AvoidancePoint;
        public float BeatsPerUnit;
        public float RestBeats;
        public float FullSpeed;
        public float RestStrength;
        public float SwimPhase;
        public float SwimStrength;
        public float Life;
        public float LastLife;
    }

    /// <summary>The layer matrix as it bears on a fish field: fish pass through fish; rocks never meet rocks (both static).</summary>
    private sealed class FishPassFish : IBroadPhaseFilter
    {
        public static readonly object Fish = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is RigidBodyShape a && proxyB is RigidBodyShape b && a.RigidBody.Tag == Fish && b.RigidBody.Tag == Fish);
    }
}
