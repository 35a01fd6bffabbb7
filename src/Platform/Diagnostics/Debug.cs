using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform;

/// <summary>Lines drawn from game code outside the debug pass, kept for one frame.</summary>
public static class Debug
{
    public static void DrawLine(Vector3 from, Vector3 to, Rgba color, bool depthTest = true) =>
        Engine.Running.Gizmos.Add(new GizmoShape(GizmoKind.Line, from, to, color, depthTest));

    public static void DrawRay(Vector3 from, Vector3 direction, Rgba color, bool depthTest = true) => DrawLine(from, from + direction, color, depthTest);
}
