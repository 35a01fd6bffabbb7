/*
 * Checks how the camera follows the diver in each combination of the mover's three switches, and
 * checks the smoothing function on its own. CameraScene places the camera at a fixed offset from
 * the spawn point, lets a test set the switches, and only then starts the level, because the mover
 * takes its offset at the start. The tests drive the diver by stick or by hand, step frames and
 * compare camera positions. With neither velocity switch set the follow is rigid, with both it is
 * smoothed, and with UseVelocitySameForCamera alone the stick moves the camera directly.
 */
using System.Numerics;
using Velmora.Game.Camera;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Tests.Game.Diver;
using Velmora.Tests.Game.Level;
using PlatformCamera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Tests.Game.Camera;

/// <summary>A started level with a camera 16 units to the side of the diver's spawn point, and a water surface.</summary>
internal sealed class CameraScene
{
    public static readonly Vector3 Offset = new(16f, 1f, 0f);

    public CameraScene(Action<CameraMover>? configure = null)
    {
        var camera = new GameObject("Main Camera");
        // The mover keeps the distance it finds at level start, so this position decides the
        // offset that the tests expect later.
        camera.Transform.Position = LevelScene.SpawnPoint + Offset;
        camera.AddComponent<PlatformCamera>();
        Mover = camera.AddComponent<CameraMover>();
        Water = new GameObject("Water Surface");
        Water.Transform.Position = new Vector3(-20f, 10f, 5f);
        Mover.Set("_waterTransform", Water.Transform).Set("_startPosition", new Vector3(18f, -2f, 3f));
        // Switches are set here, before DiverScene below starts the level, so the mover's first
        // frame already runs in the wanted mode.
        configure?.Invoke(Mover);

        Diver = new DiverScene(extraRoots: [camera, Water]);
        Camera = camera.Transform;
    }

    public DiverScene Diver { get; }

    public CameraMover Mover { get; }

    public Transform Camera { get; }

    public GameObject Water { get; }

    public void Frames(int count) => Diver.Level.Frames(count);
}

[Collection(ProcessWide.Name)]
public class CameraMoverTests
{
    [Fact]
    public void HardFollowKeepsTheOffsetTakenAtLevelStart()
    {
        var scene = new CameraScene();
        var stick = new MoverRig(scene.Diver);

        stick.Stick(40f, 25f);
        scene.Frames(60);

        Vector3 diver = scene.Diver.Player.Position;
        // Makes sure the diver really swam; had it stayed at the spawn point, the check below
        // would pass without any following.
        Assert.NotEqual(LevelScene.SpawnPoint, diver);
        Assert.Equal(diver + CameraScene.Offset, scene.Camera.Position);
    }

    [Fact]
    public void WithoutDOMovingTheCameraNeverMovesWhateverTheOtherSwitchesSay()
    {
        var scene = new CameraScene(mover =>
        {
            mover.DOMoving = false;
            mover.UseVelocityFromPlayer = true;
            mover.UseVelocitySameForCamera = true;
        });
        Vector3 start = scene.Camera.Position;

        new MoverRig(scene.Diver).Stick(40f, 0f);
        scene.Frames(30);
        Assert.Equal(start, scene.Camera.Position);

        // The stick is still held while both switches go off, which would bring back the rigid
        // follow. The camera still stays put, so DOMoving overrules that mode as well.
        scene.Mover.UseVelocityFromPlayer = false;
        scene.Mover.UseVelocitySameForCamera = false;
        scene.Frames(5);
        Assert.Equal(start, scene.Camera.Position);
    }

    [Fact]
    public void WithBothSwitchesTheSmoothedFollowRunsAndTheStickIsIgnored()
    {
        var scene = new CameraScene(mover =>
        {
            mover.UseVelocityFromPlayer = true;
            mover.UseVelocitySameForCamera = true;
        });

        // Moved by hand, not by the stick: the stick mode alone would leave the camera where it is.
        var target = new Vector3(0f, -3f, 12f);
        scene.Diver.Player.SetExplicitPosition(target);
        var distances = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            scene.Frames(1);
            distances.Add(Vector3.Distance(scene.Camera.Position, target + CameraScene.Offset));
        }

