using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Rendering;
using Mesh = Raylib_cs.Mesh;

namespace Velmora.Desktop.Rendering;

// The primitives' geometry, each level of detail, uploaded to the GPU once.
public sealed partial class SceneRenderer
{
    internal static unsafe Mesh Upload(PrimitiveGeometry g)
    {
        var mesh = new Mesh(g.Positions.Count, g.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        for (int i = 0; i < g.Positions.Count; i++)
        {
            Vector3 p = g.Positions[i];
            Vector3 n = g.Normals[i];
            Vector2 uv = g.TexCoords[i];
            mesh.Vertices[(i * 3) + 0] = p.X;
            mesh.Vertices[(i * 3) + 1] = p.Y;
            mesh.Vertices[(i * 3) + 2] = p.Z;
            mesh.Normals[(i * 3) + 0] = n.X;
            mesh.Normals[(i * 3) + 1] = n.Y;
            mesh.Normals[(i * 3) + 2] = n.Z;
            mesh.TexCoords[(i * 2) + 0] = uv.X;
            mesh.TexCoords[(i * 2) + 1] = uv.Y;
        }

        for (int i = 0; i < g.Indices.Count; i++)
        {
            mesh.Indices[i] = g.Indices[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
