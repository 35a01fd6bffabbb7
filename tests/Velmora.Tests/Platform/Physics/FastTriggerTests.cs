using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Platform.Physics;

/// <summary>
/// Triggers on bodies that cross a collider between two steps: harpoon arrows through fish, and the reverse,
/// a fast solid body through a small trigger. Each scene lays out lanes two units apart, one placement a lane,
/// with the target's centre at a different point between two end-of-step poses of the mover.
/// </summary>
public sealed class FastTriggerTests : IDisposable
{
    private const int Lanes = 16;
    private const float LaneWidth = 2f;
    private const float Step = PhysicsTestScene.Step;

    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public static TheoryData<string, string, float, float> ArrowCrossings => new()
    {
        { "sphere", "box", 30f, 0f },
        { "sphere", "box", 60f, 0f },
        { "sphere", "box", 150f, 0f },
        { "sphere", "sphere", 30f, 0f },
        { "sphere", "sphere", 60f, 0f },
        { "sphere", "sphere", 150f, 0f },
        { "sphere", "box on a child", 30f, 0f },
        { "sphere", "box", 30f, 3f }, // the fish swims head-on toward the arrow
        { "sphere", "sphere", 150f, 3f },
        { "capsule", "box", 60f, 0f },
        { "capsule", "sphere", 150f, 3f },
    };

    [Theory]
    [MemberData(nameof(ArrowCrossings))]
    public void AnArrowMeetsAFishAnywhereOnItsPathOnceEachWay(string arrowShape, string fishShape, float speed, float fishSpeed)
    {
        float travel = speed * Step;
        var arrows = new List<(ContactRecorder Arrow, ContactRecorder Fish, Rigidbody Body)>();
        for (int lane = 0; lane < Lanes; lane++)
        {
            // Centres from a quarter to one and a fifth steps' travel past the third end-of-step pose.
            float z = (3.25f + (lane / (float)Lanes)) * travel;
            GameObject fish = Fish("Fish" + lane, new Vector3(lane * LaneWidth, 0, z), fishShape, new Vector3(0, 0, -fishSpeed));
            GameObject arrow = Arrow("Arrow" + lane, new Vector3(lane * LaneWidth, 0, 0), new Vector3(0, 0, speed), arrowShape);
            arrows.Add((Record(arrow), Record(fish), arrow.GetComponent<Rigidbody>()!));
        }

        _scene.Run(0.2f);
        for (int lane = 0; lane < Lanes; lane++)
        {
            (ContactRecorder arrow, ContactRecorder fish, Rigidbody body) = arrows[lane];
            Assert.True(body.Position.Z > fish.Transform.Position.Z + 1f, $"arrow {lane} should have flown past its fish");
            Assert.Equal(new[] { fish.GameObject.GetComponentInChildren<Collider>()! }, arrow.Triggers);
            Assert.Equal(new[] { arrow.GetComponent<Collider>()! }, fish.Triggers);
            body.Velocity = new Vector3(0, 0, -speed);
        }

        // Back through the fish: separated in between, so a new entry.
        _scene.Run(0.3f);
        for (int lane = 0; lane < Lanes; lane++)
        {
            (ContactRecorder arrow, ContactRecorder fish, Rigidbody body) = arrows[lane];
            Assert.True(body.Position.Z < fish.Transform.Position.Z - 1f, $"arrow {lane} should have flown back past its fish");
            Assert.Equal(2, arrow.Triggers.Count);
            Assert.Equal(2, fish.Triggers.Count);
        }
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(150f)]
    public void AnArrowMeetsFishInTheOrderItReachesThem(float speed)
    {
        // Made far to near, so neither creation order nor ids give the answer. At 30 and 60 the first two
        // are met in one step, the first between poses and the second overlapping at its end; at 150 all three.
        ContactRecorder far = Record(Fish("Far", new Vector3(0, 0, 2.9f), "box", Vector3.Zero));
        ContactRecorder middle = Record(Fish("Middle", new Vector3(0, 0, 2.5f), "box", Vector3.Zero));
        ContactRecorder near = Record(Fish("Near", new Vector3(0, 0, 2.0f), "box", Vector3.Zero));
        ContactRecorder arrow = Record(Arrow("Arrow", Vector3.Zero, new Vector3(0, 0, speed), "sphere"));

        _scene.Run(0.2f);

        Assert.Equal(new[] { "Near", "Middle", "Far" }, arrow.Triggers.Select(c => c.Name));
        Assert.Single(near.Triggers);
        Assert.Single(middle.Triggers);
        Assert.Single(far.Triggers);
    }

