using Velmora.Platform.Rendering;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Levels of detail for creature bodies, picked as <see cref="MeshLevels"/> picks them: each level has fewer
/// segments around, rings along and steps across the fins, and is used only while its facets stay within
/// <see cref="MeshLevels.MaxErrorPixels"/> of the smooth body on screen.
/// </summary>
internal static class BodyLevels
{
    private static readonly (int Segments, int Stations, int FinSteps)[] s_detail =
        [(18, 22, 5), (12, 14, 4), (8, 9, 3), (6, 6, 2), (4, 4, 2)];

    private static readonly float[] s_maxRadius = BuildMaxRadius();

    public static int Count => s_detail.Length;

    public static BodyGeometry Build(BodyShape shape, int level)
    {
        (int segments, int stations, int finSteps) = s_detail[level];
        return BodyGeometry.Build(shape, segments, stations, finSteps);
    }

    /// <summary>The coarsest level fit for a body whose bounding sphere covers <paramref name="radiusPixels"/> on screen.</summary>
    public static int For(float radiusPixels)
    {
        for (int level = s_detail.Length - 1; level > 0; level--)
        {
            if (radiusPixels <= s_maxRadius[level])
            {
                return level;
            }
        }

        return 0;
    }

    private static float[] BuildMaxRadius()
    {
        float[] max = new float[s_detail.Length];
        for (int level = 0; level < max.Length; level++)
        {
            // A body is far slimmer than its bounding sphere (about a quarter of its length across), so its facets
            // around err by that share of what a round primitive of the same bounds would; taken as a half, since
            // its rings along and its fins' outlines coarsen too.
            float halfStep = MathF.PI / s_detail[level].Segments;
            max[level] = MeshLevels.MaxErrorPixels / (0.5f * (1f - MathF.Cos(halfStep)));
        }

        return max;
    }
}
