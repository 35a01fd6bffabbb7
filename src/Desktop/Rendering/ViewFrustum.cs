using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// What a raylib camera sees, in raylib space: six inward planes built the way BeginMode3D builds its
/// projection (vertical field of view, the framebuffer's aspect, the clip planes), and the scale from a
/// sphere's radius to pixels on that framebuffer.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Plane _left;
    private readonly Plane _right;
    private readonly Plane _bottom;
    private readonly Plane _top;
    private readonly Plane _near;
    private readonly Plane _far;
    private readonly Vector3 _eye;
    private readonly Vector3 _forward;
    private readonly float _pixelsPerUnitAtOne;
    private readonly float _nearDistance;

    /// <param name="view">The camera as handed to BeginMode3D.</param>
    /// <param name="width">Framebuffer width in pixels.</param>
    /// <param name="height">Framebuffer height in pixels.</param>
    /// <param name="near">Near clip distance.</param>
    /// <param name="far">Distance past which nothing is drawn (the far clip, or where the fog hides everything).</param>
    public ViewFrustum(Camera3D view, int width, int height, float near, float far)
    {
        float aspect = height > 0 ? (float)width / height : 1f;
        float fovY = view.FovY * MathF.PI / 180f;
        Matrix4x4 m = Matrix4x4.CreateLookAt(view.Position, view.Target, view.Up)
            * Matrix4x4.CreatePerspectiveFieldOfView(fovY, aspect, near, far);

        // Row vectors: a clip coordinate is the point dotted with a column; each plane keeps -w <= x, y <= w, 0 <= z <= w.
        _left = Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        _right = Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        _bottom = Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        _top = Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        _near = Plane.Normalize(new Plane(m.M13, m.M23, m.M33, m.M43));
        _far = Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));

        _eye = view.Position;
        _forward = Vector3.Normalize(view.Target - view.Position);
        _nearDistance = near;
        _pixelsPerUnitAtOne = height * 0.5f / MathF.Tan(fovY * 0.5f);
    }

    /// <summary>Whether any part of the sphere may be inside; false only when it is wholly outside one plane.</summary>
    public bool Intersects(Vector3 centre, float radius) =>
        Plane.DotCoordinate(_left, centre) >= -radius
        && Plane.DotCoordinate(_right, centre) >= -radius
        && Plane.DotCoordinate(_bottom, centre) >= -radius
        && Plane.DotCoordinate(_top, centre) >= -radius
        && Plane.DotCoordinate(_near, centre) >= -radius
        && Plane.DotCoordinate(_far, centre) >= -radius;

    /// <summary>
    /// The sphere's radius on screen in pixels, at its nearest depth, so never less than it shows;
    /// infinite when it reaches the near plane.
    /// </summary>
    public float RadiusInPixels(Vector3 centre, float radius)
    {
        float depth = Vector3.Dot(centre - _eye, _forward) - radius;
        return depth <= _nearDistance ? float.PositiveInfinity : radius * _pixelsPerUnitAtOne / depth;
    }
}
