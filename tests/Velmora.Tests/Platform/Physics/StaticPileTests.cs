/*
 * Counts the pairs in Jitter's dynamic tree, first for static boxes alone and then with a ball
 * among them.
 */
using System.Numerics;
using Velmora.Platform.Physics;

namespace Velmora.Tests.Platform.Physics;

public class StaticPileTests
{
    [Fact]
    public void StaticCollidersOnTopOfOneAnotherNeverPairButABodyAmongThemDoes()
    {
        using var scene = new PhysicsTestScene();
        for (int i = 0; i < 200; i++)
        {
            scene.Box("Rock" + i, new Vector3(0f, i * 0.01f, 0f), Vector3.One);
        }

        scene.Run(PhysicsTestScene.Step);
        PhysicsWorld world = scene.Engine.Scene.PhysicsWorld;
        Assert.Equal(0, world.World.DynamicTree.HashSetInfo.Count);

        // The rocks' centres run from y 0 to 1.99, so the ball starts inside the pile.
        scene.Ball("Diver", new Vector3(0f, 0.9f, 0f), mass: 1f);
        scene.Run(PhysicsTestScene.Step * 2);

        Assert.InRange(world.World.DynamicTree.HashSetInfo.Count, 1, 200);
    }
}
