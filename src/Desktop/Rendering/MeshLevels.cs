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

    // Multiples of 2 so the turn still hits +-x and +-z; level 0 is the full mesh.
    private static readonly (int Segments, int RingsPerQuarter)[] s_detail =
        [(PrimitiveGeometry.FullSegments, PrimitiveGeometry.FullRingsPerQuarter), (12, 3), (8, 2), (6, 2), (4, 1)];

    // The largest projected radius, in pixels, at which each level's facets stay within the error.
    private static readonly float[] s_maxRadius = BuildMaxRadius();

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

    /// <summary>The vertex data of one level; level 0 is the engine's own mesh.</summary>
    public static PrimitiveGeometry Build(PrimitiveMesh kind, int level)
    {
        if (level >= LevelsOf(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, $"{kind} has {LevelsOf(kind)} level(s).");
        }

        (int segments, int rings) = s_detail[level];
        return PrimitiveGeometry.Build(kind, segments, rings);
    }

    private static float[] BuildMaxRadius()
    {
        float[] max = new float[Count];
        for (int level = 0; level < Count; level++)
        {
            // The worst facet: half a step around, or half a ring's step along the profile.
            (int segments, int rings) = s_detail[level];
            float halfStep = MathF.Max(MathF.PI / segments, MathF.PI / 4f / rings);
            max[level] = MaxErrorPixels / (1f - MathF.Cos(halfStep));
        }

        return max;
    }
}
