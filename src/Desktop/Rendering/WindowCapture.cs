using Raylib_cs;
using Velmora.Platform.Rendering;
using PlatformCamera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The window's read-back: targets straight from their GPU textures; screen captures asked for during a frame
/// are written once that frame is drawn (the back buffer holds nothing of it before).
/// </summary>
internal sealed class WindowCapture(SceneRenderer renderer) : IFrameCapture
{
    private readonly List<(string Path, int Factor)> _pending = new();

    public int PendingCount => _pending.Count;

    /// <summary>The part of the window the game's screen is (the editor's view), or null for all of it.</summary>
    public (int X, int Y, int Width, int Height)? Viewport { get; set; }

    public PixelImage ReadTarget(PlatformCamera camera) => renderer.ReadTarget(camera);

    public void CaptureScreen(string path, int sizeFactor) => _pending.Add((path, Math.Max(1, sizeFactor)));

    /// <summary>Between drawing and the end of the frame: writes the captures asked for, each failure one error line.</summary>
    public void WritePending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < _pending.Count; i++)
        {
            (string path, int factor) = _pending[i];
            Image image = Raylib.LoadImageFromScreen();
            try
            {
                if (Viewport is { } view)
                {
                    Raylib.ImageCrop(ref image, new Rectangle(view.X, view.Y, view.Width, view.Height));
                }

                if (factor > 1)
                {
                    Raylib.ImageResize(ref image, image.Width * factor, image.Height * factor);
                }

                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                CaptureFiles.TryWrite(path, SceneRenderer.CopyOpaque(image).EncodeToPng(), "screen capture");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        _pending.Clear();
    }
}
