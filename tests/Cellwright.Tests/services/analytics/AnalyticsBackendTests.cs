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

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(data, recursive: true);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom in update");
    }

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
        Assert.True(analytics.dependencyCheck!.Wait(TimeSpan.FromSeconds(10)));
        return analytics.Backend;
    }

    [Fact]
    public void Each_event_is_one_flushed_json_line_with_time_session_name_and_typed_parameters()
    {
        var sdk = StartGame(withCrashReporter: false);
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
        Assert.Equal("2.0", typed.GetProperty("d").GetRawText());
        Assert.Equal("t", typed.GetProperty("s").GetString());
        Assert.Empty(lines[2].RootElement.GetProperty("params").EnumerateObject());
        foreach (var line in lines) line.Dispose();
    }

    [Fact]
    public void The_test_error_and_every_exception_the_engine_catches_are_written_as_one_report_file_each()
    {
        var sdk = StartGame(withThrower: true);
        host.Step(2);

        var files = Directory.GetFiles(Path.Combine(data, "crashes"), "*.json").Order(StringComparer.Ordinal).ToArray();
        var reports = files.Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement).ToList();
        Assert.Equal(3, reports.Count);
        Assert.Single(reports, r => r.GetProperty("kind").GetString() == CrashKind.NonFatal
                                    && r.GetProperty("message").GetString() == Crashlytics.TestMessage);
        var unhandled = reports.Where(r => r.GetProperty("kind").GetString() == CrashKind.Unhandled).ToList();
        Assert.Equal(2, unhandled.Count);
        Assert.All(unhandled, r =>
        {
            Assert.Equal("boom in update", r.GetProperty("message").GetString());
            Assert.Equal(typeof(InvalidOperationException).FullName, r.GetProperty("type").GetString());
            Assert.Contains(nameof(Thrower), r.GetProperty("stack").GetString(), StringComparison.Ordinal);
            Assert.Equal(sdk.SessionId, r.GetProperty("session").GetString());
        });
        Assert.Equal(files, sdk.Crashes.Select(c => c.File!).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void The_installed_back_end_writes_an_exception_that_ends_the_process_as_a_fatal_report()
    {
        var sdk = AnalyticsBackend.Install(host.World);
        Assert.Same(sdk, AnalyticsBackend.Of(host.World));

        var report = AnalyticsBackend.ReportProcessCrash(new OutOfMemoryException("gone"));

        Assert.NotNull(report);
        Assert.Equal(CrashKind.Fatal, report.Kind);
        Assert.True(File.Exists(report.File));
        Assert.Contains("\"kind\": \"fatal\"", File.ReadAllText(report.File!), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_data_folder_events_and_reports_stay_in_memory()
    {
        using var memory = new HeadlessHost();
        var sdk = AnalyticsBackend.Of(memory.World);
        sdk.LogEvent("Kept", new SdkParameter("a", "1"));
        sdk.RecordNonFatal(new InvalidOperationException("kept too"));

        Assert.Null(sdk.EventsDirectory);
        Assert.Null(sdk.EventFileFor(memory.Clock.Now));
        Assert.Equal("Kept", Assert.Single(sdk.Events).Name);
        Assert.Null(Assert.Single(sdk.Crashes).File);
        Assert.Equal(DependencyStatus.Available, await sdk.CheckAndFixDependenciesAsync());
    }
}
