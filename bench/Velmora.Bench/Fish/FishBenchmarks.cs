using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Velmora.Bench.Fish;

/// <summary>
/// A frame of a school of the shipped fish, beside the same frame on a bare Jitter2 world (the baseline, so
/// Ratio is frame / floor), and the fish's queries on ours. Mean is per frame; "Per fish" divides it by the
/// school's size.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class FishBenchmarks
{
    private FishField _field = null!;
    private BareFishWorld _floor = null!;

    [Params(100, 1000, 10000)]
    public int Fish { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _field = new FishField(Fish);
        _field.Casts.Snapshot();
        _floor = new BareFishWorld(_field);
        _field.Engine.Enter();
    }

    /// <summary>Whole rounds of the step pattern (six frames, five steps), so every invocation steps alike.</summary>
    [Benchmark(OperationsPerInvoke = FishField.CycleFrames)]
    public void Frame() => _field.Cycle();

    [Benchmark(Baseline = true, OperationsPerInvoke = FishField.CycleFrames)]
    public void Floor() => _floor.Cycle();

    [Benchmark]
    public int Queries()
    {
        CastHits hits = _field.Casts.Ours();
        return hits.Ahead + hits.Edge;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            Add(new ShortRunConfig());
            AddColumn(new PerFishColumn());
        }
    }

    /// <summary>The mean divided by the Fish parameter.</summary>
    private sealed class PerFishColumn : IColumn
    {
        public string Id => nameof(PerFishColumn);

        public string ColumnName => "Per fish";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Statistics;

        public int PriorityInCategory => 10;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Time;

        public string Legend => "Mean divided by the number of fish";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (summary[benchmarkCase]?.ResultStatistics is not { } stats || benchmarkCase.Parameters[nameof(Fish)] is not int fish)
            {
                return "-";
            }

            return $"{stats.Mean / fish:N1} ns";
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
