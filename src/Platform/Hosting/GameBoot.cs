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

    public static ContentLoader Start(
        Engine engine, string? contentRoot, string scenePath, int seed, int screenWidth, int screenHeight, IReadOnlyList<Assembly> gameAssemblies)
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
        Rng.Seed(seed);
        Input.SetScreenBeforeFirstFrame(screenWidth, screenHeight);
        LoadSettings(content);
        SceneAsset scene = content.LoadScene(NormalizeScenePath(scenePath));
        engine.LoadScene(scene.Name, scene.Build);
        return content;
    }

    private static void LoadSettings(ContentLoader content)
    {
        content.EnsureLayers();
        content.LoadInputSettings();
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
