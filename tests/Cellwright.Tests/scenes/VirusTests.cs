/*
 * Drives the virus from its launch timer through flight, taps and burst to the paid offer in a
 * popup. A test either runs the clock to the two-minute mark or sets virusTimer almost to zero and
 * steps one frame, which launches a flight at once. Three taps then advance the look from 0 to 2
 * and burst the virus into a popup, and a video reward pays that popup's offer. Taps through the
 * host go through the scene's hit testing, while TapVirus calls the game directly.
 */
using Cellwright.Economy;
using Cellwright.Platform.UI;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Scenes;

/// <summary>The virus in the game scene: its timer, its looks under taps, the burst and the popups' offers.</summary>
[Collection("World")]
public sealed class VirusTests
{
    /// <summary>
    /// Counts the popups that are active, so a burst can be checked to have opened exactly one and
    /// a payout to have closed them.
    /// </summary>
    private static int OpenPopups(LongGameScene s) => LongGameScene.VirusPopups.Count(p => s.S.Active(p));

    [Fact]
    public void A_virus_flies_every_two_minutes_and_its_third_tap_bursts_it_into_one_popup()
    {
        using var s = new LongGameScene();
        var fly = s.S.Host.Find(LongGameScene.Virus).GetComponent<VirusFly>()!;
        s.S.Host.RunFor(119f);
        Assert.False(s.S.Active(LongGameScene.Virus));

        // 119 s + 1.5 s = 120.5 s, just past the two-minute mark, so the flight checked below has
        // only begun.
        s.S.Host.RunFor(1.5f);
        Assert.True(s.S.Active(LongGameScene.Virus));
        Assert.True(s.S.Active(LongGameScene.Virus + "/Look0"));
        // The flight goes from minX towards maxX at random heights inside the area.
        Assert.Equal(fly.minX, fly.tp!.from.X);
        Assert.InRange(fly.tp.to.X, fly.minX, fly.maxX);
        Assert.InRange(fly.tp.from.Y, fly.minY, fly.maxY);
        Assert.InRange(fly.tp.to.Y, fly.minY, fly.maxY);

        s.S.Host.Tap(LongGameScene.Virus);
        Assert.True(s.S.Active(LongGameScene.Virus + "/Look1"));
        Assert.False(s.S.Active(LongGameScene.Virus + "/Look0"));
        s.S.Host.Tap(LongGameScene.Virus);
        Assert.True(s.S.Active(LongGameScene.Virus + "/Look2"));
        Assert.Equal(0, OpenPopups(s));

        s.S.Host.Tap(LongGameScene.Virus);
        Assert.False(s.S.Active(LongGameScene.Virus));
        Assert.Equal(1, OpenPopups(s));
        Assert.True(s.S.Host.Log.Contains("Virus Explode!"));
        // Look 0 is back on the hidden virus, ready for the next flight.
        Assert.True(s.S.Host.Find(LongGameScene.Virus + "/Look0").activeSelf);
        Assert.Equal(0, s.Game.currentVirusColor);
    }

