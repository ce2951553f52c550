using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Sdk.Web;
using Cellwright.Retention;
using Cellwright.Retention.Daily;
using Cellwright.Tests.Scenes;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Retention;

/// <summary>
/// The daily rewards in the real game scene, their dates from a time server on this machine that the
/// test sets, the device clock in the test's hands as well.
/// </summary>
[Collection("World")]
public sealed class DailyRewardsTests : IDisposable
{
    private const string Popup = GamePaths.PopupDaily;
    private const string Calendar = Popup + "/Calendar";
    private const string Claim = Calendar + "/Claim";
    private static readonly DateTime Dec24 = new(2026, 12, 24, 0, 0, 0, DateTimeKind.Local);

    private readonly TimeServer server = new();

    public void Dispose() => server.Dispose();

    private GameSceneHost Launch(DateTime network, Action<HeadlessHost>? save = null, DateTime? device = null)
    {
        server.Local = network;
        var s = new GameSceneHost(before: h =>
        {
            InternetTime.Settings(h.World).AddressOverride = server.Url;
            if (device is DateTime d) h.SetClock(d);
            h.Prefs.SetInt(OfflineEarningsTests.PastTheTutorialKey, 1);
            save?.Invoke(h);
        });
        Settle(s, () => Daily.isActiveAndEnabled && server.Requests > 0);
        Settle(s);
        return s;
    }

    /// <summary>A save in which days 0..day were claimed and the next claim date is the given one.</summary>
    private static Action<HeadlessHost> Claimed(int day, DateTime next) => h =>
    {
        h.Prefs.SetInt("DailyRewardDay", day);
        for (int i = 0; i <= day; i++) h.Prefs.SetInt("DailyRewardDay_" + i, 1);
        h.Prefs.SetString("DailyRewardLastClaimDate", OfflineCashController.Pack(next));
    };

    private static DailyRewardsController Daily => DailyRewardsController.Instance!;

