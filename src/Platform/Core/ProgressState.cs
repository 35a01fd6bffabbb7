using System.Globalization;
using Velmora.Platform.Content;

namespace Velmora.Platform;

/// <summary>
/// One engine's progress: the best points of every level the file holds, the level that runs, and where a new
/// best is saved. An engine no host has set up keeps its bests in memory only.
/// </summary>
public sealed class ProgressState
{
    public const string FileName = "progress.json";

    private const string WhenDamaged = "the best points start from none, and the file is left as it is until a new best replaces it";

    private readonly Dictionary<string, int> _best = new(StringComparer.Ordinal);

    /// <summary>Where a new best is written; null keeps it in memory (a replay, the editor, a test's engine).</summary>
    public string? FilePath { get; private set; }

    /// <summary>The running level's key: its scene path relative to content/, "scenes/Level01.scene.json".</summary>
    public string Level { get; private set; } = "";

    public int BestPoints => _best.TryGetValue(Level, out int points) ? points : 0;

    /// <summary>
    /// Reads the data folder's progress for a run of <paramref name="level"/>. No file is no record; a damaged or
    /// unreadable one is one error line and no record, and is not written over until a new best. With
    /// <paramref name="save"/> false the bests stay in memory.
    /// </summary>
    public void Load(string dataPath, string level, bool save = true)
    {
        _best.Clear();
        Level = level;
        string path = Path.Combine(dataPath, FileName);
        FilePath = save ? path : null;
        if (PlayerFiles.Read<ProgressFile>(path, WhenDamaged, Check)?.Best is { } best)
        {
            foreach (KeyValuePair<string, int> entry in best)
            {
                _best[entry.Key] = entry.Value;
            }
        }
    }

    /// <summary>A replay: the best the recorded session started with, and no file read or written.</summary>
    public void Replay(string level, int best)
    {
        _best.Clear();
        Level = level;
        FilePath = null;
        if (best > 0)
        {
            _best[level] = best;
        }
    }

    public bool Offer(int points)
    {
        if (points <= BestPoints)
        {
            return false;
        }

        _best[Level] = points;
        if (FilePath != null)
        {
            // A folder that cannot be written costs the file, not the dive: the best stays for this run.
            PlayerFiles.Write(FilePath, new ProgressFile { Best = new Dictionary<string, int>(_best, StringComparer.Ordinal) });
        }

        return true;
    }

    private static (string, string, string)? Check(ProgressFile file)
    {
        if (file.Best == null)
        {
            return null;
        }

        foreach (KeyValuePair<string, int> entry in file.Best)
        {
            if (entry.Value < 0)
            {
                return (JsonText.Child("$.best", entry.Key), "points of 0 or more", entry.Value.ToString(CultureInfo.InvariantCulture));
            }
        }

        return null;
    }
}
