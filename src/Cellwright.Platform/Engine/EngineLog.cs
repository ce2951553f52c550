using System.Text;
using System.Text.RegularExpressions;
using Cellwright.Platform.Storage;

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
    private readonly Func<DateTime> now;

    /// <summary>Most entries kept in memory; older ones drop off the front.</summary>
    public int Capacity { get; set; } = 5000;

    /// <summary>Echo every line to standard error as well (the desktop host turns it on).</summary>
    public bool EchoToConsole { get; set; }

    public EngineLog(Func<DateTime>? now = null) => this.now = now ?? (() => DateTime.Now);

    /// <summary>Past this size the log file is renamed to "NAME.1" (replacing the one before) and begun afresh.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private FileStream? file;
    private string? filePath;
    private long fileBytes;

    /// <summary>
    /// Starts appending to a log file; a file that can't be opened (or is a link, a FIFO, a device or a folder,
    /// which are left alone) leaves the log memory-only. False, with a warning logged, when that happened.
    /// </summary>
    public bool OpenFile(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            lock (gate)
            {
                file?.Dispose();
                file = null;
                filePath = full;
                Reopen();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) filePath = null;
            Write(LogLevel.Warning, $"Log file {path} can't be opened ({e.Message}); logging to memory only");
            return false;
        }
    }

    // Opens the file at filePath, first moving it to "NAME.1" once it has reached its bound. Under the gate.
    private void Reopen()
    {
        if (PlainFiles.KindOf(filePath!) == FileKind.Regular && new FileInfo(filePath!).Length >= MaxFileBytes)
        {
            try
            {
                File.Move(filePath!, filePath + ".1", overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept as it is; the next start tries again.
            }
        }
        file = PlainFiles.OpenOwn(filePath!, append: true);
        fileBytes = file.CanSeek ? file.Length : 0;
    }

    // One line to the file; a failed write (a full disk) drops the line, the game goes on.
    private void WriteToFile(string line)
    {
        if (file == null) return;
        try
        {
            PlainFiles.CheckWriteFault(filePath!);
            byte[] bytes = Utf8.GetBytes(line + "\n");
            file.Write(bytes);
            fileBytes += bytes.Length;
            if (fileBytes >= MaxFileBytes)
            {
                file.Dispose();
                file = null;
                Reopen();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static readonly UTF8Encoding Utf8 = new(false);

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
                WriteToFile(line);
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
            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
            }
            file = null;
        }
    }
}
