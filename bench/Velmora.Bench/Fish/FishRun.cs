using System.Diagnostics;
using Jitter2;

namespace Velmora.Bench.Fish;

/// <summary>
/// Frames of the breakdown sorted by what they allocated: nothing; bytes in a frame where a contact began or
/// ended (a fish touching a rock); bytes in any other frame, which should not happen, and how many of those
/// bytes Jitter2's own step allocated.
/// </summary>
internal readonly record struct FrameBytes(int Quiet, int Contact, long ContactBytes, int Other, long OtherBytes, long OtherJitterBytes);

/// <summary>Everything the quick tables show for one school. Times are per frame, in nanoseconds.</summary>
internal sealed record FishFigures(
    FishLayout Layout,
    int Fish,
    int Areas,
    int Rocks,
    float AreaRadius,
    double FrameNs,
    double FloorNs,
    double FrameBytes,
    bool FrameSettled,
    double[] PartNs,
    double FloorStepNs,
    double[] PartBytes,
    FrameBytes Allocations,
    Figure Queries,
    Figure TurnAndSync,
    CastHits OurHits,
    CastHits FloorHits,
    int OutOfArea,
    int FloorOutOfArea);

/// <summary>Measures a fish field beside its bare Jitter2 floor: whole frames, the frame in parts, and the fish's queries.</summary>
internal static class FishRun
{
    private const int BreakdownRounds = 5;
    private const double BreakdownRoundSeconds = 0.4;

    /// <summary>
    /// Every timed path run until it settles on small schools, once per process, and thrown away: the first
    /// figures of a process otherwise can catch the JIT between tiers on a plateau that passes for settled.
    /// </summary>
    public static void WarmUp()
    {
        foreach (FishLayout layout in Enum.GetValues<FishLayout>())
        {
            var field = new FishField(100, layout);
            var floor = new BareFishWorld(field);
            Settle.Pairs(field.Cycle, floor.Cycle);
            field.Casts.Snapshot();
            Settle.Pairs(() => field.Casts.Ours(), () => floor.Queries(field.Casts));
            Settle.Batches(field.Casts.TurnAndSync);
        }
    }

    public static FishFigures Measure(int count, FishLayout layout)
    {
        var field = new FishField(count, layout);
        var floor = new BareFishWorld(field);
        Figure cycle = Settle.Pairs(field.Cycle, floor.Cycle);
        (double[] partNs, double[] partBytes, FrameBytes allocations) = Breakdown(field);
        double floorStepNs = FloorStep(floor);

        // The queries from one still snapshot, the engine's and the bare world's, made alike.
        FishCasts casts = field.Casts;
        casts.Snapshot();
        CastHits ourHits = casts.Ours();
        CastHits floorHits = floor.Queries(casts);
        Figure queries = Settle.Pairs(() => casts.Ours(), () => floor.Queries(casts));
        Figure turn = Settle.Batches(casts.TurnAndSync);
        return new FishFigures(
            layout,
            count,
            field.Areas.Count,
            field.RockCount,
            field.AreaRadius,
            cycle.Ns / FishField.CycleFrames,
            cycle.AlongsideNs / FishField.CycleFrames,
            cycle.Bytes / FishField.CycleFrames,
            cycle.Settled,
            partNs,
            floorStepNs,
            partBytes,
            allocations,
            queries,
            turn,
            ourHits,
            floorHits,
            field.FishOutOfArea(),
            floor.FishOutOfArea(field));
    }

    /// <summary>
    /// The floor's Jitter2 step alone, timed at its world's step events as the clock times the engine's: the
    /// median over a few rounds of whole step patterns, per frame.
    /// </summary>
    private static double FloorStep(BareFishWorld floor)
    {
        long ticks = 0, start = 0;
        World.WorldStep pre = _ => start = Stopwatch.GetTimestamp();
        World.WorldStep post = _ => ticks += Stopwatch.GetTimestamp() - start;
        floor.World.PreStep += pre;
        floor.World.PostStep += post;
        var rounds = new List<double>();
        for (int r = 0; r < BreakdownRounds; r++)
        {
            ticks = 0;
            int frames = 0;
            long begin = Stopwatch.GetTimestamp();
            while (frames < 5 * FishField.CycleFrames || Stopwatch.GetElapsedTime(begin).TotalSeconds < BreakdownRoundSeconds)
            {
                floor.Cycle();
                frames += FishField.CycleFrames;
            }

            rounds.Add(ticks * 1e9 / Stopwatch.Frequency / frames);
        }

        floor.World.PreStep -= pre;
        floor.World.PostStep -= post;
        rounds.Sort();
        return rounds[rounds.Count / 2];
    }

    /// <summary>
    /// A few rounds of whole step patterns through the clock: the parts of the round whose frame is the median,
    /// the mean bytes of each part, and every frame's bytes sorted by whether a contact began or ended in it.
    /// </summary>
    private static (double[] Ns, double[] Bytes, FrameBytes Allocations) Breakdown(FishField field)
    {
        var rounds = new List<(double[] Ns, double[] Bytes)>();
        FrameClock clock = field.Clock;
        int quiet = 0, contact = 0, other = 0;
        long contactBytes = 0, otherBytes = 0, otherJitterBytes = 0;
        for (int r = 0; r < BreakdownRounds; r++)
        {
            clock.Reset();
            long start = Stopwatch.GetTimestamp();
            while (clock.Frames < 5 * FishField.CycleFrames || clock.Frames % FishField.CycleFrames != 0
                || Stopwatch.GetElapsedTime(start).TotalSeconds < BreakdownRoundSeconds)
            {
                int events = field.ContactEvents;
                long jitterBytes = clock.BytesIn(FramePart.Jitter);
                clock.Frame(field.Engine, FishField.Dt);
                long bytes = clock.LastFrameBytes;
                if (bytes == 0)
                {
                    quiet++;
                }
                else if (field.ContactEvents != events)
                {
                    contact++;
                    contactBytes += bytes;
                }
                else
                {
                    other++;
                    otherBytes += bytes;
                    otherJitterBytes += clock.BytesIn(FramePart.Jitter) - jitterBytes;
                }
            }

            (double[] ns, double[] partBytes) = clock.PerFrame();
            rounds.Add((ns, partBytes));
        }

        // Bytes come rarely: the mean over every round; times: the median round.
        double[] meanBytes = new double[FrameClock.PartCount + 1];
        foreach ((_, double[] partBytes) in rounds)
        {
            for (int i = 0; i < meanBytes.Length; i++)
            {
                meanBytes[i] += partBytes[i] / rounds.Count;
            }
        }

        rounds.Sort(static (a, b) => a.Ns.Sum().CompareTo(b.Ns.Sum()));
        return (rounds[rounds.Count / 2].Ns, meanBytes, new FrameBytes(quiet, contact, contactBytes, other, otherBytes, otherJitterBytes));
    }
}
