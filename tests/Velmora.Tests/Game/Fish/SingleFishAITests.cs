/*
 * Checks the steering, bobbing, damage, start-up and gizmo drawing of a single fish in small
 * scenes built by FishScene. A typical test places walls or an area, spawns a ProbeFish with
 * private settings written by name, then either calls a probe method directly or runs frames and
 * compares the result with geometry worked out by hand. Fan directions are mostly read back from
 * the gizmos, so drawing and steering expectations share the Tilted helper. The class belongs to
 * the ProcessWide collection, so xUnit does not run it in parallel with that collection's other
 * tests, which matters because layer names are static state.
 */
using System.Numerics;
using Velmora.Game.Fish;
using Velmora.Game.Level;
using Velmora.Game.Weapons;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Game.Fish;

/// <summary>Reads a body's velocity late in each frame, before a destroyed object leaves.</summary>
internal sealed class BodyWatch : Component
{
    /// <summary>
    /// Must be assigned before the first LateUpdate, which dereferences it without a check.
    /// </summary>
    public Rigidbody? Body;

    public Vector3 Seen { get; private set; }

    protected override void LateUpdate() => Seen = Body!.Velocity;
}

[Collection(ProcessWide.Name)]
public class SingleFishAITests
{
    /// <summary>
    /// The components are x, y, z, w, so this is 180 degrees about y: it takes +z to -z and leaves
    /// y alone.
    /// </summary>
    private static readonly Quaternion s_halfTurn = new(0f, 1f, 0f, 0f);

    /// <summary>
    /// Describe and DrawnFan tell shapes apart by comparing these with ==, so each must equal the
    /// drawn colour exactly.
    /// </summary>
    private static readonly Rgba s_green = new(0f, 1f, 0f, 1f);
    private static readonly Rgba s_red = new(1f, 0f, 0f, 1f);
    private static readonly Rgba s_blue = new(0f, 0f, 1f, 1f);
    private static readonly Rgba s_yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>(0, 0, 1) tilted down by <paramref name="degrees"/>, then taken into <paramref name="pose"/>.</summary>
    private static Vector3 Tilted(float degrees, Quaternion pose)
    {
        // Positive degrees point down: 30 gives (0, -0.5, 0.866) and -30 gives (0, 0.5, 0.866)
        // before the pose is applied. X is zero until then, which keeps the tilt in the fish's own
        // vertical plane.
        float r = degrees * VectorMath.Deg2Rad;
        return Vector3.Transform(new Vector3(0f, -MathF.Sin(r), MathF.Cos(r)), pose);
    }

    /// <summary>
    /// The tolerance is an absolute distance between the two points, not a bound per component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos returns NaN,
    /// hence the clamp. A zero vector has no direction and must not be passed in.
    /// </summary>
    private static float DegreesBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * VectorMath.Rad2Deg;

    /// <summary>The view fan as the editor draws it: each red line's direction.</summary>
    private static List<Vector3> DrawnFan(FishScene scene)
    {
        // Shapes come back in drawing order, so the list index is the ray's index. The kind has to
        // be tested as well as the colour because one of the wire spheres is red too. Dividing by
        // the drawn length of 7.5 leaves a unit direction.
        scene.Engine.Scene.DrawGizmos();
        return scene.Engine.Context.Gizmos.Shapes
            .Where(s => s.Kind == GizmoKind.Line && s.Color == s_red)
            .Select(s => (s.B - s.A) / 7.5f)
            .ToList();
    }

    /// <summary>
    /// Switches the fan drawing on along with its shape; without that flag DrawnFan would return an
    /// empty list.
    /// </summary>
    private static Action<ProbeFish> Fan(float turnFraction, int accuracy, float viewAngle) => f => f
        .Set("visualizeViewRays", true)
        .Set("turnFraction", turnFraction)
        .Set("accuracy", accuracy)
        .Set("viewAngle", viewAngle);

