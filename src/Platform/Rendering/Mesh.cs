using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>Vertex data of a mesh: positions, and a first texture-coordinate channel when it has one.</summary>
public sealed class Mesh
{
    private readonly Vector3[] _vertices;
    private readonly Vector2[] _uv;

    /// <summary>A mesh of these vertices; <paramref name="uv"/>, when given, holds one entry per vertex.</summary>
    public Mesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector2>? uv = null)
    {
        if (uv != null && uv.Count != vertices.Count)
        {
            throw new ArgumentException($"expected {vertices.Count} texture coordinates, one per vertex, found {uv.Count}", nameof(uv));
        }

        _vertices = [.. vertices];
        _uv = uv == null ? [] : [.. uv];
    }

    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>The first texture-coordinate channel in vertex order; empty when the mesh has none.</summary>
    public IReadOnlyList<Vector2> Uv => _uv;

    public bool HasUv => _uv.Length > 0;

    /// <summary>The vertex data the renderer draws for a primitive, texture coordinates included.</summary>
    public static Mesh FromPrimitive(PrimitiveMesh kind)
    {
        var g = PrimitiveGeometry.Build(kind);
        return new Mesh(g.Positions, g.TexCoords);
    }
}