        // Closer every frame, never past the goal, and at rest on it in the end.
        for (int i = 1; i < distances.Count; i++)
        {
            // Equal distances are allowed, since the camera rests on the goal for the last part of
            // the 120 frames.
            Assert.True(distances[i] <= distances[i - 1], $"frame {i}: {distances[i]} after {distances[i - 1]}");
        }

        Assert.Equal(target + CameraScene.Offset, scene.Camera.Position);
        // The remaining velocity must be exactly zero too; a leftover would carry into the next
        // move of the diver.
        Assert.Equal(Vector3.Zero, Authoring.Get<Vector3>(scene.Mover, "velocity"));
    }

    /// <summary>
    /// A horizontal drag moves the camera along Z and a vertical one along Y, because the camera
    /// looks at the diver from the side, along X.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 0f, 1f)]
    [InlineData(0f, 40f, 1f, 0f)]
    public void TheStickModeMovesTheCamera35UnitsASecond(float dx, float dy, float alongY, float alongZ)
    {
        var scene = new CameraScene(mover => mover.UseVelocitySameForCamera = true);
        new MoverRig(scene.Diver).Stick(dx, dy);
        // The start is read after the stick is pushed, so the distance covers just the 50 frames
        // below.
        Vector3 start = scene.Camera.Position;

        scene.Frames(50);

        Vector3 moved = scene.Camera.Position - start;
        Assert.Equal(0f, moved.X);
        // 3.5 units over 50 frames is 0.07 units a frame.
        Assert.Equal(3.5f * alongY, moved.Y, 3);
        Assert.Equal(3.5f * alongZ, moved.Z, 3);
    }

    [Fact]
    public void TheEditorResetPutsTheCameraAtItsStartAndKeepsTheWaterHeight()
    {
        var scene = new CameraScene();

        scene.Mover.EditorResetPositionToStart();

        Assert.Equal(new Vector3(18f, -2f, 3f), scene.Camera.Position);
        // The water takes X and Z from the start position, 18 and 3, and keeps its own height of
        // 10 instead of the camera's -2.
        Assert.Equal(new Vector3(18f, 10f, 3f), scene.Water.Transform.Position);
    }

    /// <summary>
    /// The cases cover a rise, a fall, and a start that is already on the goal, where no step may
    /// leave it.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.2f)]
    [InlineData(-4f, 3f, 0.05f)]
    [InlineData(2f, 2f, 1f)]
    public void SmoothDampArrivesWithoutOvershootAndStopsDead(float from, float to, float smoothTime)
    {
        var current = new Vector3(0f, from, 0f);
        var goal = new Vector3(0f, to, 0f);
        Vector3 velocity = Vector3.Zero;
        for (int i = 0; i < 600; i++)
        {
            // An infinite top speed takes the speed limit out of play, so the smoothing time alone
            // shapes the motion.
            Vector3 next = VectorMath.SmoothDamp(current, goal, ref velocity, smoothTime, float.PositiveInfinity, 1f / 60f);
            Assert.True(MathF.Abs(next.Y - to) <= MathF.Abs(current.Y - to), "never moves away");
            // The product turns negative once the value is on the far side of the goal. From 0 to
            // 10, a step to 10.1 gives 10 * -0.1 = -1. When start and goal are equal it is always
            // 0, and the distance check above does the work.
            Assert.True((to - from) * (to - next.Y) >= 0f, "never passes the goal");
            current = next;
        }

        // After 600 steps, 10 seconds, the value must equal the goal exactly and not just come
        // close to it.
        Assert.Equal(goal, current);
        Assert.Equal(Vector3.Zero, velocity);
    }
}
