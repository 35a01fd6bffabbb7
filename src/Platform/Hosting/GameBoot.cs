using System.Reflection;
using Velmora.Platform.Content;

namespace Velmora.Platform.Hosting;

/// <summary>What every host does before the first frame: find content, read settings, seed, load the level.</summary>
public static class GameBoot
{
    public const string DefaultScene = "scenes/Level01.scene.json";

    /// <summary>The content folder: the given one, or the first content/ found walking up from the program and the working folder.</summary>
    public static string FindContentRoot(string? given = null)
    {
        if (given != null)
        {
            string full = Path.GetFullPath(given);
            return Directory.Exists(full) ? full : throw new GameBootException($"{given}: expected a content folder, found nothing there");
        }

        return TryFindContentRoot()
            ?? throw new GameBootException("content/: expected the game's content folder above the program or the working folder, found none");
    }

    /// <summary>The first content/ (one holding scenes/) walking up from the program, then from the working folder; null if none.</summary>
    public static string? TryFindContentRoot()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>Scene paths are relative to content/; a leading "content/" is accepted too.</summary>
    public static string NormalizeScenePath(string scenePath)
    {
        string p = scenePath.Replace('\\', '/');
        return p.StartsWith("content/", StringComparison.Ordinal) ? p["content/".Length..] : p;
    }

    /// <summary>
    /// Finds content, reads its settings and checks the scene through and through, before any window or engine
    /// exists; throws <see cref="ContentException"/> or <see cref="GameBootException"/> on bad content.
    /// </summary>
    public static BootContent Prepare(string? contentRoot, string scenePath, IReadOnlyList<Assembly> gameAssemblies)
    {
        string root = FindContentRoot(contentRoot);
        var assemblies = new List<Assembly> { typeof(Engine).Assembly };
        foreach (Assembly a in gameAssemblies)
        {
            if (!assemblies.Contains(a))
            {
                assemblies.Add(a);
            }
        }

        var content = new ContentLoader(root, assemblies);
        content.EnsureLayers();
        content.LoadInputSettings();
        return new BootContent(root, content, content.LoadScene(NormalizeScenePath(scenePath)));
    }

    /// <summary>Seeds the game's random numbers and loads the prepared level into the engine.</summary>
    public static void Start(Engine engine, BootContent content, int seed)
    {
        Rng.Seed(seed);
        engine.LoadScene(content.Scene.Name, content.Scene.Build);
    }

    public static void Dump(Scene scene, string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        using FileStream stream = File.Create(path);
        SceneWriter.Write(scene, stream, SceneWriteMode.Runtime);
    }
}

public sealed class GameBootException(string message) : Exception(message);

/// <summary>Content checked and ready to boot: its folder, its loader and the level to load.</summary>
public sealed record BootContent(string Root, ContentLoader Loader, SceneAsset Scene);
