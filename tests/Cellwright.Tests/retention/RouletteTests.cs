/*
 * Tests the lucky-spin wheel at three levels: the weighted draw on a bare Roulette, small wheels
 * built in a HeadlessHost, and the full BonusScene with its spin control, ads and saves.
 * ApplyRotation draws a prize and sets the tween towards it, isToGive stays true while that prize
 * is owed, and the payout comes when the wheel stops. The spin control sits in front of this and
 * decides whether a coin, a video or crystals pay for the turn. Scene tests therefore follow a
 * fixed order: start a spin, call FinishSpin, then close the reward window before the next tap.
 * The pending prize is also kept in the save, so a quit during a spin doesn't lose it.
 */
using System.Numerics;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Input;
using Cellwright.Platform.UI;
using Cellwright.Retention;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Retention;

/// <summary>The lucky-spin wheel: the draw, the turn to the drawn prize, the payout and the spin control's offers.</summary>
[Collection("World")]
public sealed class RouletteTests
{
    // The shipped wheel: eight prizes with these weights, in wheel order.
    private static readonly int[] Weights = [20, 15, 15, 15, 15, 5, 10, 5];

    /// <summary>
    /// Sets the weights alone, with no scene, tween or angles, so these wheels serve for Draw but
    /// not for ApplyRotation.
    /// </summary>
    private static Roulette WheelOf(params int[] chances)
    {
        var wheel = new Roulette();
        foreach (var c in chances) wheel.roulettePrizes.Add(new RoulettePrize { chance = c });
        return wheel;
    }

    /// <summary>
    /// The running sums are 20, 35, 50, 65, 80, 85, 95 and 100. A draw of 64 passes 50 but is below
    /// 65, so it gives prize 3; a draw equal to a sum, such as 20 or 35, already belongs to the
    /// next prize.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(19, 0)]
    [InlineData(20, 1)]
    [InlineData(34, 1)]
    [InlineData(35, 2)]
    [InlineData(64, 3)]
    [InlineData(79, 4)]
    [InlineData(80, 5)]
    [InlineData(85, 6)]
    [InlineData(94, 6)]
    [InlineData(95, 7)]
    [InlineData(99, 7)]
    public void A_draw_lands_on_the_first_prize_whose_running_sum_of_weights_exceeds_it(int r, int prize) =>
        Assert.Equal(prize, WheelOf(Weights).Draw(r));

    [Fact]
    public void Weights_short_of_one_hundred_leave_the_rest_to_the_first_prize()
    {
        // Eight times 12 is 96, so draws 96 to 99 exceed none of the sums and fall to prize 0: 12
        // + 4 = 16.
        var wheel = WheelOf(12, 12, 12, 12, 12, 12, 12, 12);
        var counts = Enumerable.Range(0, 100).GroupBy(wheel.Draw).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(16, counts[0]);
        Assert.All(Enumerable.Range(1, 7), i => Assert.Equal(12, counts[i]));
    }

    [Fact]
    public void Over_many_seeded_spins_each_prize_comes_up_at_its_weight_within_one_point()
    {
        // The scene's own wheel is drawn from, so this also fails if its weights or their order
        // drift from the Weights table.
        using var b = new BonusScene();
        const int spins = 20000;
        var counts = new int[Weights.Length];
        for (int i = 0; i < spins; i++) counts[b.Roulette.Draw(Rand.Range(0, 100))]++;
        // Binomial spread at 20 000 draws is under 0.3 points for every weight; one point is over three spreads.
        for (int p = 0; p < Weights.Length; p++)
            Assert.InRange(100.0 * counts[p] / spins, Weights[p] - 1.0, Weights[p] + 1.0);
    }

    [Fact]
    public void The_same_seed_draws_the_same_prizes()
    {
        // Each call builds a new scene, so the sequences match only if building one leaves the
        // random generator in the same state. ToArray makes the lazy draws happen before the scene
        // is disposed.
        static int[] Session()
        {
            using var b = new BonusScene();
            return Enumerable.Range(0, 30).Select(_ => b.Roulette.Draw(Rand.Range(0, 100))).ToArray();
        }
        Assert.Equal(Session(), Session());
    }

