using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Rendering;
using Mesh = Raylib_cs.Mesh;

namespace Velmora.Desktop.Rendering;

// The primitives' and creature bodies' geometry, each level of detail, uploaded to the GPU once.
public sealed partial class SceneRenderer
{
    internal static Mesh Upload(PrimitiveGeometry g) => Upload(g.Positions, g.Normals, g.TexCoords, g.Indices, colors: null);

    /// <summary>A creature body: its swim data rides in the texture coordinates, its shading in vertex colours.</summary>
    internal static Mesh Upload(BodyGeometry g) => Upload(g.Positions, g.Normals, g.Swim, g.Indices, g.Colors);

    /// <summary>
    /// Vertex data into a mesh on the GPU. raylib's copy of the vertex arrays is freed once uploaded: nothing here
    /// draws from it or reads it back, and on software GL the driver holds the data a second time already.
    /// </summary>
    internal static unsafe Mesh Upload(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals, IReadOnlyList<Vector2> texCoords, IReadOnlyList<ushort> indices, IReadOnlyList<Rgba>? colors)
    {
        var mesh = new Mesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        if (colors != null)
        {
            mesh.AllocColors();
        }

        for (int i = 0; i < positions.Count; i++)
        {
            Vector3 p = positions[i];
            Vector3 n = normals[i];
            Vector2 uv = texCoords[i];
            mesh.Vertices[(i * 3) + 0] = p.X;
            mesh.Vertices[(i * 3) + 1] = p.Y;
            mesh.Vertices[(i * 3) + 2] = p.Z;
            mesh.Normals[(i * 3) + 0] = n.X;
            mesh.Normals[(i * 3) + 1] = n.Y;
            mesh.Normals[(i * 3) + 2] = n.Z;
            mesh.TexCoords[(i * 2) + 0] = uv.X;
            mesh.TexCoords[(i * 2) + 1] = uv.Y;
            if (colors != null)
            {
                Rgba c = colors[i];
                mesh.Colors[(i * 4) + 0] = Byte(c.R);
                mesh.Colors[(i * 4) + 1] = Byte(c.G);
                mesh.Colors[(i * 4) + 2] = Byte(c.B);
                mesh.Colors[(i * 4) + 3] = 255;
            }
        }

        for (int i = 0; i < indices.Count; i++)
        {
            mesh.Indices[i] = indices[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        FreeCpuCopy(ref mesh);
        return mesh;

        static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    // UnloadMesh later frees these too; it passes the nulls to free, which ignores them. The indices stay: raylib
    // draws a mesh as indexed only while its index array is there.
    private static unsafe void FreeCpuCopy(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
    }
}
