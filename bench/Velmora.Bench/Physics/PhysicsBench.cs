/*
 * Compares physics queries and world steps made through the engine with the same work on Jitter2,
 * both sides held by one PhysicsBenchWorld. Run either hands over to BenchmarkDotNet or settles
 * every path, prints a table through Row, and then lets StepOverRun check a long run on a second
 * world. Row and StepOverRun both time through Measure, which averages nanoseconds and allocated
 * bytes per call. PhysicsBenchmarks covers the same four operations for BenchmarkDotNet, on a
 * world of its own.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Velmora.Bench.Physics;

/// <summary>
/// Cost of the physics queries a fish makes, and of a world step, next to the same work done on Jitter2
/// directly. <c>physics</c> runs a quick stopwatch table, then checks that the step costs the same late in a
/// long run as early on; <c>physics --bdn</c> runs BenchmarkDotNet.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// Total timed calls per side of a row; Row splits them over its rounds, so this should stay a
    /// multiple of 10.
    /// </summary>
    private const int QueryIterations = 200_000;
    private const int StepIterations = 200;

    /// <summary>A minute of game time: without the field's edge, fish would have drifted well out of it by then.</summary>
    private const int RunSteps = 3000;

    /// <summary>
    /// StepOverRun times 3000 / 10 = 300 steps per part on each side and compares only the first
    /// and last parts.
    /// </summary>
    private const int RunParts = 10;

    public static int Run(ReadOnlySpan<string> args)
    {
        // Only the first argument is looked at; anything else falls through to the stopwatch
        // table.
        if (args.Length > 0 && args[0] == "--bdn")
        {
            BenchmarkRunner.Run<PhysicsBenchmarks>();
            return 0;
        }

        // One world serves every row, so the step row and its warm-up move the fish that the later
        // cast rows then query.
        var world = new PhysicsBenchWorld();
        (string Name, int Iterations, Action Ours, Action Raw)[] rows =
        [
            ("world step", StepIterations, world.StepVelmora, world.StepRaw),
            ("ray cast", QueryIterations, () => world.RayVelmora(), () => world.RayRaw()),
            ("sphere cast", QueryIterations, () => world.SphereVelmora(), () => world.SphereRaw()),
            ("single-collider ray", QueryIterations, () => world.ColliderRayVelmora(), () => world.ColliderRayRaw()),
        ];

        // Every path runs until its timings settle, then a pause, so the table times fully optimised code.
        foreach ((string Name, int Iterations, Action Ours, Action Raw) row in rows)
        {
            // Both sides settle before any row is printed, so neither is timed in less optimised
            // code than the other.
            Settle.Batches(row.Ours);
            Settle.Batches(row.Raw);
        }

        Thread.Sleep(500);
        Console.WriteLine($"Physics: {PhysicsBenchWorld.RockCount} static rocks, {PhysicsBenchWorld.FishCount} moving fish; casts of {PhysicsBenchWorld.CastDistance} units, sphere radius {PhysicsBenchWorld.CastRadius}");
        Console.WriteLine();
        Console.WriteLine("| measurement             | Velmora ns/op | Jitter2 ns/op | Velmora B/op | Jitter2 B/op |");
        Console.WriteLine("|-------------------------|--------------:|--------------:|-------------:|-------------:|");
        foreach ((string Name, int Iterations, Action Ours, Action Raw) row in rows)
        {
            Row(row.Name, row.Iterations, row.Ours, row.Raw);
        }

        Console.WriteLine();
        StepOverRun();
        return 0;
    }

    /// <summary>A fresh world stepped for a minute of game time: the step should cost as much at the end as at the start.</summary>
    private static void StepOverRun()
    {
        // The table's world has already been stepped many times, so the early parts need a new one
        // to be early at all.
        var world = new PhysicsBenchWorld();
        double[] ours = new double[RunParts];
        double[] raw = new double[RunParts];
        for (int part = 0; part < RunParts; part++)
        {
            // Warm-up is off because its calls would be real steps: they would advance the world
            // untimed and push the run past RunSteps. Dividing by 1000 turns nanoseconds into
            // microseconds.
            ours[part] = Measure(world.StepVelmora, RunSteps / RunParts, warmUp: false).Ns / 1000;
            raw[part] = Measure(world.StepRaw, RunSteps / RunParts, warmUp: false).Ns / 1000;
        }

        (int oursOut, int rawOut) = world.FishOutOfField();
        Console.WriteLine($"World step over a run of {RunSteps:N0} steps on a fresh world, in parts of {RunSteps / RunParts} (us per step):");
        Console.WriteLine();
        Console.WriteLine("| part of the run | Velmora | Jitter2 |");
        Console.WriteLine("|-----------------|--------:|--------:|");
        Console.WriteLine($"| first           | {ours[0],7:F0} | {raw[0],7:F0} |");
        Console.WriteLine($"| last            | {ours[^1],7:F0} | {raw[^1],7:F0} |");
        // A ratio near 1 means the step cost did not grow as the run went on.
        Console.WriteLine($"| last / first    | {ours[^1] / ours[0],7:F2} | {raw[^1] / raw[0],7:F2} |");
        Console.WriteLine();
        Console.WriteLine($"Fish out of the field at the end: {oursOut} (Velmora), {rawOut} (Jitter2).");
    }

    /// <summary>
    /// Each round measures ours and then raw, and adds a tenth of each mean. The rounds have equal
    /// call counts, so the sums are plain averages over all timed calls.
    /// </summary>
    private static void Row(string name, int iterations, Action ours, Action raw)
    {
        // Alternate rounds of both sides so drifts of a busy machine fall on each alike.
        const int Rounds = 10;
        double oursNs = 0, rawNs = 0, oursBytes = 0, rawBytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            (double ns, double bytes) = Measure(ours, iterations / Rounds);
            oursNs += ns / Rounds;
            oursBytes += bytes / Rounds;
            (ns, bytes) = Measure(raw, iterations / Rounds);
            rawNs += ns / Rounds;
            rawBytes += bytes / Rounds;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name,-23} | {oursNs,13:N0} | {rawNs,13:N0} | {oursBytes,12:0.##} | {rawBytes,12:0.##} |"));
    }

    /// <summary>
    /// Returns the mean time and bytes per call. The byte counter covers the calling thread only,
    /// so allocations on other threads are not in the figure.
    /// </summary>
    private static (double Ns, double Bytes) Measure(Action action, int iterations, bool warmUp = true)
    {
        // A fifth of the timed count, but at least five calls: a query round of 20,000 warms up
        // with 4,000, while a step round of 20 gets 5 rather than 4.
        for (int i = 0; warmUp && i < Math.Max(iterations / 5, 5); i++)
        {
            action();
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++)
        {
            action();
        }

        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (elapsed.TotalNanoseconds / iterations, (double)bytes / iterations);
    }
}

/// <summary>
/// BenchmarkDotNet creates this class itself, so it must stay public and unsealed.
/// </summary>
[Config(typeof(ShortRunConfig))]
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Batch = 1000;
    private PhysicsBenchWorld _world = null!;

    [GlobalSetup]
    public void Setup() => _world = new PhysicsBenchWorld();

    /// <summary>
    /// The attribute divides the measured time by Batch, so the result reads per cast, and the loop
    /// must run exactly Batch times. Returning the hit count keeps the casts' results in use, so
    /// the JIT cannot drop them. The other cast benchmarks follow the same pattern.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int RayVelmora()
    {
        int hits = 0;
        for (int i = 0; i < Batch; i++)
        {
            hits += _world.RayVelmora() ? 1 : 0;
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int RayJitter()
    {
        int hits = 0;
        for (int i = 0; i < Batch; i++)
        {
            hits += _world.RayRaw() ? 1 : 0;
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int SphereVelmora()
    {
        int hits = 0;
        for (int i = 0; i < Batch; i++)
        {
            hits += _world.SphereVelmora() ? 1 : 0;
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int SphereJitter()
    {
        int hits = 0;
        for (int i = 0; i < Batch; i++)
        {
            hits += _world.SphereRaw() ? 1 : 0;
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int ColliderRayVelmora()
    {
        int hits = 0;
        for (int i = 0; i < Batch; i++)
        {
            hits += _world.ColliderRayVelmora() ? 1 : 0;
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int ColliderRayJitter()
    {
        int hits = 0;
        for (int i = 0; i < Batch; i++)
        {
            hits += _world.ColliderRayRaw() ? 1 : 0;
        }

        return hits;
    }

    /// <summary>
    /// One step per operation, with no batch. The world is not rebuilt between calls, so each step
    /// continues from where the last one left it.
    /// </summary>
    [Benchmark]
    public void StepVelmora() => _world.StepVelmora();

    [Benchmark]
    public void StepJitter() => _world.StepRaw();
}
