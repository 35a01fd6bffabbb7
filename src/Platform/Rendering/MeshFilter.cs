namespace Velmora.Platform.Rendering;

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
