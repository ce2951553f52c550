using System.Diagnostics;

namespace Cellwright.Desktop;

/// <summary>
/// Time since the process started, on the monotonic clock, so start-up durations stay true when the wall
/// clock is moved. The runtime's own start before Main is read once from the wall clock and kept fixed.
/// </summary>
public static class ProcessClock
{
    private static readonly long StartedAt = Stopwatch.GetTimestamp();
    private static TimeSpan beforeMain;

    /// <summary>Called first thing in Main.</summary>
    public static void Start()
    {
        using var self = Process.GetCurrentProcess();
        TimeSpan before = DateTime.Now - self.StartTime - Stopwatch.GetElapsedTime(StartedAt);
        // A clock moved in that instant must not make it negative or huge.
        beforeMain = before < TimeSpan.Zero || before > TimeSpan.FromMinutes(1) ? TimeSpan.Zero : before;
        Mark("main");
    }

    private static readonly List<(string Name, double Ms)> marks = [];

    /// <summary>Notes a milestone of the start-up, for the log's start-up line.</summary>
    public static void Mark(string name)
    {
        lock (marks) marks.Add((name, Elapsed.TotalMilliseconds));
    }

    /// <summary>The milestones so far, as "name ms" in order.</summary>
    public static string Marks()
    {
        lock (marks) return string.Join(", ", marks.Select(m => $"{m.Name} {m.Ms:F0}"));
    }

    public static TimeSpan Elapsed => beforeMain + Stopwatch.GetElapsedTime(StartedAt);
}
