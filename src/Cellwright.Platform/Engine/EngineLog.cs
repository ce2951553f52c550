using System.Text;
using System.Text.RegularExpressions;

namespace Cellwright.Platform.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>
/// The engine log. Messages keep their rich-text colour tags in memory (the game writes them that way);
/// the log file gets them stripped. Thread-safe: the analytics continuation may log from a worker.
/// </summary>
public sealed partial class EngineLog : IDisposable
{
    private readonly object gate = new();
    // Oldest first; a queue, so dropping the oldest at capacity costs nothing.
    private readonly Queue<LogEntry> entries = new();
    private StreamWriter? file;
    private readonly Func<DateTime> now;

    /// <summary>Most entries kept in memory; older ones drop off the front.</summary>
    public int Capacity { get; set; } = 5000;

    /// <summary>Echo every line to standard error as well (the desktop host turns it on).</summary>
    public bool EchoToConsole { get; set; }

    public EngineLog(Func<DateTime>? now = null) => this.now = now ?? (() => DateTime.Now);

    /// <summary>Starts appending to a log file; a file that can't be opened leaves the log memory-only.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (gate)
            {
                file?.Dispose();
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"Log file {path} can't be opened ({e.Message}); logging to memory only");
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(now(), level, message);
        lock (gate)
        {
            entries.Enqueue(entry);
            while (entries.Count > Math.Max(Capacity, 0)) entries.Dequeue();
            if (file != null || EchoToConsole)
            {
                string line = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} [{level}] {StripTags(message)}";
                try { file?.WriteLine(line); } catch (IOException) { }
                if (EchoToConsole) Console.Error.WriteLine(line);
            }
        }
    }

    /// <summary>A copy of the entries in memory, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate)
            return entries.Any(e => (level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    /// <summary>Removes rich-text tags such as &lt;color=red&gt;, &lt;/color&gt;, &lt;b&gt;.</summary>
    public static string StripTags(string message) => TagPattern().Replace(message, "");

    [GeneratedRegex(@"</?(color|b|i|size|u)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex TagPattern();

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
