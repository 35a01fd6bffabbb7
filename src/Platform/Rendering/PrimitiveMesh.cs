namespace Velmora.Platform.Rendering;

/// <summary>
/// Primitives centred on their object and sized by its scale: box 1 x 1 x 1, sphere of diameter 1,
/// cylinder and capsule of diameter 1 and height 2 along y, cone of base diameter 1 (at y = -0.5) and
/// height 1, plane 1 x 1 in x-z facing +y (drawn from both sides).
/// </summary>
public enum PrimitiveMesh
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    Plane,
}
