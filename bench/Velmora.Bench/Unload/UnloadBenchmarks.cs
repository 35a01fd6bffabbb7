using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Velmora.Platform;

namespace Velmora.Bench.Unload;

/// <summary>Unloading a level of fish, with building it as the baseline (the Ratio column is unload / build).</summary>
[Config(typeof(OneShotConfig))]
[MemoryDiagnoser]
public class UnloadBenchmarks
{
    private static bool s_jitted;
    private Engine _engine = null!;

    [Params(1000, 10000, 20000)]
    public int Fish { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();

        // A few one-call warm-up iterations are far too few for tiered compilation to finish: settle small
        // schools first, once per process, or the first cases read several times slow.
        if (!s_jitted)
        {
            Settle.Samples(() => FishSchool.Cycle(_engine, 1000), SettleRule.OneOff);
            s_jitted = true;
        }
    }

    [Benchmark(Baseline = true)]
    public void Build() => FishSchool.Build(_engine, Fish);

    [IterationCleanup(Target = nameof(Build))]
    public void UnloadAfterBuild() => FishSchool.Unload(_engine);

    /// <summary>The level, then a full collection: its objects are old by the time a level ends, as in the quick row.</summary>
    [IterationSetup(Target = nameof(Unload))]
    public void BuildBeforeUnload()
    {
        FishSchool.Build(_engine, Fish);
        Settle.Collect();
    }

    [Benchmark]
    public void Unload() => FishSchool.Unload(_engine);

    /// <summary>Each iteration needs a fresh level: one call per iteration, a few iterations.</summary>
    private sealed class OneShotConfig : ManualConfig
    {
        public OneShotConfig() => AddJob(Job.ShortRun
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithIterationCount(7));
    }
}
