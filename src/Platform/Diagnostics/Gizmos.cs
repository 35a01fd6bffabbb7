/*
 * Records shapes in the running engine's buffer, each stamped with the colour current at the call,
 * so set Color before drawing; clearing the buffer resets it to white.
 */
using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform;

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

    /// <summary>
    /// The direction's length counts: from (1, 0, 0) along (0, 2, 0) ends at (1, 2, 0).
    /// </summary>
    public static void DrawRay(Vector3 from, Vector3 direction) => DrawLine(from, from + direction);

    /// <summary>
    /// The radius fills all three components of B: 2 is stored as (2, 2, 2).
    /// </summary>
    public static void DrawWireSphere(Vector3 center, float radius) =>
        Buffer.Add(new GizmoShape(GizmoKind.WireSphere, center, new Vector3(radius), Buffer.Color));

    public static void DrawSphere(Vector3 center, float radius) =>
        Buffer.Add(new GizmoShape(GizmoKind.SolidSphere, center, new Vector3(radius), Buffer.Color));

    public static void DrawWireCube(Vector3 center, Vector3 size) => Buffer.Add(new GizmoShape(GizmoKind.WireBox, center, size, Buffer.Color));
}
