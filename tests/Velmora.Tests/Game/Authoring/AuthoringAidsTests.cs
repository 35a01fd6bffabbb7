/*
 * Checks the drawing aids and the mesh-data action of the game's authoring components on scenes of
 * one object. Scene makes the engine, places the object, lets the test add components and loads
 * it, but calls no Frame itself. The gizmo tests then run frames and read the shapes collected;
 * the mesh-data tests call the component directly and read its private fields through Authoring.
 */
using System.Numerics;
using Velmora.Game.Authoring;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Game.AuthoringAids;

[Collection(ProcessWide.Name)]
public class AuthoringAidsTests
{
    private static (Engine Engine, GameObject Aid) Scene(Action<GameObject> build, Vector3 position, Vector3 euler)
    {
        Engine engine = GameStatics.NewEngine();
        engine.Context.Gizmos.PassEnabled = true;
        var go = new GameObject("Aid");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        build(go);
        engine.LoadScene("S", () => [go]);
        return (engine, go);
    }

    [Fact]
    public void TheRaycastDrawerDrawsAWhiteDepthTestedLineFiftyUnitsAlongForwardForOneFrame()
    {
        // Turned a quarter about y: forward is +x.
        (Engine engine, _) = Scene(go => go.AddComponent<RaycastDrawer>(), new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f));

        engine.Frame(1f / 60f);
        // Two frames but a single shape below: what the first frame drew must be gone by the
        // second.
        engine.Frame(1f / 60f);

        GizmoShape line = Assert.Single(engine.Context.Gizmos.Shapes);
        Assert.Equal((GizmoKind.Line, Rgba.White, true), (line.Kind, line.Color, line.DepthTest));
        Assert.Equal(new Vector3(1f, 2f, 3f), line.A);
        // Fifty units from x = 1 along +x ends at 51; the direction comes from a rotation in
        // floating point, so the end gets a small tolerance.
        Assert.True(Vector3.Distance(new Vector3(51f, 2f, 3f), line.B) < 1e-3f, $"ends at {line.B}");
    }

    [Fact]
    public void TheTargetDrawerDrawsARedSolidBallOfRadiusHalfAtItsObject()
    {
        (Engine engine, _) = Scene(go => go.AddComponent<TargetDrawer>(), new Vector3(-4f, 5f, 6f), Vector3.Zero);

        engine.Frame(1f / 60f);

        GizmoShape ball = Assert.Single(engine.Context.Gizmos.Shapes);
        Assert.Equal((GizmoKind.SolidSphere, new Rgba(1f, 0f, 0f, 1f)), (ball.Kind, ball.Color));
        // For a ball, A is the centre and B holds the radius on each axis, where a line has its
        // end point in B.
        Assert.Equal((new Vector3(-4f, 5f, 6f), new Vector3(0.5f)), (ball.A, ball.B));
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Plane)]
    public void FindingMeshDataListsThePrimitivesTextureCoordinatesInVertexOrder(PrimitiveMesh kind)
    {
        (_, GameObject go) = Scene(
            go =>
            {
                // The primitive is set on the renderer and the filter is given no mesh, so the
                // coordinates have to come from the primitive.
                go.AddComponent<MeshRenderer>().Mesh = kind;
                go.AddComponent<MeshFilter>();
                go.AddComponent<DrawMeshData>();
            },
            Vector3.Zero,
            Vector3.Zero);
        DrawMeshData data = go.GetComponent<DrawMeshData>()!;

        // No validation has run: the action fetches what it lacks.
        data.FindMeshData();

        // The lists are compared item by item, so the order of the coordinates counts too.
        Assert.Equal(Mesh.FromPrimitive(kind).Uv, Authoring.Get<List<Vector2>>(data, "_meshUV"));
        Assert.Same(go.GetComponent<MeshFilter>(), Authoring.Get<MeshFilter>(data, "_filter"));
        Assert.Same(go.GetComponent<MeshRenderer>(), Authoring.Get<MeshRenderer>(data, "_renderer"));
    }

    [Fact]
    public void FindingMeshDataOfAMeshWithoutTextureCoordinatesGivesAnEmptyList()
    {
        (_, GameObject go) = Scene(
            go =>
            {
                go.AddComponent<MeshRenderer>();
                go.AddComponent<MeshFilter>().Mesh = new Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
                go.AddComponent<DrawMeshData>();
            },
            Vector3.Zero,
            Vector3.Zero);
        DrawMeshData data = go.GetComponent<DrawMeshData>()!;
        // An old entry is put in first, so an empty list afterwards shows that the action replaced
        // what was there and did not just leave it alone.
        data.Set("_meshUV", new List<Vector2> { Vector2.One });

        data.FindMeshData();

        Assert.Empty(Authoring.Get<List<Vector2>>(data, "_meshUV"));
    }

    [Fact]
    public void AnEditFetchesTheRendererAndFilterAnew()
    {
        (_, GameObject go) = Scene(
            go =>
            {
                go.AddComponent<MeshRenderer>();
                go.AddComponent<MeshFilter>();
                go.AddComponent<DrawMeshData>();
            },
            Vector3.Zero,
            Vector3.Zero);
        DrawMeshData data = go.GetComponent<DrawMeshData>()!;

        // FindMeshData is not called here: the validation hook alone has to fill both fields.
        data.InvokeOnValidate();

        Assert.Same(go.GetComponent<MeshRenderer>(), Authoring.Get<MeshRenderer>(data, "_renderer"));
        Assert.Same(go.GetComponent<MeshFilter>(), Authoring.Get<MeshFilter>(data, "_filter"));
    }
}
