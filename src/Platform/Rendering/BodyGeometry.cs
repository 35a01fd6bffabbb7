using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>
/// One creature's mesh from its <see cref="BodyShape"/>: a lofted body closed round at nose and tail, fins as thin
/// closed plates whose roots sit inside the body (they pierce its skin, never lie on it, so nothing fights for
/// depth), and eyes sunk part way into the head. Every part is a closed surface with counter-clockwise front faces
/// in raylib's right-handed frame and smooth normals. Each vertex carries its colour and, for the swim, its place
/// along the whole length (<see cref="Swim"/> x: 0 at the nose, 1 at the tail's tip) and how far out along a fin
/// it is (y: 0 on the body, 1 at a fin's edge).
/// </summary>
public sealed class BodyGeometry
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Rgba> _colors = new();
    private readonly List<Vector2> _swim = new();
    private readonly List<ushort> _indices = new();
    private readonly BodyShape _shape;
    private readonly float _nose;

    private BodyGeometry(BodyShape shape)
    {
        _shape = shape;
        _nose = shape.TotalLength * 0.5f;
    }

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<Vector3> Normals => _normals;

    public IReadOnlyList<Rgba> Colors => _colors;

    public IReadOnlyList<Vector2> Swim => _swim;

    public IReadOnlyList<ushort> Indices => _indices;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>
    /// The mesh with <paramref name="segments"/> around the body (even, so the sides are symmetric),
    /// <paramref name="stations"/> rings along it, and <paramref name="finSteps"/> steps across each fin (at least 2).
    /// </summary>
    public static BodyGeometry Build(BodyShape shape, int segments, int stations, int finSteps)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 4);
        ArgumentOutOfRangeException.ThrowIfLessThan(stations, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(finSteps, 2);
        var g = new BodyGeometry(shape);
        g.Body(segments, stations);
        g.Fins(finSteps);
        int eyeSegments = Math.Max(6, segments / 2);
        if (shape.EyeRadius > 0f)
        {
            g.Eye(1f, eyeSegments);
            g.Eye(-1f, eyeSegments);
        }

        g.SmoothNormals();
        return g;
    }

    /// <summary>The farthest any vertex lies from the origin, before the swim bends it.</summary>
    public float Radius()
    {
        float max = 0f;
        for (int i = 0; i < _positions.Count; i++)
        {
            max = MathF.Max(max, _positions[i].LengthSquared());
        }

        return MathF.Sqrt(max);
    }

    /// <summary>Half height and half width of the body at a station (0 nose .. 1 tail root), round at both ends.</summary>
    public static Vector2 SectionAt(BodyShape shape, float s)
    {
        Vector3[] p = shape.Profile;
        if (p.Length == 0)
        {
            return Vector2.Zero;
        }

        if (s <= p[0].X)
        {
            return Half(p[0]) * MathF.Sqrt(MathF.Max(s, 0f) / p[0].X);
        }

        if (s >= p[^1].X)
        {
            return Half(p[^1]) * MathF.Sqrt(MathF.Max(1f - s, 0f) / (1f - p[^1].X));
        }

        int i = 0;
        while (p[i + 1].X < s)
        {
            i++;
        }

        // Catmull-Rom through the stations, with the ends held by the stations themselves.
        Vector2 p0 = Half(p[Math.Max(i - 1, 0)]);
        Vector2 p1 = Half(p[i]);
        Vector2 p2 = Half(p[i + 1]);
        Vector2 p3 = Half(p[Math.Min(i + 2, p.Length - 1)]);
        float t = (s - p[i].X) / (p[i + 1].X - p[i].X);
        float t2 = t * t;
        float t3 = t2 * t;
        Vector2 v = 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
        return Vector2.Max(v, new Vector2(1e-3f));

        static Vector2 Half(Vector3 q) => new(q.Y, q.Z);
    }

    private float ZOf(float station) => _nose - (station * _shape.Length);

    private float SwimOf(float z) => (_nose - z) / _shape.TotalLength;

    private void Body(int segments, int stations)
    {
        // Denser toward the ends, where the outline turns fastest.
        int nose = AddVertex(new Vector3(0f, 0f, _nose), Skin(0f, 0f, new Vector3(0f, 0f, _nose)), new Vector2(0f, 0f));
        int first = _positions.Count;
        for (int j = 1; j <= stations; j++)
        {
            float s = 0.5f * (1f - MathF.Cos(MathF.PI * j / (stations + 1)));
            Vector2 half = SectionAt(_shape, s);
            float z = ZOf(s);
            for (int k = 0; k < segments; k++)
            {
                float a = MathF.Tau * k / segments;
                float up = MathF.Cos(a);
                var p = new Vector3(half.Y * MathF.Sin(a), half.X * up, z);
                AddVertex(p, Skin(s, up, p), new Vector2(SwimOf(z), 0f));
            }
        }

        float tailZ = ZOf(1f);
        int tail = AddVertex(new Vector3(0f, 0f, tailZ), Skin(1f, 0f, new Vector3(0f, 0f, tailZ)), new Vector2(SwimOf(tailZ), 0f));

        Close(nose, tail, first, stations, segments, Radial);
    }

    /// <summary>
    /// Stitches <paramref name="rings"/> rings of <paramref name="segments"/> vertices from <paramref name="first"/>
    /// into a closed skin, capped by a vertex at each end, every face turned along <paramref name="outward"/>.
    /// </summary>
    private void Close(int startCap, int endCap, int first, int rings, int segments, Func<int, int, Vector3> outward)
    {
        int last = first + ((rings - 1) * segments);
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            Oriented(startCap, first + k, first + k1, outward(first + k, first + k1));
            Oriented(endCap, last + k, last + k1, outward(last + k, last + k1));
            for (int j = 0; j + 1 < rings; j++)
            {
                int a = first + (j * segments) + k;
                int b = first + (j * segments) + k1;
                int c = a + segments;
                int d = b + segments;
                Vector3 o = outward(a, d);
                Oriented(a, b, d, o);
                Oriented(a, d, c, o);
            }
        }
    }

    /// <summary>Outward from the body's axis at the middle of two vertices.</summary>
    private Vector3 Radial(int a, int b)
    {
        Vector3 m = (_positions[a] + _positions[b]) * 0.5f;
        return new Vector3(m.X, m.Y, 0f);
    }

    private void Fins(int steps)
    {
        BodyShape sh = _shape;
        float thick = 0.012f * sh.TotalLength;
        Rgba fin = sh.FinColor;
        if (sh.DorsalHeight > 0f)
        {
            MedianFin(sh.DorsalSpan, sh.DorsalHeight, 1f, steps, thick, fin);
        }

        if (sh.AnalHeight > 0f)
        {
            MedianFin(sh.AnalSpan, sh.AnalHeight, -1f, steps, thick, fin);
        }

        if (sh.TailHeight > 0f && sh.TailLength > 0f)
        {
            Tail(steps, thick, fin);
        }

        if (sh.PectoralLength > 0f && sh.PectoralWidth > 0f)
        {
            Pectoral(1f, steps, thick * 0.7f, fin);
            Pectoral(-1f, steps, thick * 0.7f, fin);
        }
    }

    /// <summary>A fin along the back (<paramref name="side"/> 1) or the belly (-1), taller in front and swept back.</summary>
    private void MedianFin(Vector2 span, float height, float side, int steps, float thick, Rgba color)
    {
        BodyShape sh = _shape;
        Vector3 At(float u, float v)
        {
            float s = span.X + ((span.Y - span.X) * u);
            float hh = SectionAt(sh, s).X;
            float h = height * MathF.Pow(Arch(u), 0.7f) * (1f - (0.35f * u));

            // The root runs inside the body; the fin's ends stay just under the skin.
            float y = float.Lerp(0.55f * hh, (0.96f * hh) + h, v);
            return new Vector3(0f, side * y, ZOf(s) - (v * 0.6f * h));
        }

        Plate(At, Vector3.UnitX, steps * 2, steps, thick, color);
    }

    private void Tail(int steps, float thick, Rgba color)
    {
        BodyShape sh = _shape;
        const float rootStation = 0.88f;
        float rootZ = ZOf(rootStation);
        float rootHalf = 0.5f * SectionAt(sh, rootStation).X;
        float depth = rootZ + _nose;
        Vector3 At(float u, float v)
        {
            float w = (2f * u) - 1f;
            float half = float.Lerp(rootHalf, sh.TailHeight * 0.5f, MathF.Pow(v, 0.8f));
            // A rounded tail (a fork below 0) reaches furthest at its middle; the furthest point is the tail's length.
            float reach = (1f - (sh.TailFork * (1f - MathF.Abs(w)))) / MathF.Max(1f, 1f - sh.TailFork);
            return new Vector3(0f, w * half, rootZ - (v * depth * reach));
        }

        Plate(At, Vector3.UnitX, steps * 2, steps, thick, color);
    }

    /// <summary>A paddle low on one flank, out, back and a little down.</summary>
    private void Pectoral(float side, int steps, float thick, Rgba color)
    {
        BodyShape sh = _shape;
        Vector2 half = SectionAt(sh, sh.PectoralStation);
        var root = new Vector3(side * 0.6f * half.Y, -0.25f * half.X, ZOf(sh.PectoralStation));
        var spread = Vector3.Normalize(new Vector3(side * 0.75f, -0.3f, -0.6f));
        Vector3 At(float u, float v)
        {
            float reach = sh.PectoralLength * (0.45f + (0.55f * MathF.Sqrt(Arch(u))));
            return root + new Vector3(0f, 0f, (0.5f - u) * sh.PectoralWidth) + (spread * (v * (reach + (0.6f * half.Y))));
        }

        Plate(At, Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, spread)), steps, steps, thick, color);
    }

    /// <summary>
    /// A thin closed plate over a (u, v) grid of <paramref name="surface"/>: the two faces share the outline and part
    /// by up to <paramref name="thick"/> inside it, so the outline has no seam and no two faces lie on one another.
    /// </summary>
    private void Plate(Func<float, float, Vector3> surface, Vector3 n, int nu, int nv, float thick, Rgba color)
    {
        int[,] top = new int[nu + 1, nv + 1];
        int[,] bottom = new int[nu + 1, nv + 1];
        for (int i = 0; i <= nu; i++)
        {
            for (int j = 0; j <= nv; j++)
            {
                float u = (float)i / nu;
                float v = (float)j / nv;
                Vector3 p = surface(u, v);
                var swim = new Vector2(SwimOf(p.Z), v);
                Rgba c = Shade(color, 1f - (0.25f * v), p, 0.5f);
                if (i == 0 || i == nu || j == 0 || j == nv)
                {
                    top[i, j] = bottom[i, j] = AddVertex(p, c, swim);
                }
                else
                {
                    float t = thick * MathF.Sqrt(Arch(u) * Arch(v));
                    top[i, j] = AddVertex(p + (n * t), c, swim);
                    bottom[i, j] = AddVertex(p - (n * t), c, swim);
                }
            }
        }

        for (int i = 0; i < nu; i++)
        {
            for (int j = 0; j < nv; j++)
            {
                // Split each cell through a corner off the outline, so no triangle lies wholly on it (both faces would share it).
                bool inner = (i > 0 && j > 0) || (i + 1 < nu && j + 1 < nv);
                Face(top, n);
                Face(bottom, -n);

                void Face(int[,] f, Vector3 outward)
                {
                    if (inner)
                    {
                        Oriented(f[i, j], f[i + 1, j], f[i + 1, j + 1], outward);
                        Oriented(f[i, j], f[i + 1, j + 1], f[i, j + 1], outward);
                    }
                    else
                    {
                        Oriented(f[i + 1, j], f[i + 1, j + 1], f[i, j + 1], outward);
                        Oriented(f[i + 1, j], f[i, j + 1], f[i, j], outward);
                    }
                }
            }
        }
    }

    /// <summary>An eye on one side of the head, a sphere about its outward axis: dark pupil, pale ring round it.</summary>
    private void Eye(float side, int segments)
    {
        BodyShape sh = _shape;
        float r = sh.EyeRadius;
        Vector2 half = SectionAt(sh, sh.EyeStation);
        float y = sh.EyeHeight * 0.75f * half.X;
        float skin = half.Y * MathF.Sqrt(MathF.Max(1f - ((y / half.X) * (y / half.X)), 0f));
        var centre = new Vector3(side * (skin - (0.45f * r)), y, ZOf(sh.EyeStation));
        float swim = SwimOf(centre.Z);
        Rgba pupil = sh.EyeColor;
        var iris = new Rgba(float.Lerp(pupil.R, 0.85f, 0.55f), float.Lerp(pupil.G, 0.8f, 0.55f), float.Lerp(pupil.B, 0.6f, 0.55f), pupil.A);
        int rings = Math.Max(4, segments / 2);
        var axis = new Vector3(side, 0f, 0f);
        int start = _positions.Count;
        int outer = AddVertex(centre + (axis * r), pupil, new Vector2(swim, 0f));
        for (int j = 1; j < rings; j++)
        {
            float lat = MathF.PI * j / rings;
            Rgba c = lat < 0.75f ? pupil : iris;
            for (int k = 0; k < segments; k++)
            {
                float a = MathF.Tau * k / segments;
                var d = new Vector3(side * MathF.Cos(lat), MathF.Sin(lat) * MathF.Cos(a), MathF.Sin(lat) * MathF.Sin(a));
                AddVertex(centre + (d * r), c, new Vector2(swim, 0f));
            }
        }

        int inner = AddVertex(centre - (axis * r), iris, new Vector2(swim, 0f));
        Close(outer, inner, start + 1, rings - 1, segments, OutOf);

        Vector3 OutOf(int a, int b) => ((_positions[a] + _positions[b]) * 0.5f) - centre;
    }

    /// <summary>Back to belly shading, the band and the blotches at a body point.</summary>
    private Rgba Skin(float station, float up, Vector3 p)
    {
        BodyShape sh = _shape;
        float k = SmoothStep(-0.35f, 0.45f, up);
        Rgba b = sh.BellyColor;
        Rgba t = sh.BackColor;
        var c = new Rgba(float.Lerp(b.R, t.R, k), float.Lerp(b.G, t.G, k), float.Lerp(b.B, t.B, k), 1f);
        Rgba st = sh.StripeColor;
        float edge = 0.02f;
        float band = st.A * SmoothStep(sh.StripeSpan.X - edge, sh.StripeSpan.X + edge, station) * (1f - SmoothStep(sh.StripeSpan.Y - edge, sh.StripeSpan.Y + edge, station));
        c = new Rgba(float.Lerp(c.R, st.R, band), float.Lerp(c.G, st.G, band), float.Lerp(c.B, st.B, band), 1f);
        return Shade(c, 1f, p, 1f);
    }

    /// <summary>A colour darkened by <paramref name="light"/> and by the shape's blotches at <paramref name="p"/>.</summary>
    private Rgba Shade(Rgba c, float light, Vector3 p, float mottleShare)
    {
        float m = 1f - (_shape.Mottle * mottleShare * SmoothStep(0.35f, 0.75f, Noise(p * _shape.MottleScale)));
        float f = light * m;
        return new Rgba(c.R * f, c.G * f, c.B * f, 1f);
    }

    /// <summary>0 at both ends of 0..1, 1 in the middle; never below 0, where sin(pi) rounds to.</summary>
    private static float Arch(float u) => MathF.Max(MathF.Sin(MathF.PI * u), 0f);

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>Smooth value noise in 0..1, the same on every machine.</summary>
    private static float Noise(Vector3 p)
    {
        var i = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        Vector3 f = p - i;
        f = f * f * (new Vector3(3f) - (2f * f));
        int x = (int)i.X;
        int y = (int)i.Y;
        int z = (int)i.Z;
        float Lerp2(int dz)
        {
            float a = float.Lerp(Hash(x, y, z + dz), Hash(x + 1, y, z + dz), f.X);
            float b = float.Lerp(Hash(x, y + 1, z + dz), Hash(x + 1, y + 1, z + dz), f.X);
            return float.Lerp(a, b, f.Y);
        }

        return float.Lerp(Lerp2(0), Lerp2(1), f.Z);
    }

    private static float Hash(int x, int y, int z)
    {
        uint h = unchecked(((uint)x * 73856093u) ^ ((uint)y * 19349663u) ^ ((uint)z * 83492791u));
        h ^= h >> 13;
        h = unchecked(h * 0x5bd1e995u);
        h ^= h >> 15;
        return (h & 0xffffu) / 65535f;
    }

    private int AddVertex(Vector3 p, Rgba color, Vector2 swim)
    {
        _positions.Add(p);
        _normals.Add(Vector3.Zero);
        _colors.Add(color);
        _swim.Add(swim);
        return _positions.Count - 1;
    }

    /// <summary>A triangle wound so its front faces <paramref name="outward"/>.</summary>
    private void Oriented(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(face, outward) < 0f)
        {
            (b, c) = (c, b);
        }

        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>Each vertex's normal: its triangles' normals weighted by their areas.</summary>
    private void SmoothNormals()
    {
        for (int i = 0; i < _indices.Count; i += 3)
        {
            int a = _indices[i];
            int b = _indices[i + 1];
            int c = _indices[i + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            _normals[a] += face;
            _normals[b] += face;
            _normals[c] += face;
        }

        for (int i = 0; i < _normals.Count; i++)
        {
            Vector3 n = _normals[i];
            _normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }
}
