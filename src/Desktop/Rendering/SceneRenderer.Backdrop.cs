using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Rendering;
using PlatformCamera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Desktop.Rendering;

// The depth-tinted clear colour behind the meshes, matching the fog they fade into.
public sealed partial class SceneRenderer
{
    internal const int BackdropBands = 24;

    // The last backdrop's colours, top edge of each band and the bottom edge of the last, for a recording.
    private readonly Color[] _bandColors = new Color[BackdropBands + 1];

    /// <summary>
    /// The fog colour's brightness for a height: brighter toward and above the surface, darker in the deep.
    /// The shader computes the same numbers, so the backdrop and fogged meshes meet without a seam.
    /// </summary>
    public static float FogTint(float height, float surfaceHeight, float depthRange)
    {
        float depth = Math.Clamp((surfaceHeight - height) / depthRange, 0f, 1f);
        return 1.35f + ((0.35f - 1.35f) * depth);
    }

    /// <summary>The clear colour in horizontal bands, tinted by the height each row's view ray reaches.</summary>
    private void DrawBackdrop(PlatformCamera camera, Vector3 eye, Vector3 forward, Vector3 up, float fogReach, int w, int h)
    {
        float halfFov = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        Rgba clear = camera.ClearColor;
        Raylib.ClearBackground(ToColor(clear, BandTint(0f)));

        Color top = ToColor(clear, BandTint(0f));
        _bandColors[0] = top;
        for (int band = 0; band < BackdropBands; band++)
        {
            int y0 = h * band / BackdropBands;
            int y1 = h * (band + 1) / BackdropBands;
            Color bottom = ToColor(clear, BandTint((float)(band + 1) / BackdropBands));
            Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0, top, bottom);
            _bandColors[band + 1] = bottom;
            top = bottom;
        }

        // 0 is the top row, 1 the bottom one.
        float BandTint(float row)
        {
            var ray = Vector3.Normalize(forward + (up * (halfFov * (1f - (2f * row)))));
            return FogTint(eye.Y + (ray.Y * fogReach), SurfaceHeight, DepthRange);
        }
    }

    /// <summary>The backdrop of recorded colours (<see cref="_bandColors"/>' layout) into a framebuffer of the given size.</summary>
    internal static void DrawBackdrop(Color[] colors, int w, int h)
    {
        Raylib.ClearBackground(colors[0]);
        for (int band = 0; band < BackdropBands; band++)
        {
            int y0 = h * band / BackdropBands;
            int y1 = h * (band + 1) / BackdropBands;
            Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0, colors[band], colors[band + 1]);
        }
    }

    private static Color ToColor(Rgba c, float tint) => new(
        (byte)Math.Clamp(c.R * tint * 255f, 0f, 255f),
        (byte)Math.Clamp(c.G * tint * 255f, 0f, 255f),
        (byte)Math.Clamp(c.B * tint * 255f, 0f, 255f),
        (byte)255);
}
