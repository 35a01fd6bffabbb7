namespace Velmora.Platform.Rendering;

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
