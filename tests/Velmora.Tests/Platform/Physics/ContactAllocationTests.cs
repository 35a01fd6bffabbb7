using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Physics;
using Velmora.Tests.Platform.Core;
using Xunit;

namespace Velmora.Tests.Platform.Physics;

public sealed class ContactAllocationTests : IDisposable
{
    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Once one contact has come and gone, a body touching something for the first time in its life allocates
    /// nothing, in Jitter's step or ours: its contact set, the arbiter table and the pool were sized up front.
    /// </summary>
    [Fact]
    public void ABodysFirstContactAllocatesNothingOnceThePoolsAreWarm()
    {
        _scene.Box("Rock", Vector3.Zero, new Vector3(2, 2, 2));
        GameObject first = _scene.Ball("First", new Vector3(0, 1.4f, 0), mass: 1f);
        // Three newcomers, each landing once: the fewest bytes of their three first contacts.
        var newcomers = new Queue<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            newcomers.Enqueue(_scene.Ball($"Newcomer {i}", new Vector3(20 + (5 * i), 0, 0), mass: 1f));
        }

        PhysicsWorld world = _scene.Engine.Scene.PhysicsWorld;
        void Steps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                world.Step(PhysicsTestScene.Step);
            }
        }

        Steps(5);
        Assert.Equal(1, world.ContactCount);
        first.Transform.Position = new Vector3(-20, 0, 0);
        Steps(5);
        Assert.Equal(0, world.ContactCount);

        int landed = 0;
        long bytes = FrameBytes.Least(() =>
        {
            GameObject newcomer = newcomers.Dequeue();
            newcomer.Transform.Position = new Vector3(0, 1.4f, 0);
            Steps(5);
            landed += world.ContactCount;
            newcomer.Transform.Position = new Vector3(-40 - (5 * newcomers.Count), 0, 0);
            Steps(5);
        });
        Assert.Equal(3, landed);
        Assert.Equal(0, bytes);
    }
}
