namespace Velmora.Platform.Rendering;

/// <summary>Reading pictures back from the host: a camera's off-screen target and the whole screen.</summary>
public interface IFrameCapture
{
    /// <summary>What <paramref name="camera"/> last rendered into its target, at the target's size.</summary>
    PixelImage ReadTarget(Camera camera);

    /// <summary>
    /// Writes the whole screen, scaled by <paramref name="sizeFactor"/> (1 or more), as a PNG at
    /// <paramref name="path"/> (exactly that name, extension or not), creating its folder. A window writes it at
    /// the end of the frame, once drawn; a file that cannot be written is one error line, never an exception.
    /// </summary>
    void CaptureScreen(string path, int sizeFactor);
}

/// <summary>
/// Capture without pixels (headless, or an engine no host drives): a target reads back as its camera's clear
/// colour, a screen capture writes a black PNG of the screen's size at once, so the files are still real.
/// </summary>
public sealed class BlankCapture(InputState input) : IFrameCapture
{
    public PixelImage ReadTarget(Camera camera)
    {
        RenderTexture target = camera.TargetTexture ?? throw new InvalidOperationException($"{camera.GameObject.Name}'s camera has no target texture.");
        return PixelImage.Filled(target.PixelWidth, target.PixelHeight, camera.ClearColor with { A = 1f });
    }

    public void CaptureScreen(string path, int sizeFactor)
    {
        int factor = Math.Max(1, sizeFactor);
        var image = PixelImage.Filled(input.ScreenWidth * factor, input.ScreenHeight * factor, Rgba.Black);
        CaptureFiles.TryWrite(path, image.EncodeToPng(), "screen capture");
    }
}

/// <summary>How captures reach the disk: the folder made if missing, a failure one error line.</summary>
public static class CaptureFiles
{
    public static bool TryWrite(string path, byte[] bytes, string what)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(full, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Could not write the {0} {1}: {2}", what, path, e.Message);
            return false;
        }
    }
}

/// <summary>Screen capture for game code, through the running engine's host.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Captures the whole screen into <paramref name="fileName"/>: a bare name (extension or not) goes into the
    /// capture folder, the data folder's "Captures/"; a rooted path is used as it is.
    /// </summary>
    public static void CaptureScreenshot(string fileName, int sizeFactor = 1)
    {
        EngineContext context = Engine.Running;
        string path = Path.IsPathRooted(fileName) ? fileName : Path.Combine(context.Folders.CapturePath, fileName);
        context.Capture.CaptureScreen(path, sizeFactor);
    }
}
