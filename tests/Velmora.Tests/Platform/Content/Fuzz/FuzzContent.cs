using System.Diagnostics;
using System.Text;

namespace Velmora.Tests.Platform.Content.Fuzz;

/// <summary>
/// A full copy of the shipped content/ that mutants change one at a time and that is put back after each, with
/// a canary beside it: a file outside content/ whose marker, if it ever turns up in a loaded scene or a fault
/// line, shows that something outside was read. A mirror folder of canaries stands in for folders linked out.
/// </summary>
internal sealed class FuzzContent : IDisposable
{
    private readonly TempContent _temp = new();
    private readonly Dictionary<string, byte[]> _shipped = new(StringComparer.Ordinal);

    public FuzzContent()
    {
        Marker = "canary-" + Guid.NewGuid().ToString("N")[..12];
        foreach (string full in Directory.EnumerateFiles(RepoContent.Root, "*", SearchOption.AllDirectories))
        {
            string key = Path.GetRelativePath(RepoContent.Root, full).Replace('\\', '/');
            _shipped[key] = File.ReadAllBytes(full);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Root, key))!);
            File.WriteAllBytes(Path.Combine(Root, key), _shipped[key]);
        }

        // Read as a scene, template, asset or settings file, every key and the type name quote the marker back.
        byte[] canary = Encoding.UTF8.GetBytes($$"""{ "type": "{{Marker}}", "{{Marker}}": "{{Marker}}", "name": "{{Marker}}" }""");
        Canary = Path.Combine(_temp.Parent, "canary.json");
        File.WriteAllBytes(Canary, canary);
        Mirror = Path.Combine(_temp.Parent, "outside");
        foreach (string key in _shipped.Keys)
        {
            string full = Path.Combine(Mirror, key);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, canary);
        }

        Scripts = Path.Combine(_temp.Parent, "scripts");
        Directory.CreateDirectory(Scripts);
    }

    public string Root => _temp.Root;

    public string Marker { get; }

    public string Canary { get; }

    public string Mirror { get; }

    /// <summary>Where script mutants are written, outside content/ as a player's script would be.</summary>
    public string Scripts { get; }

    public Outside Outside => new(Canary, Mirror);

    public IReadOnlyDictionary<string, byte[]> Shipped => _shipped;

    public IReadOnlyDictionary<string, byte[]> JsonFiles =>
        _shipped.Where(f => f.Key.EndsWith(".json", StringComparison.Ordinal)).ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);

    /// <summary>Content-relative names a fault line may give for this mutant: the copy's files and those the mutant adds.</summary>
    public HashSet<string> Names(Mutant m)
    {
        var names = new HashSet<string>(_shipped.Keys, StringComparer.Ordinal);
        foreach (Edit e in m.Edits)
        {
            names.Add(e.Path);
        }

        return names;
    }

    public void Apply(Mutant m, string? folder = null)
    {
        string root = folder ?? Root;
        foreach (Edit edit in m.Edits)
        {
            string full = Path.Combine(root, edit.Path);
            switch (edit)
            {
                case WriteFile w:
                    Remove(full);
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    File.WriteAllBytes(full, w.Bytes);
                    break;
                case DeleteFile:
                    Remove(full);
                    break;
                case LinkFile l:
                    Remove(full);
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    File.CreateSymbolicLink(full, l.Target);
                    break;
                case MakePipe:
                    Remove(full);
                    using (Process mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [full]) { UseShellExecute = false })!)
                    {
                        mkfifo.WaitForExit();
                    }

                    break;
                case LinkFolder f:
                    Directory.Move(full, Aside(full));
                    Directory.CreateSymbolicLink(full, f.Target ?? Path.GetFileName(Aside(full)));
                    break;
                case LinkRoot r:
                    Directory.Move(Root, Aside(Root));
                    Directory.CreateSymbolicLink(Root, r.Dangling ? Root + "-nowhere" : Aside(Root));
                    break;
            }
        }
    }

    /// <summary>Puts the copy back as shipped, undoing the edits last first.</summary>
    public void Undo(Mutant m, string? folder = null)
    {
        string root = folder ?? Root;
        for (int i = m.Edits.Count - 1; i >= 0; i--)
        {
            Edit edit = m.Edits[i];
            string full = Path.Combine(root, edit.Path);
            switch (edit)
            {
                case LinkFolder:
                    File.Delete(full);
                    Directory.Move(Aside(full), full);
                    break;
                case LinkRoot:
                    File.Delete(Root);
                    Directory.Move(Aside(Root), Root);
                    break;
                default:
                    Remove(full);
                    if (folder == null && _shipped.TryGetValue(edit.Path, out byte[]? bytes))
                    {
                        File.WriteAllBytes(full, bytes);
                    }

                    break;
            }
        }
    }

    public void Dispose() => _temp.Dispose();

    private static string Aside(string folder) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder))!, "." + Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)) + "-real");

    private static void Remove(string full)
    {
        var info = new FileInfo(full);
        if (info.LinkTarget != null || info.Exists)
        {
            info.Delete();
        }
        else if (Directory.Exists(full))
        {
            Directory.Delete(full, recursive: true);
        }
    }
}
