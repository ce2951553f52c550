using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.Sdk.Analytics;

/// <summary>
/// Our stand-in for the analytics SDK and its crash reporter, one per world. Events go to a JSON-lines
/// file per day, <c>&lt;data&gt;/analytics/events-yyyyMMdd.jsonl</c>, each line written and flushed on its
/// own so a crash loses nothing; crash reports go to <c>&lt;data&gt;/crashes/</c>, one file per distinct
/// fault and place in a run, whose repeat count is rewritten at most once a second; the folder keeps the
/// newest <see cref="MaxReportFiles"/>. A world without a data folder keeps both in memory only. Every
/// call may come from any thread.
/// </summary>
public sealed class AnalyticsBackend : IFrameHook
{
    /// <summary>The SDK's standard user property for how the user signed up.</summary>
    public const string UserPropertySignUpMethod = "sign_up_method";

    /// <summary>Most events and reports kept in memory; older ones drop off the front.</summary>
    public const int MemoryCapacity = 10_000;

    /// <summary>Most report files kept in the crashes folder; beyond it the oldest are deleted.</summary>
    public const int MaxReportFiles = 100;

    /// <summary>Day files of events kept: the newest by name (the day), never the one being written.</summary>
    public const int MaxEventFiles = 30;

    /// <summary>Shortest time between two rewrites of one report's repeat count.</summary>
    public static readonly TimeSpan RepeatWriteInterval = TimeSpan.FromSeconds(1);

    private const string ReportPattern = "crash-*.json";

    private static AnalyticsBackend? lastInstalled;
    private static int processHooked;

    private readonly object gate = new();
    private readonly World world;
    // Oldest first; a queue, so dropping the oldest at capacity costs nothing.
    private readonly Queue<AnalyticsEventRecord> events = new();
    private readonly List<ReportEntry> crashes = new();
    private readonly Dictionary<string, ReportEntry> reportsByFault = new();
    private volatile bool repeatsPending;
    private readonly Dictionary<string, string> userProperties = new();
    private readonly ArrayBufferWriter<byte> lineBuffer = new();
    private int crashCounter;
    private bool diskWarned;
    private volatile bool collectionEnabled = true;
    private volatile bool crashReportingStarted;

    private AnalyticsBackend(World world)
    {
        this.world = world;
        if (world.DataDirectory is { } data)
        {
            EventsDirectory = Path.Combine(data, "analytics");
            CrashesDirectory = Path.Combine(data, "crashes");
        }
    }

    /// <summary>A new id for every run of the program (every back end).</summary>
    public string SessionId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Where the event files go; null when events stay in memory.</summary>
    public string? EventsDirectory { get; }

    /// <summary>Where crash reports go; null when they stay in memory.</summary>
    public string? CrashesDirectory { get; }

    /// <summary>When set, the dependency check reports this instead of checking (tests force a failure).</summary>
    public DependencyStatus? DependencyOverride { get; set; }

    public bool CollectionEnabled => collectionEnabled;
    public TimeSpan MinimumSessionDuration { get; private set; } = TimeSpan.FromSeconds(10);
    public TimeSpan SessionTimeoutDuration { get; private set; } = TimeSpan.FromMinutes(30);

    /// <summary>The crash reporter was started through the default application instance.</summary>
    public bool CrashReportingStarted => crashReportingStarted;

    // Installation ---------------------------------------------------------------------------------

    /// <summary>
    /// Installs the back end on a world (once; later calls return the same one) and makes it the crash
    /// reporter of the program: every exception the world catches from game code and every exception
    /// that would end the process is written as a report.
    /// </summary>
    public static AnalyticsBackend Install(World world)
    {
        var backend = Of(world);
        Volatile.Write(ref lastInstalled, backend);
        if (Interlocked.Exchange(ref processHooked, 1) == 0)
            AppDomain.CurrentDomain.UnhandledException += OnProcessUnhandledException;
        return backend;
    }

    /// <summary>The world's back end; one is attached (without the process-wide crash hook) when missing.</summary>
    public static AnalyticsBackend Of(World world)
    {
        lock (world)
        {
            var existing = world.GetHook<AnalyticsBackend>();
            if (existing != null) return existing;
            var backend = new AnalyticsBackend(world);
            world.AddHook(backend);
            world.UnhandledException += e => backend.RecordException(e, CrashKind.Unhandled);
            return backend;
        }
    }