    [Theory]
    [InlineData("box", 30f, 0.002f, 0)]
    [InlineData("box", 30f, -0.002f, 1)]
    [InlineData("box", 150f, 0.002f, 0)]
    [InlineData("box", 150f, -0.002f, 1)]
    [InlineData("sphere", 30f, 0.002f, 0)]
    [InlineData("sphere", 30f, -0.002f, 1)]
    [InlineData("sphere", 150f, 0.002f, 0)]
    [InlineData("sphere", 150f, -0.002f, 1)]
    public void AnArrowPassingBesideAFishMeetsItOnlyIfItTouches(string fishShape, float speed, float gap, int expected)
    {
        // Arrow tip (radius 0.05) beside the box's side (half width 0.25) or the sphere (radius 0.1), at the gap.
        float side = (fishShape == "box" ? 0.25f : 0.1f) + 0.05f + gap;
        float travel = speed * Step;
        ContactRecorder fish = Record(Fish("Fish", new Vector3(0, 0, 3.5f * travel), fishShape, Vector3.Zero));
        ContactRecorder arrow = Record(Arrow("Arrow", new Vector3(side, 0, 0), new Vector3(0, 0, speed), "sphere"));

        _scene.Run(0.2f);

        Assert.Equal(expected, arrow.Triggers.Count);
        Assert.Equal(expected, fish.Triggers.Count);
    }

    [Fact]
    public void LayersTheMatrixKeepsApartDoNotMeetOnTheWay()
    {
        const int Harpoons = 10;
        int fishLayer = Layers.NameToLayer("Fish");
        Layers.SetName(Harpoons, "Harpoons");
        Layers.IgnoreLayerCollision(Harpoons, fishLayer);
        Fish("Ignored", new Vector3(0, 0, 2.1f), "box", Vector3.Zero).Layer = fishLayer;
        Fish("Met", new Vector3(0, 0, 2.7f), "box", Vector3.Zero);
        ContactRecorder arrow = Record(Arrow("Arrow", Vector3.Zero, new Vector3(0, 0, 30f), "sphere", Harpoons));

        _scene.Run(0.2f);

        Assert.Equal(new[] { "Met" }, arrow.Triggers.Select(c => c.Name));
    }

    [Theory]
    [InlineData("ball", 30f, 0f)]
    [InlineData("ball", 30f, 2f)]
    [InlineData("ball", 150f, 0f)]
    [InlineData("ball", 150f, 2f)]
    [InlineData("arrow", 30f, 0f)] // trigger meets trigger: both look for the pair, one entry
    [InlineData("arrow", 150f, 2f)]
    public void AFastBodyMeetsASmallTriggerOnItsPathOnce(string mover, float speed, float triggerSpeed)
    {
        // A trigger 0.2 thick, static or on a swimming body, crossed by a solid ball of radius 0.1 or an arrow.
        float travel = speed * Step;
        var pairs = new List<(ContactRecorder Mover, ContactRecorder Trigger)>();
        for (int lane = 0; lane < Lanes; lane++)
        {
            float z = (3.25f + (lane / (float)Lanes)) * travel;
            GameObject trigger = triggerSpeed == 0f
                ? _scene.Box("Pickup" + lane, new Vector3(lane * LaneWidth, 0, z), new Vector3(0.5f, 0.5f, 0.2f), trigger: true)
                : _scene.Ball("Pickup" + lane, new Vector3(lane * LaneWidth, 0, z), 0.1f, mass: 1f, trigger: true);
            if (triggerSpeed != 0f)
            {
                trigger.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -triggerSpeed);
            }

            var start = new Vector3(lane * LaneWidth, 0, 0);
            var velocity = new Vector3(0, 0, speed);
            GameObject body = mover == "ball" ? _scene.Ball("Ball" + lane, start, 0.1f, mass: 1f) : Arrow("Arrow" + lane, start, velocity, "sphere");
            body.GetComponent<Rigidbody>()!.Velocity = velocity;
            pairs.Add((Record(body), Record(trigger)));
        }

        _scene.Run(0.2f);