    /// <summary>
    /// Steps frames while the network answers come in (on other threads): until the condition holds, or
    /// with none, until no transfer is under way and the routines waiting on them have run.
    /// </summary>
    private static void Settle(GameSceneHost s, Func<bool>? until = null)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end)
        {
            s.Host.Step();
            if (until != null ? until() : WebRequest.TransfersUnderWay == 0)
            {
                s.Host.Step(2);
                return;
            }
            Thread.Sleep(2);
        }
        Assert.Fail("timed out waiting for the network date");
    }

    private static int ActiveDay(GameSceneHost s)
    {
        for (int i = 0; i < 7; i++)
            if (s.Active(Calendar + "/Day" + i + "/Active")) return i;
        return -1;
    }

    [Fact]
    public void ALaunchThatRunsTheTutorialSkipsTheDailyCheck()
    {
        server.Local = Dec24.AddHours(10);
        using var s = new GameSceneHost(before: h => InternetTime.Settings(h.World).AddressOverride = server.Url);
        s.Host.RunFor(2f);
        Assert.True(Cellwright.Upgrades.BioTutorial.Instance!.isTutorial);
        Assert.Equal(0, server.Requests);
        Assert.False(s.Active(GamePaths.PopupDaily));
    }

    [Fact]
    public void OnTheFirstLaunchDayOneIsClaimableAndClaimingPaysItAndWaitsForMidnight()
    {
        using var s = Launch(Dec24.AddHours(10));
        Assert.True(s.Active(Calendar));
        Assert.Equal(0, ActiveDay(s));
        Assert.True(s.Host.Get<ClaimButton>(Claim).isEnabled);
        int crystals = s.Game.crystalls;

        s.Host.Tap(Claim);
        Assert.False(s.Active(Popup)); // hidden at once
        Settle(s, () => s.Host.Prefs.GetInt("DailyRewardDay_0") == 1);

        Assert.Equal(crystals + 10, s.Game.crystalls);
        Assert.True(OfflineCashController.TryUnpack(s.Host.Prefs.GetString("DailyRewardLastClaimDate"), out var next));
        Assert.Equal(Dec24.AddDays(1), next);
        Assert.False(s.Active(GamePaths.HUD.Daily)); // the open button goes once today is taken

        // Opening again the same day: the window closes by itself once the date is in.
        Daily.OpenRewardsWindow();
        Settle(s);
        Assert.False(s.Active(Popup));
        Assert.Equal(crystals + 10, s.Game.crystalls);
    }

    [Theory]
    [InlineData(10, 0, 0, 14 * 3600)]
    [InlineData(23, 59, 59, 1)]          // a claim a second before midnight: the next day a second later
    [InlineData(0, 0, 0, 24 * 3600)]
    public void TheNextClaimDateIsTheNextLocalMidnight(int h, int m, int sec, int secondsLater)
    {
        using var s = Launch(Dec24.AddHours(9));
        Daily.currentDate = Dec24.Add(new TimeSpan(h, m, sec)).AddMilliseconds(250);
        Daily.UpdateLastTime();
        // The fraction of a second is carried along.
        Assert.Equal(Daily.currentDate.AddSeconds(secondsLater), Daily.nextClaimDate);
    }

    [Theory]
    // day claimed last, network time of the return (seconds after the claim date), window open, claimable day
    [InlineData(0, 15 * 3600, true, 1)]       // the next day: day 2 of the streak
    [InlineData(0, 86400, true, 1)]           // the first second of the day after: still within the one-day grace
    [InlineData(0, 86402, true, 0)]           // later: the streak starts over
    [InlineData(3, 30 * 3600, true, 0)]
    [InlineData(6, 2 * 3600, true, 0)]        // after the last day of the week a new week begins
    [InlineData(2, -4 * 3600, false, -1)]     // before midnight: today is taken, the window closes itself
    public void ComingBackContinuesTheStreakOrStartsItOver(int claimedDay, int secondsAfter, bool open, int claimable)
    {
        var next = Dec24.AddDays(1);
        using var s = Launch(next.AddSeconds(secondsAfter), Claimed(claimedDay, next));

        Assert.Equal(open, s.Active(Popup));
        Assert.Equal(claimable, ActiveDay(s));
        bool reset = claimable == 0;
        for (int i = 0; i <= claimedDay; i++)
            Assert.Equal(!reset, s.Host.Prefs.HasKey("DailyRewardDay_" + i));
        if (open) Assert.True(s.Host.Get<ClaimButton>(Claim).isEnabled);
    }

    [Fact]
    public void DaySevenPaysCrystalsTimeTravelAndLuckySpins()
    {
        var next = Dec24.AddDays(1);
        using var s = Launch(next.AddHours(10), Claimed(5, next));
        Assert.Equal(6, ActiveDay(s));
        var purse = s.Game.rouletteManager!.rouletteBtn!;
        (int crystals, double money, int coins) = (s.Game.crystalls, s.Game.money, purse.coinsLeft);

        s.Host.Tap(Claim);
        Settle(s, () => s.Host.Prefs.GetInt("DailyRewardDay_6") == 1);
        Assert.Equal(crystals + 15, s.Game.crystalls);
        Assert.InRange(s.Game.money - money, 600 * s.Game.globalBoost, 602 * s.Game.globalBoost); // and an income tick or two
        Assert.Equal(coins + 3, purse.coinsLeft);
    }

    [Fact]
    public void MovingTheDeviceClockForwardUnlocksNothingWhileTheNetworkTimeIsEarlier()
    {
        var next = Dec24.AddDays(1);
        using var s = Launch(next.AddHours(-3), Claimed(0, next), device: next.AddDays(3));
        Assert.False(s.Active(Popup));
        Assert.Equal(-1, ActiveDay(s));

        // The countdown runs on the network date: a minute of play later nothing has rolled over.
        s.Host.RunFor(60f);
        Settle(s);
        Assert.Equal(-1, ActiveDay(s));
        Assert.Equal(0, s.Host.Prefs.GetInt("DailyRewardDay"));
    }

    [Fact]
    public void AtMidnightTheNextDayBecomesClaimableWhileTheGameRuns()
    {
        var next = Dec24.AddDays(1);
        using var s = Launch(next.AddSeconds(-2), Claimed(0, next));
        Assert.Equal(-1, ActiveDay(s));
        int before = server.Requests;

        server.Local = next.AddSeconds(1);
        s.Host.RunFor(3f);
        Settle(s);
        Assert.True(before + 1 == server.Requests, $"{server.Requests - before} fetches for one claim date"); 
        Assert.Equal(1, Daily.currentRewardDay);
        Assert.True(Daily.dailyRewards[1].rewardActive);
        Assert.True(s.Host.Get<ClaimButton>(Claim).isEnabled);
        // The window stays shut, but its button is back on the HUD.
        Assert.False(s.Active(Popup));
        Assert.True(s.Active(GamePaths.HUD.Daily));
        s.Host.Tap(GamePaths.HUD.Daily);
        Settle(s);
        Assert.Equal(1, ActiveDay(s));
    }

    [Theory]
    [InlineData("off")]    // no network at all
    [InlineData("bad")]    // a reply whose date can't be read
    public void AClaimWithoutANetworkDateGrantsAndStoresNothing(string failure)
    {
        using var s = Launch(Dec24.AddHours(10));
        Assert.Equal(0, ActiveDay(s));
        int crystals = s.Game.crystalls;
        if (failure == "off") InternetTime.Settings(s.Host.World).AddressOverride = "off";
        else server.DateHeader = "soon";

        s.Host.Tap(Claim);
        Settle(s);
        Assert.Equal(crystals, s.Game.crystalls);
        Assert.False(s.Host.Prefs.HasKey("DailyRewardDay_0"));
        Assert.False(s.Host.Prefs.HasKey("DailyRewardLastClaimDate"));
        Assert.False(s.Host.Get<ClaimButton>(Claim).isEnabled);
        Assert.Equal(failure == "off", s.Active(GamePaths.NoConnection));
    }

    [Fact]
    public void AServerDateCenturiesAheadIsNoDateSoTheClaimPaysAndStoresNothing()
    {
        using var s = Launch(Dec24.AddHours(10));
        Assert.Equal(0, ActiveDay(s));
        int crystals = s.Game.crystalls;

        server.DateHeader = "Fri, 31 Dec 9999 23:59:59 GMT";
        s.Host.Tap(Claim);
        Settle(s);

        Assert.Equal(crystals, s.Game.crystalls);
        Assert.False(s.Host.Prefs.HasKey("DailyRewardDay_0"));
        Assert.False(s.Host.Prefs.HasKey("DailyRewardLastClaimDate"));
        Assert.DoesNotContain(s.Errors, e => e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void AClaimReachesTheDiskInTheSameFlushAsItsPayoutOrNotAtAll()
    {
        using var folder = new Cellwright.Tests.Storage.StoreFolder();
        string path = folder.File();
        server.Local = Dec24.AddHours(10);
        using var s = new GameSceneHost(storePath: path, before: h =>
        {
            InternetTime.Settings(h.World).AddressOverride = server.Url;
            h.Prefs.SetInt(OfflineEarningsTests.PastTheTutorialKey, 1);
            h.Prefs.SetInt("Crystals", 10);
        });
        Settle(s, () => Daily.isActiveAndEnabled && server.Requests > 0);
        Settle(s);
        Assert.Equal(0, ActiveDay(s));
        s.Host.Prefs.Flush();
        string crystals = Assert.Single(Cellwright.Tests.Storage.StoreFolder.Query(path, "SELECT value FROM prefs WHERE key = 'Crystals'"));
        // The disk refuses the claim's key: a flush that carries it fails whole.
        Cellwright.Tests.Storage.StoreFolder.Execute(path,
            "CREATE TRIGGER no_claim BEFORE INSERT ON prefs WHEN NEW.key = 'DailyRewardDay_0' BEGIN SELECT RAISE(ABORT, 'simulated write failure'); END");

        s.Host.Tap(Claim);
        Settle(s, () => s.Host.Prefs.GetInt("DailyRewardDay_0") == 1);

        // Paid in memory, but nothing of the claim is on disk: the payout did not go without it.
        Assert.Equal([crystals], Cellwright.Tests.Storage.StoreFolder.Query(path, "SELECT value FROM prefs WHERE key = 'Crystals'"));
        Assert.Empty(Cellwright.Tests.Storage.StoreFolder.Query(path, "SELECT value FROM prefs WHERE key LIKE 'DailyReward%'"));
    }

    [Fact]
    public void DateArithmeticAtTheEndOfTheCalendarHoldsThereInsteadOfThrowing()
    {
        using var s = Launch(Dec24.AddHours(9));
        Daily.currentDate = DateTime.MaxValue.AddHours(-1);
        Daily.UpdateLastTime();
        Assert.Equal(DateTime.MaxValue.Ticks, Daily.nextClaimDate.Ticks);

        Daily.currentDate = DateTime.MaxValue;
        Daily.UpdateCurrentDate();
        s.Host.Step(3); // the countdown keeps adding frame times
        Assert.Equal(DateTime.MaxValue.Ticks, Daily.currentDate.Ticks);
    }

    [Fact]
    public void WithoutTheNetworkALaunchSaysNothingAndOpeningSaysOffline()
    {
        using var s = new GameSceneHost(); // the scene host's time server is "off"
        s.Host.Step(3);
        Assert.False(s.Active(Popup));
        Assert.False(s.Active(GamePaths.NoConnection));

        s.Host.Tap(GamePaths.HUD.Daily);
        s.Host.Step(3);
        Assert.False(s.Active(Popup));
        Assert.True(s.Active(GamePaths.NoConnection));
        Assert.False(s.Host.Prefs.HasKey("DailyRewardDay"));
    }

    [Fact]
    public void AGeneratedWeekGrowsByOneStepMoreEachDayAndEndsWithABonus()
    {
        using var host = new HeadlessHost();
        host.Build(w => new GameObject(w, "Daily").AddComponent<DailyRewardsController>().generateDailyRewards = true);
        var daily = host.Get<DailyRewardsController>("Daily");
        daily.GenerateDailyRewards();
        Assert.Equal(["Money_100", "Money_150", "Money_250", "Money_400", "Money_600", "Money_850", "Crystals_100"],
            daily.dailyRewards.Select(r => r.name));
        Assert.Equal(DailyRewardType.Crystals, daily.dailyRewards[6].rewardType);
    }
}