    private static void OnProcessUnhandledException(object sender, UnhandledExceptionEventArgs e) =>
        ReportProcessCrash(e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString() ?? "unknown error"));

    /// <summary>The process is about to die of this exception: the last installed back end writes it down.</summary>
    internal static CrashReport? ReportProcessCrash(Exception exception)
    {
        var backend = Volatile.Read(ref lastInstalled);
        if (backend == null) return null;
        var report = backend.RecordException(exception, CrashKind.Fatal);
        // The events logged before the crash still reach their file before the process goes.
        backend.WaitForWrites(TimeSpan.FromSeconds(2));
        return report;
    }

    // Dependency check and configuration -----------------------------------------------------------

    /// <summary>Checks on a worker thread that the back end can deliver (its folders are writable).</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(CheckDependencies);

    private DependencyStatus CheckDependencies()
    {
        if (DependencyOverride is { } forced) return forced;
        if (EventsDirectory == null || CrashesDirectory == null) return DependencyStatus.Available;
        try
        {
            Directory.CreateDirectory(EventsDirectory);
            Directory.CreateDirectory(CrashesDirectory);
            string probe = Path.Combine(EventsDirectory, ".probe-" + SessionId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (IOException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => collectionEnabled = enabled;

    public void SetUserProperty(string name, string value)
    {
        lock (gate) userProperties[name] = value;
    }

    public string? UserProperty(string name)
    {
        lock (gate) return userProperties.TryGetValue(name, out var v) ? v : null;
    }

    public void SetMinimumSessionDuration(TimeSpan duration)
    {
        lock (gate) MinimumSessionDuration = duration;
    }

    public void SetSessionTimeoutDuration(TimeSpan duration)
    {
        lock (gate) SessionTimeoutDuration = duration;
    }

    // Events ---------------------------------------------------------------------------------------

    /// <summary>Logs an event with no parameters.</summary>
    public void LogEvent(string name) => Record(name, [], withParameters: false);

    /// <summary>Logs an event with its parameters, in order.</summary>
    public void LogEvent(string name, params SdkParameter[] parameters) => Record(name, parameters, withParameters: true);

    /// <summary>Every event logged so far in this run (the newest <see cref="MemoryCapacity"/>), oldest first.</summary>
    public IReadOnlyList<AnalyticsEventRecord> Events
    {
        get { lock (gate) return events.ToArray(); }
    }

    /// <summary>The event file for a day.</summary>
    public string? EventFileFor(DateTime day) =>
        EventsDirectory == null ? null : Path.Combine(EventsDirectory, "events-" + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".jsonl");

    private void Record(string name, SdkParameter[] parameters, bool withParameters)
    {
        if (!collectionEnabled) return;
        var now = world.Clock.Now;
        var record = new AnalyticsEventRecord(new DateTimeOffset(now), SessionId, name ?? "", parameters.ToArray(), withParameters);
        lock (gate)
        {
            events.Enqueue(record);
            while (events.Count > MemoryCapacity) events.Dequeue();
            if (EventsDirectory == null) return;
            lineBuffer.Clear();
            using (var json = new Utf8JsonWriter(lineBuffer))
            {
                json.WriteStartObject();
                json.WriteString("time", record.Time.ToString("o", CultureInfo.InvariantCulture));
                json.WriteString("session", record.Session);
                json.WriteString("name", record.Name);
                json.WriteStartObject("params");
                foreach (var p in record.Parameters) WriteParameter(json, p);
                json.WriteEndObject();
                json.WriteEndObject();
            }
            AppendLine(EventFileFor(now)!, lineBuffer.WrittenSpan);
        }
    }

    // Long values are JSON integers and doubles always carry a fraction or exponent, so a reader can tell them apart.
    private static void WriteParameter(Utf8JsonWriter json, SdkParameter p)
    {
        switch (p.Kind)
        {
            case SdkParameterKind.Long:
                json.WriteNumber(p.Name, p.LongValue);
                break;
            case SdkParameterKind.Double when double.IsFinite(p.DoubleValue):
                string text = p.DoubleValue.ToString("R", CultureInfo.InvariantCulture);
                if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
                json.WritePropertyName(p.Name);
                json.WriteRawValue(text);
                break;
            case SdkParameterKind.Double:
                json.WriteString(p.Name, p.ValueText); // NaN and infinities have no JSON number
                break;
            default:
                json.WriteString(p.Name, p.StringValue);
                break;
        }
    }

    // Lines wait here for the writer thread, in the order they were logged: the game never waits on the disk.
    private readonly Queue<(string Path, byte[] Line)> unwritten = new();
    private bool writing;

    private void AppendLine(string path, ReadOnlySpan<byte> line)
    {
        lock (unwritten)
        {
            unwritten.Enqueue((path, line.ToArray()));
            if (writing) return;
            writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.WriteQueued(), this, preferLocal: false);
    }

    private void WriteQueued()
    {
        while (true)
        {
            (string Path, byte[] Line) item;
            lock (unwritten)
            {
                if (unwritten.Count == 0)
                {
                    writing = false;
                    Monitor.PulseAll(unwritten);
                    return;
                }
                item = unwritten.Dequeue();
            }
            WriteLine(item.Path, item.Line);
        }
    }

    /// <summary>Waits until every event logged so far is in its file (at quit, and for readers that need it now).</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (unwritten)
        {
            while (writing)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(unwritten, left)) return !writing;
            }
            return true;
        }
    }

    private void WriteLine(string path, byte[] line)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Never through a link, and a FIFO in its place can't block the writer.
            using (var stream = Storage.PlainFiles.OpenOwn(path, append: true))
            {
                stream.Write(line);
                stream.WriteByte((byte)'\n');
                stream.Flush();
            }
            if (!string.Equals(path, lastEventFile, StringComparison.Ordinal))
            {
                // A new day's file: drop the oldest beyond the bound.
                lastEventFile = path;
                PruneEventFiles(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (diskWarned) return;
            diskWarned = true;
            world.Log.Warning($"Analytics events can't be written to {path} ({e.Message}); keeping them in memory");
        }
    }

    // Crash reporting --------------------------------------------------------------------------------

    /// <summary>Starts the crash reporter, as obtaining the SDK's default application instance does.</summary>
    public void StartCrashReporting() => crashReportingStarted = true;

    /// <summary>Records an error the game reports and survives.</summary>
    public CrashReport? RecordNonFatal(Exception exception) => RecordException(exception, CrashKind.NonFatal);

    /// <summary>Every distinct crash report of this run (the newest <see cref="MemoryCapacity"/>), oldest first, with its repeats.</summary>
    public IReadOnlyList<CrashReport> Crashes
    {
        get
        {
            lock (gate)
            {
                var list = new CrashReport[crashes.Count];
                for (int i = 0; i < list.Length; i++) list[i] = crashes[i].Snapshot();
                return list;
            }
        }
    }

    /// <summary>One distinct fault and place, with its repeats since the file was last written.</summary>
    private sealed class ReportEntry(CrashReport first, string key)
    {
        public readonly CrashReport First = first;
        public readonly string Key = key;
        public int Count = 1;
        public DateTimeOffset Last = first.Time;
        public int WrittenCount;
        public DateTime WrittenAt;
        public bool FileGone;

        public CrashReport Snapshot() => First with { Count = Count, LastTime = Last };
    }

    /// <summary>
    /// Records an exception. The first of a fault (its kind, type and stack) in this run writes a report
    /// file (time, kind, type, message, stack, count); each repeat counts, and the file is rewritten with
    /// the count at most once every <see cref="RepeatWriteInterval"/>. Before crash reporting has started
    /// nothing is reported: the callers have logged the error, and a fatal one is logged here. Returns the
    /// report, or null when nothing was reported.
    /// </summary>
    public CrashReport? RecordException(Exception exception, string kind)
    {
        if (!crashReportingStarted)
        {
            if (kind == CrashKind.Fatal) world.Log.Error($"Fatal error before crash reporting started: {exception}");
            return null;
        }
        var now = world.Clock.Now;
        string type = exception.GetType().FullName ?? exception.GetType().Name;
        string key = kind + "|" + type + "|" + (exception.StackTrace ?? exception.Message);
        lock (gate)
        {
            if (reportsByFault.TryGetValue(key, out var seen))
            {
                seen.Count++;
                seen.Last = new DateTimeOffset(now);
                if (kind == CrashKind.Fatal || now - seen.WrittenAt >= RepeatWriteInterval) Write(seen, now);
                else repeatsPending = true;
                return seen.Snapshot();
            }

            int n = ++crashCounter;
            string? file = CrashesDirectory == null ? null : Path.Combine(CrashesDirectory,
                string.Create(CultureInfo.InvariantCulture, $"crash-{now:yyyyMMdd-HHmmss-fff}-{SessionId[..8]}-{n:D4}-{kind}.json"));
            var report = new CrashReport(new DateTimeOffset(now), SessionId, kind, type, exception.Message, exception.ToString(), file);
            var entry = new ReportEntry(report, key);
            crashes.Add(entry);
            reportsByFault[key] = entry;
            if (crashes.Count > MemoryCapacity)
            {
                int drop = crashes.Count - MemoryCapacity;
                for (int i = 0; i < drop; i++) reportsByFault.Remove(crashes[i].Key);
                crashes.RemoveRange(0, drop);
            }
            Write(entry, now);
            if (file != null) PruneReportFiles();
            return entry.Snapshot();
        }
    }

    /// <summary>Writes the repeat counts still waiting for their interval (after each frame, and at quit with <paramref name="all"/>).</summary>
    public void FlushCrashReports(bool all = false)
    {
        if (!repeatsPending) return;
        var now = world.Clock.Now;
        lock (gate)
        {
            bool waiting = false;
            foreach (var entry in crashes)
            {
                if (entry.WrittenCount == entry.Count) continue;
                if (all || now - entry.WrittenAt >= RepeatWriteInterval) Write(entry, now);
                else waiting = true;
            }
            repeatsPending = waiting;
        }
    }

    void IFrameHook.AfterFrame(World w) => FlushCrashReports();

    private void Write(ReportEntry entry, DateTime now)
    {
        entry.WrittenCount = entry.Count;
        entry.WrittenAt = now;
        var file = entry.First.File;
        if (file == null || entry.FileGone) return;
        // A report the folder's limit has deleted stays deleted.
        if (entry.Count > 1 && !File.Exists(file))
        {
            entry.FileGone = true;
            return;
        }
        WriteReport(file, entry.Snapshot());
    }

    private void WriteReport(string file, CrashReport report)
    {
        string temp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var options = new JsonWriterOptions { Indented = true };
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                using (var json = new Utf8JsonWriter(stream, options))
                {
                    json.WriteStartObject();
                    json.WriteString("time", report.Time.ToString("o", CultureInfo.InvariantCulture));
                    json.WriteString("session", report.Session);
                    json.WriteString("kind", report.Kind);
                    json.WriteString("type", report.Type);
                    json.WriteString("message", report.Message);
                    json.WriteString("stack", report.Stack);
                    json.WriteNumber("count", report.Count);
                    json.WriteString("lastTime", (report.LastTime ?? report.Time).ToString("o", CultureInfo.InvariantCulture));
                    json.WriteEndObject();
                }
                stream.Flush(flushToDisk: report.Kind == CrashKind.Fatal);
            }
            // Replaced whole, so a reader never sees half a report.
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Crash report can't be written to {file} ({e.Message})");
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next write of the same report replaces it.
        }
    }

    private string? lastEventFile;

    private void PruneEventFiles(string current)
    {
        try
        {
            var files = Directory.GetFiles(Path.GetDirectoryName(current)!, "events-*.jsonl");
            if (files.Length <= MaxEventFiles) return;
            Array.Sort(files, StringComparer.Ordinal);
            int extra = files.Length - MaxEventFiles;
            for (int i = 0; i < files.Length && extra > 0; i++)
            {
                if (string.Equals(files[i], current, StringComparison.Ordinal)) continue;
                File.Delete(files[i]);
                extra--;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Old analytics files beside {current} can't be removed ({e.Message})");
        }
    }

    /// <summary>Keeps the newest <see cref="MaxReportFiles"/> reports; file names start with their time, so name order is age.</summary>
    private void PruneReportFiles()
    {
        try
        {
            var files = Directory.GetFiles(CrashesDirectory!, ReportPattern);
            if (files.Length <= MaxReportFiles) return;
            Array.Sort(files, StringComparer.Ordinal);
            for (int i = 0; i < files.Length - MaxReportFiles; i++) File.Delete(files[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Old crash reports in {CrashesDirectory} can't be removed ({e.Message})");
        }
    }

    /// <summary>Reads the lines of an event file as JSON documents (for tests and tools).</summary>
    public static IReadOnlyList<JsonDocument> ReadEventFile(string path)
    {
        var list = new List<JsonDocument>();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) list.Add(JsonDocument.Parse(line));
        return list;
    }
}
