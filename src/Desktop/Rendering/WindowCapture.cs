using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using PlatformCamera = Velmora.Platform.Rendering.Camera;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The window's read-back. A target read is rendered on the spot; a target saved is rendered once the frame's
/// updates are done, before the screen pass, and written then; screen captures asked for during a frame are
/// written once that frame is drawn (the back buffer holds nothing of it before).
/// </summary>
internal sealed class WindowCapture(SceneRenderer renderer) : IFrameCapture
{
    private readonly List<(string Path, int Factor)> _pending = new();
    private readonly List<(PlatformCamera Camera, string Path, Action<bool> Saved)> _targets = new();

    public int PendingCount => _pending.Count + _targets.Count;

    /// <summary>The part of the window the game's screen is (the editor's view), or null for all of it.</summary>
    public (int X, int Y, int Width, int Height)? Viewport { get; set; }

    public PixelImage ReadTarget(PlatformCamera camera)
    {
        renderer.RenderTarget(camera);
        return renderer.ReadTarget(camera);
    }

    public void SaveTarget(PlatformCamera camera, string path, Action<bool> saved) => _targets.Add((camera, path, saved));

    /// <summary>
    /// After the frame's updates, outside drawing: renders and writes the targets asked to be saved, then frees
    /// the textures of cameras gone from <paramref name="scene"/>.
    /// </summary>
    public void SaveTargets(Scene scene)
    {
        for (int i = 0; i < _targets.Count; i++)
        {
            (PlatformCamera camera, string path, Action<bool> saved) = _targets[i];

            // Its target taken away or its object destroyed since it was asked: nothing to picture.
            if (camera.TargetTexture == null)
            {
                Log.Error("{0}: no picture saved, the camera no longer renders into a target texture", camera.GameObject.Name);
                saved(false);
                continue;
            }

            saved(CaptureFiles.TryWrite(path, ReadTarget(camera).EncodeToPng(), "background"));
        }

        _targets.Clear();
        renderer.ReleaseTargets(scene);
    }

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
