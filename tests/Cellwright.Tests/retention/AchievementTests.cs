using Cellwright.Retention;
using Cellwright.Tests.Scenes;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Retention;

/// <summary>Achievements in the game scene: tiers and rewards, today's draw, the badge, the formats.</summary>
[Collection("World")]
public class AchievementTests
{
    /// <summary>
    /// Hours are unpadded, while minutes and seconds take two digits: 3909 = 1 × 3600 + 5 × 60 + 9
    /// gives 1:05:09. Fractions are cut, not rounded, so 59.9 stays at 59 seconds instead of
    /// becoming a full minute.
    /// </summary>
    [Theory]
    [InlineData(3909f, "1:05:09")]
    [InlineData(3725f, "1:02:05")]
    [InlineData(7200f, "2:00:00")]
    [InlineData(59.9f, "0:00:59")]
    public void TimesReadHoursMinutesSeconds(float seconds, string expected) => Assert.Equal(expected, Achieve.TimeParser(seconds));

    [Fact]
    public void APermanentAchievementPaysEachTierInTurnAndEndsComplete()
    {
        using var s = new GameSceneHost();
        var paid = new List<int>();
        void Claim(Achieve a)
        {
            int before = Cellwright.Monetisation.Currency.CustomCurrencyData.Instance!.currentValue;
            a.GetReward();
            int gain = Cellwright.Monetisation.Currency.CustomCurrencyData.Instance.currentValue - before;
            if (gain != 0) paid.Add(gain);
        }
        {
            s.Host.Step(2);
            var a = AchieveManager.Instance!.GetAchieveWithType(TypeAchive.CollectMoney)!;
            Assert.Equal([100f, 500f, 2000f, 10000f, 50000f], a.levels);
            Assert.False(a.isCanGet);
            Assert.False(a.btnGet!.activeSelf);
            Assert.Equal("Collect genes: 0/100", a.label!.text);

            AchieveManager.Instance.AddLevel(TypeAchive.CollectMoney, 2500);
            Assert.True(a.isCanGet);
            s.Host.Step(); // the badge updates after the frame
            Assert.True(s.Active(GamePaths.HUD.Achievements.Badge));

            // Three tiers are reached: each claim pays one and moves on.
            for (int k = 0; k < 3; k++) Claim(a);
            Assert.Equal([1, 2, 3], paid);
            Assert.Equal(3, a.rewardNum);
            Assert.False(a.isCanGet);
            Assert.Equal([true, true, true, false, false], a.dots.Select(d => d!.activeSelf));
            Claim(a); // not reached yet: nothing
            Assert.Equal(3, paid.Count);
            s.Host.Step();
            Assert.False(s.Active(GamePaths.HUD.Achievements.Badge));
            Assert.Equal(3, s.Host.Prefs.GetInt("achieve_reward_CollectMoney"));
            Assert.Equal(2500f, s.Host.Prefs.GetFloat("achieve_level_CollectMoney"));

            a.AddLevel(50000);
            Claim(a);
            Claim(a);
            Assert.Equal([1, 2, 3, 5, 10], paid);
            Assert.False(a.btnGetParent!.activeSelf);
            Assert.False(a.statusFill!.transform.parent!.gameObject.activeSelf);
            Assert.True(a.completeObject!.activeSelf);
            // Past the last goal the counter stops at it.
            Assert.Equal("Collect genes: 50000/50000", a.label.text);
        }
    }

    [Fact]
    public void The_claim_button_of_each_listed_entry_pays_that_entry()
    {
        // The entries are copies of a template: each button must claim its own entry, not the template's.
        using var s = new GameSceneHost();
        s.Host.Step(2);
        s.Host.Find(GamePaths.PopupAchievements).SetActive(true);
        var spores = Cellwright.Monetisation.Currency.CustomCurrencyData.Instance!;
        var entries = s.Host.Find(GamePaths.PopupAchievements).GetComponentsInChildren<Achieve>()
            .Where(a => a.transform.parent!.gameObject.name is "Permanent" or "Daily").ToList();
        Assert.Equal(4, entries.Count);
        foreach (var a in entries)
        {
            a.AddLevel(a.levels[0]);
            s.Host.Step();
            Assert.True(a.btnGet!.activeInHierarchy, a.gameObject.Path);
            int before = spores.currentValue;
            s.Host.Tap(a.btnGet.Path);
            Assert.Equal(1, a.rewardNum);
            Assert.Equal(before + a.rewards[0], spores.currentValue);
        }
    }

    [Fact]
    public void GenesAddedForTheAchievementCountTowardCollectingThem()
    {
        using var s = new GameSceneHost();
        s.Host.Step(2);
        var shop = Cellwright.Monetisation.Ads.RewardedVideoController.Instance!;
        // The second argument decides whether an amount counts as collected. Of the three calls
        // only +300 does: +200 is passed with false, and the spending of 50 does not lower
        // progress even though it is passed with true.
        shop.AddCurrency(300, true);
        shop.AddCurrency(200, false);
        shop.AddCurrency(-50, true);
        Assert.Equal(300f, AchieveManager.Instance!.GetAchieveWithType(TypeAchive.CollectMoney)!.level);
    }

