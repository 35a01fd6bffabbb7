using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform;

public enum GizmoKind
{
    Line,
    WireSphere,
    SolidSphere,
    WireBox,
}

/// <summary>One recorded debug shape: a line from A to B, or a sphere or box at A with size B.</summary>
public readonly record struct GizmoShape(GizmoKind Kind, Vector3 A, Vector3 B, Rgba Color);

/// <summary>
/// Debug drawing recorded each frame by the game and drawn by the desktop host in authoring mode.
/// Recording is cheap and allocation-free once the buffer has grown.
/// </summary>
public static class Gizmos
{
    private static readonly List<GizmoShape> s_shapes = new();

    public static Rgba Color { get; set; } = Rgba.White;

    public static IReadOnlyList<GizmoShape> Shapes => s_shapes;

    public static void DrawLine(Vector3 from, Vector3 to) => s_shapes.Add(new GizmoShape(GizmoKind.Line, from, to, Color));

    public static void DrawRay(Vector3 from, Vector3 direction) => DrawLine(from, from + direction);

    public static void DrawWireSphere(Vector3 center, float radius) =>
        s_shapes.Add(new GizmoShape(GizmoKind.WireSphere, center, new Vector3(radius), Color));

    public static void DrawSphere(Vector3 center, float radius) =>
        s_shapes.Add(new GizmoShape(GizmoKind.SolidSphere, center, new Vector3(radius), Color));

    public static void DrawWireCube(Vector3 center, Vector3 size) => s_shapes.Add(new GizmoShape(GizmoKind.WireBox, center, size, Color));

    internal static void Record(GizmoShape shape) => s_shapes.Add(shape);

    /// <summary>Called by the host before each debug-drawing pass.</summary>
    public static void Clear() => s_shapes.Clear();
}

/// <summary>Lines drawn from game code outside the debug pass, kept for one frame.</summary>
public static class Debug
{
    public static void DrawLine(Vector3 from, Vector3 to, Rgba color) =>
        Gizmos.Record(new GizmoShape(GizmoKind.Line, from, to, color));

    public static void DrawRay(Vector3 from, Vector3 direction, Rgba color) => DrawLine(from, from + direction, color);
}