    [Fact]
    public void A_new_virus_starts_on_time_even_while_the_last_one_flies_and_restarts_its_looks()
    {
        using var s = new LongGameScene();
        // Leaves so little time that the next step launches the virus; the timer then starts on a
        // new two-minute period.
        s.Game.virusTimer = 0.01f;
        s.S.Host.Step();
        s.S.Host.Tap(LongGameScene.Virus);
        Assert.Equal(1, s.Game.currentVirusColor);
        // A flight left untapped waits at its end.
        s.S.Host.RunFor(GameSceneLayoutFlight + 0.5f);
        Assert.True(s.S.Active(LongGameScene.Virus));
        var fly = s.S.Host.Find(LongGameScene.Virus).GetComponent<VirusFly>()!;
        Assert.Equal(fly.tp!.to.X, fly.transform.localPosition.X);

        // Together with the wait above this makes (flight + 0.5) + (120 - flight) = 120.5 s since
        // the launch, so the next virus is due whatever the flight length is.
        s.S.Host.RunFor(120f - GameSceneLayoutFlight);
        Assert.True(s.S.Active(LongGameScene.Virus));
        // The tap had moved the look to 1, so 0 here shows that the new flight reset it and did
        // not just leave the old virus in place.
        Assert.Equal(0, s.Game.currentVirusColor);
        Assert.True(s.S.Active(LongGameScene.Virus + "/Look0"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 960)]   // 4:3
    [InlineData(1680, 720)]   // 21:9
    public void A_virus_waiting_at_the_end_of_its_flight_covers_no_control_and_takes_none_of_their_clicks(int width, int height)
    {
        using var s = new LongGameScene();
        var canvas = s.S.Host.Get<Canvas>("Canvas");
        (canvas.width, canvas.height) = (width, height);
        // One frame lets the layout follow the new canvas size before any position is measured.
        s.S.Host.Step();
        var fly = s.S.Host.Find(LongGameScene.Virus).GetComponent<VirusFly>()!;
        var virus = fly.GetComponent<Collider>()!;
        fly.tp!.duration = 0.1f; // where it waits matters here, not how long it takes to get there
        // Heights are random, so one flight proves little; 25 of them sample the possible resting
        // places.
        for (int flight = 0; flight < 25; flight++)
        {
            // Some flights start behind a popup, whose dim covers everything until it closes.
            var popup = GameScreenAreas.Of(s.S.Host.World).Settings.Root;
            // True for flights 4, 9, 14, 19 and 24, so five of the 25 start behind the popup.
            popup.SetActive(flight % 5 == 4);
            s.Game.virusTimer = 0.01f;
            s.S.Host.Step();
            // Three times the shortened flight of 0.1 s, so the virus has come to rest before its
            // rectangle is compared.
            s.S.Host.RunFor(0.3f);
            popup.SetActive(false);
            // Looks for hit-testable colliders other than the virus's own that overlap it. The
            // popup is hidden by now, so what remains are the controls a player could want to
            // click.
            var covered = canvas.gameObject.GetComponentsInChildren<Collider>()
                .Where(c => c != virus && c.isHitTestable && c.WorldRect.Overlaps(virus.WorldRect))
                .Select(c => c.gameObject.name).ToList();
            Assert.True(covered.Count == 0, $"flight {flight} waits at {virus.WorldRect} over {string.Join(", ", covered)}");
        }

        // The column under the counters answers its own clicks, the virus waits untouched.
        bool motion = Cellwright.Services.Settings.DisplaySettings.ReducedMotion;
        foreach (var control in new[] { GamePaths.HUD.Notation.Path, GamePaths.HUD.Motion.Path }) s.S.Host.Tap(control);
        // The changed setting proves that the click reached its control, and the look still at 0
        // proves that the virus did not take it.
        Assert.NotEqual(motion, Cellwright.Services.Settings.DisplaySettings.ReducedMotion);
        Assert.Equal(0, s.Game.currentVirusColor);
    }

    /// <summary>
    /// Taken from the scene's layout so that the waits in these tests follow the real flight length
    /// if it changes.
    /// </summary>
    private const float GameSceneLayoutFlight = global::Cellwright.Content.Scenes.GameSceneLayout.VirusFlightSeconds;

    [Fact]
    public void Bursts_pick_every_popup_in_time_and_the_cell_offer_is_ten_gifts_at_the_burst()
    {
        using var s = new LongGameScene();
        var seen = new HashSet<string>();
        for (int n = 0; n < 40; n++)
        {
            s.Game.virusTimer = 0.01f;
            s.S.Host.Step();
            // Calls the game directly, so the burst does not depend on where the virus is or on
            // what lies over it.
            for (int t = 0; t < 3; t++) s.Game.TapVirus();
            var open = LongGameScene.VirusPopups.Where(p => s.S.Active(p)).ToList();
            Assert.Single(open);
            seen.Add(open[0]);
            // Closing the popups lets the next round's Assert.Single see just the popup of its own
            // burst.
            s.Game.virusAds!.CloseAllPopups();
        }
        // The sets must be equal, so a popup that is not picked within the 40 bursts fails the
        // test.
        Assert.Equal(LongGameScene.VirusPopups.ToHashSet(), seen);

        // Income 10 and a tap factor of 1: (50 × 4 × 20 + 10 × 10) × 10.
        Assert.Equal(10f, s.Game.globalBoost);
        Assert.Equal(41000f, s.Game.virusAds!.cellsToGive);
        Assert.Equal("+" + s.S.Ui.MoneyParser(41000f, "{0:F1}"), s.S.Text(GamePaths.PopupVirusCells.Amount));
    }

    [Theory]
    [InlineData(0, "ADS_VIRUS_X2")]
    [InlineData(1, "ADS_VIRUS_TIMETRAVEL")]
    [InlineData(2, "ADS_VIRUS_EXTRACELLS")]
    [InlineData(3, "ADS_VIRUS_LUCKYSPINS")]
    public void Each_offer_pays_after_its_video_closes_the_popups_and_logs_its_event(int popup, string analyticsEvent)
    {
        using var s = new LongGameScene();
        s.Game.AddX2(5f); // a running boost: time travel must not double
        // Sets the amount on offer by hand because this test opens the popup without a burst,
        // which would otherwise work it out.
        s.Game.virusAds!.CountCellsToGive(41000f);
        s.S.Host.Find(LongGameScene.VirusPopups[popup]).SetActive(true);
        double cells = s.Game.money, income = s.Game.globalBoost, timer = s.Game.x2Timer;
        int coins = s.Game.rouletteManager!.rouletteBtn!.coinsLeft;

        s.S.Host.Tap(LongGameScene.VirusPopups[popup] + "/Video");
        s.S.Host.Tap(LongGameScene.VirusPopups[popup] + "/Video"); // a second tap subscribes once
        // Taps alone pay nothing; the money may change only once the reward arrives.
        Assert.Equal(cells, s.Game.money);
        s.Ads.Reward();

        Assert.Equal(0, OpenPopups(s));
        Assert.True(s.Logged(analyticsEvent));
        switch (popup)
        {
            // A boost already running is extended by 600 s, not replaced. The one-second margin
            // covers the time that passes between reading the timer and the reward.
            case 0: Assert.InRange(s.Game.x2Timer, timer + 599f, timer + 600f); break; // less the frames of the taps
            // 1200 s of income at the plain rate: with an income of 10 that is 12,000, even though
            // the x2 boost is running.
            case 1: Assert.Equal(cells + income * 1200f, s.Game.money); break;
            case 2: Assert.Equal(cells + 41000f, s.Game.money); break;
            default: Assert.Equal(3, s.Game.rouletteManager!.rouletteBtn!.coinsLeft - coins); break;
        }
        // The payout ran once: a later video pays nothing more.
        double after = s.Game.money;
        s.Game.x2Timer = 0f;
        s.Ads.Reward();
        Assert.Equal(after, s.Game.money);
    }

    [Fact]
    public void Without_a_video_an_offer_refuses_and_its_popup_stays_open()
    {
        using var s = new LongGameScene();
        s.Ads.ready = false;
        s.S.Host.Find(LongGameScene.VirusPopups[0]).SetActive(true);

        s.S.Host.Tap(LongGameScene.VirusPopups[0] + "/Video");

        Assert.True(s.S.Active(LongGameScene.VirusPopups[0]));
        Assert.Contains(s.S.Ui.notAds, e => e!.gameObject.activeSelf);
        // The refusal comes before any video is asked for, so the request count stays at zero.
        Assert.Equal(0, s.Ads.rewardedRequests);
        Assert.True(s.Game.x2Timer <= 0f);
    }
}
