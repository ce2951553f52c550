/*
 * Checks the real content in ContentLoader.DefaultDirectory, not a made-up fixture.
 * ShippedContentTests loads it once, on first use, and its tests read that shared result to check
 * reveal steps, reward texts, counts and prices. LongGameCreatureTests covers the creatures from
 * position 6 on: it blanks one text at a time in a temporary copy and expects the lint to name it,
 * then checks the looks and facts of the shipped ones. The numbers here are demands on the
 * content, so an edit to the JSON files can fail these tests with no code changed.
 */
using Cellwright.Content;

namespace Cellwright.Tests.Content;

/// <summary>The content that ships with the game: it loads, passes the lint and has what the scene needs.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Keeps the errors beside the content, so that a failed load can still be explained by
    /// whichever test runs first. The value is shared by the tests of this class, which only read
    /// it.
    /// </summary>
    private static readonly Lazy<(GameContent? Content, IReadOnlyList<string> Errors)> Shipped = new(() =>
    {
        var content = ContentLoader.LoadChecked(ContentLoader.DefaultDirectory, out var errors);
        return (content, errors);
    });

    /// <summary>
    /// Turns a load that gave no content into an exception that lists the load errors, in place of
    /// a bare null reference in each test.
    /// </summary>
    private static GameContent Content => Shipped.Value.Content ?? throw new InvalidOperationException(string.Join("\n", Shipped.Value.Errors));

    [Fact]
    public void TheFirstLevelOfEveryRecordRevealsAGoodPartOfItsModelAndEachLevelMore()
    {
        var curve = Content.Economy.RevealCurve;
        foreach (var r in Content.AllRecords())
        {
            // The dissolve amount is about the share of the part still hidden.
            float first = curve.Evaluate(1f - 1f / r.MaxLevel);
            // For a record of 10 levels the first level evaluates the curve at 1 - 1/10 = 0.9, and
            // at most 0.6 of the part may still be dissolved there.
            Assert.True(first <= 0.6f, $"{r.Key}: the first level leaves {first:P0} of its part dissolved");
            float last = first;
            // Stops before MaxLevel, so the finished part, at curve position 0, is not compared. A
            // record with a single level skips the loop.
            for (int level = 2; level < r.MaxLevel; level++)
            {
                // The cast matters: level / r.MaxLevel in whole numbers would be 0 for every level
                // in this loop.
                float d = curve.Evaluate(1f - (float)level / r.MaxLevel);
                Assert.True(d < last, $"{r.Key}: level {level} reveals nothing more");
                last = d;
            }
        }
    }

    /// <summary>
    /// The calendar text is written by hand in the content, so this ties it to the wording
    /// PrizeText produces: 600 seconds must appear as "10:00 of income" in English. The seconds are
    /// repeated here and have to be changed together with the text.
    /// </summary>
    [Theory]
    [InlineData("Day3", 500)]
    [InlineData("Day4", 500)]
    [InlineData("Day6", 600)]
    [InlineData("Day7", 600)]
    public void EachCalendarDayThatPaysIncomeNamesItsTimeAsTheRewardWindowWritesIt(string day, int seconds)
    {
        // Single also fails when a day type is missing or appears twice.
        var text = Content.Economy.Retention.DailyRewards.Single(d => d.Type == day).Text;
        foreach (bool russian in new[] { false, true })
            Assert.Contains(Cellwright.Economy.PrizeText.Describe(Cellwright.Economy.RewardType.timetravel, seconds, russian),
                text.Get(russian), StringComparison.Ordinal);
    }

    [Fact]
    public void LoadsWithoutErrorsAndPassesTheLint()
    {
        // Reads the shared result directly and compares the count, so a failure prints the full
        // list of errors.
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
        // Starts at 1, because each creature is compared with the one before it. Both prices, in
        // cells and in crystals, must rise strictly; equal prices fail.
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
        // The lower bound matters too: a first upgrade that costs nothing fails.
        Assert.InRange(first.EffectiveBasicCost, 1f, 10000f);
        Assert.InRange(Content.Economy.Extras.ClickBonus.BasicCost, 1f, 10000f);
    }

    /// <summary>
    /// Works the prices out here rather than asking the game's pricing code, so these formulas must
    /// be kept in step with it.
    /// </summary>
    [Fact]
    public void NoPriceOutgrowsWhatTheGameHoldsAtItsLastLevel()
    {
        // Math.Pow gives infinity on overflow and does not throw, so the finite check is what
        // turns such a price into a failure.
        static bool Held(double price) => double.IsFinite(price) && price <= SaveLimits.MaxAmount;
        foreach (var r in Content.AllRecords())
        {
            // The last purchase is made one level below the maximum. With MaxLevel 10, a base of
            // 10 and a step of 1, the price is (10 + 9) × 1.001^9, about 19.17.
            var last = r.MaxLevel - 1;
            var level = (r.EffectiveBasicCost + r.EffectiveCostCoeff * last) * Math.Pow(1.001, last);
            // Whole-number division: MaxLevel 12 gives 2 steps, and with a BonusMaxLevel of 7 the
            // bonus is priced at 14. A MaxLevel below 5 gives 0.
            var p = r.BonusMaxLevel * (r.MaxLevel / 5);
            var bonus = (r.EffectiveBasicCost + r.EffectiveCostCoeff * p) * 300 * Math.Pow(1.001, p);
            Assert.True(Held(level) && Held(bonus), $"{r}: {level} / {bonus}");
        }
        // Extras grow by a constant factor per level, so a small change to CostCoeff or MaxLevel
        // moves the last price a great deal.
        foreach (var e in Content.Economy.Extras.All)
            Assert.True(Held(e.BasicCost * Math.Pow(e.CostCoeff, e.MaxLevel - 1)), e.ToString());
    }
}

