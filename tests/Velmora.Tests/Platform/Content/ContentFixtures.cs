using Velmora.Platform;
using Velmora.Platform.Content;

namespace Velmora.Tests.Platform.Content;

/// <summary>Loaders over the checked-in fixtures or over a throwaway content folder written by a test.</summary>
internal static class ContentFixtures
{
    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "Platform", "Content", "Fixtures");

    public static ContentLoader Loader(string? root = null) =>
        new(root ?? FixtureRoot, [typeof(Engine).Assembly, typeof(FxMover).Assembly]);
}

/// <summary>A temporary content folder; files are given by content-relative path.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent(IReadOnlyDictionary<string, string>? files = null)
    {
        Parent = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Parent, "content");
        Directory.CreateDirectory(Root);
        foreach ((string path, string text) in files ?? new Dictionary<string, string>())
        {
            Write(path, text);
        }
    }

    /// <summary>A copy of the shipped content, to break one thing in.</summary>
    public static TempContent CopyOfShipped()
    {
        var content = new TempContent();
        foreach (string file in Directory.EnumerateFiles(RepoContent.Root, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content.Root, Path.GetRelativePath(RepoContent.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return content;
    }

    /// <summary>The folder holding content/, for files that must lie outside it.</summary>
    public string Parent { get; }

    public string Root { get; }

    public void Write(string path, string text)
    {
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public ContentLoader Loader() => ContentFixtures.Loader(Root);

    public void Dispose() => Directory.Delete(Parent, recursive: true);
}