    [Fact]
    public void ProgressBeforeInitialisationIsLostAndWithoutACurrencyAClaimStillCounts()
    {
        using var s = new GameSceneHost();
        // No frame has run yet, so these 500 are dropped and the level reads 0 after the two
        // steps. This is why the other tests step before adding progress.
        AchieveManager.Instance!.AddLevel(TypeAchive.CollectMoney, 500);
        s.Host.Step(2);
        var a = AchieveManager.Instance.GetAchieveWithType(TypeAchive.CollectMoney)!;
        Assert.Equal(0f, a.level);
        // Exactly the first target of this type, so a single claim moves rewardNum from 0 to 1.
        a.AddLevel(100);
        a.GetReward();
        Assert.Equal(1, a.rewardNum);
    }

    [Fact]
    public void The_badge_goes_out_with_the_claim_that_leaves_nothing_to_claim()
    {
        // Claimed in the open window: the badge beside it must not stay lit until the window closes.
        const string Badge = GamePaths.HUD.Achievements.Badge;
        using var s = new GameSceneHost();
        s.Host.Step(2);
        foreach (var a in AchieveManager.Instance!.achieves_Daily)
        {
            a.AddLevel(a.levels.Max());
            s.Host.Step();
            Assert.True(s.Active(Badge), a.type + " reached");
            for (int k = 0; k < a.levels.Length; k++) a.GetReward();
            Assert.Equal(a.levels.Length, a.rewardNum);
            s.Host.Step();
            Assert.False(s.Active(Badge), a.type + " claimed, yet the badge is lit");
        }
    }

    [Fact]
    public void ThreeDistinctDailyAchievementsAreKeptForTheDayAndReplacedOnTheNext()
    {
        // Keeps the order of the draw, because the second launch must show the same types in the
        // same places and progress is checked at index 0.
        string[] Today(GameSceneHost s) => AchieveManager.Instance!.achieves_Daily.Select(a => a.type.ToString()).ToArray();
        // One store file is used by all three hosts in turn, which makes them successive launches
        // of one save. The random part of the name keeps separate runs apart.
        var path = Path.Combine(Path.GetTempPath(), "cw-ach-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            string[] first;
            using (var s = new GameSceneHost(path))
            {
                s.Host.Step(2);
                first = Today(s);
                Assert.Equal(3, first.Distinct().Count());
                AchieveManager.Instance!.AddLevel(Enum.Parse<TypeAchive>(first[0]), 1);
                s.Host.Quit();
            }
            // This launch is at 23:00 and the next at 00:05, only 65 minutes later. What replaces
            // the draw is the change of calendar date, not a number of hours passed.
            using (var s = new GameSceneHost(path, before: h => h.SetClock(new DateTime(2026, 12, 23, 23, 0, 0))))
            {
                s.Host.Step(2);
                Assert.Equal(first, Today(s));
                Assert.Equal(1f, AchieveManager.Instance!.achieves_Daily[0].level);
                s.Host.Quit();
            }
            // The next calendar day draws anew (the seed differs, so the pick does too) with zero progress.
            using (var s = new GameSceneHost(path, before: h => { h.SetClock(new DateTime(2026, 12, 24, 0, 5, 0)); h.World.Seed(99); }))
            {
                s.Host.Step(2);
                var today = AchieveManager.Instance!.achieves_Daily;
                Assert.Equal(3, today.Select(a => a.type).Distinct().Count());
                Assert.All(today, a => Assert.Equal(0f, a.level));
                // The date is saved as the text of a DateTime binary value. Only its date part is
                // compared, so the time of day stored with it does not matter.
                Assert.Equal(new DateTime(2026, 12, 24), DateTime.FromBinary(long.Parse(s.Host.Prefs.GetString("Current Daily Achieve Date"),
                    System.Globalization.CultureInfo.InvariantCulture)).Date);
            }
        }
        finally
        {
            // Runs after the hosts are disposed, even when an assertion failed. The wildcard also
            // removes files whose names extend the store's name.
            foreach (var f in Directory.EnumerateFiles(Path.GetTempPath(), Path.GetFileName(path) + "*")) File.Delete(f);
        }
    }

    /// <summary>
    /// Tier k aims at items × k / 5, rounded down but at least 1. Seven items give 1.4, 2.8, 4.2,
    /// 5.6 and 7, hence 1, 2, 4, 5, 7; three give 0.6, 1.2, 1.8, 2.4 and 3, where the first is
    /// raised to 1.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 1f, 2f, 4f, 5f, 7f })]
    [InlineData(3, new[] { 1f, 1f, 1f, 2f, 3f })]
    public void ACollectTheItemsAchievementAimsAtAFifthOfTheItemsPerTier(int items, float[] targets)
    {
        // Only item0 is set, so progress is 1 however many keys are listed: the level counts the
        // keys that are set.
        using var s = new GameSceneHost(before: h => h.Prefs.SetInt("item0", 1));
        s.Host.Step(2);
        var m = AchieveManager.Instance!;
        m.cas = [new ChangeableAchieveSettings { _typeAchieve = TypeAchive.CollectMoney, preferenceKeys = Enumerable.Range(0, items).Select(i => "item" + i).ToArray() }];
        // Works out targets and progress from the settings just assigned, so it has to follow the
        // assignment to cas.
        m.CheckChangeableAchievements();
        var a = m.GetAchieveWithType(TypeAchive.CollectMoney)!;
        Assert.Equal(targets, a.levels);
        Assert.Equal(1f, a.level);
    }
}
