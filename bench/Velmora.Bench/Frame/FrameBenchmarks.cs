using BenchmarkDotNet.Attributes;
using Velmora.Platform;

namespace Velmora.Bench.Frame;

[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine _engine = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup() => _engine = FrameScene.Create(Objects);

    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60f);
}
