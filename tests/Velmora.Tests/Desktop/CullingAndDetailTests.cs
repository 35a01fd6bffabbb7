/*
 * Checks the two ways the renderer saves work: ViewFrustum drops meshes the camera can't show, and
 * MeshLevels picks coarser geometry for small ones. The culling tests go through Kept, which turns
 * a mesh's scale and position into a bounding sphere and tests it against the view. The detail
 * tests feed MeshLevels.For a radius in pixels, given directly or measured by the same frustum.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Rendering;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Desktop;

[Collection(ProcessWide.Name)]
public class CullingAndDetailTests
{
    // Level01's camera: at +x in the world, looking down -x at the swimming plane, 1280x720 with 60 degrees up and down.
    // At the plane (16 units ahead) the view reaches about 16.4 units to each side; a sphere of scale 2 (radius 1) clears the edge past z = 17.85.
    private static readonly Camera3D s_view = SceneRenderer.ViewOf(new Vector3(16f, -2f, 0f), -Vector3.UnitX, Vector3.UnitY, 60f);

    private static ViewFrustum Frustum(float far = 400f) => new(s_view, 1280, 720, 0.1f, far);

    /// <summary>
    /// Scale comes before translation in the product; the other way round the position would be
    /// scaled too, and a sphere of scale 2 at z = 17 would land at 34.
    /// </summary>
    private static bool Kept(PrimitiveMesh kind, Vector3 position, Vector3 scale, float far = 400f)
    {
        (Vector3 centre, float radius) = SceneRenderer.Bounds(kind, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position));
        return Frustum(far).Intersects(centre, radius);
    }

    /// <summary>
    /// The two edge cases lie either side of z = 17.85: the sphere at 17 is kept, the one at 18.2
    /// dropped. The far case is 516 units ahead, past the default 400. Long meshes with their
    /// centre outside must stay, so testing the centre alone would fail.
    /// </summary>
    [Theory]
    [InlineData("in front", PrimitiveMesh.Sphere, 0f, -2f, 0f, 1f, 1f, 1f, true)]
    [InlineData("in front, off centre toward +z", PrimitiveMesh.Box, 0f, 3f, 12f, 1f, 1f, 1f, true)]
    [InlineData("in front, off centre toward -z", PrimitiveMesh.Box, 0f, -8f, -12f, 1f, 1f, 1f, true)]
    [InlineData("behind the camera", PrimitiveMesh.Sphere, 30f, -2f, 0f, 1f, 1f, 1f, false)]
    [InlineData("just behind the near plane", PrimitiveMesh.Box, 16.5f, -2f, 0f, 0.2f, 0.2f, 0.2f, false)]
    [InlineData("beside, past the right edge", PrimitiveMesh.Capsule, 0f, -2f, 40f, 1f, 1f, 1f, false)]
    [InlineData("beside, past the left edge", PrimitiveMesh.Capsule, 0f, -2f, -40f, 1f, 1f, 1f, false)]
    [InlineData("above the top edge", PrimitiveMesh.Cone, 0f, 20f, 0f, 1f, 1f, 1f, false)]
    [InlineData("centre outside, long side reaching in", PrimitiveMesh.Box, 0f, -2f, 30f, 1f, 1f, 40f, true)]
    [InlineData("centre outside, a tall kelp blade reaching down", PrimitiveMesh.Capsule, 0f, 20f, 0f, 0.45f, 12f, 0.45f, true)]
    [InlineData("straddling the right edge", PrimitiveMesh.Sphere, 0f, -2f, 17f, 2f, 2f, 2f, true)]
    [InlineData("just clear of the right edge", PrimitiveMesh.Sphere, 0f, -2f, 18.2f, 2f, 2f, 2f, false)]
    [InlineData("past the far plane", PrimitiveMesh.Box, -500f, -2f, 0f, 1f, 1f, 1f, false)]
    public void CullingKeepsWhatTheViewCanShowAndDropsTheRest(string where, PrimitiveMesh kind, float x, float y, float z, float sx, float sy, float sz, bool kept) =>
        Assert.True(kept == Kept(kind, new Vector3(x, y, z), new Vector3(sx, sy, sz)), $"{where}: expected {(kept ? "kept" : "dropped")}");

    [Fact]
    public void MeshesPastWhereTheFogHidesEverythingAreDroppedAndNearerOnesKept()
    {
        // With the camera at x = 16, this sphere is 116 units ahead, inside the far distance of
        // 136; the next is 146 ahead, and its radius can't bridge the gap.
        Assert.True(Kept(PrimitiveMesh.Sphere, new Vector3(-100f, -2f, 0f), Vector3.One, far: 136f));
        Assert.False(Kept(PrimitiveMesh.Sphere, new Vector3(-130f, -2f, 0f), Vector3.One, far: 136f));
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Cone)]
    public void SmallerOnScreenGetsFewerSegmentsAndALargeMeshIsTheEnginesOwn(PrimitiveMesh kind)
    {
        int previous = 0;
        // Shrinks from 200 pixels by a fifth each time, down to about 0.05. The level may stay or
        // rise but never fall back, and the last one must be the coarsest.
        for (float radius = 200f; radius > 0.05f; radius *= 0.8f)
        {
            int level = MeshLevels.For(kind, radius);
            Assert.True(level >= previous, $"{radius} px chose level {level} after {previous}");
            previous = level;
        }

        Assert.Equal(MeshLevels.LevelsOf(kind) - 1, previous);
        // 15 pixels still gets full detail. Infinity does too, which is what RadiusInPixels gives
        // for a mesh reaching the near plane.
        Assert.Equal(0, MeshLevels.For(kind, 15f));
        Assert.Equal(0, MeshLevels.For(kind, float.PositiveInfinity));

        for (int level = 1; level < MeshLevels.LevelsOf(kind); level++)
        {
            Assert.True(MeshLevels.SegmentsOf(level) < MeshLevels.SegmentsOf(level - 1));
            Assert.True(MeshLevels.Build(kind, level).TriangleCount < MeshLevels.Build(kind, level - 1).TriangleCount);
        }

        // Level 0 must match the engine's geometry in positions, normals and indices, so a mesh
        // seen up close keeps its exact shape.
        var full = PrimitiveGeometry.Build(kind);
        PrimitiveGeometry top = MeshLevels.Build(kind, 0);
        Assert.Equal(full.Positions, top.Positions);
        Assert.Equal(full.Normals, top.Normals);
        Assert.Equal(full.Indices, top.Indices);
    }

    [Theory]
    [InlineData(PrimitiveMesh.Box)]
    [InlineData(PrimitiveMesh.Plane)]
    public void BoxesAndPlanesHaveOneLevel(PrimitiveMesh kind)
    {
        Assert.Equal(1, MeshLevels.LevelsOf(kind));
        // Even a tenth of a pixel stays at level 0, the only index there is.
        Assert.Equal(0, MeshLevels.For(kind, 0.1f));
    }

    [Fact]
    public void AnEyeAcrossTheLevelIsCoarseWhileAFishBodyUpCloseIsFull()
    {
        ViewFrustum frustum = Frustum();
        (Vector3 eye, float eyeRadius) = SceneRenderer.Bounds(PrimitiveMesh.Sphere, Matrix4x4.CreateScale(0.067f) * Matrix4x4.CreateTranslation(0f, -2f, 20f));
        (Vector3 body, float bodyRadius) = SceneRenderer.Bounds(PrimitiveMesh.Sphere, Matrix4x4.CreateScale(0.3f, 0.48f, 1f) * Matrix4x4.CreateTranslation(10f, -2f, 0f));

        // The eye's radius is 0.0335 at 16 units ahead, about one pixel on a 720-line screen. The
        // body's longest half is 0.5 at 6 units ahead, about 52 pixels, well over the 15 that
        // already get level 0.
        Assert.Equal(MeshLevels.LevelsOf(PrimitiveMesh.Sphere) - 1, MeshLevels.For(PrimitiveMesh.Sphere, frustum.RadiusInPixels(eye, eyeRadius)));
        Assert.Equal(0, MeshLevels.For(PrimitiveMesh.Sphere, frustum.RadiusInPixels(body, bodyRadius)));

        // Reaching the near plane: as large as it gets.
        Assert.Equal(float.PositiveInfinity, frustum.RadiusInPixels(RaylibSpace.Point(new Vector3(16f, -2f, 0f)), 1f));
    }
}
