namespace Velmora.Platform.Content;

/// <summary>
/// Turns content-relative paths from files into real paths, refusing anything that ends up outside the
/// content root: absolute paths, ".." walks and symbolic links that point out.
/// </summary>
internal sealed class ContentPaths
{
    private const int MaxLinkHops = 40;

    private static readonly StringComparison s_comparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly string _root;
    private readonly string _realRoot;

    public ContentPaths(string root)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _realRoot = Path.TrimEndingDirectorySeparator(RealPath(_root) ?? _root);
    }

    public string Root => _root;

    /// <summary>
    /// The key a file is known by ("templates/Diver.json") and the full path to read, or false when the
    /// path leaves the content root.
    /// </summary>
    public bool TryResolve(string relative, out string key, out string fullPath)
    {
        key = "";
        fullPath = "";
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        string full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!IsUnder(full, _root))
        {
            return false;
        }

        string? real = RealPath(full);
        if (real == null || !IsUnder(real, _realRoot))
        {
            return false;
        }

        // Only the system's own separator becomes "/": elsewhere a backslash is part of a name, and taking it for
        // a separator would find another file's record when that one happened to be loaded first.
        key = Path.GetRelativePath(_root, full).Replace(Path.DirectorySeparatorChar, '/');
        fullPath = full;
        return true;
    }

    private static bool IsUnder(string path, string root) =>
        path.Length > root.Length
        && path.StartsWith(root, s_comparison)
        && (path[root.Length] == Path.DirectorySeparatorChar || path[root.Length] == Path.AltDirectorySeparatorChar);

    /// <summary>The path with every symbolic link along it followed; null for link loops.</summary>
    private static string? RealPath(string fullPath)
    {
        int hops = 0;
        return RealPath(fullPath, ref hops);
    }

    private static string? RealPath(string fullPath, ref int hops)
    {
        string? root = Path.GetPathRoot(fullPath);
        if (string.IsNullOrEmpty(root))
        {
            return null;
        }

        string current = root;
        string[] parts = fullPath[root.Length..].Split(
            [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            string? target = LinkTarget(next);
            if (target == null)
            {
                if (!Path.Exists(next))
                {
                    // Nothing below a missing entry can be a link: join the rest at once, so a long path of
                    // missing names costs its length and not its length times its depth.
                    return Path.Join(next, string.Join(Path.DirectorySeparatorChar, parts, i + 1, parts.Length - i - 1));
                }

                current = next;
                continue;
            }

            if (++hops > MaxLinkHops)
            {
                return null;
            }

            // A relative link is read from the directory holding it, which is already real here.
            string? resolved = RealPath(Path.GetFullPath(Path.Combine(current, target)), ref hops);
            if (resolved == null)
            {
                return null;
            }

            current = resolved;
        }

        return current;
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            // Null when the entry is no link or does not exist.
            return new FileInfo(path).LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
