/*
 * Builds the shipped game scene for a new player and checks what it shows and holds: the counters,
 * the analytics state, the loaded records with their models, and the captions in both languages.
 * Each test makes its own GameSceneHost, whose constructor loads the scene, and then moves game
 * time on with Step or RunFor before reading what a frame refreshes. Most expected values are
 * taken from GameSceneHost.Content, so a content change carries through without edits here. The
 * scene is reached through static instances, so the class shares the "World" collection, whose
 * tests xUnit does not run in parallel with each other.
 */
using Cellwright.Platform.Scene3D;
using Cellwright.Upgrades;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Scenes;

/// <summary>A new player's first look at the game scene, and the scene the content builds.</summary>
[Collection("World")]
public class FirstLaunchTests
{
    [Fact]
    public void ShowsTheStartingCountersAndPaysTheBaseIncomeAfterOneSecond()
    {
        using var s = new GameSceneHost();

        Assert.Equal("10.00K", s.Text(GameSceneHost.Money));
        Assert.Equal("10", s.Text(GameSceneHost.Crystals));
        Assert.Equal("10/sec", s.Text(GameSceneHost.Income));
        Assert.Equal("00:00", s.Text(GamePaths.HUD.SpeedBoost.Time));

        // Slightly over a second, so that the first income payment falls inside the run but a
        // second one does not: 10000 + 10 = 10010, shown as 10.01K.
        s.Host.RunFor(1.02f);
        Assert.Equal(10010f, s.Game.money);
        Assert.Equal("10.01K", s.Text(GameSceneHost.Money));
        Assert.Equal(s.Game.colorX1, s.Host.Get<Cellwright.Platform.UI.Label>(GameSceneHost.Income).color);
    }

    [Fact]
    public void TheShippedGameLeavesDebugModeOffSoALaunchFilesNoTestCrashReport()
    {
        using var s = new GameSceneHost();
        var analytics = Cellwright.Services.Analytics.Analytics.Instance!;
        // The dependency check finishes on real time rather than on the host's frames, so the test
        // waits for it first. The game second after it gives the scene frames in which to act on
        // the result.
        Assert.True(SpinWait.SpinUntil(() => analytics.dependencyCheck!.IsCompleted, TimeSpan.FromSeconds(10)));
        s.Host.RunFor(1f);

        Assert.False(analytics.debug);
        // Without this, the empty search below would also pass if crash reporting had never
        // started.
        Assert.True(Cellwright.Platform.Sdk.Analytics.AnalyticsBackend.Of(s.Host.World).CrashReportingStarted);
        Assert.DoesNotContain(Cellwright.Platform.Sdk.Analytics.AnalyticsBackend.Of(s.Host.World).Crashes,
            c => c.Message == Cellwright.Services.Analytics.Crashlytics.TestMessage);
    }

    [Fact]
    public void TheContentLoadsIntoTheSceneWithNoErrorInTheLog()
    {
        using var s = new GameSceneHost();
        s.Host.RunFor(2f);

        Assert.Empty(s.Errors);
        var content = GameSceneHost.Content;
        Assert.Equal(content.Creatures.Count, s.Manager.creatures.Length);
        Assert.Equal(content.Economy.PrestigeTable, s.Game.prestigeTable);
        Assert.Equal(content.Economy.UpgradeMultipliers, s.Manager.upgradeMultipliers);
        Assert.Equal(content.Economy.Panel.Tabs, s.Manager.groupBtns.Length);

        // Every record, with the price and rate the content gives (its creature's scales applied).
        foreach (var r in content.AllRecords())
        {
            var info = s.Record(r.Creature, r.Group, r.Index);
            Assert.Equal(r.Key, info.LevelKey);
            // Requirements are compared by count here; the check after it makes sure each one was
            // resolved to a live record.
            Assert.Equal((r.EffectiveBasicCost, r.EffectiveCostCoeff, r.EffectiveBoostPerLevel, r.MaxLevel, r.IsLast, r.Requires.Count),
                (info.basicCost, info.costCoeff, info.boostPerLevel, info.maxLevel, info.isLast, info.requires.Length));
            Assert.All(info.requires, q => Assert.NotNull(q.upgradeInfo));
        }

        // One part per record under its creature's model, each with its own dissolving material.
        var materials = new HashSet<Material>();
        for (int c = 0; c < s.Manager.creatures.Length; c++)
        {
            var creature = s.Manager.creatures[c];
            Assert.Equal(c == s.Manager.currentCreature, creature.go!.activeSelf);
            foreach (var info in creature.groupInfos.SelectMany(g => g.upgradeInfos))
            {
                var model = Assert.IsType<MeshRenderer>(info.model);
                Assert.Same(creature.go.transform, model.transform.parent);
                Assert.Equal("dissolve", model.material.shader);
                // Add returns false for a material already met. The set outlives the loop over
                // creatures, so sharing between two creatures fails as well.
                Assert.True(materials.Add(model.material), $"{info.IdentityText} shares its material");
                Assert.NotNull(info.trueMaterial);
                Assert.NotSame(model.material, info.trueMaterial);
                // activeSelf is read because a creature not on show is inactive itself, which
                // would make activeInHierarchy false for its parts whatever their own state.
                Assert.False(model.gameObject.activeSelf, $"{info.IdentityText} shows at level 0");
            }
        }

        // The three extras under their fixed identities.
        Assert.Equal(["Upgrade0_5_0", "Upgrade0_5_1", "Upgrade0_5_2"],
            new[] { s.Manager.upgradeOfflineMax!, s.Manager.upgradeOfflineLength!, s.Manager.upgradeClickBonus! }.Select(e => e.LevelKey));

        // The fact line shows one of the first creature's facts.
        Assert.Contains(s.Text(GamePaths.HUD.Facts.Text), content.Creatures[0].Facts.En);
    }

    [Fact]
    public void TheFirstUpgradeSaysWhatALevelEarnsEvenWhenThatIsUnderOneCell()
    {
        using var s = new GameSceneHost();
        var record = s.Record(0, 0, 0);
        Assert.InRange(record.boostPerLevel, 0.05f, 0.5f); // the shipped first step is a fraction of a cell
        s.Host.Step();

        string rate = s.Text(GameSceneHost.Button(0, 0) + "/Body/Unlocked/Rate");
        Assert.Equal(s.Ui.RateParser(record.boostPerLevel) + "/sec", rate);
        // The comparison above uses RateParser on both sides, so it would still hold if a small
        // rate were rounded to 0. This line catches that case.
        Assert.NotEqual("0/sec", rate);
    }

    [Fact]
    public void TabsAndTheCreatureBlockCarryTheNamesOfTheCreatureOnShowInRussianToo()
    {
        using var s = new GameSceneHost(russian: true);
        s.Host.Step();
        var creature = GameSceneHost.Content.Creatures[0];

        Assert.Equal(creature.Name.Ru, s.Text(GamePaths.HUD.Creature.Name));
        // Tab t carries the name of group t of the creature on show.
        for (int t = 0; t < 4; t++)
            Assert.Equal(creature.Groups[t].Name.Ru, s.Text($"{GamePaths.Panel.Tabs.Path}/Tab{t}/Name"));
        Assert.Equal(creature.Groups[0].Upgrades[0].Name.Ru, s.Text(GameSceneHost.Button(0, 0) + "/Body/Name"));
        Assert.Contains(s.Text(GamePaths.HUD.Facts.Text), creature.Facts.Ru);
    }
}
