using Velmora.Platform;

namespace Velmora.Game.Dive;

/// <summary>
/// Kept across the level's rebuilds for the whole run of the program: which dive is under way and the seed the
/// run began with, from which every later dive's seed is made, so a recording replays every dive.
/// </summary>
public class DiveRun : Component
{
    [EditorVisible]
    private int _dive = 1;

    [EditorVisible]
    private int _runSeed;

    public int Dive => _dive;

    public int RunSeed => _runSeed;

    /// <summary>The seed of dive <paramref name="dive"/> of a run begun with <paramref name="runSeed"/>: the first dive plays with the run's own.</summary>
    public static int SeedOf(int runSeed, int dive)
    {
        if (dive <= 1)
        {
            return runSeed;
        }

        // A 32-bit finaliser: neighbouring runs and dives get unrelated seeds.
        uint h = unchecked(((uint)runSeed * 0x9E3779B1u) ^ ((uint)dive * 0x85EBCA77u));
        h ^= h >> 16;
        h = unchecked(h * 0x7FEB352Du);
        h ^= h >> 15;
        h = unchecked(h * 0x846CA68Bu);
        h ^= h >> 16;
        return unchecked((int)h);
    }

    /// <summary>The run's first dive, begun with the seed the run was started with.</summary>
    public void Begin(int runSeed)
    {
        _dive = 1;
        _runSeed = runSeed;
    }

    /// <summary>Counts the next dive and gives its seed.</summary>
    public int NextDiveSeed()
    {
        _dive++;
        return SeedOf(_runSeed, _dive);
    }

    /// <summary>Starts the next dive: the level built afresh at the end of this frame with that dive's seed.</summary>
    public void DiveAgain() => Application.ReloadLevel(NextDiveSeed());
}
