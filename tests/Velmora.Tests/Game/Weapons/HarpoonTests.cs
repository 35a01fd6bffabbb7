/*
 * Fires a harpoon gun built in code and checks the arrow's start, facing, speed, range and hits.
 * GunRig wires the gun, its weapon data and an arrow template, then loads them into a fresh
 * engine; tests call Fire, step time with Frames and look at the arrow, the log or a HitRecorder.
 * Targets must be added before the frames in which the arrow reaches them. Weapon numbers are set
 * here, so expected values such as speed 30 and damage 1.5 come from the rig.
 */
using System.Numerics;
using Velmora.Game.Level;
using Velmora.Game.Weapons;
using Velmora.Platform;
using Velmora.Platform.Physics;
using Velmora.Tests.Platform.Core;

namespace Velmora.Tests.Game.Weapons;

/// <summary>A receiver that keeps every hit it is handed.</summary>
internal sealed class HitRecorder : Component, IPlayerBulletReceiver
{
    public List<BulledDamageInfo> Hits { get; } = new();

    public void GetDamage(BulledDamageInfo info) => Hits.Add(info);
}

/// <summary>A harpoon gun at the origin with two muzzle points, its weapon data and an arrow made in code, in a running engine.</summary>
internal sealed class GunRig
{
    public GunRig(float arrowMass = 0.3f)
    {
        // The private fields are filled before `Scene.Load` at the end, so the gun is fully wired
        // by the time its object enters the running scene.
        Engine = GameStatics.NewEngine();
        var gunObject = new GameObject("Gun");
        Muzzle = Child(gunObject, "Muzzle", new Vector3(0f, 0.1f, 1f));
        // Placed 3 units up, well away from the first muzzle, so an arrow leaving from the wrong
        // point fails the position checks.
        Transform second = Child(gunObject, "Second Muzzle", new Vector3(0f, 3f, 0f));
        Transform aim = Child(gunObject, "Aim", Vector3.Zero);
        // Minimum and maximum damage are equal, which pins a hit to exactly 1.5 whatever is drawn
        // between them.
        Data = new SOPlayerWeapon()
            .Set("_projectile", Template.FromFactory("HarpoonArrow", () => Arrow(arrowMass)))
            .Set("_projectileSpeed", 30f)
            .Set("_damageMin", 1.5f)
            .Set("_damageMax", 1.5f);
        Gun = gunObject.AddComponent<Harpoon>()
            .Set("_data", Data)
            .Set("_bulletPoints", new[] { Muzzle, second })
            .Set("_aimTransform", aim);
        Engine.Scene.Load([gunObject]);
    }

    public Engine Engine { get; }

    public Harpoon Gun { get; }

    public SOPlayerWeapon Data { get; }

    public Transform Muzzle { get; }

    public List<HarpoonArrow> Arrows => Engine.Scene.FindObjectsOfType<HarpoonArrow>();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // At 30 units per second an arrow covers 0.6 units in a frame, so 30 frames carry it
            // about 18 units, from z = 1 to z = 19.
            Engine.Frame(0.02f);
        }
    }

    /// <summary>Aims and fires once.</summary>
    public HarpoonArrow Fire(Vector3 aim)
    {
        Gun.SetAimingDirection(aim);
        Gun.Fire();
        // Relies on the scene search listing the newest arrow last; with another order, tests that
        // fire twice would get the wrong one.
        return Arrows[^1];
    }

    /// <summary>A static target 0.2 thick across the line of fire, with or without a hit handler.</summary>
    public (GameObject Target, HitRecorder? Receiver) Target(Vector3 position, bool withHandler)
    {
        var go = new GameObject(withHandler ? "Fish" : "Rock");
        go.Transform.Position = position;
        // The target is thinner than the 0.6 units an arrow moves per frame. The arrow's trigger
        // is 0.95 long, so its successive positions overlap and leave no gap for the target to
        // slip through.
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);
        HitRecorder? receiver = null;
        if (withHandler)
        {
            receiver = go.AddComponent<HitRecorder>();
            // Without `Initialize` the handler has no receiver to pass hits to, a case tested
            // separately below.
            go.AddComponent<PlayerBulletsColliderHandler>().Initialize(receiver);
        }

        Engine.Scene.Add(go);
        return (go, receiver);
    }

    private static Transform Child(GameObject parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Set after parenting, so the position is relative to the gun.
        go.Transform.LocalPosition = position;
        return go.Transform;
    }

    private static GameObject Arrow(float mass)
    {
        var go = new GameObject("HarpoonArrow");
        // The arrow is built inactive; the first test checks that firing hands it over active.
        go.SetActive(false);
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        // No gravity and no turning from physics, so the flight stays a straight line at launch
        // speed and the distances in the tests hold.
        body.UseGravity = false;
        body.FreezeRotation = true;
        BoxCollider trigger = go.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.4f, 0.12f, 0.95f);
        trigger.IsTrigger = true;
        go.AddComponent<HarpoonArrow>().Set("_rbody", body).Set("_transformCached", go.Transform);
        return go;
    }
}

