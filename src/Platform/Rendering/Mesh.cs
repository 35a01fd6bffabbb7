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
        PrimitiveGeometry g = PrimitiveGeometry.Build(kind);
        return new Mesh(g.Positions, g.TexCoords);
    }
}

/// <summary>
/// The object's mesh data: the primitive its <see cref="MeshRenderer"/> draws unless code gives it another
/// mesh. The renderer draws primitives only, so a mesh given here is data for tools, not drawn.
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? _given;
    private Mesh? _built;
    private PrimitiveMesh _builtFor;

    /// <summary>The given mesh, else the renderer's primitive (built when first asked, again after it changes); null without either.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_given != null)
            {
                return _given;
            }

            if (GetComponent<MeshRenderer>() is not { } renderer)
            {
                return null;
            }

            if (_built == null || _builtFor != renderer.Mesh)
            {
                _built = Rendering.Mesh.FromPrimitive(renderer.Mesh);
                _builtFor = renderer.Mesh;
            }

            return _built;
        }
        set => _given = value;
    }
}
