using System.Numerics;
using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Transform = Velmora.Platform.Transform;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Debug shapes and the selection outline over the drawn scene, in the scene's own view. Shapes that skip the
/// depth test go last, over everything. Call between BeginDrawing and EndDrawing, after <see cref="SceneRenderer.Draw"/>.
/// </summary>
internal sealed class GizmoRenderer
{
    private static readonly Color s_selection = new(255, 150, 40, 255);
    private static readonly Color s_selectionChildren = new(255, 150, 40, 110);

    private readonly List<MeshRenderer> _renderers = new();

    /// <summary>Draws every shape of the buffer: depth-tested ones first, then the rest over the scene.</summary>
    public static void DrawShapes(SceneRenderer renderer, IReadOnlyList<GizmoShape> shapes)
    {
        if (!renderer.HasView || shapes.Count == 0)
        {
            return;
        }

        renderer.BeginView();
        bool anyOnTop = false;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].DepthTest)
            {
                DrawShape(shapes[i]);
            }
            else
            {
                anyOnTop = true;
            }
        }

        if (anyOnTop)
        {
            // The batch holds depth-tested lines still: flush them before the test goes off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            for (int i = 0; i < shapes.Count; i++)
            {
                if (!shapes[i].DepthTest)
                {
                    DrawShape(shapes[i]);
                }
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }

        Raylib.EndMode3D();
    }

    /// <summary>
    /// The selected object's mesh boxes, seen through everything; where it has none, the boxes of the meshes
    /// under it, fainter; where there are none at all, a marker at its position.
    /// </summary>
    public void DrawSelection(SceneRenderer renderer, GameObject selected)
    {
        if (!renderer.HasView || selected.IsDestroyed)
        {
            return;
        }

        renderer.BeginView();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();

        _renderers.Clear();
        selected.GetComponents(_renderers);
        bool own = DrawBoxes(_renderers, s_selection);
        if (!own)
        {
            _renderers.Clear();
            selected.GetComponentsInChildren(_renderers);
            // A marker on the eye itself (the camera being looked through) would only streak across the view.
            if (!DrawBoxes(_renderers, s_selectionChildren) && Vector3.DistanceSquared(RaylibSpace.Point(selected.Transform.Position), renderer.View.Position) > 1f)
            {
                DrawMarker(selected.Transform);
            }
        }

        _renderers.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    /// <summary>Half sizes of a primitive's unit mesh, as the renderer builds it.</summary>
    public static Vector3 UnitExtents(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder => new Vector3(0.5f, 1f, 0.5f),
        PrimitiveMesh.Plane => new Vector3(0.5f, 0f, 0.5f),
        _ => new Vector3(0.5f),
    };

    /// <summary>The eight corners of a mesh's box in world space.</summary>
    public static void Corners(Matrix4x4 localToWorld, Vector3 extents, Span<Vector3> corners)
    {
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3(
                (i & 1) == 0 ? -extents.X : extents.X,
                (i & 2) == 0 ? -extents.Y : extents.Y,
                (i & 4) == 0 ? -extents.Z : extents.Z);
            corners[i] = Vector3.Transform(local, localToWorld);
        }
    }

    private static bool DrawBoxes(List<MeshRenderer> renderers, Color color)
    {
        bool any = false;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < renderers.Count; i++)
        {
            // Hidden ones too: the outline shows where a switched-off mesh would be.
            MeshRenderer mr = renderers[i];
            any = true;
            Corners(mr.Transform.LocalToWorldMatrix, UnitExtents(mr.Mesh), c);
            for (int j = 0; j < 8; j++)
            {
                c[j] = RaylibSpace.Point(c[j]);
            }

            // Corner bits are x, y, z: each edge joins two corners one bit apart.
            for (int j = 0; j < 8; j++)
            {
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    if ((j & bit) == 0)
                    {
                        Raylib.DrawLine3D(c[j], c[j | bit], color);
                    }
                }
            }
        }

        return any;
    }

    private static void DrawMarker(Transform t)
    {
        Vector3 p = RaylibSpace.Point(t.Position);
        const float arm = 0.6f;
        Raylib.DrawLine3D(p - new Vector3(arm, 0f, 0f), p + new Vector3(arm, 0f, 0f), s_selection);
        Raylib.DrawLine3D(p - new Vector3(0f, arm, 0f), p + new Vector3(0f, arm, 0f), s_selection);
        Raylib.DrawLine3D(p - new Vector3(0f, 0f, arm), p + new Vector3(0f, 0f, arm), s_selection);
        Raylib.DrawCircle3D(p, arm * 0.6f, Vector3.UnitY, 90f, s_selection);
        Raylib.DrawCircle3D(p, arm * 0.6f, Vector3.UnitX, 90f, s_selection);
    }

    private static void DrawShape(in GizmoShape s)
    {
        Color color = ToColor(s.Color);
        Vector3 a = RaylibSpace.Point(s.A);
        switch (s.Kind)
        {
            case GizmoKind.Line:
                Raylib.DrawLine3D(a, RaylibSpace.Point(s.B), color);
                break;
            case GizmoKind.WireSphere:
                // Three great circles read better than raylib's latitude wires.
                float r = s.B.X;
                Raylib.DrawCircle3D(a, r, Vector3.UnitX, 0f, color);
                Raylib.DrawCircle3D(a, r, Vector3.UnitY, 90f, color);
                Raylib.DrawCircle3D(a, r, Vector3.UnitX, 90f, color);
                break;
            case GizmoKind.SolidSphere:
                Raylib.DrawSphereEx(a, s.B.X, 8, 12, color);
                break;
            case GizmoKind.WireBox:
                // Axis-aligned, so the mirror leaves the size alone.
                Raylib.DrawCubeWiresV(a, s.B, color);
                break;
        }
    }

    private static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(c.R * 255f, 0f, 255f),
        (byte)Math.Clamp(c.G * 255f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f, 0f, 255f),
        (byte)Math.Clamp(c.A * 255f, 0f, 255f));
}
