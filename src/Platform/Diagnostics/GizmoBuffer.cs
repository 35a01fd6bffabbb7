using Velmora.Platform.Rendering;

namespace Velmora.Platform;

/// <summary>
/// One engine's debug drawing: shapes recorded during a frame (by <see cref="Debug"/> and the debug-drawing
/// pass), drawn by the host after it, cleared when the next frame starts. Allocation-free once grown.
/// </summary>
public sealed class GizmoBuffer
{
    private readonly List<GizmoShape> _shapes = new();

    public Rgba Color { get; set; } = Rgba.White;

    public IReadOnlyList<GizmoShape> Shapes => _shapes;

    /// <summary>Whether the scene's debug-drawing pass runs after each frame's late step (authoring mode).</summary>
    public bool PassEnabled { get; set; }

    /// <summary>The editor's selected object, whose components also draw what they show only when selected.</summary>
    public GameObject? Selected { get; set; }

    public void Add(GizmoShape shape) => _shapes.Add(shape);

    public void Clear()
    {
        _shapes.Clear();
        Color = Rgba.White;
    }
}
