using System.Diagnostics;
using Cellwright.Platform.Engine;

namespace Cellwright.Desktop;

/// <summary>
/// What a scene cost while it was on show: frames stepped and drawn, process CPU, the game thread's
/// time stepping and submitting draws, and bytes allocated a frame, from the scene's first picture to
/// quit. Also notes in the log when each scene is first drawn.
/// </summary>
internal sealed class SceneStatistics
{
    private readonly EngineLog log;
    private readonly Stopwatch stepWork = new(), drawWork = new(), sceneClock = new();
    private int drawnSceneHandle;
    private TimeSpan cpuAtLoadedScene;
    private long framesAtLoadedScene, measuredFrames, drawnFrames, allocated;
    private long countedStep = -1;

    public SceneStatistics(EngineLog log) => this.log = log;

    /// <summary>The scene past the loading screen once it has been drawn, or null.</summary>
    public string? LoadedScene { get; private set; }

    /// <summary>A span of the game thread's own work: its time (stepping or drawing) and its allocations count.</summary>
    public readonly struct Work
    {
        private readonly SceneStatistics owner;
        private readonly Stopwatch clock;
        private readonly long bytes;

        public Work(SceneStatistics owner, Stopwatch clock)
        {
            this.owner = owner;
            this.clock = clock;
            bytes = GC.GetAllocatedBytesForCurrentThread();
            clock.Start();
        }

        /// <summary>Stops the clock; the allocations are counted at <see cref="End"/>.</summary>
        public void StopClock() => clock.Stop();

        public void End()
        {
            clock.Stop();
            owner.allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
    }

    public Work Stepping() => new(this, stepWork);
    public Work Drawing() => new(this, drawWork);

    /// <summary>A frame of the game thread's work was measured.</summary>
    public void FrameMeasured() => measuredFrames++;

    /// <summary>The canvas was drawn during step <paramref name="frameCount"/>: a frame drawn in several boxes counts once.</summary>
    public void Drawn(long frameCount)
    {
        if (countedStep != frameCount) drawnFrames++;
        countedStep = frameCount;
    }

    /// <summary>After a draw: a scene drawn for the first time is noted, and the scene past the loading screen starts the count afresh.</summary>
    public void Shown(Scene active, string loadingScene, long frameCount, TimeSpan sinceProcessStart)
    {
        if (active.handle == drawnSceneHandle) return;
        drawnSceneHandle = active.handle;
        log.Info($"Scene '{active.name}' first drawn {sinceProcessStart.TotalMilliseconds:F0} ms after process start "
            + $"(frame {frameCount + 1})");
        if (active.name == loadingScene) return;
        LoadedScene = active.name;
        using var self = Process.GetCurrentProcess();
        cpuAtLoadedScene = self.TotalProcessorTime;
        framesAtLoadedScene = frameCount;
        stepWork.Reset();
        drawWork.Reset();
        sceneClock.Restart();
        measuredFrames = 0;
        drawnFrames = 1;
        allocated = 0;
    }

    /// <summary>A new world starts: its scenes are noted again when first drawn.</summary>
    public void Forget()
    {
        LoadedScene = null;
        drawnSceneHandle = 0;
    }

    /// <summary>At quit: the loaded scene's cost, when it ran at all.</summary>
    public void Report(long frameCount)
    {
        if (LoadedScene == null || measuredFrames <= 0) return;
        using var self = Process.GetCurrentProcess();
        long frames = frameCount - framesAtLoadedScene;
        double cpu = (self.TotalProcessorTime - cpuAtLoadedScene).TotalMilliseconds;
        // Allocations are counted around the frame's own work only, not this report or the log.
        log.Info($"Scene '{LoadedScene}': {frames} frames, {drawnFrames} drawn in {sceneClock.Elapsed.TotalSeconds:F1} s, "
            + $"process CPU {(frames > 0 ? cpu / frames : 0):F2} ms a frame; "
            + $"game thread {stepWork.Elapsed.TotalMilliseconds / measuredFrames:F2} ms stepping and "
            + $"{drawWork.Elapsed.TotalMilliseconds / measuredFrames:F2} ms submitting draws a frame, "
            + $"{allocated / Math.Max(1, measuredFrames)} bytes allocated a frame");
    }
}
