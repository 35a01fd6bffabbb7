using System.Diagnostics;

namespace Velmora.Bench;

/// <summary>One timing: nanoseconds and managed bytes per operation, and a second time taken alongside (0 if none).</summary>
internal readonly record struct Sample(double Ns, double Bytes, double AlongsideNs = 0);

/// <summary>A settled figure: the median time, the mean bytes, the median time alongside, and whether the warm-up agreed.</summary>
internal readonly record struct Figure(double Ns, double Bytes, double AlongsideNs, bool Settled);

/// <summary>How long to warm up and how much agreement counts as settled.</summary>
internal readonly record struct SettleRule(int Agreeing, double Tolerance, int Measured, double MinWarmUpSeconds, double MaxWarmUpSeconds)
{
    /// <summary>For batches of cheap operations (frames, queries): tight agreement.</summary>
    public static SettleRule Batches => new(Agreeing: 5, Tolerance: 0.03, Measured: 9, MinWarmUpSeconds: 0.5, MaxWarmUpSeconds: 10);

    /// <summary>For one-off operations that need a fresh setup each time (unloading a level): looser, fewer.</summary>
    public static SettleRule OneOff => new(Agreeing: 3, Tolerance: 0.10, Measured: 5, MinWarmUpSeconds: 1, MaxWarmUpSeconds: 20);
}

/// <summary>
/// Times code as it runs once the JIT is done with it. Tiered compilation recompiles hot methods during the first
/// second or so of a run (and a first frame can read 8x slow), so samples are taken until several in a row agree
/// and a minimum time has passed; the figure is the median of the samples after that.
/// </summary>
internal static class Settle
{
    /// <summary>
    /// Batches shorter than this grow. Long enough that agreeing batches span more than the runtime's 100 ms
    /// tiering delay: with short ones, a slow drift while the JIT still works through rare paths passed for settled.
    /// </summary>
    private const double BatchNs = 50e6;

    /// <summary>Settled time and bytes per call of <paramref name="op"/>, timed in batches of about 50 ms.</summary>
    public static Figure Batches(Action op) => Samples(new BatchTimer(op).Next, SettleRule.Batches);

    /// <summary>
    /// As <see cref="Batches"/>, with a batch of <paramref name="alongside"/> after each batch of <paramref name="op"/>,
    /// so both see the same machine; the figure's <see cref="Figure.AlongsideNs"/> is the second's.
    /// </summary>
    public static Figure Pairs(Action op, Action alongside)
    {
        var first = new BatchTimer(op);
        var second = new BatchTimer(alongside);
        return Samples(() => first.Next() with { AlongsideNs = second.Next().Ns }, SettleRule.Batches);
    }

    public static Figure Samples(Func<Sample> sample, SettleRule rule)
    {
        // From a collected heap, as BenchmarkDotNet starts, so the setup's garbage is not collected mid-timing.
        Collect();
        var recent = new Queue<double>(rule.Agreeing);
        long start = Stopwatch.GetTimestamp();
        bool settled = false;
        while (!settled && Stopwatch.GetElapsedTime(start).TotalSeconds < rule.MaxWarmUpSeconds)
        {
            if (recent.Count == rule.Agreeing)
            {
                recent.Dequeue();
            }

            recent.Enqueue(sample().Ns);
            settled = recent.Count == rule.Agreeing
                && Stopwatch.GetElapsedTime(start).TotalSeconds >= rule.MinWarmUpSeconds
                && recent.Max() <= recent.Min() * (1 + rule.Tolerance);
        }

        var measured = new Sample[rule.Measured];
        for (int i = 0; i < measured.Length; i++)
        {
            measured[i] = sample();
        }

        return new Figure(Median(measured, static s => s.Ns), measured.Average(static s => s.Bytes), Median(measured, static s => s.AlongsideNs), settled);
    }

    /// <summary>A full, blocking collection, so a timing starts with no collection due or running.</summary>
    public static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static double Median(Sample[] samples, Func<Sample, double> value)
    {
        double[] sorted = [.. samples.Select(value).Order()];
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private sealed class BatchTimer(Action op)
    {
        private int _count = 1;

        public Sample Next()
        {
            int count = _count;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++)
            {
                op();
            }

            double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (ns < BatchNs)
            {
                _count *= 2;
            }

            return new Sample(ns / count, (double)bytes / count);
        }
    }
}
