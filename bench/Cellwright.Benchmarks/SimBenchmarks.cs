using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cellwright.Sim;

namespace Cellwright.Benchmarks;

/// <summary>
/// The balance simulation: half an hour of play at the command's defaults (frames of 0.1 s, 5 taps/s),
/// the scene built once per run. Mean / 18,000 frames is the cost of a simulated frame; 1,800 s divided
/// by the mean is how many times real time the simulation runs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SimBenchmarks
{
    [Benchmark]
    public long HalfAnHour() => BalanceSimulation.Run(new SimOptions { Hours = 0.5 }).Frames;

    /// <summary>The same without taps: the player only shops, so most frames change little.</summary>
    [Benchmark]
    public long HalfAnHourWithoutTaps() => BalanceSimulation.Run(new SimOptions { Hours = 0.5, TapsPerSecond = 0 }).Frames;
}
