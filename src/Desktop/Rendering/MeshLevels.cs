using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Levels of detail for the round primitives. Level 0 is the engine's own mesh; each level after it has fewer
/// segments around and fewer rings, and is used only while its facets stay within <see cref="MaxErrorPixels"/>
/// of the true surface on screen, so the swap cannot be seen. Boxes and planes have one level.
/// </summary>
internal static class MeshLevels
{
    public const int Count = 5;

    /// <summary>How far a facet may sit inside the round surface it stands for, in pixels.</summary>
    public const float MaxErrorPixels = 0.5f;

    // Multiples of 2 so the turn still hits +-x and +-z; level 0 matches PrimitiveGeometry (20 around, 5 rings a quarter).
    private static readonly (int Segments, int RingsPerQuarter)[] s_detail = [(20, 5), (12, 3), (8, 2), (6, 2), (4, 1)];

    // The largest projected radius, in pixels, at which each level's facets stay within the error.
    private static readonly float[] s_maxRadius = BuildMaxRadius();

    private const float PoleRadius = 1e-4f;

    public static int LevelsOf(PrimitiveMesh kind) => kind is PrimitiveMesh.Box or PrimitiveMesh.Plane ? 1 : Count;

    public static int SegmentsOf(int level) => s_detail[level].Segments;

    /// <summary>
    /// The coarsest level whose facets stay within <see cref="MaxErrorPixels"/> for a mesh whose bounding sphere
    /// covers <paramref name="radiusPixels"/> on screen; 0 (the full mesh) for anything larger.
    /// </summary>
    public static int For(PrimitiveMesh kind, float radiusPixels)
    {
        int levels = LevelsOf(kind);
        for (int level = levels - 1; level > 0; level--)
        {
            if (radiusPixels <= s_maxRadius[level])
            {
                return level;
            }
        }

        return 0;
    }

    /// <summary>The vertex data of one level; level 0 is <see cref="PrimitiveGeometry.Build"/> as it is.</summary>
    public static LevelGeometry Build(PrimitiveMesh kind, int level)
    {
        if (level == 0)
        {
            return LevelGeometry.From(PrimitiveGeometry.Build(kind));
        }

        (int segments, int rings) = s_detail[level];
        var g = new LevelGeometry(segments);
        switch (kind)
        {
            case PrimitiveMesh.Sphere:
                g.Lathe(Hemisphere(0f, -1f, 1f, rings));
                break;
            case PrimitiveMesh.Capsule:
                var capsule = Hemisphere(-0.5f, -1f, 0f, rings);
                capsule.AddRange(Hemisphere(0.5f, 0f, 1f, rings));
                g.Lathe(capsule);
                break;
            case PrimitiveMesh.Cylinder:
                g.Lathe([(0.5f, -1f, Vector2.UnitX), (0.5f, 1f, Vector2.UnitX)]);
                g.Disc(1f, up: true);
                g.Disc(-1f, up: false);
                break;
            case PrimitiveMesh.Cone:
                Vector2 slant = Vector2.Normalize(new Vector2(1f, 0.5f));
                g.Lathe([(0.5f, -0.5f, slant), (0f, 0.5f, slant)]);
                g.Disc(-0.5f, up: false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(level), level, $"{kind} has one level.");
        }

        return g;
    }

    private static float[] BuildMaxRadius()
    {
        var max = new float[Count];
        for (int level = 0; level < Count; level++)
        {
            // The worst facet: half a step around, or half a ring's step along the profile.
            (int segments, int rings) = s_detail[level];
            float halfStep = MathF.Max(MathF.PI / segments, MathF.PI / 4f / rings);
            max[level] = MaxErrorPixels / (1f - MathF.Cos(halfStep));
        }

        return max;
    }

    private static List<(float R, float Y, Vector2 N)> Hemisphere(float centreY, float fromQuarter, float toQuarter, int ringsPerQuarter)
    {
        int rings = (int)(MathF.Abs(toQuarter - fromQuarter) * ringsPerQuarter);
        var profile = new List<(float R, float Y, Vector2 N)>(rings + 1);
        for (int i = 0; i <= rings; i++)
        {
            float lat = (fromQuarter + ((toQuarter - fromQuarter) * i / rings)) * MathF.PI * 0.5f;
            var n = new Vector2(MathF.Cos(lat), MathF.Sin(lat));
            profile.Add((0.5f * n.X, centreY + (0.5f * n.Y), n));
        }

        return profile;
    }

    /// <summary>Vertex data ready to upload: the same layout as <see cref="PrimitiveGeometry"/>, at any number of segments.</summary>
    internal sealed class LevelGeometry(int segments)
    {
        public List<Vector3> Positions { get; } = [];

        public List<Vector3> Normals { get; } = [];

        public List<Vector2> TexCoords { get; } = [];

        public List<ushort> Indices { get; } = [];

        public int Segments => segments;

        public int TriangleCount => Indices.Count / 3;

        public static LevelGeometry From(PrimitiveGeometry g)
        {
            var copy = new LevelGeometry(s_detail[0].Segments);
            copy.Positions.AddRange(g.Positions);
            copy.Normals.AddRange(g.Normals);
            copy.TexCoords.AddRange(g.TexCoords);
            copy.Indices.AddRange(g.Indices);
            return copy;
        }

        public void Lathe(List<(float R, float Y, Vector2 N)> profile)
        {
            int b = Positions.Count;
            for (int i = 0; i < profile.Count; i++)
            {
                (float r, float y, Vector2 n) = profile[i];
                float v = (float)i / (profile.Count - 1);
                for (int j = 0; j <= segments; j++)
                {
                    float a = MathF.Tau * j / segments;
                    float c = MathF.Cos(a);
                    float s = MathF.Sin(a);
                    Add(new Vector3(r * c, y, r * s), Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * s)), new Vector2((float)j / segments, v));
                }
            }

            int stride = segments + 1;
            for (int i = 0; i + 1 < profile.Count; i++)
            {
                for (int j = 0; j < segments; j++)
                {
                    int p = b + (i * stride) + j;
                    int above = p + stride;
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

        public void Disc(float y, bool up)
        {
            var n = new Vector3(0f, up ? 1f : -1f, 0f);
            int centre = Positions.Count;
            Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.Tau * j / segments;
                float c = MathF.Cos(a);
                float s = MathF.Sin(a);
                Add(new Vector3(0.5f * c, y, 0.5f * s), n, new Vector2(0.5f + (0.5f * c), 0.5f + (0.5f * s)));
            }

            for (int j = 0; j < segments; j++)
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
            Positions.Add(p);
            Normals.Add(n);
            TexCoords.Add(uv);
        }

        private void Triangle(int a, int b, int c)
        {
            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }
    }
}
