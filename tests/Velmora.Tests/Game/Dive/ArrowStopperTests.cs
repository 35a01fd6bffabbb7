/*
 * Checks that an arrow with a stopper sticks in still rock, even in a sheet thinner than the
 * distance it covers in one step, while fish, moving bodies and triggers let it pass. Rig swaps
 * the gun's projectile for a hand-built arrow with or without the stopper, and Slab puts a box in
 * its path. Each test then fires along +Z, steps frames and looks at where the arrow is and
 * whether it is stuck. The later tests cover what a stuck arrow must no longer do and what a
 * flying one may cost.
 */
using System.Numerics;
using Velmora.Game.Dive;
using Velmora.Game.Weapons;
using Velmora.Platform;
using Velmora.Platform.Physics;
using Velmora.Tests.Game.Weapons;

namespace Velmora.Tests.Game.Dive;

[Collection(ProcessWide.Name)]
public class ArrowStopperTests
{
    /// <summary>
    /// Named "Rocks" in Rig. The strike test also uses layer 0, where the arrow sticks just the
    /// same.
    /// </summary>
    private const int RocksLayer = 9;

    /// <summary>The gun rig's arrow, with or without a stopper, whose puff has no specks.</summary>
    private static GunRig Rig(bool withStopper)
    {
        var rig = new GunRig();
        Layers.SetName(RocksLayer, "Rocks");
        // The projectile must be replaced before Fire is called, since the gun takes the arrow
        // from this template.
        rig.Data.Set("_projectile", Template.FromFactory("HarpoonArrow", () =>
        {
            var go = new GameObject("HarpoonArrow");
            go.SetActive(false);
            Rigidbody body = go.AddComponent<Rigidbody>();
            body.Mass = 0.3f;
            body.UseGravity = false;
            body.FreezeRotation = true;
            BoxCollider trigger = go.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(1.4f, 0.12f, 0.95f);
            trigger.IsTrigger = true;
            go.AddComponent<HarpoonArrow>().Set("_rbody", body).Set("_transformCached", go.Transform);
            if (withStopper)
            {
                go.AddComponent<ArrowStopper>().Set("_puffTemplate", Template.FromFactory("SandPuff", Puff));
            }

            return go;
        }));
        return rig;
    }

    /// <summary>
    /// The puff object carries nothing but the SandPuff component, which is enough for the tests to
    /// count it and read its position.
    /// </summary>
    private static GameObject Puff()
    {
        var go = new GameObject("SandPuff");
        go.AddComponent<SandPuff>();
        return go;
    }

