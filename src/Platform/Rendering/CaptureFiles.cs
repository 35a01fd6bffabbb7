namespace Velmora.Platform.Rendering;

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