[Collection(ProcessWide.Name)]
public class HarpoonTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void TwoShotsMakeTwoArrowsFromTheFirstMuzzleEachCarryingTheGun()
    {
        var rig = new GunRig();

        // No frame runs between or after the shots, so both arrows must still stand exactly at the
        // muzzle.
        HarpoonArrow first = rig.Fire(Vector3.UnitZ);
        HarpoonArrow second = rig.Fire(Vector3.UnitZ);

        Assert.Equal(2, rig.Arrows.Count);
        Assert.NotSame(first, second);
        Assert.Equal(rig.Muzzle.Position, first.Transform.Position);
        Assert.Equal(rig.Muzzle.Position, second.Transform.Position);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Same(rig.Gun, Authoring.Get<PlayerWeapon>(first, "_weapon"));
    }

    /// <summary>
    /// The third aim points 30 degrees up. A positive turn about x tips the nose down, so the pitch
    /// reads 360 - 30 = 330. Aiming straight back must come out as a yaw of 180, not as a pitch of
    /// 180 with a roll.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 180f, 0f)]
    [InlineData(0f, 0.5f, 0.8660254f, 330f, 0f, 0f)]
    public void TheArrowFacesAlongTheAimWithoutRoll(float x, float y, float z, float pitch, float yaw, float roll)
    {
        var rig = new GunRig();

        HarpoonArrow arrow = rig.Fire(new Vector3(x, y, z));

        Vector3 e = arrow.Transform.EulerAngles;
        Assert.Equal(pitch, e.X, 3);
        Assert.Equal(yaw, e.Y, 3);
        Assert.Equal(roll, e.Z, 3);
        Near(new Vector3(x, y, z), arrow.Transform.Forward);
        // Straight ahead must give the exact identity, with no rounding left over from building
        // the rotation.
        if (z == 1f)
        {
            Assert.Equal(Quaternion.Identity, arrow.Transform.Rotation);
        }
    }

    [Fact]
    public void EachShotLogsItsLineBeforeTheArrowExists()
    {
        var rig = new GunRig();
        // The log callback counts arrows at the moment a line is written, so the single 0 expected
        // at the end proves that the line precedes the arrow.
        var arrowsAtLine = new List<int>();
        using (var log = new LogLines((_, _) => arrowsAtLine.Add(rig.Arrows.Count)))
        {
            // These two frames are where the "Frame: 2" in the expected text comes from.
            rig.Frames(2);
            rig.Fire(new Vector3(0f, 0f, 1f));

            (LogLevel level, string text) = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, level);
            Assert.Equal("Fire Me: (0.00, 0.00, 0.00); Frame: 2, (0.00, 0.00, 1.00)", text);
        }

        Assert.Equal([0], arrowsAtLine);
    }

    /// <summary>
    /// Two masses far apart expose an impulse that ignores mass: an impulse of 30 would give 100
    /// units per second at mass 0.3 and only 1.2 at mass 25.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(25f)]
    public void TheLaunchSpeedIsTheWeaponsWhateverTheArrowsMass(float mass)
    {
        var rig = new GunRig(mass);

        HarpoonArrow arrow = rig.Fire(Vector3.UnitZ);

        Assert.Equal(new Vector3(0f, 0f, 30f), arrow.GetComponent<Rigidbody>()!.Velocity);
    }

    [Theory]
    [InlineData(150f, false)]
    [InlineData(150.01f, true)]
    public void AnArrowGoesOnlyBeyond150UnitsFromItsStart(float distance, bool removed)
    {
        var rig = new GunRig();
        HarpoonArrow arrow = rig.Fire(Vector3.UnitZ);
        // Stopped first, so the frame below cannot add travel to the distance being tested. The
        // limit is strict: 150 stays and 150.01 goes.
        arrow.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;

        arrow.Transform.Position = rig.Muzzle.Position + new Vector3(0f, distance, 0f);
        rig.Frames(1);

        Assert.Equal(removed, arrow.GameObject.IsDestroyed);
    }

    [Fact]
    public void ColliderWithoutAHandlerNeitherLogsNorStopsTheArrow()
    {
        var rig = new GunRig();
        rig.Target(new Vector3(0f, 0.1f, 4f), withHandler: false);
        HarpoonArrow arrow = rig.Fire(Vector3.UnitZ);
        using (var log = new LogLines())
        {
            rig.Frames(30);
            Assert.Empty(log.Lines);
        }

        Assert.False(arrow.GameObject.IsDestroyed);
        // The collider stands at z = 4, so a z beyond 10 shows that the arrow went through it and
        // did not stop there.
        Assert.True(arrow.Transform.Position.Z > 10f);
    }

    [Fact]
    public void AHitLogsDamagesOnceWithTheFiringGunAndRemovesTheArrow()
    {
        var rig = new GunRig();
        (GameObject fish, HitRecorder? receiver) = rig.Target(new Vector3(0f, 0.1f, 4f), withHandler: true);
        HarpoonArrow arrow = rig.Fire(Vector3.UnitZ);
        using (var log = new LogLines())
        {
            rig.Frames(30);
            // The whole log must be this one line, so a second contact in the remaining frames
            // would fail here as well as in the single-hit check.
            Assert.Equal(["Collided with Fish"], log.Lines);
        }

        BulledDamageInfo hit = Assert.Single(receiver!.Hits);
        Assert.Same(rig.Gun, hit.Weapon);
        Assert.Equal(1.5f, hit.Damage);
        Assert.True(arrow.GameObject.IsDestroyed);
        Assert.False(fish.IsDestroyed);
    }

    [Fact]
    public void AHandlerWithoutAReceiverStillStopsTheArrow()
    {
        var rig = new GunRig();
        var go = new GameObject("Empty Handler");
        go.Transform.Position = new Vector3(0f, 0.1f, 4f);
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        // `Initialize` is deliberately not called: the arrow must be removed because a handler is
        // there, even though nobody takes the damage.
        go.AddComponent<PlayerBulletsColliderHandler>();
        rig.Engine.Scene.Add(go);

        HarpoonArrow arrow = rig.Fire(Vector3.UnitZ);
        rig.Frames(30);

        Assert.True(arrow.GameObject.IsDestroyed);
    }
}
