namespace Velmora.Platform.Content;

/// <summary>What the loader knows about one content file: its faults and the files it refers to.</summary>
internal abstract class FileRecord(string key, string fullPath)
{
    /// <summary>Content-relative path, the name the file goes by in errors and dumps.</summary>
    public string Key { get; } = key;

    public string FullPath { get; } = fullPath;

    public LoadState State { get; set; }

    public List<ContentError> Errors { get; } = new();

    public List<FileRecord> Dependencies { get; } = new();

    public void Error(string jsonPath, string expected, string found) => Errors.Add(new ContentError(Key, jsonPath, expected, found));

    public void DependOn(FileRecord other)
    {
        if (other != this && !Dependencies.Contains(other))
        {
            Dependencies.Add(other);
        }
    }
}
