using System.Globalization;
using Cellwright.Content.Scenes;
using Cellwright.Retention;
using Cellwright.Services.Localization;
using Cellwright.Tests.Scenes;

namespace Cellwright.Tests.Retention;

/// <summary>The daily pool: big enough to vary, every entry advanced by this game's play, no day a copy of the day before.</summary>
[Collection("World")]
public sealed class DailyVarietyTests
{
    private static int PoolIndex(TypeAchive type) => Array.FindIndex(GameSceneSteps.DailyPool, d => d.Type == type);

    /// <summary>The game scene with today's three dailies set to <paramref name="type"/> and the two after it in the pool.</summary>
    private static LongGameScene Today(TypeAchive type) => new(before: h =>
    {
        int n = GameSceneSteps.DailyPool.Length, k = PoolIndex(type);
        h.Prefs.SetInt("Release1", 1);
        h.Prefs.SetString("Current Daily Achieve Date", h.Clock.Now.ToBinary().ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 3; i++) h.Prefs.SetInt("CurrentDailyAchieveInfosNum_" + i, (k + i) % n);
    });

    private static readonly Dictionary<TypeAchive, Action<LongGameScene>> Plays = new()
    {
        { TypeAchive.Daily_TapCells, s => s.S.Host.Tap(GameSceneHost.CellField) },
        { TypeAchive.Daily_BuyLevels, s => s.S.Host.Tap(GameSceneHost.Button(0, 0)) },
        { TypeAchive.Daily_BurstViruses, s => { for (int i = 0; i < 3; i++) s.Game.TapVirus(); } },
        { TypeAchive.Daily_CompleteUpgrades, s =>
            {
                s.Record(0).SetLevel(s.Record(0).maxLevel - 1);
                s.Game.money = 1e30f;
                s.Manager.UpdateCostAll();
                s.S.Host.Tap(GameSceneHost.Button(0, 0));
            } },
        { TypeAchive.Daily_BuyBonusLevels, s => s.Manager.groupUpgradeUpgrades[0].BuyBoost(1) },
        { TypeAchive.Daily_CollectOffline, s => s.Game.offlineController!.CollectMoney() },
        { TypeAchive.Daily_WatchVideos, s => { s.Game.AdsX2(); s.Ads.Reward(); } },
        { TypeAchive.Daily_SpendCrystals, s => s.Game.SpendCrystals(3) },
        { TypeAchive.Daily_ClaimFreeRewards, s => s.S.Host.Get<TimeBasedItem>(BonusScene.Timed(0)).OnVideoShown() },
    };

    public static TheoryData<TypeAchive> Advanced => new(Plays.Keys);

    [Theory]
    [MemberData(nameof(Advanced))]
    public void Each_of_the_games_own_dailies_is_advanced_by_its_play(TypeAchive type)
    {
        var play = Plays[type];
        using var s = Today(type);
        var daily = AchieveManager.Instance!.achieves_Daily.Single(a => a.type == type);
        Assert.Equal(0f, daily.level);
        play(s);
        Assert.True(daily.level > 0f, type + " did not move");
    }

    [Fact]
    public void The_pool_holds_ten_or_more_titled_in_both_languages_and_a_new_day_draws_none_of_yesterdays()
    {
        var pool = GameSceneSteps.DailyPool;
        Assert.True(pool.Length >= 10);
        Assert.Equal(pool.Length, pool.Select(d => d.Type).Distinct().Count());
        foreach (var d in pool)
        {
            string key = "Achievement_" + (int)d.Type;
            Assert.Contains(SceneTexts.All, t => t.Name == key && t.En.Length > 0 && t.Ru.Length > 0);
        }

        // Day after day, whatever the draw, the three differ from the three before.
        var yesterday = new[] { 0, 1, 2 };
        for (int day = 1; day <= 12; day++)
        {
            using var s = new LongGameScene(before: h =>
            {
                h.Prefs.SetInt("Release1", 1);
                h.Prefs.SetString("Current Daily Achieve Date", new DateTime(2026, 12, 1).ToBinary().ToString(CultureInfo.InvariantCulture));
                for (int i = 0; i < 3; i++) h.Prefs.SetInt("CurrentDailyAchieveInfosNum_" + i, yesterday[i]);
                h.World.Seed(day);
            });
            var today = AchieveManager.Instance!.achieves_Daily.Select(a => PoolIndex(a.type)).ToArray();
            Assert.Equal(3, today.Distinct().Count());
            Assert.Empty(today.Intersect(yesterday));
            yesterday = today;
        }
    }
}