        for (int lane = 0; lane < Lanes; lane++)
        {
            (ContactRecorder body, ContactRecorder trigger) = pairs[lane];
            Assert.Equal(new[] { trigger.GetComponent<Collider>()! }, body.Triggers);
            Assert.Equal(new[] { body.GetComponent<Collider>()! }, trigger.Triggers);
            Assert.Equal(speed, body.GetComponent<Rigidbody>()!.Velocity.Z, 0.01f); // no collision response
        }
    }

    [Theory]
    [InlineData("moved by code")]
    [InlineData("back in the world")]
    [InlineData("new in the world")]
    public void AJumpOutsideAStepIsNoPartOfItsTravel(string how)
    {
        // A fast ball whose step ends far past a thin trigger it never crossed: only where the step began counts.
        GameObject trigger = _scene.Box("Pickup", new Vector3(0, 0, 5), new Vector3(0.5f, 0.5f, 0.2f), trigger: true);
        var velocity = new Vector3(0, 0, 30);
        GameObject ball = _scene.Ball("Ball", how == "new in the world" ? new Vector3(0, 0, 10) : Vector3.Zero, 0.1f, mass: 1f);
        Rigidbody rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = velocity;
        ContactRecorder recorder = Record(ball);
        ContactRecorder pickup = Record(trigger);
        _scene.Run(0.06f);
        switch (how)
        {
            case "moved by code":
                ball.Transform.Position = new Vector3(0, 0, 10);
                break;
            case "back in the world":
                ball.SetActive(false);
                ball.Transform.Position = new Vector3(0, 0, 10);
                ball.SetActive(true);
                rb.Velocity = velocity;
                break;
        }

        _scene.Run(0.06f);

        Assert.True(ball.Transform.Position.Z > 10.5f);
        Assert.Empty(recorder.Triggers);
        Assert.Empty(pickup.Triggers);
    }

    [Fact]
    public void ASolidJustBelowTheFastSpeedStillMeetsAThinTriggerOnce()
    {
        // 0.2 a step, and a plate and pellet together only 0.12 deep along the path: the plate's own box
        // search must reach back for pellets that crossed it.
        const float Speed = 10f;
        var pairs = new List<(ContactRecorder Pellet, ContactRecorder Plate)>();
        for (int lane = 0; lane < Lanes; lane++)
        {
            float z = (3.25f + (lane / (float)Lanes)) * Speed * Step;
            GameObject plate = _scene.Box("Plate" + lane, new Vector3(lane * LaneWidth, 0, z), new Vector3(0.5f, 0.5f, 0.02f), trigger: true);
            GameObject pellet = _scene.Ball("Pellet" + lane, new Vector3(lane * LaneWidth, 0, 0), 0.05f, mass: 1f);
            pellet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, Speed);
            pairs.Add((Record(pellet), Record(plate)));
        }

        _scene.Run(0.3f);

        foreach ((ContactRecorder pellet, ContactRecorder plate) in pairs)
        {
            Assert.Equal(new[] { plate.GetComponent<Collider>()! }, pellet.Triggers);
            Assert.Single(plate.Triggers);
        }
    }

    [Theory]
    [InlineData("ball")]
    [InlineData("arrow")]
    public void TwoFastBodiesCrossingBetweenStepsMeetOnce(string crosser)
    {
        // Square to each other at 30, at the same point at the same moment, well apart at both ends of that step.
        const float Speed = 30f;
        var pairs = new List<(ContactRecorder Arrow, ContactRecorder Crosser)>();
        for (int lane = 0; lane < Lanes; lane++)
        {
            float lead = (3.25f + (lane / (float)Lanes)) * Speed * Step;
            var meeting = new Vector3(0, lane * LaneWidth, 0);
            GameObject arrow = Arrow("Arrow" + lane, meeting - new Vector3(0, 0, lead), new Vector3(0, 0, Speed), "sphere");
            GameObject other = crosser == "ball"
                ? _scene.Ball("Ball" + lane, meeting - new Vector3(lead, 0, 0), 0.1f, mass: 1f)
                : Arrow("Crosser" + lane, meeting - new Vector3(lead, 0, 0), Vector3.Zero, "sphere");
            other.GetComponent<Rigidbody>()!.Velocity = new Vector3(Speed, 0, 0);
            pairs.Add((Record(arrow), Record(other)));
        }

        _scene.Run(0.2f);

        foreach ((ContactRecorder arrow, ContactRecorder other) in pairs)
        {
            Assert.Equal(new[] { other.GetComponent<Collider>()! }, arrow.Triggers);
            Assert.Equal(new[] { arrow.GetComponent<Collider>()! }, other.Triggers);
        }
    }

    [Fact]
    public void AFastBodysOwnShapesNeverMeet()
    {
        // A trigger tip on the root and a solid shaft on a child, overlapping, at 150.
        var arrow = new GameObject("Arrow");
        Rigidbody body = arrow.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 150f);
        SphereCollider tip = arrow.AddComponent<SphereCollider>();
        tip.Radius = 0.05f;
        tip.IsTrigger = true;
        var shaft = new GameObject("Shaft");
        shaft.Transform.SetParent(arrow.Transform, worldPositionStays: false);
        shaft.Transform.LocalPosition = new Vector3(0, 0, -0.2f);
        CapsuleCollider capsule = shaft.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.02f;
        capsule.Height = 0.4f;
        capsule.Direction = 2;
        ContactRecorder log = Record(_scene.Add(arrow));

        _scene.Run(0.2f);

        Assert.Equal(30f, arrow.Transform.Position.Z, 0.1f);
        Assert.Empty(log.Triggers);
    }

    [Theory]
    [InlineData(0.1f)] // the tip's centre on the eel's side
    [InlineData(0f)] // straight down its middle
    public void AnArrowFlyingAlongInsideALongFishMeetsItOnce(float side)
    {
        // Ten units of eel, seventeen steps in contact.
        ContactRecorder eel = Record(_scene.Add(Eel()));
        ContactRecorder arrow = Record(Arrow("Arrow", new Vector3(side, 0, 0), new Vector3(0, 0, 30f), "sphere"));

        _scene.Run(0.5f);

        Assert.Single(arrow.Triggers);
        Assert.Single(eel.Triggers);
    }

    [Fact]
    public void FastTriggersAllocateNothingPerStepOnceWarm()
    {
        // Arrows shuttling through a school, a fast ball through a zone, fish swimming around both.
        _scene.Box("Zone", new Vector3(0, 5, 0), new Vector3(4, 2, 4), trigger: true);
        Rigidbody ball = _scene.Ball("Ball", new Vector3(0, 5, -6), 0.1f, mass: 1f).GetComponent<Rigidbody>()!;
        var arrows = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            arrows.Add(Arrow("Arrow" + i, new Vector3(i, 0, -6), Vector3.Zero, "sphere").GetComponent<Rigidbody>()!);
        }

        // Spaced apart and swimming together, so the fish never touch one another.
        var school = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            GameObject fish = Fish("Fish" + i, new Vector3(i % 3, (i / 3 % 5) - 2, (i % 10) - 5), i % 2 == 0 ? "box" : "sphere", Vector3.Zero);
            fish.AddComponent<TriggerCounter>();
            school.Add(fish.GetComponent<Rigidbody>()!);
        }

        TriggerCounter counter = arrows[0].GameObject.AddComponent<TriggerCounter>();
        PhysicsWorld world = _scene.Engine.Scene.PhysicsWorld;
        void Steps(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // Twelve units each way at 30 units per second.
                float z = (i / 20) % 2 == 0 ? 30f : -30f;
                for (int j = 0; j < arrows.Count; j++)
                {
                    arrows[j].Velocity = new Vector3(0, 0, z);
                }

                ball.Velocity = new Vector3(0, 0, z);
                for (int j = 0; j < school.Count; j++)
                {
                    school[j].Velocity = new Vector3(0, 0, (i / 50) % 2 == 0 ? 2 : -2);
                }

                world.Step(Step);
            }
        }

        Steps(400);
        int warm = counter.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(400);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(counter.Count > warm + 10, $"the arrow should keep meeting fish, {counter.Count - warm} entries");
    }

    private static ContactRecorder Record(GameObject go) => go.AddComponent<ContactRecorder>();

    /// <summary>A harpoon arrow: a body without gravity and a trigger tip, a sphere or a thin capsule along z.</summary>
    private GameObject Arrow(string name, Vector3 position, Vector3 velocity, string shape, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = velocity;
        if (shape == "capsule")
        {
            CapsuleCollider tip = go.AddComponent<CapsuleCollider>();
            tip.Radius = 0.03f;
            tip.Height = 0.4f;
            tip.Direction = 2;
            tip.IsTrigger = true;
        }
        else
        {
            SphereCollider tip = go.AddComponent<SphereCollider>();
            tip.Radius = 0.05f;
            tip.IsTrigger = true;
        }

        return _scene.Add(go);
    }

    /// <summary>A swimming body with a box 0.2 thick along z or a sphere of radius 0.1, on the root or on a child.</summary>
    private GameObject Fish(string name, Vector3 position, string shape, Vector3 velocity)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = velocity;
        GameObject holder = go;
        if (shape == "box on a child")
        {
            holder = new GameObject(name + "Body");
            holder.Transform.SetParent(go.Transform, worldPositionStays: false);
            holder.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            go.Transform.Position -= new Vector3(0, 0.1f, 0);
        }

        if (shape == "sphere")
        {
            holder.AddComponent<SphereCollider>().Radius = 0.1f;
        }
        else
        {
            holder.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.2f);
        }

        return _scene.Add(go);
    }

    private static GameObject Eel()
    {
        var go = new GameObject("Eel");
        go.Transform.Position = new Vector3(0, 0, 6);
        go.AddComponent<Rigidbody>().UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.5f, 10f);
        return go;
    }

    private sealed class TriggerCounter : Component
    {
        public int Count { get; private set; }

        protected override void OnTriggerEnter(Collider other) => Count++;
    }
}
