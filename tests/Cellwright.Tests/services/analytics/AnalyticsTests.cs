/*
 * Follows events from the game's static AddLog call through the Analytics object to the world's
 * back end, which keeps them in memory for the tests to read. Start builds the scene and blocks
 * until the dependency check on the worker thread has finished, so status, settings and crash
 * reporting can be read straight after it. Analytics.Instance and OnAnalyticsInit are static and
 * reach beyond one test. Time moves only when the host runs frames, so the timer tests can name
 * the exact frame on which something is due.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Sdk.Analytics;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;

namespace Cellwright.Tests.Services.Analytics;

using Analytics = Cellwright.Services.Analytics.Analytics;

/// <summary>The one logging call, the SDK start-up on its worker thread, crash reporting and the small loggers.</summary>
[Collection("World")]
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// Frames of 0.125 s are exact in binary, so sums such as 79 × 0.125 = 9.875 carry no rounding
    /// error and the timer tests can stop one frame short of a limit.
    /// </summary>
    private readonly HeadlessHost host = new(new HeadlessOptions { FrameTime = 0.125f });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looks up the back end of this test's world, so tests do not see each other's events.
    /// </summary>
    private AnalyticsBackend Sdk => AnalyticsBackend.Of(host.World);

    /// <summary>A scene with the analytics object (and more on it); waits for the dependency check to finish.</summary>
    private Analytics Start(bool debug = false, DependencyStatus? forced = null, Action<GameObject>? more = null)
    {
        // Has to be set before the build, because building the scene starts the check that reads
        // it. Null leaves the check its normal result.
        Sdk.DependencyOverride = forced;
        Analytics analytics = null!;
        host.Build(w =>
        {
            var go = new GameObject(w, "Analytics");
            analytics = go.AddComponent<Analytics>();
            analytics.debug = debug;
            // Runs inside the build, so components added here are in the scene from its start and
            // can hear the announcement of the finished check.
            more?.Invoke(go);
        });
        Assert.True(analytics.dependencyCheck!.Wait(TimeSpan.FromSeconds(10)), "the dependency check never finished");
        return analytics;
    }

    private static AnalyticsEventer.Parameter P(string name, string value) => new(name, value);

    [Fact]
    public void Without_an_analytics_object_nothing_is_sent_or_logged()
    {
        // An empty scene: with no Analytics object there is nothing to pass the event on, and the
        // call must do nothing instead of throwing.
        host.Build(_ => { });
        AnalyticsEventer.AddLog("Lost", P("a", "1"));
        Assert.Empty(Sdk.Events);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("Lost", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_without_parameters_use_the_name_only_call_and_the_others_carry_text_parameters_in_order()
    {
        Start();
        AnalyticsEventer.AddLog("ADS_X2", []);
        // A null array is treated like an empty one: the event goes out by its name alone.
        AnalyticsEventer.AddLog("Missing", null);
        AnalyticsEventer.AddLog("Final_Object", P("Upgrade_Index", "1_2_3"), P("n", "7"));

        var events = Sdk.Events;
        Assert.Equal(new[] { "ADS_X2", "Missing", "Final_Object" }, events.Select(e => e.Name));
        Assert.False(events[0].WithParameters);
        Assert.False(events[1].WithParameters);
        Assert.True(events[2].WithParameters);
        // The 7 stays a String, because this route carries text and does not guess number types.
        Assert.Equal(new[] { "Upgrade_Index=1_2_3 (String)", "n=7 (String)" }, events[2].Parameters.Select(p => p.ToString()));
    }

    [Fact]
    public void With_debug_each_event_is_echoed_as_the_sending_line_then_the_coloured_summary()
    {
        Start(debug: true);
        AnalyticsEventer.AddLog("X", P("a", "1"));

        var lines = host.Log.Entries.Select(e => e.Message).ToList();
        int sending = lines.IndexOf("Logging a X event.");
        int summary = lines.IndexOf("EventName = <color=white>X</color>\nName = <color=cyan>a</color>    ,    Value = <color=yellow>1</color>");
        // IndexOf gives -1 for a missing line. Since sending must be at least 0 and summary
        // greater than it, this checks that both exist as well as their order.
        Assert.True(sending >= 0 && summary > sending, string.Join(" | ", lines));
    }

    [Fact]
    public void Without_debug_sending_writes_nothing_to_the_log()
    {
        Start();
        // Counted after Start, so lines logged during start-up do not matter.
        int before = host.Log.Entries.Count;
        AnalyticsEventer.AddLog("X", P("a", "1"));
        Assert.Equal(before, host.Log.Entries.Count);
        Assert.Single(Sdk.Events);
    }

    [Fact]
    public void A_successful_check_configures_the_SDK_and_announces_it_on_the_worker_which_starts_crash_reporting()
    {
        // The -1 stands for not announced; it is checked on its own below, because it would also
        // differ from the main thread's id.
        int mainThread = Environment.CurrentManagedThreadId, announcedOn = -1;
        AnalyticsInitEvent probe = () => announcedOn = Environment.CurrentManagedThreadId;
        // Subscribed before the scene is built, since the announcement comes during Start and
        // would otherwise be missed.
        Analytics.OnAnalyticsInit += probe;
        try
        {
            Crashlytics crash = null!;
            var analytics = Start(more: go => crash = go.AddComponent<Crashlytics>());

            Assert.Equal(DependencyStatus.Available, analytics.dependencyStatus);
            Assert.True(analytics.firebaseInitialized);
            Assert.NotEqual(-1, announcedOn);
            Assert.NotEqual(mainThread, announcedOn);
            Assert.True(Sdk.CollectionEnabled);
            Assert.Equal(Application.platform.ToString(), Sdk.UserProperty(AnalyticsBackend.UserPropertySignUpMethod));
            Assert.Equal(TimeSpan.FromSeconds(10), Sdk.MinimumSessionDuration);
            Assert.Equal(TimeSpan.FromMinutes(30), Sdk.SessionTimeoutDuration);

            Assert.True(crash.isInit);
            Assert.True(Sdk.CrashReportingStarted);
            // Without debug mode there is no test report.
            Assert.Empty(Sdk.Crashes);
        }
        finally
        {
            // The event is static, so a probe left behind would also be called in later tests;
            // finally removes it even when an assertion fails.
            Analytics.OnAnalyticsInit -= probe;
        }
    }

    [Fact]
    public void A_failed_check_logs_the_status_never_starts_crash_reporting_and_events_still_go_out()
    {
        Crashlytics crash = null!;
        // The forced status makes the check fail, and the crash reporter, which waits for the
        // announcement, stays uninitialised.
        var analytics = Start(forced: DependencyStatus.UnavailableMissing, more: go => crash = go.AddComponent<Crashlytics>());

        Assert.False(analytics.firebaseInitialized);
        Assert.Equal(DependencyStatus.UnavailableMissing, analytics.dependencyStatus);
        Assert.True(host.Log.Contains("UnavailableMissing", LogLevel.Error));
        Assert.False(crash.isInit);
        Assert.Empty(Sdk.Crashes);

        // Logging depends on the Analytics object being there, not on a successful check, so this
        // event is still recorded.
        AnalyticsEventer.AddLog("Still_Sent", []);
        Assert.Equal("Still_Sent", Assert.Single(Sdk.Events).Name);
        host.Step(5);
        Assert.Empty(Sdk.Crashes);
    }

    [Fact]
    public void In_debug_mode_the_test_error_is_filed_at_start_and_repeats_every_minute_of_real_time_even_when_paused()
    {
        Start(debug: true, more: go => go.AddComponent<Crashlytics>());
        var report = Assert.Single(Sdk.Crashes);
        Assert.Equal(CrashKind.NonFatal, report.Kind);
        Assert.Equal(Crashlytics.TestMessage, report.Message);

        // Stops scaled time, so a repeat can come only from a timer that runs on real time.
        Time.timeScale = 0f;
        host.RunFor(60f);
        // At 60 s the repeat is not yet out; two more frames of 0.125 s take the timer past the
        // minute.
        Assert.Equal(1, Assert.Single(Sdk.Crashes).Count);
        host.RunFor(0.25f);
        // The same error from the same place: one report that counts its repeats.
        Assert.Equal(2, Assert.Single(Sdk.Crashes).Count);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Without_debug_mode_no_test_error_is_ever_filed()
    {
        Start(debug: false, more: go => go.AddComponent<Crashlytics>());
        // One second past the minute at which debug mode would file its error, so a wrongly
        // running timer would show.
        host.RunFor(61f);
        Assert.Empty(Sdk.Crashes);
    }

    [Fact]
    public void A_second_surviving_analytics_object_destroys_itself_and_the_first_stays()
    {
        Analytics first = null!, second = null!;
        host.Build(w =>
        {
            first = new GameObject(w, "A1").AddComponent<Analytics>();
            // Set on both objects: the first claims the place, and the second finds it taken when
            // it starts.
            first.dntDestroyOnLoad = true;
            second = new GameObject(w, "A2").AddComponent<Analytics>();
            second.dntDestroyOnLoad = true;
        });
        host.Step();
        Assert.Same(first, Analytics.Instance);
        Assert.True(second.destroyed);
        // The second object gave up before starting a check, so the SDK is not set up twice.
        Assert.Null(second.dependencyCheck);
    }

    [Fact]
    public void Without_surviving_a_later_analytics_object_replaces_the_earlier()
    {
        Analytics second = null!;
        host.Build(w =>
        {
            new GameObject(w, "A1").AddComponent<Analytics>();
            second = new GameObject(w, "A2").AddComponent<Analytics>();
        });
        // Without the surviving flag the newest object takes over Instance, as when a new scene
        // brings its own.
        Assert.Same(second, Analytics.Instance);
    }

    [Fact]
    public void The_play_timer_reports_the_running_total_every_ten_seconds_and_drops_a_partial_period()
    {
        // Time from earlier sessions: the first full period must report 50 + 10 = 60, not 10.
        host.Prefs.SetFloat(TimerAnalytic.TotalTimeKey, 50f);
        TimerAnalytic timer = null!;
        Start(more: go => timer = go.AddComponent<TimerAnalytic>());

        host.RunFor(9.875f);
        Assert.Empty(Sdk.Events);
        // The 80th frame completes the ten seconds: 79 × 0.125 = 9.875, plus 0.125.
        host.RunFor(0.125f);
        var sent = Assert.Single(Sdk.Events);
        Assert.Equal("Time_In_Game", sent.Name);
        Assert.Equal("60", sent.Parameter("time")!.StringValue);
        Assert.Equal(60f, host.Prefs.GetFloat(TimerAnalytic.TotalTimeKey));

        host.RunFor(5f);
        host.Quit();
        // The total is stored at full periods only, so the 5 s before quitting are lost and it
        // stays at 60, not 65.
        Assert.Equal(60f, host.Prefs.GetFloat(TimerAnalytic.TotalTimeKey));
        Assert.Single(Sdk.Events);
    }

    [Fact]
    public void A_one_shot_event_is_sent_at_the_first_creation_only_and_a_plain_one_never()
    {
        // Builds the same scene under a given name. Both builds share the host's prefs, and that
        // is how the second one knows the event was already sent.
        void Scene(string name) => host.Build(w =>
        {
            new GameObject(w, "Analytics").AddComponent<Analytics>();
            var once = new GameObject(w, "Once").AddComponent<EventOnAwake>();
            once.eventName = "First_Launch";
            once.prefixKey = "ev_";
            once.oneshotEvent = true;
            var never = new GameObject(w, "Never").AddComponent<EventOnAwake>();
            never.eventName = "Never_Sent";
        }, name);

        Scene("First");
        Scene("Second");

        var sent = Assert.Single(Sdk.Events);
        Assert.Equal("First_Launch", sent.Name);
        Assert.False(sent.WithParameters);
        // The key is the prefix followed by the event name, and the value 1 marks the event as
        // sent.
        Assert.Equal(1, host.Prefs.GetInt("ev_First_Launch"));
        Assert.False(host.Prefs.HasKey("Never_Sent"));
    }

    [Fact]
    public void A_one_shot_event_without_analytics_stays_unsent_for_the_next_creation()
    {
        host.Build(w =>
        {
            var once = new GameObject(w, "Once").AddComponent<EventOnAwake>();
            once.eventName = "First_Launch";
            once.oneshotEvent = true;
        });
        Assert.Empty(Sdk.Events);
        // The mark is written only with a real send. Setting it here would lose the event for
        // good, because later creations would skip it.
        Assert.False(host.Prefs.HasKey("First_Launch"));
    }

    [Fact]
    public void A_send_event_button_logs_its_event_when_clicked()
    {
        GameObject button = null!;
        Start(more: go =>
        {
            button = new GameObject(go.world, "Button", go.transform);
            var send = button.AddComponent<Analytics_OnClickSendEvent>();
            send.eventName = "Open_Shop";
            send.parameters = [P("from", "hud")];
        });

        // Sends the click straight to the object, so the button needs neither a place on screen
        // nor a collider.
        UIEvents.SendClick(button);
        var sent = Assert.Single(Sdk.Events);
        Assert.Equal("Open_Shop", sent.Name);
        Assert.Equal("hud", sent.Parameter("from")!.StringValue);
    }

    [Fact]
    public void Typed_parameter_descriptions_convert_by_their_value_type_and_bad_numbers_are_left_out()
    {
        Start();
        var typed = new List<AnalitycsParameter>
        {
            new("count", "42") { valueType = ParameterValueType.Long },
            new("ratio", "2.5") { valueType = ParameterValueType.Double },
            new("label", "x"),
            new("broken", "4x") { valueType = ParameterValueType.Long },
        };
        var aEvent = new AnalitycsEvent("Typed", typed);
        var copy = aEvent.GetParameters();
        // Overwrites an entry of the returned array to show that it is a copy: the next
        // GetParameters call must still begin with count=42.
        copy[0] = new SdkParameter("other", "y");

        // The 4x cannot be read as a Long, so it is logged as an error and dropped, while the
        // other three keep their order.
        Assert.Equal(new[] { "count=42 (Long)", "ratio=2.5 (Double)", "label=x (String)" }, aEvent.GetParameters().Select(p => p.ToString()));
        Assert.True(host.Log.Contains("'4x' is not a Long", LogLevel.Error));
        // Null entries are skipped: three go in and two are kept.
        Assert.Equal(2, new AnalitycsEvent("Arr", new SdkParameter?[] { new("a", 1L), null, new("b", "c") }).parameters.Count);
    }
}
