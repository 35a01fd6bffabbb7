using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Game.Authoring;

/// <summary>Lists the texture coordinates of its object's mesh in the editor.</summary>
public class DrawMeshData : Component
{
    [Authored]
    private MeshRenderer? _renderer;

    [Authored]
    private MeshFilter? _filter;

    /// <summary>The mesh's first texture-coordinate channel, one entry per vertex in vertex order.</summary>
    [EditorVisible]
    private List<Vector2> _meshUV = new();

    /// <summary>Fills <c>_meshUV</c> from the mesh; empty when the mesh has no texture coordinates (or there is no mesh).</summary>
    [EditorAction]
    public void FindMeshData()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        _filter ??= GetComponent<MeshFilter>();
        IReadOnlyList<Vector2> uv = _filter?.Mesh?.Uv ?? [];
        _meshUV = new List<Vector2>(uv);
    }

    protected override void OnValidate()
    {
        _renderer = GetComponent<MeshRenderer>();
        _filter = GetComponent<MeshFilter>();
    }
}