    /// <summary>
    /// The share is 100 / n in whole numbers. Ten prizes get 10 each with nothing over; eight get
    /// 12 each, and the 4 left over raise the first to 16.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 10)]
    [InlineData(8, 12, 16)]
    public void Automatic_chances_split_the_draw_evenly_and_random_quantities_are_steps_of_ten(int n, int each, int first)
    {
        using var host = new HeadlessHost();
        Roulette wheel = null!;
        host.Build(w =>
        {
            var go = new GameObject(w, "Wheel");
            wheel = go.AddComponent<Roulette>();
            go.AddComponent<TweenRotation>().enabled = false;
            // The manager makes its segments from this template. It is switched off and is not one
            // of the prizes: the wheel must end up with n of them, not n + 1.
            var template = new GameObject(w, "Template", go.transform);
            var prize = template.AddComponent<RoulettePrize>();
            prize.text = new GameObject(w, "Text", template.transform).AddComponent<Label>();
            prize.portrait = new GameObject(w, "Portrait", template.transform).AddComponent<Sprite>();
            template.SetActive(false);
            // Wheel, template and items have to be set before the manager fills the wheel, which
            // is done by the time Build returns.
            var manager = go.AddComponent<RouletteManager>();
            manager.roulette = wheel;
            manager.segmentTemplate = template;
            // Only item 1 is a card, so the card layout can be compared with its neighbour's. No
            // quantities are given, which leaves them to be chosen at random.
            manager.items = Enumerable.Range(0, n).Select(i => new RouletteManager.RouletteItem { type = i == 1 ? RewardType.card1 : RewardType.crystals }).ToArray();
        });

        Assert.Equal(n, wheel.roulettePrizes.Count);
        Assert.All(wheel.roulettePrizes, p => Assert.Equal(each, p.chance));
        Assert.Equal(first, Enumerable.Range(0, 100).Count(r => wheel.Draw(r) == 0));
        Assert.All(wheel.roulettePrizes, p =>
        {
            Assert.Equal(0, p.num % 10);
            Assert.InRange(p.num, 100, 2000);
        });
        // Angles with the half-segment offset; a card shows no number and its picture moved up.
        Assert.Equal(180f / n, wheel.roulettePrizes[0].angle, 3);
        // The fourth segment's centre: with ten prizes 3 × 36 + 18 = 126 degrees, with eight 135 +
        // 22.5 = 157.5.
        Assert.Equal(360f * 3 / n + 180f / n, wheel.roulettePrizes[3].angle, 3);
        // Object names count from 1 while the list counts from 0, so index 1 is Prize2.
        Assert.Equal("Prize2", wheel.roulettePrizes[1].gameObject.name);
        Assert.False(wheel.roulettePrizes[1].text!.gameObject.activeSelf);
        Assert.Equal(new Vector3(0, 120, 0), wheel.roulettePrizes[1].portrait!.transform.localPosition);
        Assert.True(wheel.roulettePrizes[0].text!.gameObject.activeSelf);
    }

    [Fact]
    public void The_shipped_wheel_writes_the_prizes_that_pay_time_as_durations_and_the_rest_as_counts()
    {
        using var b = new BonusScene();
        // Slices are compared by type and text, not by place, so reordering the wheel doesn't
        // break this test.
        var slices = b.Roulette.roulettePrizes.Select(p => (p.type, p.text!.text)).ToList();
        Assert.Contains((RewardType.timetravel, "10:00"), slices);
        Assert.Contains((RewardType.timetravel, "1:00:00"), slices);
        Assert.Contains((RewardType.x2, "5:00"), slices);
        Assert.Contains((RewardType.x2clicks, "5:00"), slices);
        Assert.Contains((RewardType.crystals, "25"), slices);
        Assert.Contains((RewardType.money, "1500"), slices);
    }

