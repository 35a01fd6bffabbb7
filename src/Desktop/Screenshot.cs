using Raylib_cs;

namespace Velmora.Desktop;

/// <summary>Reads the frame being drawn back into a PNG.</summary>
public static class Screenshot
{
    /// <summary>
    /// Call between drawing and the end of the frame: flushes raylib's batch, reads the back buffer and
    /// writes it to <paramref name="path"/>, creating the folder. Returns false when the file could not be written.
    /// </summary>
    public static bool Save(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
