using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform;

/// <summary>
/// One recorded debug shape: a line from A to B, or a sphere or box at A with size B (a sphere's radius in every
/// component). Without the depth test it is drawn over everything.
/// </summary>
public readonly record struct GizmoShape(GizmoKind Kind, Vector3 A, Vector3 B, Rgba Color, bool DepthTest = true);