    [Fact]
    public void A_spin_from_the_prize_at_300_degrees_to_the_one_at_0_turns_1140_degrees()
    {
        using var host = new HeadlessHost();
        Roulette wheel = null!;
        host.Build(w =>
        {
            var go = new GameObject(w, "Wheel");
            wheel = go.AddComponent<Roulette>();
            go.AddComponent<TweenRotation>().enabled = false;
            // Weights of 0 and 100 fix the draw: a running sum of 0 exceeds no draw, so the second
            // prize must come up.
            wheel.roulettePrizes.Add(new RoulettePrize { chance = 0, angle = 0 });
            wheel.roulettePrizes.Add(new RoulettePrize { chance = 100, angle = 300 });
        });
        wheel.ApplyRotation();
        Assert.Equal(1, wheel.destination);
        Assert.Equal(0f, wheel.tr!.from.Z);
        // The prize's angle plus four full turns: 300 + 1440 = 1740.
        Assert.Equal(1740f, wheel.tr.to.Z);

        // The first running sum is now 100, above any draw, so the second prize is out of reach
        // although its weight is still 100.
        wheel.roulettePrizes[0].chance = 100;
        wheel.ApplyRotation();
        Assert.Equal(0, wheel.destination);
        // The next turn starts from the last prize's plain angle, 1740 less four turns, so the
        // numbers don't grow from spin to spin.
        Assert.Equal(300f, wheel.tr.from.Z);
        Assert.Equal(1440f, wheel.tr.to.Z);
        Assert.Equal(1140f, wheel.tr.to.Z - wheel.tr.from.Z);
    }

    [Fact]
    public void Every_spin_stops_with_the_drawn_prize_under_the_pointer_and_pays_it_through_the_reward_window()
    {
        using var b = new BonusScene();
        b.OpenPanel();
        // Measured once, as the wheel turns about this point and the hub stays put.
        var centre = CanvasSpace.Position(b.Host.Find(BonusScene.Wheel).transform);
        for (int spin = 0; spin < 8; spin++)
        {
            var game = b.Game;
            // Balances are noted before each spin, because the prize is random and the checks
            // below compare against them.
            int crystals = game.crystalls, genes = b.Videos.currency;
            double x2 = game.x2Timer, x2Clicks = game.x2ClicksTimer, money = game.money;

            b.Roulette.ApplyRotation();
            var roll = b.Roulette.currentSound;
            Assert.True(roll is { isPlaying: true }, "the wheel turns in silence");
            var prize = b.Roulette.roulettePrizes[b.Roulette.destination];
            Assert.Equal(prize.angle + Roulette.Turns, b.Roulette.tr!.to.Z);
            float turn = b.Roulette.tr.to.Z - b.Roulette.tr.from.Z;
            // The turn is Turns plus the new angle minus the old one. Both angles lie within one
            // circle, so it can differ from Turns by at most 360 either way.
            Assert.InRange(turn, Roulette.Turns - 360f, Roulette.Turns + 360f);
            // Thirty frames in, the wheel must still be turning with its prize unpaid; only the
            // stop may pay.
            b.Host.Step(30);
            Assert.True(b.Roulette.isToGive);
            b.FinishSpin();
            Assert.False(b.Roulette.isToGive);

            // The segment is upright again, its picture straight above the hub.
            var portrait = CanvasSpace.Position(prize.portrait!.transform);
            Assert.InRange(portrait.X, centre.X - 0.5f, centre.X + 0.5f);
            // Canvas Y grows downwards, so a picture above the hub has the smaller Y.
            Assert.True(portrait.Y < centre.Y - 100, $"prize {prize.type} is not at the top: {portrait}");

            Assert.True(b.Host.Find(GamePaths.PopupReward.Path).activeSelf);
            switch (prize.type)
            {
                case RewardType.crystals: Assert.Equal(crystals + prize.num, game.crystalls); break;
                // A money prize pays the shop currency, not game.money; the latter is what time
                // travel raises.
                case RewardType.money: Assert.Equal(genes + prize.num, b.Videos.currency); break;
                // Only a lower bound, one second under the prize, because the timer may have begun
                // to run down before it is read.
                case RewardType.x2: Assert.True(game.x2Timer > prize.num - 1f); break;
                case RewardType.x2clicks: Assert.True(game.x2ClicksTimer > prize.num - 1f); break;
                // At least, not exactly: ordinary income can also arrive while the wheel turns.
                case RewardType.timetravel: Assert.True(game.money >= money + game.globalBoost * prize.num); break;
            }
            Assert.Equal(PrizeText.Describe(prize.type, prize.num, false), b.Host.Get<Label>(GamePaths.PopupReward.Prize).text);
            // A prize of another type must leave crystals and shop currency untouched, so nothing
            // is paid twice under two names.
            if (prize.type != RewardType.crystals) Assert.Equal(crystals, game.crystalls);
            if (prize.type != RewardType.money) Assert.Equal(genes, b.Videos.currency);
            b.Host.Tap(GamePaths.PopupReward.Close);
        }
    }

