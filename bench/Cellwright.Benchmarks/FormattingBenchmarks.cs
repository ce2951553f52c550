using BenchmarkDotNet.Attributes;
using Cellwright.UI;

namespace Cellwright.Benchmarks;

/// <summary>The HUD formatters: called every second for the counters and on every tap for the floating text.</summary>
[MemoryDiagnoser]
public class FormattingBenchmarks
{
    private readonly BioUIController ui = new();

    [Params(12.5f, 1250f, 123456789f, 3.4e38f)]
    public float Value;

    [Benchmark]
    public string MoneyF1() => ui.MoneyParser(Value, "{0:F1}");

    [Benchmark]
    public string MoneyF2() => ui.MoneyParser(Value, "{0:F2}");

    [Benchmark]
    public string Time() => ui.TimeParser(Value);

    [Benchmark]
    public string Minutes() => ui.MinSec(Value);
}
