/*
 * Checks the analytics back end by what it writes into a temporary data folder that each test gets
 * for itself. StartGame builds a world with the analytics object and waits for its dependency
 * check; the tests then log events or let behaviours throw, and read the files back. Events go
 * through a writer thread, so WaitForWrites has to come before a file is read. Crash reports are
 * counted in memory and written less often, which is why some tests compare Crashes with the
 * files.
 */
using System.Globalization;
using System.Text.Json;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Sdk.Analytics;
using Cellwright.Services.Analytics;

namespace Cellwright.Tests.Services.Analytics;

/// <summary>What the analytics stand-in leaves in the data folder: event lines and crash report files.</summary>
[Collection("World")]
public sealed class AnalyticsBackendTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("cellwright-analytics-").FullName;
    private readonly HeadlessHost host;

    public AnalyticsBackendTests() => host = new HeadlessHost(new HeadlessOptions { DataDirectory = data });

    /// <summary>
    /// The order matters: the host is shut down first so that it no longer uses the folder when the
    /// folder is deleted with its contents.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Fails in Update on each frame, which gives the crash reporter the same fault from the same
    /// place again and again.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom in update");
    }

    /// <summary>
    /// Builds a scene with the analytics object and, on request, the crash reporter beside it and a
    /// thrower on an object of its own. It returns once the dependency check is over, so the back
    /// end is set up when a test begins to use it.
    /// </summary>
    private AnalyticsBackend StartGame(bool withCrashReporter = true, bool withThrower = false)
    {
        Cellwright.Services.Analytics.Analytics analytics = null!;
        host.Build(w =>
        {
            var go = new GameObject(w, "Analytics");
            analytics = go.AddComponent<Cellwright.Services.Analytics.Analytics>();
            if (withCrashReporter) go.AddComponent<Crashlytics>();
            if (withThrower) new GameObject(w, "Broken").AddComponent<Thrower>();
        });
        // The check runs as a task; the time limit turns a hang into a failed assertion.
        Assert.True(analytics.dependencyCheck!.Wait(TimeSpan.FromSeconds(10)));
        return analytics.Backend;
    }

    [Fact]
    public void Each_event_is_one_flushed_json_line_with_time_session_name_and_typed_parameters()
    {
        var sdk = StartGame(withCrashReporter: false);
        // Takes the game's own route through the static logger, whose parameters are text; the
        // calls below go to the back end directly with typed values.
        AnalyticsEventer.AddLog("Final_Object", new AnalyticsEventer.Parameter("Upgrade_Index", "0_1_2"));
        sdk.LogEvent("Typed", new SdkParameter("n", 5L), new SdkParameter("d", 2.0), new SdkParameter("s", "t"));
        sdk.LogEvent("Plain");

        string file = Path.Combine(data, "analytics", "events-" + host.Clock.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".jsonl");
        Assert.Equal(file, sdk.EventFileFor(host.Clock.Now));
        // Read while the game still runs, as an outside tool would, once the writer thread has caught up.
        Assert.True(sdk.WaitForWrites(TimeSpan.FromSeconds(10)));
        var lines = AnalyticsBackend.ReadEventFile(file);
        Assert.Equal(3, lines.Count);

        var first = lines[0].RootElement;
        Assert.Equal("Final_Object", first.GetProperty("name").GetString());
        Assert.Equal(sdk.SessionId, first.GetProperty("session").GetString());
        Assert.Equal(new DateTimeOffset(host.Clock.Now), DateTimeOffset.Parse(first.GetProperty("time").GetString()!, CultureInfo.InvariantCulture));
        Assert.Equal("0_1_2", first.GetProperty("params").GetProperty("Upgrade_Index").GetString());

        var typed = lines[1].RootElement.GetProperty("params");
        Assert.Equal(JsonValueKind.Number, typed.GetProperty("n").ValueKind);
        Assert.Equal(5L, typed.GetProperty("n").GetInt64());
        // The raw text is compared because a double must keep its decimal part: written as 2, it
        // could not be told from a long.
        Assert.Equal("2.0", typed.GetProperty("d").GetRawText());
        Assert.Equal("t", typed.GetProperty("s").GetString());
        // An event without parameters still carries a params object, so a reader need not handle a
        // missing property.
        Assert.Empty(lines[2].RootElement.GetProperty("params").EnumerateObject());
        foreach (var line in lines) line.Dispose();
    }

    /// <summary>
    /// Throws the same exception type as Thrower but from LateUpdate, so the two faults differ in
    /// place and message and must give two reports.
    /// </summary>
    private sealed class OtherThrower : Behaviour
    {
        protected internal override void LateUpdate() => throw new InvalidOperationException("boom in late update");
    }

    /// <summary>
    /// Ordinal sorting gives a fixed order, so lists taken at different times can be compared item
    /// by item. The folder must exist, or GetFiles throws.
    /// </summary>
    private string[] ReportFiles() => Directory.GetFiles(Path.Combine(data, "crashes"), "*.json").Order(StringComparer.Ordinal).ToArray();

    private static JsonElement Read(string file) => JsonDocument.Parse(File.ReadAllText(file)).RootElement;

    [Fact]
    public void A_fault_thrown_every_frame_is_one_report_whose_count_is_rewritten_at_most_once_a_second()
    {
        var sdk = StartGame(withThrower: true);
        host.World.Find("Broken")!.AddComponent<OtherThrower>();
        host.Step();

        // One report for each place that failed (no test error outside debug mode).
        var files = ReportFiles();
        var reports = files.Select(Read).ToList();
        Assert.Equal(2, reports.Count);
        var update = Assert.Single(reports, r => r.GetProperty("message").GetString() == "boom in update");
        Assert.Single(reports, r => r.GetProperty("message").GetString() == "boom in late update");
        Assert.Equal(CrashKind.Unhandled, update.GetProperty("kind").GetString());
        Assert.Equal(typeof(InvalidOperationException).FullName, update.GetProperty("type").GetString());
        Assert.Contains(nameof(Thrower), update.GetProperty("stack").GetString(), StringComparison.Ordinal);
        Assert.Equal(sdk.SessionId, update.GetProperty("session").GetString());
        Assert.Equal(1, update.GetProperty("count").GetInt32());
        // The reports were read in the order of the files, so a report's index also finds its
        // file.
        string updateFile = files[reports.IndexOf(update)];

        // Half a second of frames: counted, the file not yet rewritten.
        host.Step(30);
        // One frame before and 30 now: 31 in memory, while the file still says 1.
        Assert.Equal(31, sdk.Crashes.Single(c => c.Message == "boom in update").Count);
        Assert.Equal(1, Read(updateFile).GetProperty("count").GetInt32());

        // Past the second the count is written; then again only a second later.
        host.Step(31);
        int written = Read(updateFile).GetProperty("count").GetInt32();
        // Memory holds 1 + 30 + 31 = 62 by now. The file may say 61 if the second was up one frame
        // before the last.
        Assert.InRange(written, 61, 62);
        host.Step(30);
        // Another half second is too short for a second rewrite, so the file keeps its number
        // while memory goes on to 92.
        Assert.Equal(written, Read(updateFile).GetProperty("count").GetInt32());

        // Writes the pending count without waiting for the second to pass: 1 + 30 + 31 + 30 = 92.
        sdk.FlushCrashReports(all: true);
        var final = Read(updateFile);
        Assert.Equal(92, final.GetProperty("count").GetInt32());
        Assert.True(DateTimeOffset.Parse(final.GetProperty("lastTime").GetString()!, CultureInfo.InvariantCulture)
            > DateTimeOffset.Parse(final.GetProperty("time").GetString()!, CultureInfo.InvariantCulture));
        // The same file names as at the start: a repeat rewrites its report in place and adds no
        // file.
        Assert.Equal(files, ReportFiles());
        Assert.Equal(files, sdk.Crashes.Select(c => c.File!).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void Before_crash_reporting_starts_exceptions_only_go_to_the_log()
    {
        var sdk = StartGame(withCrashReporter: false, withThrower: true);
        host.Step(3);

        Assert.False(sdk.CrashReportingStarted);
        Assert.Empty(sdk.Crashes);
        // The folder may be missing or empty. The existence test comes first because listing a
        // missing folder would throw.
        Assert.False(Directory.Exists(Path.Combine(data, "crashes")) && ReportFiles().Length > 0);
        Assert.True(host.Log.Contains("boom in update", LogLevel.Error));

        AnalyticsBackend.Install(host.World);
        // Installed but not started: the exception is logged, yet no report comes back.
        Assert.Null(AnalyticsBackend.ReportProcessCrash(new OutOfMemoryException("gone early")));
        Assert.True(host.Log.Contains("gone early", LogLevel.Error));
    }

    [Fact]
    public void The_crashes_folder_keeps_the_newest_reports_and_deletes_the_oldest_beyond_its_limit()
    {
        string crashes = Path.Combine(data, "crashes");
        Directory.CreateDirectory(crashes);
        // Fills the folder exactly to its limit, so a single new report must push one out. The
        // numbers 000, 001 and so on make 000 the oldest by name.
        for (int i = 0; i < AnalyticsBackend.MaxReportFiles; i++)
            File.WriteAllText(Path.Combine(crashes, string.Create(CultureInfo.InvariantCulture, $"crash-20200101-000000-{i:D3}-old-0001-unhandled.json")), "{}");
        File.WriteAllText(Path.Combine(crashes, "notes.txt"), "mine");

        StartGame().RecordNonFatal(new InvalidOperationException("the one new report"));

        var files = Directory.GetFiles(crashes, "crash-*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(AnalyticsBackend.MaxReportFiles, files.Length);
        Assert.DoesNotContain("crash-20200101-000000-000-old-0001-unhandled.json", files);
        Assert.Contains("crash-20200101-000000-001-old-0001-unhandled.json", files);
        Assert.Contains(files, f => !f!.StartsWith("crash-2020", StringComparison.Ordinal));
        // A file that is not named like a report is neither counted nor deleted.
        Assert.True(File.Exists(Path.Combine(crashes, "notes.txt")));
    }

    [Fact]
    public void The_installed_back_end_writes_an_exception_that_ends_the_process_as_a_fatal_report()
    {
        // ReportProcessCrash takes no world, so the back end has to be installed first for the
        // exception to reach it.
        var sdk = AnalyticsBackend.Install(host.World);
        Assert.Same(sdk, AnalyticsBackend.Of(host.World));
        sdk.StartCrashReporting();

        var report = AnalyticsBackend.ReportProcessCrash(new OutOfMemoryException("gone"));

        Assert.NotNull(report);
        Assert.Equal(CrashKind.Fatal, report.Kind);
        Assert.True(File.Exists(report.File));
        Assert.Contains("\"kind\": \"fatal\"", File.ReadAllText(report.File!), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_data_folder_events_and_reports_stay_in_memory()
    {
        // A host of its own with no DataDirectory, unlike the one the constructor makes; without a
        // folder, the paths below are null.
        using var memory = new HeadlessHost();
        var sdk = AnalyticsBackend.Of(memory.World);
        sdk.StartCrashReporting();
        sdk.LogEvent("Kept", new SdkParameter("a", "1"));
        sdk.RecordNonFatal(new InvalidOperationException("kept too"));

        Assert.Null(sdk.EventsDirectory);
        Assert.Null(sdk.EventFileFor(memory.Clock.Now));
        Assert.Equal("Kept", Assert.Single(sdk.Events).Name);
        Assert.Null(Assert.Single(sdk.Crashes).File);
        Assert.Equal(DependencyStatus.Available, await sdk.CheckAndFixDependenciesAsync());
    }

    [Fact]
    public void Only_the_newest_day_files_of_events_are_kept_and_always_todays()
    {
        string events = Path.Combine(data, "analytics");
        Directory.CreateDirectory(events);
        // Counts backwards from yesterday, so the list runs from the newest day to the oldest and
        // has five files more than the limit allows.
        var days = Enumerable.Range(1, AnalyticsBackend.MaxEventFiles + 5)
            .Select(i => Path.Combine(events, "events-" + host.Clock.Now.AddDays(-i).ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".jsonl"))
            .ToList();
        days.ForEach(d => File.WriteAllText(d, "{}\n"));
        string other = Path.Combine(events, "notes.txt");
        File.WriteAllText(other, "kept");

        var sdk = StartGame(withCrashReporter: false);
        sdk.LogEvent("Today");
        Assert.True(sdk.WaitForWrites(TimeSpan.FromSeconds(10)));

        var left = Directory.GetFiles(events, "events-*.jsonl").Order().ToArray();
        // Today's file takes one place, so the newest MaxEventFiles - 1 old days stay. With a
        // limit of 10, say, 15 old files would shrink to 9 plus today's.
        Assert.Equal([.. days.Take(AnalyticsBackend.MaxEventFiles - 1).Append(sdk.EventFileFor(host.Clock.Now)!).Order()], left);
        Assert.True(File.Exists(other));
    }
}
