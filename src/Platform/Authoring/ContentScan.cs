using System.IO.Enumeration;

namespace Velmora.Platform.Authoring;

/// <summary>
/// One look at the .json files under the content folder, taken while editors, version control and the game
/// itself may be changing it: a file that vanishes, becomes a folder or a link while it is looked at is simply
/// left out (the next look sees what it became), and no folder link is walked, so a link out of content/ (or a
/// link loop) costs one entry. A file link counts with the file it leads to.
/// </summary>
internal sealed class ContentScan
{
    private static readonly EnumerationOptions s_options = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = 0,
        IgnoreInaccessible = true,
        ReturnSpecialDirectories = false,
    };

    private ContentScan(Dictionary<string, FileStamp> files, List<string> changed, int entries)
    {
        Files = files;
        Changed = changed;
        Entries = entries;
    }

    /// <summary>Every .json file found, by content path ("templates/Diver.json").</summary>
    public Dictionary<string, FileStamp> Files { get; }

    /// <summary>Paths added, changed or gone since the look this one was compared with, in ordinal order.</summary>
    public List<string> Changed { get; }

    /// <summary>Folder entries looked at: what the look cost.</summary>
    public int Entries { get; }

    /// <summary>
    /// Looks at the folder now and compares with <paramref name="before"/> (which it only reads). Never throws for
    /// what the folder does meanwhile; <paramref name="probing"/> runs before each file is looked at (a test's
    /// way to change the file at that very moment).
    /// </summary>
    public static ContentScan Take(string root, IReadOnlyDictionary<string, FileStamp>? before, Action<string>? probing = null)
    {
        var files = new Dictionary<string, FileStamp>(before?.Count ?? 0, StringComparer.Ordinal);
        int entries = 0;
        if (Directory.Exists(root))
        {
            try
            {
                using var walk = new Walk(root);
                while (walk.MoveNext())
                {
                    (string path, bool link) = walk.Current;
                    probing?.Invoke(path);
                    if (Stamp(path, link) is { } stamp)
                    {
                        files[Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/')] = stamp;
                    }
                }

                entries = walk.Entries;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The folder itself went away while it was looked at: nothing is there now.
                files.Clear();
            }
        }

        var changed = new List<string>();
        foreach ((string key, FileStamp stamp) in files)
        {
            if (before == null || !before.TryGetValue(key, out FileStamp was) || was != stamp)
            {
                changed.Add(key);
            }
        }

        if (before != null)
        {
            foreach (string key in before.Keys)
            {
                if (!files.ContainsKey(key))
                {
                    changed.Add(key);
                }
            }
        }

        changed.Sort(StringComparer.Ordinal);
        return new ContentScan(files, changed, entries);
    }

    /// <summary>The stamp of a regular file (through its links), or null when there is none there now.</summary>
    public static FileStamp? Stamp(string fullPath, bool link)
    {
        try
        {
            FileSystemInfo info = new FileInfo(fullPath);
            link |= info.LinkTarget != null;
            if (link)
            {
                info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            }

            return info is FileInfo { Exists: true } file ? new FileStamp(file.LastWriteTimeUtc, file.Length, link) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone, a loop of links, or unreadable: the next look sees what it has become.
            return null;
        }
    }

    /// <summary>The .json entries below the root, real folders only; errors in a folder skip what it held.</summary>
    private sealed class Walk(string root) : FileSystemEnumerator<(string Path, bool Link)>(root, s_options)
    {
        public int Entries { get; private set; }

        protected override bool ShouldIncludeEntry(ref FileSystemEntry entry)
        {
            Entries++;
            return !entry.IsDirectory && entry.FileName.EndsWith(".json", StringComparison.Ordinal);
        }

        protected override bool ShouldRecurseIntoEntry(ref FileSystemEntry entry) => (entry.Attributes & FileAttributes.ReparsePoint) == 0;

        protected override (string Path, bool Link) TransformEntry(ref FileSystemEntry entry) =>
            (entry.ToFullPath(), (entry.Attributes & FileAttributes.ReparsePoint) != 0);

        protected override bool ContinueOnError(int error) => true;
    }
}
