using System.Text;
using Velmora.Platform;
using Velmora.Platform.Content;

namespace Velmora.Bench.Boot;

/// <summary>
/// What reading a scene costs per object, once warm: scenes of 2,000 and 6,000 objects read by a fresh loader each
/// time, in alternating batches so both see the same machine, the difference divided by 4,000 (so the file's fixed
/// costs, its parse included, drop out).
/// </summary>
internal static class SceneReadBench
{
    private const int Small = 2000;
    private const int Large = 6000;

    private static readonly (string Name, string Object)[] s_kinds =
    [
        ("empty object (a name)", "{ \"name\": \"O\" }"),
        ("placed object (name, position, rotation, scale)", "{ \"name\": \"O\", \"position\": [1, 2, 3], \"rotation\": [0, 90, 0], \"scale\": [1, 1, 1] }"),
    ];

    public static void Run(string work)
    {
        string root = Path.Combine(work, "scene-read", "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Console.WriteLine($"Scene reading per object: a fresh loader reads scenes of {Small:N0} and {Large:N0} objects, settled, in alternating batches; the difference over {Large - Small:N0}.");
        Console.WriteLine();
        Console.WriteLine("| object                                            | us an object | bytes an object |");
        Console.WriteLine("|---------------------------------------------------|-------------:|----------------:|");
        foreach ((string name, string json) in s_kinds)
        {
            Action small = Reader(root, "Small", json, Small);
            Action large = Reader(root, "Large", json, Large);
            Figure both = Settle.Pairs(large, small);
            double bytes = Settle.Batches(large).Bytes - Settle.Batches(small).Bytes;
            Console.WriteLine($"| {name,-49} | {(both.Ns - both.AlongsideNs) / (Large - Small) / 1e3,12:F2} | {bytes / (Large - Small),15:F0} |");
        }

        Console.WriteLine();
    }

    private static Action Reader(string root, string file, string json, int count)
    {
        var text = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < count; i++)
        {
            text.Append(i == 0 ? "  " : ",\n  ").Append(json);
        }

        string path = $"scenes/{file}.scene.json";
        File.WriteAllText(Path.Combine(root, path), text.Append("\n] }\n").ToString());
        return () => new ContentLoader(root, [typeof(Engine).Assembly]).LoadScene(path);
    }
}
