using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>
/// Vertex data of the unit primitives, built once per kind and handed to the GPU. Sizes follow the
/// matching colliders' defaults, so a renderer and a collider with the same scale cover the same space:
/// box 1 x 1 x 1; sphere of diameter 1; cylinder and capsule of diameter 1 and height 2 along y;
/// cone of base diameter 1 at y = -0.5 and apex at y = 0.5; plane 1 x 1 in x-z facing +y.
/// All centred on the origin, counter-clockwise front faces in raylib's right-handed frame. Texture coordinates
/// run 0..1 across each box face and the plane, around and up a lathed side (the seam has both ends), and across
/// a disc's square.
/// </summary>
public sealed class PrimitiveGeometry
{
    // A multiple of 4, so the turn hits +-x and +-z exactly. Modest: software GL (CI, virtual screens) pays per vertex, and smooth normals hide the facets.
    public const int FullSegments = 20;
    public const int FullRingsPerQuarter = 5;

    // Rings this thin are poles: the triangles that would touch them twice have no area.
    private const float PoleRadius = 1e-4f;

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _texCoords = new();
    private readonly List<ushort> _indices = new();

    private readonly int _segments;
    private readonly int _ringsPerQuarter;

    private PrimitiveGeometry(int segments, int ringsPerQuarter)
    {
        _segments = segments;
        _ringsPerQuarter = ringsPerQuarter;
    }

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<Vector3> Normals => _normals;

    /// <summary>The first texture-coordinate channel, one per position.</summary>
    public IReadOnlyList<Vector2> TexCoords => _texCoords;

    public IReadOnlyList<ushort> Indices => _indices;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>
    /// A primitive at full detail, or coarser for the renderer's levels of detail: fewer segments around the
    /// y axis (a multiple of 2, so the turn still hits +-x and +-z) and fewer rings a quarter turn of a round end.
    /// </summary>
    public static PrimitiveGeometry Build(PrimitiveMesh kind, int segments = FullSegments, int ringsPerQuarter = FullRingsPerQuarter)
    {
        var g = new PrimitiveGeometry(segments, ringsPerQuarter);
        switch (kind)
        {
            case PrimitiveMesh.Box:
                g.Box();
                break;
            case PrimitiveMesh.Sphere:
                g.Lathe([.. g.Hemisphere(0f, -1f, 1f)]);
                break;
            case PrimitiveMesh.Capsule:
                // Two hemispheres joined by a straight band; the equator rings share normals, so it shades smoothly.
                var capsule = new List<(float R, float Y, Vector2 N)>(g.Hemisphere(-0.5f, -1f, 0f));
                capsule.AddRange(g.Hemisphere(0.5f, 0f, 1f));
                g.Lathe(capsule);
                break;
            case PrimitiveMesh.Cylinder:
                g.Lathe([(0.5f, -1f, Vector2.UnitX), (0.5f, 1f, Vector2.UnitX)]);
                g.Disc(1f, up: true);
                g.Disc(-1f, up: false);
                break;
            case PrimitiveMesh.Cone:
                // Side normal: perpendicular to the slant (radius 0.5 over height 1).
                var slant = Vector2.Normalize(new Vector2(1f, 0.5f));
                g.Lathe([(0.5f, -0.5f, slant), (0f, 0.5f, slant)]);
                g.Disc(-0.5f, up: false);
                break;
            case PrimitiveMesh.Plane:
                g.Quad(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown primitive.");
        }

        return g;
    }

    private void Box()
    {
        // Each face: normal n and in-plane axes u, v with u x v = n, so (a, b, c) below winds counter-clockwise.
        Quad(new(0.5f, 0, 0), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Quad(new(-0.5f, 0, 0), -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Quad(new(0, 0.5f, 0), Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Quad(new(0, -0.5f, 0), -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Quad(new(0, 0, 0.5f), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Quad(new(0, 0, -0.5f), -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
    }

    private void Quad(Vector3 centre, Vector3 n, Vector3 u, Vector3 v)
    {
        int b = _positions.Count;
        Add(centre - (u * 0.5f) - (v * 0.5f), n, new Vector2(0f, 0f));
        Add(centre + (u * 0.5f) - (v * 0.5f), n, new Vector2(1f, 0f));
        Add(centre + (u * 0.5f) + (v * 0.5f), n, new Vector2(1f, 1f));
        Add(centre - (u * 0.5f) + (v * 0.5f), n, new Vector2(0f, 1f));
        Triangle(b, b + 1, b + 2);
        Triangle(b, b + 2, b + 3);
    }

    /// <summary>Profile rings of a sphere part of radius 0.5 centred at height <paramref name="centreY"/>, latitudes in quarter turns.</summary>
    private IEnumerable<(float R, float Y, Vector2 N)> Hemisphere(float centreY, float fromQuarter, float toQuarter)
    {
        int rings = (int)(MathF.Abs(toQuarter - fromQuarter) * _ringsPerQuarter);
        for (int i = 0; i <= rings; i++)
        {
            float lat = (fromQuarter + ((toQuarter - fromQuarter) * i / rings)) * MathF.PI * 0.5f;
            var n = new Vector2(MathF.Cos(lat), MathF.Sin(lat));
            yield return (0.5f * n.X, centreY + (0.5f * n.Y), n);
        }
    }

    /// <summary>Revolves a bottom-to-top profile of (radius, height, normal in the r-y plane) about the y axis.</summary>
    private void Lathe(List<(float R, float Y, Vector2 N)> profile)
    {
        int b = _positions.Count;
        for (int i = 0; i < profile.Count; i++)
        {
            (float r, float y, Vector2 n) = profile[i];
            float v = (float)i / (profile.Count - 1);
            for (int j = 0; j <= _segments; j++)
            {
                float a = MathF.Tau * j / _segments;
                float c = MathF.Cos(a);
                float s = MathF.Sin(a);
                Add(new Vector3(r * c, y, r * s), Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * s)), new Vector2((float)j / _segments, v));
            }
        }

        int stride = _segments + 1;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            for (int j = 0; j < _segments; j++)
            {
                int p = b + (i * stride) + j;
                int above = p + stride;

                // Up the profile, then along the turn: outward for a profile that climbs.
                if (profile[i].R > PoleRadius)
                {
                    Triangle(p, above, p + 1);
                }

                if (profile[i + 1].R > PoleRadius)
                {
                    Triangle(above, above + 1, p + 1);
                }
            }
        }
    }

    private void Disc(float y, bool up)
    {
        var n = new Vector3(0f, up ? 1f : -1f, 0f);
        int centre = _positions.Count;
        Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= _segments; j++)
        {
            float a = MathF.Tau * j / _segments;
            float c = MathF.Cos(a);
            float s = MathF.Sin(a);
            Add(new Vector3(0.5f * c, y, 0.5f * s), n, new Vector2(0.5f + (0.5f * c), 0.5f + (0.5f * s)));
        }

        for (int j = 0; j < _segments; j++)
        {
            int p = centre + 1 + j;
            if (up)
            {
                Triangle(centre, p + 1, p);
            }
            else
            {
                Triangle(centre, p, p + 1);
            }
        }
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _positions.Add(p);
        _normals.Add(n);
        _texCoords.Add(uv);
    }

    private void Triangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }
}
