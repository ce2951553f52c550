using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Ads;
using Cellwright.Platform.Sdk.Analytics;
using Cellwright.Retention;
using Cellwright.Services.Notifications;
using Cellwright.Tests.Monetisation.Ads;
using Cellwright.Tests.Scenes;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Retention;

/// <summary>Offline earnings in the real game scene on a manual clock: what an absence pays, and how.</summary>
[Collection("World")]
public sealed class OfflineEarningsTests
{
    private const string Popup = GamePaths.PopupOffline.Path;
    private static readonly DateTime Start = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

    /// <summary>The game started with a stamp this long before the start (null: no stamp, a first launch).</summary>
    // A returning player has left the tutorial: the tap-power extra bought once ends it and leaves income alone.
    internal const string PastTheTutorialKey = "Upgrade0_5_2";

    private static GameSceneHost Launch(TimeSpan? awayFor, Action<Cellwright.Platform.Hosting.HeadlessHost>? more = null, bool inTutorial = false) =>
        new(before: h =>
        {
            if (awayFor is TimeSpan away) h.Prefs.SetString("OfflineTimeValue", OfflineCashController.Pack(Start - away));
            if (!inTutorial) h.Prefs.SetInt(PastTheTutorialKey, 1);
            more?.Invoke(h);
        });

    private static OfflineCashController Offline => Cellwright.Economy.BioGameManager.Instance!.offlineController!;

    [Fact]
    public void WhileTheTutorialRunsNoOfflineEarningsAreOffered()
    {
        using var s = Launch(TimeSpan.FromHours(3), inTutorial: true);
        Assert.True(Cellwright.Upgrades.BioTutorial.Instance!.isTutorial);
        Assert.False(s.Active(Popup));
    }

    [Theory]
    [InlineData(null, false)]        // first launch: no stamp, no absence
    [InlineData(120.0, false)]       // two minutes exactly pay nothing
    [InlineData(121.0, true)]
    [InlineData(-7200.0, false)]     // the clock moved back before the stamp
    public void ThePopupOpensOnlyForAnAbsenceOfMoreThanTwoMinutes(double? seconds, bool opens)
    {
        using var s = Launch(seconds is double v ? TimeSpan.FromSeconds(v) : null);
        Assert.Equal(opens, s.Active(Popup));
        Assert.True(Offline.offlineMoney >= 0f);
        if (!opens) Assert.Equal(0f, Offline.offlineMoney);
        Assert.Empty(s.Errors);
    }

    [Theory]
    // offline-income level, offline-length level, absence in hours, income, share shown, cap shown (s), plain amount
    [InlineData(0, 0, 3.0, 10f, "10%", 3600f, 3600f)]
    [InlineData(2, 3, 5.0, 10f, "20%", 10800f, 21600f)]
    [InlineData(11, 11, 5.0, 100f, "10%", 3600f, 36000f)]   // levels beyond the tables: 10 % for an hour
    [InlineData(10, 10, 0.5, 40f, "50%", 86400f, 36000f)]   // under the cap the whole absence counts; at most half the income
    [InlineData(0, 0, 87600.0, 10f, "10%", 3600f, 3600f)]   // the clock moved ten years on: still the cap, no fortune
    public void TheAmountIsTheCappedAbsenceTimesTheShareOfTheIncome(int maxLevel, int lengthLevel, double hours, float income,
        string share, float cap, float plain)
    {
        using var s = Launch(null);
        s.Manager.upgradeOfflineMax!.level = maxLevel;
        s.Manager.upgradeOfflineLength!.level = lengthLevel;
        s.Game.globalBoost = income;
        s.Host.Prefs.SetString("OfflineTimeValue", OfflineCashController.Pack(s.Host.Clock.Now.AddHours(-hours)));
        Offline.Initialization();

        Assert.True(s.Active(Popup));
        Assert.Equal(plain, Offline.offlineMoney, 0.5f);
        Assert.Equal(s.Ui.TimeParser((float)(hours * 3600)), s.Text(Popup + "/Away")); // the whole absence, even past the cap
        Assert.Equal(s.Ui.TimeParser(cap), s.Text(Popup + "/Cap"));
        Assert.Equal(share, s.Text(Popup + "/Share"));
        Assert.Equal(s.Ui.MoneyParser(plain, "{0:F1}"), s.Text(Popup + "/Total"));
        Assert.Equal(s.Ui.MoneyParser(plain * 2.5f, "{0:F1}"), s.Text(Popup + "/Video/Amount"));
        Assert.Equal(s.Ui.MoneyParser(plain * 3f, "{0:F1}"), s.Text(Popup + "/Crystals/Amount"));
    }

