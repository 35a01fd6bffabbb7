using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Rendering;

namespace Velmora.Desktop.Rendering;

// Every pass and draw written down, when asked, for a bare program to repeat.
public sealed partial class SceneRenderer
{
    /// <summary>When set, every pass of the following frames is added to it with its draws, for a bare program to repeat.</summary>
    internal List<RecordedPass>? Recording { get; set; }

    /// <summary>One draw call as it was made: which mesh level (a creature body's when <paramref name="Body"/> is set), its instances, and the alpha it was blended with.</summary>
    internal readonly record struct RecordedDraw(PrimitiveMesh Kind, int Level, Matrix4x4[] Instances, float Alpha, RecordedBody? Body = null);

    /// <summary>
    /// One camera's picture as it was drawn: its view, framebuffer size, clip planes, draws in order, and the
    /// backdrop's band colours (top first) it was cleared to.
    /// </summary>
    internal sealed record RecordedPass(Camera3D View, int Width, int Height, float Near, float Far, List<RecordedDraw> Draws, Color[] Backdrop);
}
