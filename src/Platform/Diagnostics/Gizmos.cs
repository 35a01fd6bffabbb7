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

/// <summary>
/// One recorded debug shape: a line from A to B, or a sphere or box at A with size B (a sphere's radius in every
/// component). Without the depth test it is drawn over everything.
/// </summary>
public readonly record struct GizmoShape(GizmoKind Kind, Vector3 A, Vector3 B, Rgba Color, bool DepthTest = true);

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

    public void Add(GizmoShape shape) => _shapes.Add(shape);

    public void Clear()
    {
        _shapes.Clear();
        Color = Rgba.White;
    }
}

/// <summary>Debug drawing for the debug-drawing pass (<c>OnDrawGizmos</c>), into the running engine's buffer.</summary>
public static class Gizmos
{
    private static GizmoBuffer Buffer => Engine.Running.Gizmos;

    public static Rgba Color
    {
        get => Buffer.Color;
        set => Buffer.Color = value;
    }

    public static IReadOnlyList<GizmoShape> Shapes => Buffer.Shapes;

    public static void DrawLine(Vector3 from, Vector3 to) => Buffer.Add(new GizmoShape(GizmoKind.Line, from, to, Buffer.Color));

    public static void DrawRay(Vector3 from, Vector3 direction) => DrawLine(from, from + direction);

    public static void DrawWireSphere(Vector3 center, float radius) =>
        Buffer.Add(new GizmoShape(GizmoKind.WireSphere, center, new Vector3(radius), Buffer.Color));

    public static void DrawSphere(Vector3 center, float radius) =>
        Buffer.Add(new GizmoShape(GizmoKind.SolidSphere, center, new Vector3(radius), Buffer.Color));

    public static void DrawWireCube(Vector3 center, Vector3 size) => Buffer.Add(new GizmoShape(GizmoKind.WireBox, center, size, Buffer.Color));
}

/// <summary>Lines drawn from game code outside the debug pass, kept for one frame.</summary>
public static class Debug
{
    public static void DrawLine(Vector3 from, Vector3 to, Rgba color, bool depthTest = true) =>
        Engine.Running.Gizmos.Add(new GizmoShape(GizmoKind.Line, from, to, color, depthTest));

    public static void DrawRay(Vector3 from, Vector3 direction, Rgba color, bool depthTest = true) => DrawLine(from, from + direction, color, depthTest);
}
