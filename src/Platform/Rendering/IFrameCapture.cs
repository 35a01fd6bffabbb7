namespace Velmora.Platform.Rendering;

/// <summary>Reading pictures back from the host: a camera's off-screen target and the whole screen.</summary>
public interface IFrameCapture
{
    /// <summary>What <paramref name="camera"/> sees now, rendered into its target for the reading, at the target's size.</summary>
    PixelImage ReadTarget(Camera camera);

    /// <summary>
    /// Writes <paramref name="camera"/>'s target picture as a PNG at <paramref name="path"/>, creating its folder,
    /// and tells <paramref name="saved"/> whether the file was written. A window renders the target once the
    /// frame's updates are done and writes it then, so only a frame that saves pays for the second picture; a file
    /// that cannot be written is one error line, never an exception.
    /// </summary>
    void SaveTarget(Camera camera, string path, Action<bool> saved);

    /// <summary>
    /// Writes the whole screen, scaled by <paramref name="sizeFactor"/> (1 or more), as a PNG at
    /// <paramref name="path"/> (exactly that name, extension or not), creating its folder. A window writes it at
    /// the end of the frame, once drawn; a file that cannot be written is one error line, never an exception.
    /// </summary>
    void CaptureScreen(string path, int sizeFactor);
}