    [Fact]
    public void The_spin_control_offers_the_free_coin_then_videos_then_crystals_and_refills_after_the_period()
    {
        using var b = new BonusScene();
        b.OpenPanel();
        var control = b.SpinControl;
        Assert.Equal(RouletteState.Free, control.state);
        Assert.Equal("1", b.Host.Get<Label>(BonusScene.Panel + "/Balances/Spins").text);
        Assert.True(b.Host.Find(BonusScene.Spin + "/Free").activeSelf);

        // The free coin: the wheel turns, the control waits with its countdown.
        b.Host.Tap(BonusScene.Spin);
        Assert.True(b.Roulette.isToGive);
        Assert.False(b.Roulette.theButton!.enabled);
        // The default of -1 tells a stored zero from a key that was never written.
        Assert.Equal(0, b.Host.Prefs.GetInt("timebaseditem_1_coins_left", -1));
        Assert.Equal("0", b.Host.Get<Label>(BonusScene.Panel + "/Balances/Spins").text);
        // Closing the panel mid-payout is refused, by its button and by Escape.
        b.Host.Tap(BonusScene.CloseButton);
        b.S.Key(KeyCode.Escape);
        Assert.True(b.Host.Find(BonusScene.Panel).activeSelf);
        b.FinishSpin();
        b.Host.Tap(GamePaths.PopupReward.Close);
        Assert.Equal(RouletteState.Video, control.state);
        Assert.True(b.Roulette.theButton.enabled);
        Assert.True(b.Host.Find(BonusScene.Spin + "/Video").activeSelf);
        Assert.True(b.Host.Find(BonusScene.Panel + "/SpinTimer/Time").activeSelf);
        // The hourly countdown began with the spin, so it has lost only the few seconds the wheel
        // took.
        Assert.Matches(@"^59m:5\ds$", b.Host.Get<Label>(BonusScene.Panel + "/SpinTimer/Time").text);

        // No video ready: refused, nothing turns.
        b.Ads.ready = false;
        b.Host.Tap(BonusScene.Spin);
        Assert.False(b.Roulette.isToGive);
        b.Ads.ready = true;

        // Five video spins, each paid by its video.
        for (int v = 1; v <= 5; v++)
        {
            // The tap only starts the video; the wheel must stand still until the reward arrives.
            b.Host.Tap(BonusScene.Spin);
            Assert.False(b.Roulette.isToGive);
            b.Ads.Reward();
            Assert.True(b.Roulette.isToGive);
            // Despite its name, the saved number is the video spins left: 4 after the first, 0
            // after the fifth, which moves the control on to crystals.
            Assert.Equal(5 - v, b.Host.Prefs.GetInt("timebaseditem_1_video_shown"));
            b.FinishSpin();
            b.Host.Tap(GamePaths.PopupReward.Close);
        }
        // Five events for five paid videos: the tap refused for want of a video sent none.
        Assert.Equal(5, b.EventCount("ADS_Roulette"));
        Assert.Equal(RouletteState.Crystals, control.state);
        Assert.True(b.Host.Find(BonusScene.Spin + "/Crystals").activeSelf);

        // A spin for 5 crystals; refused when fewer are left, with the not-enough-crystals popup.
        b.Game.crystalls = 7;
        b.Host.Tap(BonusScene.Spin);
        Assert.True(b.Roulette.isToGive);
        b.FinishSpin();
        b.Host.Tap(GamePaths.PopupReward.Close);
        int left = b.Game.crystalls;
        // Spending 5 of 7 leaves 2. The drawn prize may itself be crystals, and 5 or 25 of them
        // bring the balance to 7 or 27.
        Assert.True(left is 2 or 7 or 27, $"{left} crystals after a spin for 5 from 7");
        b.Game.crystalls = 4;
        b.Host.Tap(BonusScene.Spin);
        Assert.False(b.Roulette.isToGive);
        Assert.Equal(4, b.Game.crystalls);
        Assert.True(b.Host.Find(GamePaths.PopupNoCrystals.Path).activeSelf);
        b.Host.Tap(GamePaths.PopupNoCrystals.Close);

        // Three periods later: one coin only, and the video spins refilled.
        b.Host.SetClock(b.Host.Clock.Now.AddHours(3));
        b.Host.Step();
        Assert.Equal(RouletteState.Free, control.state);
        // Missed periods don't add up: three hours away still give one coin.
        Assert.Equal(1, b.Host.Prefs.GetInt("timebaseditem_1_coins_left"));
        Assert.Equal(5, b.Host.Prefs.GetInt("timebaseditem_1_video_shown"));
        Assert.False(b.Host.Find(BonusScene.Panel + "/SpinTimer/Time").activeSelf);
    }

