namespace Velmora.Platform.Content;

internal enum LoadState
{
    NotLoaded,
    Loading,
    Loaded,
}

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

internal sealed class TemplateRecord(string key, string fullPath) : FileRecord(key, fullPath)
{
    public ContentTemplate Template { get; } = new(key);
}

internal sealed class AssetRecord(string key, string fullPath) : FileRecord(key, fullPath)
{
    public DataAsset? Asset { get; set; }

    public bool Enabled { get; set; }
}

internal sealed class SceneRecord(string key, string fullPath) : FileRecord(key, fullPath)
{
    public SceneAsset? Scene { get; set; }
}

internal sealed class SettingsRecord(string key, string fullPath) : FileRecord(key, fullPath)
{
}