    /// <summary>
    /// The box has no Rigidbody, which makes it still scenery. A test that wants a moving body or a
    /// trigger changes the returned object before firing.
    /// </summary>
    private static GameObject Slab(GunRig rig, string name, Vector3 position, int layer, Vector3 size)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        rig.Engine.Scene.Add(go);
        return go;
    }

    [Theory]
    [InlineData(true, RocksLayer)]
    [InlineData(true, 0)]
    [InlineData(false, RocksLayer)]
    public void AnArrowStrikesAThinRockTipFirstAndStaysTwoSecondsWhereABareOneFliesThrough(bool withStopper, int layer)
    {
        // A sheet far thinner than one step's travel (0.6 units at 30 units/s).
        GunRig rig = Rig(withStopper);
        // The sheet is centred at 6.025 and 0.05 thick, so its near face lies at Z = 6, the value
        // expected for the strike point and the puff.
        Slab(rig, "Rock", new Vector3(0f, 0.1f, 6.025f), layer, new Vector3(2f, 2f, 0.05f));
        HarpoonArrow arrow = rig.Fire(Vector3.UnitZ);
        rig.Frames(25);

        if (!withStopper)
        {
            // This case proves that the sheet really is thin enough to be skipped, so the other
            // cases pass because of the stopper and not because of ordinary contacts. It returns
            // here as there is no stopper to ask.
            Assert.True(arrow.Transform.Position.Z > 10f, $"a bare arrow flies on, at {arrow.Transform.Position}");
            Assert.Empty(rig.Engine.Scene.FindObjectsOfType<SandPuff>());
            return;
        }

        ArrowStopper stopper = arrow.GetComponent<ArrowStopper>()!;
        Assert.True(stopper.Stuck);
        Assert.Equal(6f, stopper.StrikePoint.Z, 3);
        // The tip touches the face and the arrow's own position stays 0.56 behind it, at 5.44.
        // Without that setback the arrow would be sunk into the rock.
        Assert.Equal(6f - 0.56f, arrow.Transform.Position.Z, 3);
        Assert.Equal(Vector3.Zero, arrow.GetComponent<Rigidbody>()!.Velocity);
        // With its trigger off the stuck arrow can touch nothing more, which
        // AStuckArrowDeliversNoMoreHits relies on.
        Assert.False(arrow.GetComponent<BoxCollider>()!.Enabled);
        SandPuff puff = Assert.Single(rig.Engine.Scene.FindObjectsOfType<SandPuff>());
        Assert.Equal(6f, puff.Transform.Position.Z, 3);

        // Struck at about 0.17 s, after 5 units: still there 1.8 s later, gone by 2.05 s.
        rig.Frames(75);
        Assert.False(arrow.GameObject.IsDestroyed);
        rig.Frames(10);
        Assert.True(arrow.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Each case changes one property of a box that would otherwise stop the arrow: its layer, its
    /// lack of a Rigidbody, or its being solid.
    /// </summary>
    [Theory]
    [InlineData("Fish")]
    [InlineData("Moving rock")]
    [InlineData("Trigger")]
    public void FishBodiesAndTriggersDoNotStopIt(string what)
    {
        GunRig rig = Rig(withStopper: true);
        GameObject thing = Slab(rig, what, new Vector3(0f, 0.1f, 6f), what == "Fish" ? Layers.NameToLayer("Fish") : RocksLayer, new Vector3(2f, 2f, 0.3f));
        if (what == "Moving rock")
        {
            thing.AddComponent<Rigidbody>().UseGravity = false;
        }
        else if (what == "Trigger")
        {
            thing.GetComponent<BoxCollider>()!.IsTrigger = true;
        }

        HarpoonArrow arrow = rig.Fire(Vector3.UnitZ);
        rig.Frames(25);

        Assert.False(arrow.GetComponent<ArrowStopper>()!.Stuck);
        Assert.True(arrow.Transform.Position.Z > 10f);
    }

    [Fact]
    public void AStuckArrowDeliversNoMoreHits()
    {
        GunRig rig = Rig(withStopper: true);
        Slab(rig, "Rock", new Vector3(0f, 0.1f, 6f), RocksLayer, new Vector3(2f, 2f, 0.2f));
        HarpoonArrow arrow = rig.Fire(Vector3.UnitZ);
        rig.Frames(25);
        // Without this check the test could pass with an arrow that had simply flown past.
        Assert.True(arrow.GetComponent<ArrowStopper>()!.Stuck);

        // A fish comes to rest right on the stuck arrow.
        (GameObject fish, HitRecorder? receiver) = rig.Target(arrow.Transform.Position, withHandler: true);
        fish.AddComponent<Rigidbody>().UseGravity = false;
        rig.Frames(10);

        // The target has a handler that would record a hit, so the empty list shows that none was
        // delivered. The arrow also survives the contact instead of being used up by it.
        Assert.Empty(receiver!.Hits);
        Assert.False(arrow.GameObject.IsDestroyed);
    }

    [Fact]
    public void AFlyingArrowsLookAheadAllocatesNothing()
    {
        GunRig rig = Rig(withStopper: true);
        // The rock is far enough away that the arrow is still flying when the measurement ends,
        // which the last check confirms.
        Slab(rig, "Rock", new Vector3(0f, 0.1f, 60f), RocksLayer, new Vector3(2f, 2f, 0.2f));
        HarpoonArrow arrow = rig.Fire(Vector3.UnitZ);
        // The first frames may allocate for one-time work such as compiling methods, so they run
        // before the counter is read.
        rig.Frames(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Frames(30);

        // The counter covers everything that this thread does in the 30 frames, so an allocation
        // elsewhere in the frame fails the test as well.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(arrow.GetComponent<ArrowStopper>()!.Stuck);
    }
}
