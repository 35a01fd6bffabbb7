/*
 * Decides whether a shape's B is an endpoint, radius or size.
 */
namespace Velmora.Platform;

public enum GizmoKind
{
    Line,
    WireSphere,
    SolidSphere,
    WireBox,
}
