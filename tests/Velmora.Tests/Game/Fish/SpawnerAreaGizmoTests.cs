/*
 * Draws the first level's scene gizmos with and without a selected spawner and counts the wire
 * spheres that land in the engine's shared gizmo buffer.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Tests.Platform.Authoring;

namespace Velmora.Tests.Game.Fish;

[Collection(ProcessWide.Name)]
public sealed class SpawnerAreaGizmoTests
{
    [Fact]
    public void ASelectedSphereSpawnerDrawsItsAreaAndPlacementReachOnlyWhileSelected()
    {
        using var level = EditedContent.Level01();
        GizmoBuffer buffer = level.Engine.Context.Gizmos;
        GameObject spawner = level.Engine.Scene.Find("Fish Spawners/Spawner A")!;
        Vector3 centre = spawner.Transform.Position;

        // A sphere's radius sits in B.X. Centre and radius must both match within 0.001, so two
        // spheres round one centre are told apart by radius.
        static int Spheres(GizmoBuffer b, Vector3 at, float radius) =>
            b.Shapes.Count(s => s.Kind == GizmoKind.WireSphere && Vector3.Distance(s.A, at) < 1e-3f && MathF.Abs(s.B.X - radius) < 1e-3f);

        level.Engine.Enter();
        buffer.Clear();
        level.Engine.Scene.DrawGizmos();
        Assert.Equal(0, Spheres(buffer, centre, 9f));

        // Its bounds collider (radius 9) and the reach it places fish in (5).
        buffer.Selected = spawner;
        // Clearing first keeps the counts below to this draw alone.
        buffer.Clear();
        level.Engine.Scene.DrawGizmos();
        Assert.Equal(1, Spheres(buffer, centre, 9f));
        Assert.Equal(1, Spheres(buffer, centre, 5f));
    }
}
