namespace Velmora.Platform.Rendering;

/// <summary>
/// Capture without pixels (headless, or an engine no host drives): a target reads back (and is saved at once) as its
/// camera's clear colour, a screen capture writes a black PNG of the screen's size at once, so the files are still real.
/// </summary>
public sealed class BlankCapture(InputState input) : IFrameCapture
{
    public PixelImage ReadTarget(Camera camera)
    {
        RenderTexture target = camera.TargetTexture ?? throw new InvalidOperationException($"{camera.GameObject.Name}'s camera has no target texture.");
        return PixelImage.Filled(target.PixelWidth, target.PixelHeight, camera.ClearColor with { A = 1f });
    }

    public void SaveTarget(Camera camera, string path, Action<bool> saved) =>
        saved(CaptureFiles.TryWrite(path, ReadTarget(camera).EncodeToPng(), "background"));

    public void CaptureScreen(string path, int sizeFactor)
    {
        int factor = Math.Max(1, sizeFactor);
        var image = PixelImage.Filled(input.ScreenWidth * factor, input.ScreenHeight * factor, Rgba.Black);
        CaptureFiles.TryWrite(path, image.EncodeToPng(), "screen capture");
    }
}
