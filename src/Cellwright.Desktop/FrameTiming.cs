using System.Diagnostics;
using Cellwright.Desktop.Rendering;
using Cellwright.Platform.Engine;

namespace Cellwright.Desktop;

/// <summary>
/// The frames counted and timed for the log: slow frames, the first frame's start-up times, and at the
/// end the frames drawn and shown, the CPU a frame and the memory used.
/// </summary>
internal sealed class FrameTiming
{
    /// <summary>Frames longer than this are noted in the log.</summary>
    private const double SlowFrameMs = 75;

    private readonly EngineLog log;
    private readonly Stopwatch frameClock = Stopwatch.StartNew();
    private TimeSpan cpuAtFirstFrame = TimeSpan.Zero;

    public FrameTiming(EngineLog log) => this.log = log;

    /// <summary>Frames (game steps) so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>A frame that stood still (the window minimised) is not timed.</summary>
    public void StoodStill() => frameClock.Restart();

    /// <summary>A frame ended: counted, and noted when slow or the first.</summary>
    public void Ended(bool closing)
    {
        FrameCount++;
        // A long frame can swallow a click whose press and release both arrive before the next poll.
        double frameMs = frameClock.Elapsed.TotalMilliseconds;
        frameClock.Restart();
        if (frameMs > SlowFrameMs && FrameCount > 2 && !closing)
            log.Info($"Slow frame {FrameCount}: {frameMs:F0} ms");
        if (FrameCount != 1) return;
        cpuAtFirstFrame = Process.GetCurrentProcess().TotalProcessorTime;
        ProcessClock.Mark("first frame");
        log.Info($"First frame {ProcessClock.Elapsed.TotalMilliseconds:F0} ms after process start");
        log.Info("Start-up, ms after process start: " + ProcessClock.Marks());
    }

    /// <summary>At the end of the loop: what the frames drew and cost.</summary>
    public void Report(PartialRedraw redraw)
    {
        using var self = Process.GetCurrentProcess();
        double cpuMs = (self.TotalProcessorTime - cpuAtFirstFrame).TotalMilliseconds;
        log.Info($"Quit after {FrameCount} frames ({redraw.DrawsSubmitted} drawn, {redraw.PartialDraws} of them in part, {redraw.PartialPresents} shown in part); CPU {(FrameCount > 1 ? cpuMs / (FrameCount - 1) : 0):F2} ms a frame "
            + $"after the first; peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MiB, of it {GC.GetGCMemoryInfo().TotalCommittedBytes / (1024 * 1024)} MiB the managed heap's");
    }
}