    [Theory]
    [InlineData(0, "10%", 60f)]
    [InlineData(3, "25%", 180f)]
    [InlineData(10, "50%", 1440f)]
    public void TheOfflineExtrasShowTheShareAndTheLongestAbsenceOfTheirLevel(int level, string share, float minutes)
    {
        using var s = Launch(null);
        s.Manager.upgradeOfflineMax!.level = level;
        s.Manager.upgradeOfflineLength!.level = level;
        s.Manager.btnOfflineMax!.UpdateUI();
        s.Manager.btnOfflineLength!.UpdateUI();
        Assert.Equal(share, s.Manager.btnOfflineMax.levelsToAddText!.text);
        Assert.Equal(s.Ui.TimeParser(minutes * 60f), s.Manager.btnOfflineLength.levelsToAddText!.text);
    }

    // Escape closes the top popup; this one closes only by a collect, so Escape takes the plain one
    // (it used to hide the popup and the absence's earnings were lost).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePlainCollectOrEscapePaysTheAmountClosesThePopupAndStampsTheTime(bool escape)
    {
        using var s = Launch(TimeSpan.FromHours(3));
        double before = s.Game.money;
        if (escape) s.Key(Cellwright.Platform.Input.KeyCode.Escape);
        else s.Host.Tap(Popup + "/Collect");

        Assert.False(s.Active(Popup));
        Assert.Equal(before + 3600f, s.Game.money, 1f);
        Assert.Equal(s.Game.money, s.Host.Prefs.GetFloat("Money"), 1f);
        Assert.True(OfflineCashController.TryUnpack(s.Host.Prefs.GetString("OfflineTimeValue"), out var stamp));
        Assert.InRange(s.Host.Clock.Now - stamp, TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(4, false)]   // the crystal path refused without crystals: nothing changes, the popup stays
    public void TheCrystalCollectPaysThreefoldForFiveCrystals(int crystals, bool paid)
    {
        using var s = Launch(TimeSpan.FromHours(3));
        s.Game.crystalls = crystals;
        double before = s.Game.money;
        var stamp = s.Host.Prefs.GetString("OfflineTimeValue");
        s.Host.Tap(Popup + "/Crystals");

        var events = AnalyticsBackend.Of(s.Host.World).Events.Select(e => e.Name).ToList();
        if (paid)
        {
            Assert.False(s.Active(Popup));
            Assert.Equal(before + 3 * 3600f, s.Game.money, 1f);
            Assert.Equal(crystals - 5, s.Game.crystalls);
            Assert.Contains("CRYSTALS_EXTRAOFFLINE", events);
        }
        else
        {
            Assert.True(s.Active(Popup));
            Assert.Equal(before, s.Game.money, 1f);
            Assert.Equal(crystals, s.Game.crystalls);
            Assert.Equal(stamp, s.Host.Prefs.GetString("OfflineTimeValue"));
            Assert.DoesNotContain("CRYSTALS_EXTRAOFFLINE", events);
        }
    }

    [Fact]
    public void TheVideoCollectPaysTwoAndAHalfTimesOnceTheVideoHasPaidOut()
    {
        using var s = Launch(TimeSpan.FromHours(3));
        var ads = new GameObject(s.Host.World, "Ads").AddComponent<FakeAds>();
        ads.InitAds();
        double before = s.Game.money;
        s.Host.Tap(Popup + "/Video");
        Assert.True(s.Active(Popup)); // open while the video plays
        Assert.True(Offline.isAds);

        ads.Reward();
        s.Host.Step();
        Assert.False(s.Active(Popup));
        Assert.Equal(before + 2.5f * 3600f, s.Game.money, 1f);

        // The payout of some other feature's video pays the offline amount no more.
        Cellwright.Monetisation.Ads.RewardedVideoController.Instance!.ShowVideoBanner();
        ads.Reward();
        Assert.Equal(before + 2.5f * 3600f, s.Game.money, 1f);
    }

    [Fact]
    public void ARewardedVideosTripToTheBackgroundPaysNoOfflineEarnings()
    {
        using var s = Launch(null);
        var ads = new GameObject(s.Host.World, "Ads").AddComponent<FakeAds>();
        ads.InitAds();
        var stamp = OfflineCashController.Pack(Start.AddMinutes(-1));
        s.Host.Prefs.SetString("OfflineTimeValue", stamp);

        Cellwright.Monetisation.Ads.RewardedVideoController.Instance!.ShowVideoBanner();
        s.Host.Pause();
        s.Host.Clock.Advance(TimeSpan.FromHours(3));
        s.Host.Resume();
        ads.Reward();
        s.Host.Step();

        Assert.False(s.Active(Popup));
        Assert.Equal(stamp, s.Host.Prefs.GetString("OfflineTimeValue"));
        // The payout came after the return; ten seconds of game time later the flag is down all the same,
        // and a real absence counts again.
        s.Host.RunFor(10.5f);
        Assert.False(Offline.isAds);
        s.Host.Pause();
        s.Host.Clock.Advance(TimeSpan.FromHours(3));
        s.Host.Resume();
        Assert.True(s.Active(Popup));
    }

    [Fact]
    public void OnTheSimulatedNetworkTheFilmsTripPaysNothingAndTheNextRealAbsenceCounts()
    {
        var quick = new AdNetworkSettings { LatencySeconds = 0.5f, FillRate = 1, ShowFailureRate = 0, RewardedSeconds = 3f };
        SimulatedAdNetwork network = null!;
        using var s = Launch(TimeSpan.FromHours(3), h => network = SimulatedAdNetwork.Install(h.World, quick));
        s.Host.RunFor(1f);
        double before = s.Game.money;

        s.Host.Tap(Popup + "/Video");
        Assert.True(network.IsPlaying);
        s.Host.Clock.Advance(TimeSpan.FromHours(3)); // a long film, as far as the clock knows
        s.Host.RunFor(3.2f);
        network.Playing!.Close();
        s.Host.Step(3);

        Assert.False(s.Active(Popup));
        Assert.InRange(s.Game.money - before, 2.5f * 3600f, 2.5f * 3600f + s.Game.globalBoost + 1f); // and perhaps one income tick
        // The payout came after the return; ten seconds on, leaving and coming back counts again.
        s.Host.RunFor(10.5f);
        s.Host.Pause();
        s.Host.Clock.Advance(TimeSpan.FromMinutes(30));
        s.Host.Resume();
        Assert.True(s.Active(Popup));
        Assert.Equal(s.Ui.TimeParser(1800f), s.Text(Popup + "/Away"));
        Cellwright.Monetisation.Ads.AdsManager.ResetStatics();
    }

    // A video that never took the game away leaves no mark behind: the next real absence is paid.
    [Theory]
    [InlineData("admob", "failed show")]
    [InlineData("admob", "closed early")]
    [InlineData("admob", "no fill")]
    [InlineData("applovin", "failed show")]
    [InlineData("applovin", "closed early")]
    [InlineData("applovin", "no fill")]
    public void AVideoThatDidNotPayLeavesTheNextAbsencePaid(string adapter, string outcome)
    {
        var settings = new AdNetworkSettings { LatencySeconds = 0.5f, FillRate = 1, ShowFailureRate = 0, RewardedSeconds = 3f, Adapter = adapter };
        settings = outcome switch
        {
            "failed show" => settings with { ShowFailureRate = 1 },
            "no fill" => settings with { FillRate = 0 },
            _ => settings,
        };
        SimulatedAdNetwork network = null!;
        try
        {
            using var s = Launch(null, h => network = SimulatedAdNetwork.Install(h.World, settings));
            s.Host.RunFor(1f);
            Cellwright.Monetisation.Ads.RewardedVideoController.Instance!.ShowVideoBanner();
            s.Host.Step();
            if (outcome == "closed early")
            {
                Assert.True(network.IsPlaying);
                s.Host.RunFor(1f);
                network.Playing!.Close();
                s.Host.Step(3);
                s.Host.RunFor(10.5f); // the film's own trip is still not offline time for ten seconds
            }
            else
            {
                Assert.False(network.IsPlaying);
                s.Host.RunFor(1f);
            }

            s.Host.Pause();
            s.Host.Clock.Advance(TimeSpan.FromHours(3));
            s.Host.Resume();
            Assert.True(s.Active(Popup));
            Assert.Equal(s.Ui.TimeParser(10800f), s.Text(Popup + "/Away"));
        }
        finally
        {
            Cellwright.Monetisation.Ads.AdsManager.ResetStatics();
        }
    }

    [Fact]
    public void MinimisingStampsAndRestoringMeasures()
    {
        using var s = Launch(null);
        s.Host.Pause();
        s.Host.Clock.Advance(TimeSpan.FromMinutes(90));
        s.Host.Resume();
        Assert.True(s.Active(Popup));
        Assert.Equal(s.Ui.TimeParser(5400f), s.Text(Popup + "/Away"));
    }

    [Fact]
    public void AStampThatCannotBeReadCountsAsNoAbsenceAndIsReplacedByTheNextOne()
    {
        using var s = Launch(null, h => h.Prefs.SetString("OfflineTimeValue", "twelve o'clock"));
        Assert.False(s.Active(Popup));
        Assert.True(s.Host.Log.Contains("can't be read", LogLevel.Warning));
        s.Host.Pause();
        Assert.True(OfflineCashController.TryUnpack(s.Host.Prefs.GetString("OfflineTimeValue"), out _));
    }

    [Fact]
    public void QuittingWithThePopupOpenKeepsTheOldStampSoTheAbsenceCarriesOver()
    {
        string store = Path.Combine(Directory.CreateTempSubdirectory("cellwright-offline-").FullName, "prefs.db");
        string stamp;
        using (var s = new GameSceneHost(store, before: h =>
               {
                   h.Prefs.SetString("OfflineTimeValue", OfflineCashController.Pack(Start.AddHours(-1)));
                   h.Prefs.SetInt(PastTheTutorialKey, 1);
               }))
        {
            Assert.True(s.Active(Popup));
            stamp = s.Host.Prefs.GetString("OfflineTimeValue");
            s.Host.Quit();
        }
        using (var s = new GameSceneHost(store))
        {
            Assert.Equal(stamp, s.Host.Prefs.GetString("OfflineTimeValue"));
            Assert.True(s.Active(Popup));
            s.Host.Tap(Popup + "/Collect");
            s.Host.Quit();
        }
        using (var s = new GameSceneHost(store))
            Assert.False(s.Active(Popup)); // collected, then stamped at quit: nothing owed
    }

    [Theory]
    [InlineData(true, 0, 1440f)]     // during the first run: a day later
    [InlineData(false, 0, 360f)]     // the length table's 60 minutes raised to six hours
    [InlineData(false, 7, 480f)]
    [InlineData(false, 10, 540f)]    // 720 minutes lowered to nine hours
    public void LeavingSchedulesOneReturnReminder(bool firstRun, int lengthLevel, float minutes)
    {
        using var s = Launch(null, h => { if (!firstRun) h.Prefs.SetInt("FirstTimeForOffline", 0); });
        s.Manager.upgradeOfflineLength!.level = lengthLevel;
        s.Host.Pause();
        s.Host.Resume();
        s.Host.Pause();

        var gnm = NotificationController.Instance!.gnm!;
        var pending = Assert.Single(gnm.PendingNotifications);
        Assert.Equal(NotificationController.NotificationId, pending.Notification.Id);
        Assert.Equal(s.Host.Clock.Now.AddMinutes(minutes), pending.Notification.DeliveryTime);
        Assert.Equal("Login now to get the reward!", pending.Notification.Body);
        Assert.Equal(Application.productName, pending.Notification.Title);
        Assert.Equal("null", pending.Notification.Data);
        Assert.True(pending.Reschedule);
    }
}
