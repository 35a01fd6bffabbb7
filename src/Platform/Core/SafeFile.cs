namespace Velmora.Platform;

/// <summary>
/// Files the tool and the game write (content the tool saves, the player's own files) go to a temporary file
/// beside the target first and are renamed over it, so a failed write (a full disk, a read-only folder) never
/// leaves a half-written file behind.
/// </summary>
internal static class SafeFile
{
    /// <summary>Replaces the file's bytes; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>, the original intact.</summary>
    public static void Replace(string target, byte[] bytes)
    {
        // A rename would go through a read-only file's protection, which the author set for a reason.
        if (IsReadOnly(target))
        {
            throw new UnauthorizedAccessException("the file is read-only");
        }

        Write(target, bytes, overwrite: true);
    }

    /// <summary>Writes a new file; false when one of that name exists already, which is left as it is.</summary>
    public static bool CreateNew(string target, byte[] bytes)
    {
        try
        {
            Write(target, bytes, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(target) || Directory.Exists(target))
        {
            return false;
        }
    }

    private static void Write(string target, byte[] bytes, bool overwrite)
    {
        string folder = Path.GetDirectoryName(target)!;
        string temp = Path.Combine(folder, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            try
            {
                using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            catch (UnauthorizedAccessException)
            {
                throw new UnauthorizedAccessException("its folder is read-only");
            }

            if (overwrite && !OperatingSystem.IsWindows() && File.Exists(target))
            {
                File.SetUnixFileMode(temp, File.GetUnixFileMode(target));
            }

            File.Move(temp, target, overwrite);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    private static bool IsReadOnly(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        if ((File.GetAttributes(path) & FileAttributes.ReadOnly) != 0)
        {
            return true;
        }

        // The administrator may write anything; a file nobody may write is still read-only to the tool.
        const UnixFileMode AnyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & AnyWrite) == 0)
        {
            return true;
        }

        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