    // Spins granted while the wheel turns wait for its prize: the control stays off and no coin is spent.
    [Theory]
    [InlineData("shop")]
    [InlineData("hourly refill")]
    [InlineData("daily grant")]
    [InlineData("virus grant")]
    public void Spins_granted_mid_spin_never_cost_the_prize_of_the_spin_under_way(string path)
    {
        using var b = new BonusScene();
        b.OpenPanel();
        // Uses up the free coin first, so the spin under test is paid by a video and any coin seen
        // later must come from the grant.
        b.Host.Tap(BonusScene.Spin);
        b.FinishSpin();
        b.Host.Tap(GamePaths.PopupReward.Close);
        int paid = 0;
        Roulette.OnRouletteStopped += () => paid++;

        b.Host.Tap(BonusScene.Spin);
        b.Ads.Reward();
        Assert.True(b.Roulette.isToGive);
        // Enough for the shop case, which spends 10 crystals on 3 spins.
        b.Game.crystalls = 100;
        switch (path)
        {
            case "shop": b.Game.LuckySpinsForCrystals(10, 3); break;
            case "hourly refill": b.Host.SetClock(b.Host.Clock.Now.AddHours(1.5)); break;
            case "daily grant": b.Purse.AddCoins(3); break;
            default: b.Game.virusAds!.AfterAdsLuckySpins(); break;
        }
        b.Host.Step();
        // Read back rather than fixed, since the four paths need not grant the same number; the
        // checks below work from this value.
        int coins = b.Host.Prefs.GetInt("timebaseditem_1_coins_left");
        Assert.True(coins >= 1);
        Assert.False(b.Roulette.theButton!.enabled);
        b.Host.Tap(BonusScene.Spin);
        // The tap meets a disabled button, so the handler is also called directly: it must refuse
        // by itself while a prize is owed.
        b.SpinControl.OnClick();
        Assert.Equal(coins, b.Host.Prefs.GetInt("timebaseditem_1_coins_left"));

        b.FinishSpin();
        Assert.Equal(1, paid);
        Assert.True(b.Roulette.theButton.enabled);
        b.Host.Tap(GamePaths.PopupReward.Close);
        b.Host.Tap(BonusScene.Spin);
        Assert.True(b.Roulette.isToGive);
        // With the wheel free again, the same tap does spend one of the granted coins.
        Assert.Equal(coins - 1, b.Host.Prefs.GetInt("timebaseditem_1_coins_left"));
        b.FinishSpin();
        Assert.Equal(2, paid);
    }

    [Fact]
    public void A_spin_started_while_one_turns_pays_the_first_prize_before_it_turns()
    {
        using var b = new BonusScene();
        b.OpenPanel();
        int paid = 0;
        Roulette.OnRouletteStopped += () => paid++;
        // ApplyRotation is called directly, since the spin control would refuse a second spin
        // while the first turns.
        b.Roulette.ApplyRotation();
        b.Host.Step(5);
        b.Roulette.ApplyRotation();
        // The first prize is settled inside the second call, before the new draw replaces it.
        // Without that order the first prize would be lost.
        Assert.Equal(1, paid);
        Assert.True(b.Roulette.isToGive);
        b.FinishSpin();
        Assert.Equal(2, paid);
    }

