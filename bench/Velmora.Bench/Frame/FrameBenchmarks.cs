/*
 * Hands a warmed-up scene of drifting objects to BenchmarkDotNet, which times one engine frame per
 * operation and counts its allocations.
 */
using BenchmarkDotNet.Attributes;
using Velmora.Platform;

namespace Velmora.Bench.Frame;

[Config(typeof(ShortRunConfig))]
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine _engine = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup() => _engine = FrameScene.Create(Objects);

    [Benchmark]
    public void Frame() => _engine.Frame(FrameScene.Dt);
}
