/*
 * Checks that a running scene settles into allocating no managed memory: a thousand moving objects
 * are loaded, 60 frames run unmeasured, and the next 120 must leave this thread's allocation
 * counter unchanged.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Platform.Core;

public class AllocationTests
{
    private sealed class Mover : Component
    {
        protected override void Update() => Transform.Position += new Vector3(0f, Time.DeltaTime, 0f);

        protected override void FixedUpdate() => Transform.LocalScale = Vector3.One;

        protected override void LateUpdate() => Transform.EulerAngles = new Vector3(0f, 180f, 30f);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var engine = new Engine();
        var roots = new List<GameObject>();
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("m" + i);
            go.AddComponent<Mover>();
            roots.Add(go);
        }

        engine.Scene.Load(roots);
        // Costs of first use, such as compiling methods or growing lists, can land in these frames
        // and stay out of the measured span.
        for (int i = 0; i < 60; i++)
        {
            engine.Frame(1f / 60f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            engine.Frame(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