/// <summary>The creatures after the Cat: each is told in both languages, and the lint says so when one is not.</summary>
public class LongGameCreatureTests
{
    /// <summary>
    /// The order counts: entry i must be the creature at position 6 + i of the loaded content, as
    /// in 13_whale, entry 7 at position 13.
    /// </summary>
    private static readonly string[] NewCreatures =
        ["06_turtle", "07_parrot", "08_dolphin", "09_rabbit", "10_octopus", "11_elephant", "12_giraffe", "13_whale"];

    /// <summary>
    /// Gives 8 files × 2 languages × 3 kinds of text = 48 cases.
    /// </summary>
    public static TheoryData<string, string, string> Blanks()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var file in NewCreatures)
            foreach (var language in new[] { "en", "ru" })
            {
                data.Add(file, "name", language);
                data.Add(file, "record", language);
                data.Add(file, "fact", language);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(Blanks))]
    public void AnEmptyNameOrFactInEitherLanguageIsNamedByTheLint(string file, string what, string language)
    {
        // Works on a copy under a random name, so the shipped files stay as they are and parallel
        // runs do not meet.
        string folder = Path.Combine(Path.GetTempPath(), "cellwright-shipped-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(ContentLoader.DefaultDirectory, folder);
            string path = Path.Combine(folder, "creatures", file + ".json");
            var creature = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            var groups = creature["groups"]!.AsArray();
            // Covers a blank made of a space as well as an empty string. The record is the last of
            // the last group, and the fact is the fourth, so a creature needs at least four facts
            // in each language.
            switch (what)
            {
                case "name": creature["name"]![language] = " "; break;
                case "record": groups[^1]!["upgrades"]!.AsArray()[^1]!["name"]![language] = ""; break;
                default: creature["facts"]![language]!.AsArray()[3] = ""; break;
            }
            File.WriteAllText(path, creature.ToJsonString());

            ContentLoader.LoadChecked(folder, out var errors);

            string word = language == "en" ? "English" : "Russian";
            Assert.Contains(errors, e => e.Contains(file + ".json", StringComparison.Ordinal) && e.Contains(word, StringComparison.Ordinal)
                && (what == "fact" ? e.Contains("empty fact", StringComparison.Ordinal) : e.Contains(word + " name is empty", StringComparison.Ordinal)));
        }
        finally
        {
            // Runs after a failed assertion too. The check covers a copy that failed before the
            // folder was made.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void EveryNewCreatureShipsWithItsOwnLookNamesAndEightFactsInBothLanguages()
    {
        var content = ContentLoader.LoadChecked(ContentLoader.DefaultDirectory, out var errors)!;
        Assert.Empty(errors);
        var looks = new HashSet<string>();
        for (int i = 0; i < NewCreatures.Length; i++)
        {
            var c = content.Creatures[6 + i];
            Assert.EndsWith(NewCreatures[i] + ".json", c.SourceFile, StringComparison.Ordinal);
            Assert.Equal((8, 8), (c.Facts.En.Count, c.Facts.Ru.Count));
            Assert.NotEqual(c.Name.En, c.Name.Ru);
            // A model of its own: not the parts of another creature moved about.
            string look = string.Join(";", c.Groups.SelectMany(g => g.Upgrades).Select(r => $"{r.Part.Mesh}{r.Part.Position}{r.Part.Scale}"));
            // The look is the mesh, position and scale of each part in record order. Colour is
            // left out, so a recoloured copy of another creature in this list still fails.
            Assert.True(looks.Add(look), $"{c} has the look of another creature");
            Assert.True(c.Groups.SelectMany(g => g.Upgrades).Select(r => r.Part.Mesh).Distinct().Count() >= 3, $"{c} is made of fewer than three kinds of part");
        }
    }

    /// <summary>
    /// The target folder must be new, because File.Copy throws when a file is already there.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the path below the source folder, so creature files land in "creatures" again,
            // where the loader looks for them.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
