using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Velmora.Bench.Physics;

/// <summary>
/// Cost of the physics queries a fish makes, and of a world step, next to the same work done on Jitter2
/// directly. <c>physics</c> runs a quick stopwatch table; <c>physics --bdn</c> runs BenchmarkDotNet.
/// </summary>
internal static class PhysicsBench
{
    private const int QueryIterations = 200_000;
    private const int StepIterations = 200;

    public static int Run(ReadOnlySpan<string> args)
    {
        if (args.Length > 0 && args[0] == "--bdn")
        {
            IConfig config = DefaultConfig.Instance.AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
            BenchmarkRunner.Run<PhysicsBenchmarks>(config);
            return 0;
        }

        var world = new PhysicsBenchWorld();
        (string Name, int Iterations, Action Ours, Action Raw)[] rows =
        [
            ("world step", StepIterations, world.StepVelmora, world.StepRaw),
            ("ray cast", QueryIterations, () => world.RayVelmora(), () => world.RayRaw()),
            ("sphere cast", QueryIterations, () => world.SphereVelmora(), () => world.SphereRaw()),
            ("single-collider ray", QueryIterations, () => world.ColliderRayVelmora(), () => world.ColliderRayRaw()),
        ];

        // One unrecorded pass, then a pause, so every path runs fully optimised code when it is timed.
        foreach (var row in rows)
        {
            Measure(row.Ours, row.Iterations / 4);
            Measure(row.Raw, row.Iterations / 4);
        }

        Thread.Sleep(500);
        Console.WriteLine($"Physics: {PhysicsBenchWorld.RockCount} static rocks, {PhysicsBenchWorld.FishCount} moving fish; casts of {PhysicsBenchWorld.CastDistance} units, sphere radius {PhysicsBenchWorld.CastRadius}");
        Console.WriteLine();
        Console.WriteLine("| measurement             | Velmora ns/op | Jitter2 ns/op | Velmora B/op | Jitter2 B/op |");
        Console.WriteLine("|-------------------------|--------------:|--------------:|-------------:|-------------:|");
        foreach (var row in rows)
        {
            Row(row.Name, row.Iterations, row.Ours, row.Raw);
        }

        return 0;
    }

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

    private static (double Ns, double Bytes) Measure(Action action, int iterations)
    {
        for (int i = 0; i < Math.Max(iterations / 5, 5); i++)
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

[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Batch = 1000;
    private PhysicsBenchWorld _world = null!;

    [GlobalSetup]
    public void Setup() => _world = new PhysicsBenchWorld();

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

    [Benchmark]
    public void StepVelmora() => _world.StepVelmora();

    [Benchmark]
    public void StepJitter() => _world.StepRaw();
}