    /// <summary>
    /// With 8 rays per ring and a 12 degree step, ray 0 opens the first ring at 12 down, ray 2 is
    /// level and ray 4 is 12 up. Ray 8 opens the second ring at 24, and ray 64 opens the ninth at 9
    /// * 12 = 108, which already points behind the fish.
    /// </summary>
    [Theory]
    [InlineData(0, 12f)]
    [InlineData(2, 0f)]
    [InlineData(4, -12f)]
    [InlineData(8, 24f)]
    [InlineData(64, 108f)]
    public void TheDefaultFanHas67RaysTiltedInTheFishsOwnVerticalPlane(int ray, float degreesDown)
    {
        // Facing -z, nose 30 degrees down: the fan follows the fish, not the world.
        Quaternion[] poses = [Quaternion.Identity, VectorMath.LookRotation(new Vector3(0f, -0.5f, -0.8660254f))];
        foreach (Quaternion pose in poses)
        {
            var scene = new FishScene();
            scene.Fish(new Vector3(0f, 1f, 2f), pose, configure: Fan(12f, 8, 200f));

            List<Vector3> fan = DrawnFan(scene);

            Assert.Equal(67, fan.Count);
            Near(Tilted(degreesDown, pose), fan[ray]);
        }
    }

    /// <summary>
    /// Ray i, counted from 0, exists while 2 * step * i / accuracy is at most the view angle. For
    /// 12, 8 and 200 that is 3i &lt;= 200, so i runs to 66 and gives 67 rays. A limit met exactly
    /// still counts: 3 degrees allows ray 1 where 2.9 does not. Ray 0 is there even at a view angle
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData(12f, 8, 200f, 67)]
    [InlineData(12f, 8, 0f, 1)]
    [InlineData(12f, 8, 3f, 2)]
    [InlineData(12f, 8, 2.9f, 1)]
    [InlineData(30f, 2, 30f, 2)]
    [InlineData(90f, 1, 360f, 3)]
    public void TheFanGoesOnWhileTwiceTheStepTimesTheCountPerRingIsWithinTheViewAngle(float turnFraction, int accuracy, float viewAngle, int rays)
    {
        var scene = new FishScene();
        scene.Fish(Vector3.Zero, configure: Fan(turnFraction, accuracy, viewAngle));

        List<Vector3> fan = DrawnFan(scene);

        Assert.Equal(rays, fan.Count);
        // However narrow the view angle, the first ray is one full step down, not straight ahead.
        Near(Tilted(turnFraction, Quaternion.Identity), fan[0]);
    }

    /// <summary>
    /// Obstacles a sphere cast of the fish's radius meets and a ray does not: one beside the straight-ahead line,
    /// one beside the lower of a two-ray fan (30 degrees down, 30 up) whose straight-ahead cast is blocked.
    /// </summary>
    [Theory]
    [InlineData(1, false, 30f)]
    [InlineData(2, true, 30f)]
    [InlineData(3, true, -30f)]
    public void DetectionQualityChoosesRayOrSphereCastsAheadAndAlongTheFan(int quality, bool aheadFound, float escapeDegreesDown)
    {
        // Both fish share one scene but stand 50 apart in x, so neither meets the other's walls.
        var scene = new FishScene();
        void Settings(ProbeFish f) => f.Set("detectionQuality", quality).Set("boundsRadius", 0.5f)
            .Set("turnFraction", 30f).Set("accuracy", 2).Set("viewAngle", 30f);

        // The wall's near edge is at 50.8 - 0.5 = 50.3. A ray along x = 50 misses it by 0.3, while
        // a sphere of radius 0.5 touches it, and the contact point's x is that edge.
        ProbeFish ahead = scene.Fish(new Vector3(50f, 0f, 0f), configure: Settings);
        scene.Wall(new Vector3(50.8f, 0f, 6f), Vector3.One);

        // The first wall blocks the straight-ahead cast at every quality, so the fan gets used.
        // The second starts at x = 0.3 around (0, -3, 5.196), the point 6 along the lower ray, so
        // only a sphere cast meets it. Quality 2 therefore casts a sphere ahead but rays in the
        // fan, and quality 3 casts spheres in both.
        ProbeFish fan = scene.Fish(Vector3.Zero, configure: Settings);
        scene.Wall(new Vector3(0f, 0f, 6f), Vector3.One);
        scene.Wall(new Vector3(0.8f, -3f, 5.196f), new Vector3(1f, 2f, 2f));

        Assert.Equal(aheadFound, ahead.HeadingForCollision());
        if (aheadFound)
        {
            Assert.Equal(50.3f, ahead.avoidancePoint.X, 3);
        }

        Near(Tilted(escapeDegreesDown, Quaternion.Identity), fan.ObstacleRay());
    }

    /// <summary>A two-ray fan (30 degrees down, 30 up) with the straight-ahead cast blocked; a floor and a ceiling at the given depths.</summary>
    [Theory]
    [InlineData(3f, 5f, -30f)]
    [InlineData(5f, 3f, 30f)]
    [InlineData(4f, 4f, 30f)]
    [InlineData(4f, 0f, -30f)]
    public void TheEscapeRayIsTheFirstClearRayOrTheOneWhoseObstacleIsFarthest(float floorBelow, float ceilingAbove, float degreesDown)
    {
        // A ray tilted 30 degrees reaches a depth d after d / sin 30 = 2d. Floor 3 and ceiling 5
        // are met at 6 and 10, so the upper ray wins; swapped, the lower one does. At 4 and 4 both
        // are met at 8 and the earlier ray, the lower, is kept.
        var scene = new FishScene();
        ProbeFish fish = scene.Fish(Vector3.Zero, configure: f => f.Set("turnFraction", 30f).Set("accuracy", 2).Set("viewAngle", 30f));
        scene.Wall(new Vector3(0f, 0f, 6f), Vector3.One);
        // The slabs are 2 thick, so shifting the centre by one more unit puts the facing surface
        // exactly at the given depth.
        scene.Wall(new Vector3(0f, -floorBelow - 1f, 5f), new Vector3(4f, 2f, 30f));
        // Zero means no ceiling at all: the upper ray is then clear and beats the blocked one
        // before it.
        if (ceilingAbove > 0f)
        {
            scene.Wall(new Vector3(0f, ceilingAbove + 1f, 5f), new Vector3(4f, 2f, 30f));
        }

        Near(Tilted(degreesDown, Quaternion.Identity), fish.ObstacleRay());
    }

    [Fact]
    public void AClearAvoidanceDirectionIsTheEscapeRayAsItIs()
    {
        // The direction points up and back, so getting it returned exactly shows that a clear
        // AvoidanceDir is used before any fan ray is tried.
        var scene = new FishScene();
        ProbeFish fish = scene.Fish(Vector3.Zero);
        scene.Wall(new Vector3(0f, 0f, 6f), Vector3.One);
        var away = new Vector3(0f, 0.6f, -0.8f);
        fish.AvoidanceDir = away;

        Assert.Equal(away, fish.ObstacleRay());
    }

    /// <summary>
    /// The two-ray fan with a clear sea and an area sphere around the fish: a ray whose far end lies outside the
    /// area counts as blocked where it leaves it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, 30f)]
    [InlineData(5f, 5f, 12f, -30f)]
    [InlineData(2f, 0f, 10f, -30f)]
    [InlineData(-2f, 0f, 10f, 30f)]
    public void AgainstAnAreaARayLeavingItIsBlockedAtItsSurface(float centreY, float centreZ, float radius, float degreesDown)
    {
        // Row two: the lower ray leaves the area after about 11.7 and the upper after about 18.7,
        // so the lower is blocked and the upper chosen. Row three: the exits are at about 8.8 and
        // 10.8, both within reach, so the farther one, up, wins. Row four mirrors that, and in row
        // one the area is wide enough for the first ray to be clear.
        var scene = new FishScene();
        ProbeFish fish = scene.Fish(Vector3.Zero, configure: f => f.Set("turnFraction", 30f).Set("accuracy", 2).Set("viewAngle", 30f));
        SphereCollider area = scene.Area(new Vector3(0f, centreY, centreZ), radius);

        Near(Tilted(degreesDown, Quaternion.Identity), fish.ObstacleRay(area));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void AFishWithAnObstacleAheadTurnsBackInThatFrameWithinTheSpreadAndWithoutX(float spread)
    {
        // The fixed seed makes the random turn angles repeatable; forty fish give enough samples
        // to judge the spread. The wall spans x from -100 to 100, so every fish, from x = -40 to
        // 38, has it ahead.
        var scene = new FishScene(seed: 7);
        scene.Wall(new Vector3(0f, 0f, 5f), new Vector3(200f, 20f, 1f));
        var school = new List<ProbeFish>();
        for (int i = 0; i < 40; i++)
        {
            school.Add(scene.Fish(new Vector3((2f * i) - 40f, 0f, 0f), configure: f => f.Set("_avoidanceDispersionAngle", spread)));
        }

        scene.Frames(1);
        // ToArray copies the velocities now. Left lazy, the query would read them after the second
        // frame, and the check that the heading is kept would compare values with themselves.
        Vector3[] turned = school.Select(f => f.Velocity).ToArray();
        scene.Frames(1);

        var deviations = new List<float>();
        for (int i = 0; i < school.Count; i++)
        {
            Vector3 v = turned[i];
            Assert.Equal(0f, v.X);
            Assert.Equal(5f, v.Length(), 4);
            if (spread == 0f)
            {
                Assert.Equal(new Vector3(0f, 0f, -5f), v);
            }

            float deviation = DegreesBetween(-Vector3.UnitZ, v);
            Assert.True(deviation <= spread + 1e-3f, $"turned {deviation} degrees off the reverse");
            // The sign of Y makes upward turns positive and downward ones negative, so the minimum
            // and maximum show both sides of the spread.
            deviations.Add(MathF.Sign(v.Y) * deviation);

            // The new heading is clear, so the next frame keeps it and hands it to the body.
            Assert.Equal(v, school[i].Velocity);
            Near(v, school[i].Body.Velocity, 1e-4f);
            Assert.Equal(0f, school[i].Body.Velocity.X);
        }

        if (spread > 0f)
        {
            // At a spread of 40 this asks for at least one turn beyond 20 degrees each way, so a
            // spread applied to one side only would fail.
            Assert.True(deviations.Min() < -spread / 2f && deviations.Max() > spread / 2f, "the spread is used to both sides");
        }
    }

    /// <summary>
    /// The first and fourth rows need a reach above 11: from the centre it passes a radius of 10,
    /// and from 9 behind the centre, heading away, 9 + reach passes 20. From the centre it stays
    /// within 20. Heading inward from the same offset keeps the point inside. Without an area, or
    /// with sphereSpawner false, the fish swims on.
    /// </summary>
    [Theory]
    [InlineData(10f, true, 0f, 0f, 1f, true)]
    [InlineData(20f, true, 0f, 0f, 1f, false)]
    [InlineData(20f, true, -9f, 0f, 1f, false)]
    [InlineData(20f, true, -9f, 0f, -1f, true)]
    [InlineData(10f, true, 0f, 0.6f, 0.8f, true)]
    [InlineData(0f, true, 0f, 0f, 1f, false)]
    [InlineData(10f, false, 0f, 0f, 1f, false)]
    public void AFishTurnsBackWhenThePointOneReachAheadLeavesItsArea(
        float areaRadius, bool sphereSpawner, float offsetZ, float headingY, float headingZ, bool turns)
    {
        var scene = new FishScene();
        var centre = new Vector3(0f, -3f, 4f);
        // A zero radius stands for no area: the collider still gets a radius of 1, but the fish is
        // handed null below.
        SphereCollider area = scene.Area(centre, MathF.Max(areaRadius, 1f));
        Quaternion pose = VectorMath.LookRotation(new Vector3(0f, headingY, headingZ));
        ProbeFish fish = scene.Fish(
            centre + new Vector3(0f, 0f, offsetZ),
            pose,
            area: areaRadius > 0f ? area : null,
            sphereSpawner: sphereSpawner,
            configure: f => f.Set("_avoidanceDispersionAngle", 0f));
        Vector3 before = fish.Velocity;

        scene.Frames(1);

        // With a dispersion angle of 0 the turn is an exact reversal, including the vertical part
        // of a sloping heading.
        Vector3 expected = turns ? -before : before;
        Near(expected, fish.Velocity, 1e-6f);
        Near(Vector3.Normalize(expected), fish.TransformCached.Forward, 1e-5f);
        Assert.Equal(0f, fish.Velocity.X);
        if (turns)
        {
            // Where the reach leaves the area.
            Assert.Equal(areaRadius, Vector3.Distance(centre, fish.avoidancePoint), 3);
        }
    }

    [Fact]
    public void AFishWithoutSpeedNeverTurnsButStillBobs()
    {
        // Both the wall, whose face is at z = 3.5, and the area's surface at 3 lie within the
        // reach that makes a moving fish turn, so only the zero speed keeps this one still.
        var scene = new FishScene();
        SphereCollider area = scene.Area(Vector3.Zero, 3f);
        scene.Wall(new Vector3(0f, 0f, 4f), new Vector3(10f, 10f, 1f));
        ProbeFish fish = scene.Fish(Vector3.Zero, kind: TestFish.Kind(speed: 0f), area: area, configure: f =>
        {
            f.swimType = SingleFishAIBase.SwimType.Bobbing;
            f.faceBobDirection = false;
        });

        float y = 0f;
        for (int i = 0; i < 20; i++)
        {
            scene.Frames(1);
            // Each frame adds a step to the height instead of setting it from the time, so the
            // expected value has to be summed frame by frame with the clock as it stands after
            // that frame.
            y += -MathF.Cos(MathF.PI * scene.Engine.Context.Time.TimeSinceLevelLoad) / 100f;
        }

        Assert.Equal(Vector3.Zero, fish.Velocity);
        Assert.Equal(Vector3.Zero, fish.Body.Velocity);
        Assert.Equal(Quaternion.Identity, fish.TransformCached.Rotation);
        Assert.Equal(y, fish.TransformCached.Position.Y, 5);
        // Guards against a sum that happens to be near zero, which would let a fish that does not
        // bob pass.
        Assert.True(MathF.Abs(y) > 0.1f);
    }

    /// <summary>A moving fish with a clear sea: the bob adds up frame by frame, its tilt does not (the look rotation replaces it).</summary>
    [Theory]
    [InlineData(SingleFishAIBase.SwimType.Straight, 1.5f, true, false, false)]
    [InlineData(SingleFishAIBase.SwimType.Bobbing, 0f, true, false, false)]
    [InlineData(SingleFishAIBase.SwimType.Bobbing, 1.5f, true, true, true)]
    [InlineData(SingleFishAIBase.SwimType.Bobbing, 1.5f, false, true, false)]
    public void BobbingShiftsAndTiltsOnlyWhenAskedFor(SingleFishAIBase.SwimType swimType, float bobHeight, bool faceBob, bool shifts, bool tilts)
    {
        var scene = new FishScene();
        ProbeFish fish = scene.Fish(Vector3.Zero, configure: f =>
        {
            f.swimType = swimType;
            f.bobHeight = bobHeight;
            f.bobSpeed = 2f;
            f.faceBobDirection = faceBob;
        });

        // The shift accumulates over all thirty frames, while the tilt is overwritten each time so
        // that only the last frame's value is expected. The two have opposite signs: while the
        // cosine is positive the fish sinks and its nose points down.
        float shift = 0f;
        float tilt = 0f;
        for (int i = 0; i < 30; i++)
        {
            scene.Frames(1);
            float c = MathF.Cos(2f * MathF.PI * scene.Engine.Context.Time.TimeSinceLevelLoad);
            shift += -bobHeight * c / 100f;
            tilt = bobHeight * c / 10f;
        }

        Assert.Equal(shifts ? shift : 0f, fish.TransformCached.Position.Y, 5);
        Near(Tilted(tilts ? tilt : 0f, Quaternion.Identity), fish.TransformCached.Forward, 1e-5f);
        Assert.Equal(new Vector3(0f, 0f, 5f), fish.Velocity);
        if (shifts)
        {
            Assert.True(MathF.Abs(shift) > 0.05f);
        }

        if (tilts)
        {
            // The tilt is tiny, at most 0.15 degrees here. A tilt of 0.05 degrees moves the
            // forward vector by about 0.0009, well above the 1e-5 tolerance, so this bound ensures
            // that the comparison can tell tilted from level.
            Assert.True(MathF.Abs(tilt) > 0.05f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADeadFishNeitherTurnsNorDrivesItsBody(bool dies)
    {
        var scene = new FishScene();
        scene.Wall(new Vector3(0f, 0f, 5f), new Vector3(10f, 10f, 1f));
        ProbeFish fish = scene.Fish(Vector3.Zero, configure: f => f.Set("_avoidanceDispersionAngle", 0f));
        // The body has to be read during the frame, because a dead fish is already destroyed by
        // the time Frames returns.
        BodyWatch watch = scene.Engine.Scene.Add(new GameObject("Watch")).AddComponent<BodyWatch>();
        watch.Body = fish.Body;
        if (dies)
        {
            fish.Die();
        }

        scene.Frames(1);

        Assert.Equal(dies, fish.OnDelete);
        Assert.Equal(dies, fish.GameObject.IsDestroyed);
        // A living fish turns to -5 in this frame while its body still receives the heading from
        // before the turn, +5; the body follows one frame later. A dead one keeps its old velocity
        // field but never passes it on, so its body stays at zero.
        Assert.Equal(dies ? new Vector3(0f, 0f, 5f) : new Vector3(0f, 0f, -5f), fish.Velocity);
        Assert.Equal(dies ? Vector3.Zero : new Vector3(0f, 0f, 5f), watch.Seen);
    }

    /// <summary>
    /// killedBy counts hits from 1, and 0 means the fish survives. Death comes at zero life or
    /// below, so a fish with no life dies even from a hit of 0.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 1f }, 0)]
    [InlineData(2f, new[] { 1f, 1f }, 2)]
    [InlineData(2f, new[] { 0.5f, 2f, 1f }, 2)]
    [InlineData(0f, new[] { 0f }, 1)]
    public void AHitThatLeavesNoLifeKillsAndFurtherHitsChangeNothingMore(float maxLife, float[] hits, int killedBy)
    {
        var scene = new FishScene();
        ProbeFish fish = scene.Fish(Vector3.Zero, kind: TestFish.Kind(life: maxLife));
        scene.Frames(1);

        float life = maxLife;
        for (int i = 0; i < hits.Length; i++)
        {
            fish.Handler.HandleDamageCollision(new BulledDamageInfo(null!, hits[i]));
            // Life goes on falling after death: 2 becomes 1.5, then -0.5, which kills, then -1.5.
            // The hit values are exact in binary, so plain equality works.
            life -= hits[i];
            Assert.Equal(life, fish.Life);
            Assert.Equal(killedBy > 0 && i + 1 >= killedBy, fish.OnDelete);
            // A fatal hit sets OnDelete at once, but the object is only destroyed when the next
            // frame runs.
            Assert.False(fish.GameObject.IsDestroyed);
        }

        scene.Frames(1);

        Assert.Equal(killedBy > 0, fish.GameObject.IsDestroyed);
        Assert.Equal(killedBy > 0 ? 0 : 1, scene.Engine.Scene.FindObjectsOfType<SingleFishAIBase>().Count);
    }

    /// <summary>
    /// The step is held within 0.001 to 360 and the rays per ring to at least 1; values inside
    /// those bounds, 360 included, pass unchanged. The fan needs a positive step to end, since at a
    /// step of 0 its angle would never pass the view angle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0.001f, 1)]
    [InlineData(500f, -3, 360f, 1)]
    [InlineData(-2f, 1, 0.001f, 1)]
    [InlineData(12f, 8, 12f, 8)]
    [InlineData(360f, 2, 360f, 2)]
    public void EditingTheSettingsBoundsTheFanStepAndTheRaysPerRing(float turnFraction, int accuracy, float validTurnFraction, int validAccuracy)
    {
        SingleFishAIBase fish = TestFish.Build<SingleFishAIBase>(TestFish.Kind()).GetComponent<SingleFishAIBase>()!;
        fish.Set("turnFraction", turnFraction).Set("accuracy", accuracy);

        fish.InvokeOnValidate();

        Assert.Equal(validTurnFraction, Authoring.Get<float>(fish, "turnFraction"));
        Assert.Equal(validAccuracy, Authoring.Get<int>(fish, "accuracy"));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(5)]
    public void StartUpPutsTheRootOnTheFishLayerAndSetsOffAtFullSpeed(int fishLayer)
    {
        var scene = new FishScene();
        // The layer name has to move before the fish is spawned, because the fish finds its layer
        // by name as it starts. The second case would fail if the number 8 were fixed in the code.
        if (fishLayer != 8)
        {
            Layers.SetName(8, "");
            Layers.SetName(fishLayer, "Fish");
        }

        ProbeFish fish = scene.Fish(new Vector3(0f, 2f, 3f), s_halfTurn, TestFish.Kind(speed: 3f, life: 4f));

        Assert.Equal(fishLayer, fish.GameObject.Layer);
        // Only the root changes layer; the child keeps layer 0. The mask below has every bit set
        // but the fish layer's, so a fish's casts pass over other fish.
        Assert.Equal(0, fish.Transform.GetChild(0).GameObject.Layer);
        Assert.Equal(~(1 << fishLayer), fish.FishMask);
        Assert.Equal(3f, fish.MaxVelocity);
        Assert.Equal(new Vector3(0f, 0f, -3f), fish.Velocity);
        Assert.Equal(new Vector3(0f, 0f, -1f), fish.AvoidanceDir);
        Assert.Equal(4f, fish.Life);

        fish.Handler.HandleDamageCollision(new BulledDamageInfo(null!, 1.5f));
        Assert.Equal(2.5f, fish.Life);
    }

    /// <summary>
    /// An unknown colour is printed as its raw value, so an unexpected shape shows up readably in
    /// the failure message.
    /// </summary>
    private static string Describe(IEnumerable<GizmoShape> shapes)
    {
        string Colour(Rgba c) => c == s_green ? "green" : c == s_red ? "red" : c == s_blue ? "blue" : c == s_yellow ? "yellow" : c.ToString();
        return string.Join(", ", shapes.Select(s => $"{s.Kind} {Colour(s.Color)}"));
    }

    /// <summary>
    /// The expected text also fixes the drawing order, as the last row shows with every flag on.
    /// The bounds flag draws two spheres, and the red one needs the fish's kind.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, true, "")]
    [InlineData(true, false, false, false, true, "Line green, SolidSphere green")]
    [InlineData(false, true, false, false, true, "Line red")]
    [InlineData(false, false, true, false, true, "WireSphere blue")]
    [InlineData(false, false, false, true, true, "WireSphere yellow, WireSphere red")]
    [InlineData(false, false, false, true, false, "WireSphere yellow")]
    [InlineData(true, true, true, true, true, "Line green, SolidSphere green, Line red, WireSphere blue, WireSphere yellow, WireSphere red")]
    public void EachDrawingFlagDrawsOnlyItsOwnShapes(bool avoidance, bool viewRays, bool detection, bool bounds, bool withKind, string drawn)
    {
        var scene = new FishScene();
        ProbeFish fish = scene.Fish(Vector3.Zero, configure: f => f
            .Set("visualizeAvoidanceRay", avoidance)
            .Set("visualizeViewRays", viewRays)
            .Set("visualizeDetectionRadius", detection)
            .Set("visualizeBoundsRadius", bounds)
            .Set("viewAngle", 0f));
        if (!withKind)
        {
            // The kind is removed only after the fish has started, so the scene is set up normally
            // and just the drawing has to cope with null.
            fish.Set("_fishData", null);
        }

        scene.Engine.Scene.DrawGizmos();

        Assert.Equal(drawn, Describe(scene.Engine.Context.Gizmos.Shapes));
    }

    /// <summary>
    /// A zero escape direction falls back to the fish's forward, here (0, 0, -1). A fish that has
    /// just died still draws everything, since no frame has run to remove it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheDrawingShowsTheEscapeDirectionTheFanAndTheReaches(bool avoidanceZero, bool dying)
    {
        var scene = new FishScene();
        var p = new Vector3(1f, 2f, 3f);
        ProbeFish fish = scene.Fish(p, s_halfTurn, configure: f => f
            .Set("visualizeAvoidanceRay", true)
            .Set("visualizeViewRays", true)
            .Set("visualizeDetectionRadius", true)
            .Set("visualizeBoundsRadius", true)
            .Set("viewAngle", 0f));
        var away = new Vector3(0f, 0.6f, 0.8f);
        fish.AvoidanceDir = avoidanceZero ? Vector3.Zero : away;
        if (dying)
        {
            fish.Die();
        }

        scene.Engine.Scene.DrawGizmos();

        Vector3 e = avoidanceZero ? new Vector3(0f, 0f, -1f) : away;
        // For spheres the second vector holds the radius in each component, while for lines it is
        // the far end. A view angle of 0 leaves the single fan ray, 12 degrees down and turned to
        // face -z.
        GizmoShape[] expected =
        [
            new(GizmoKind.Line, p, p + (e * 10f), s_green),
            new(GizmoKind.SolidSphere, p + (e * 10f), new Vector3(0.35f), s_green),
            new(GizmoKind.Line, p, p + (Tilted(12f, s_halfTurn) * 7.5f), s_red),
            new(GizmoKind.WireSphere, p, new Vector3(15f), s_blue),
            new(GizmoKind.WireSphere, p, new Vector3(2f), s_yellow),
            new(GizmoKind.WireSphere, p, new Vector3(6f), s_red),
        ];
        IReadOnlyList<GizmoShape> shapes = scene.Engine.Context.Gizmos.Shapes;
        Assert.Equal(expected.Length, shapes.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Kind, shapes[i].Kind);
            Assert.Equal(expected[i].Color, shapes[i].Color);
            Near(expected[i].A, shapes[i].A);
            Near(expected[i].B, shapes[i].B);
        }
    }
}