    [Fact]
    public void A_quit_during_a_spin_keeps_its_prize_in_the_save_and_the_next_start_pays_it_once()
    {
        using var folder = new Storage.StoreFolder();
        string path = folder.File();
        string drawn;
        using (var b = new BonusScene(path))
        {
            b.OpenPanel();
            b.Host.Tap(BonusScene.Spin);
            Assert.True(b.Roulette.isToGive);
            var prize = b.Roulette.roulettePrizes[b.Roulette.destination];
            // Noted before the quit; the pattern checked further down requires two numbers with a
            // space between them.
            drawn = Roulette.FormatPending(prize.type, prize.num);
            // A save taken mid-spin carries its prize through export and import; a prize the wheel can't draw is refused.
            var schema = Cellwright.Content.SaveSchema.For(Cellwright.Tests.Scenes.GameSceneHost.Content);
            // Check returns null when it accepts the entries and something else when it refuses
            // them, so the two checks after this one expect a value.
            Assert.Null(schema.Check(b.Host.Prefs.Snapshot()));
            Assert.NotNull(schema.Check([Cellwright.Platform.Storage.SaveEntry.Of(Roulette.PendingKey, Roulette.FormatPending(RewardType.crystals, 1_000_000))]));
            Assert.NotNull(schema.Check([Cellwright.Platform.Storage.SaveEntry.Of(Roulette.PendingKey, "2 lots")]));
            b.Host.Quit();
        }
        using (var b = new BonusScene(path))
        {
            Assert.Equal(0, b.Host.Prefs.GetInt("timebaseditem_1_coins_left", -1)); // the coin stays spent
            // The reward window is up without the panel having been opened: the owed prize is paid
            // during the start itself.
            Assert.True(b.Host.Find(GamePaths.PopupReward.Path).activeSelf);
            // The key has to go once the prize is paid, or the third start below would pay it
            // again.
            Assert.False(b.Host.Prefs.HasKey(Roulette.PendingKey));
            b.Host.Quit();
        }
        using (var b = new BonusScene(path))
            Assert.False(b.Host.Find(GamePaths.PopupReward.Path).activeSelf);
        Assert.Matches(@"^\d+ \d+$", drawn);

        // What the next start pays is the prize that was drawn.
        int crystals;
        // A start with nothing pending gives the baseline; the next one differs only in the 25
        // crystals waiting in its save.
        using (var b = new BonusScene()) crystals = b.Game.crystalls;
        using (var b = new BonusScene(before: h => h.Prefs.SetString(Roulette.PendingKey, Roulette.FormatPending(RewardType.crystals, 25))))
            Assert.Equal(crystals + 25, b.Game.crystalls);

        // A spin that ends clears its prize from the save.
        using (var b = new BonusScene())
        {
            b.OpenPanel();
            b.Host.Tap(BonusScene.Spin);
            // Written as soon as the spin starts, not when it stops, so a quit at any point of the
            // turn finds it.
            Assert.True(b.Host.Prefs.HasKey(Roulette.PendingKey));
            b.FinishSpin();
            Assert.False(b.Host.Prefs.HasKey(Roulette.PendingKey));
        }
    }

    [Fact]
    public void Spins_added_while_the_timer_runs_switch_to_free_spins_at_once_and_survive_a_restart()
    {
        using var folder = new Storage.StoreFolder();
        string path = folder.File();
        using (var b = new BonusScene(path))
        {
            b.OpenPanel();
            b.Host.Tap(BonusScene.Spin);
            b.FinishSpin();
            Assert.Equal(RouletteState.Video, b.SpinControl.state);

            b.Purse.AddCoins(3);
            // Checked without stepping a frame: AddCoins itself has to switch the control from
            // videos to free spins.
            Assert.Equal(RouletteState.Free, b.SpinControl.state);
            Assert.False(b.Host.Find(BonusScene.Panel + "/SpinTimer/Time").activeSelf);
            Assert.Equal("3", b.Host.Get<Label>(BonusScene.Panel + "/Balances/Spins").text);
            b.Host.Quit();
        }
        using (var b = new BonusScene(path))
        {
            Assert.Equal(3, b.SpinControl.coinsLeft);
            Assert.Equal("3", b.Host.Get<Label>(BonusScene.Panel + "/Balances/Spins").text);
        }
    }

    [Fact]
    public void The_success_effect_hides_itself_a_second_after_it_is_shown_each_time()
    {
        // At a quarter of a second per frame, three steps make 0.75 s and the fourth reaches
        // exactly 1 s, so the effect must vanish on that one.
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.25f });
        GameObject effect = null!;
        host.Build(w =>
        {
            effect = new GameObject(w, "Success");
            effect.AddComponent<SuccessfulRoulette>();
        });
        host.Step(3);
        Assert.True(effect.activeSelf);
        host.Step();
        Assert.False(effect.activeSelf);
        // Showing it again must start the second afresh; time carried over from the first showing
        // would hide it too early.
        effect.SetActive(true);
        host.Step(3);
        Assert.True(effect.activeSelf);
        host.Step();
        Assert.False(effect.activeSelf);
    }
}
