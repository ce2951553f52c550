using Cellwright.Content;

namespace Cellwright.Tests.Content;

/// <summary>The content that ships with the game: it loads, passes the lint and has what the scene needs.</summary>
public class ShippedContentTests
{
    private static readonly Lazy<(GameContent? Content, IReadOnlyList<string> Errors)> Shipped = new(() =>
    {
        var content = ContentLoader.LoadChecked(ContentLoader.DefaultDirectory, out var errors);
        return (content, errors);
    });

    private static GameContent Content => Shipped.Value.Content ?? throw new InvalidOperationException(string.Join("\n", Shipped.Value.Errors));

    [Fact]
    public void TheFirstLevelOfEveryRecordRevealsAGoodPartOfItsModelAndEachLevelMore()
    {
        var curve = Content.Economy.RevealCurve;
        foreach (var r in Content.AllRecords())
        {
            // The dissolve amount is about the share of the part still hidden.
            float first = curve.Evaluate(1f - 1f / r.MaxLevel);
            Assert.True(first <= 0.6f, $"{r.Key}: the first level leaves {first:P0} of its part dissolved");
            float last = first;
            for (int level = 2; level < r.MaxLevel; level++)
            {
                float d = curve.Evaluate(1f - (float)level / r.MaxLevel);
                Assert.True(d < last, $"{r.Key}: level {level} reveals nothing more");
                last = d;
            }
        }
    }

    [Theory]
    [InlineData("Day3", 500)]
    [InlineData("Day4", 500)]
    [InlineData("Day6", 600)]
    [InlineData("Day7", 600)]
    public void EachCalendarDayThatPaysIncomeNamesItsTimeAsTheRewardWindowWritesIt(string day, int seconds)
    {
        var text = Content.Economy.Retention.DailyRewards.Single(d => d.Type == day).Text;
        foreach (bool russian in new[] { false, true })
            Assert.Contains(Cellwright.Economy.PrizeText.Describe(Cellwright.Economy.RewardType.timetravel, seconds, russian),
                text.Get(russian), StringComparison.Ordinal);
    }

    [Fact]
    public void LoadsWithoutErrorsAndPassesTheLint()
    {
        Assert.True(Shipped.Value.Errors.Count == 0, string.Join("\n", Shipped.Value.Errors));
        Assert.NotNull(Shipped.Value.Content);
    }

    [Fact]
    public void HasAtLeastFiveCreaturesOfFourGroupsWithFourToSixRecords()
    {
        Assert.True(Content.Creatures.Count >= 5);
        Assert.All(Content.Creatures, c =>
        {
            Assert.Equal(4, c.Groups.Count);
            Assert.All(c.Groups, g => Assert.InRange(g.Upgrades.Count, 4, 6));
        });
    }

    [Fact]
    public void EveryCreatureHasAtLeastSixFactsInEachLanguage()
    {
        Assert.All(Content.Creatures, c =>
        {
            Assert.True(c.Facts.En.Count >= 6, $"{c}: {c.Facts.En.Count} English facts");
            Assert.True(c.Facts.Ru.Count >= 6, $"{c}: {c.Facts.Ru.Count} Russian facts");
        });
    }

    [Fact]
    public void OnlyTheFirstCreatureIsFreeAndLaterOnesCostMore()
    {
        var creatures = Content.Creatures;
        Assert.True(creatures[0].IsUnlocked);
        for (var k = 1; k < creatures.Count; k++)
        {
            Assert.False(creatures[k].IsUnlocked);
            Assert.True(creatures[k].Cost > creatures[k - 1].Cost, $"{creatures[k]} costs no more than the one before");
            Assert.True(creatures[k].CostCrystalls > creatures[k - 1].CostCrystalls, $"{creatures[k]} crystals");
        }
    }

    [Fact]
    public void ANewPlayerCanAffordTheFirstUpgradeAndTheTapBonus()
    {
        // 10000 starting cells; level price at level 0 is basicCost, extra price at level 0 is basicCost
        var first = Content.FindRecord(0, 0, 0)!;
        Assert.InRange(first.EffectiveBasicCost, 1f, 10000f);
        Assert.InRange(Content.Economy.Extras.ClickBonus.BasicCost, 1f, 10000f);
    }

    [Fact]
    public void NoPriceOverflowsSinglePrecisionAtItsLastLevel()
    {
        foreach (var r in Content.AllRecords())
        {
            var last = r.MaxLevel - 1;
            var level = (r.EffectiveBasicCost + r.EffectiveCostCoeff * last) * MathF.Pow(1.001f, last);
            var p = r.BonusMaxLevel * (r.MaxLevel / 5);
            var bonus = (r.EffectiveBasicCost + r.EffectiveCostCoeff * p) * 300 * MathF.Pow(1.001f, p);
            Assert.True(float.IsFinite(level) && float.IsFinite(bonus), $"{r}: {level} / {bonus}");
        }
        foreach (var e in Content.Economy.Extras.All)
            Assert.True(float.IsFinite(e.BasicCost * MathF.Pow(e.CostCoeff, e.MaxLevel - 1)), e.ToString());
    }
}
