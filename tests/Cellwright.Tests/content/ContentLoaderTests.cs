/*
 * Checks the content loader against a small set of files that each test builds with
 * ContentFixture, writes to a folder and loads. The bulk is a table of broken cases: each applies
 * one change to a fresh, otherwise valid fixture, and one theory runs them by name and looks for
 * an error that gives the file, the entry and the problem. The valid fixture has its own test,
 * which gives the table its footing. The remaining tests cover missing and stray files, a creature
 * file that does not parse, amounts beyond the float range, defaults and scales. LoadChecked is
 * used where the lint rules matter, and plain Load where only reading the files does.
 */
using System.Text.Json.Nodes;
using Cellwright.Content;

namespace Cellwright.Tests.Content;

public class ContentLoaderTests
{
    /// <summary>
    /// These paths serve both as keys into the fixture's Creatures and as the file part expected at
    /// the front of an error. First holds creature 0 and Second creature 1, so a key such as
    /// Upgrade1_2_0 belongs to Second.
    /// </summary>
    private const string First = ContentFixture.FirstFile;
    private const string Second = ContentFixture.SecondFile;

    /// <summary>
    /// File must be the start of the error, followed by a colon and a space. Entry and Problem may
    /// stand anywhere in the same error and are matched by ordinal comparison, so a reworded
    /// message in the loader or the lint means changing the text here too.
    /// </summary>
    private sealed record BrokenCase(Action<ContentFixture> Break, string File, string Entry, string Problem);

    /// <summary>
    /// Builds one entry of a "requires" array. Without a creature the key is left out, and the
    /// requirement then means the record's own creature: Req(1, 0, 1) in First points at
    /// Upgrade0_1_0. With creature: 4 it points at Upgrade4_0_0 whichever file it stands in.
    /// </summary>
    private static JsonNode Req(int group, int index, int level, int? creature = null)
    {
        var o = new JsonObject { ["group"] = group, ["index"] = index, ["level"] = level };
        if (creature is { } c)
            o["creature"] = c;
        return o;
    }

    /// <summary>
    /// Fills in the keys of both networks whichever adapter is named, and only the appLovin block
    /// takes the given rewardedId. The empty id case relies on this: it selects adMob and still
    /// expects an error at ads.appLovin.rewardedId, so the network that is not selected is checked
    /// as well.
    /// </summary>
    private static JsonNode Ads(string adapter, string rewardedId)
    {
        // Makes a new object on each call, because a JsonNode can have only one parent and one
        // shared block could not be put under both networks.
        JsonObject Keys(string rewarded) => new() { ["sdkKey"] = "key", ["bannerId"] = "b", ["interstitialId"] = "i", ["rewardedId"] = rewarded };
        return new JsonObject { ["adapter"] = adapter, ["adMob"] = Keys("r"), ["appLovin"] = Keys(rewardedId) };
    }

    /// <summary>
    /// Each entry is a change to the fixture and the error it must cause. Two entries may share a
    /// change to check two errors of one mistake: giving record 1 of a tab the index 0 yields both
    /// a duplicate index and a duplicate store key. Names must be unique, since the index
    /// initialiser lets a repeated name replace the earlier case without any failure. TextEdits
    /// serve what a JSON tree cannot hold, such as a doubled key or a lost colon.
    /// </summary>
    private static readonly Dictionary<string, BrokenCase> Cases = new()
    {
        ["unknown field"] = new(f => f.Record(First, 1, 0)["colour"] = "#FFFFFF",
            First, "$.groups[1].upgrades[0]", "'colour'"),
        ["duplicate JSON key"] = new(f => f.TextEdits.Add((Second, "\"costCrystalls\": 10", "\"costCrystalls\": 10, \"costCrystalls\": 20")),
            Second, "$", "costCrystalls"),
        ["missing required field"] = new(f => f.Record(First, 0, 1).Remove("maxLevel"),
            First, "$.groups[0].upgrades[1]", "maxLevel"),
        ["missing Russian name field"] = new(f => f.Record(Second, 2, 0)["name"]!.AsObject().Remove("ru"),
            Second, "$.groups[2].upgrades[0].name", "'ru'"),
        ["empty Russian name"] = new(f => f.Record(First, 1, 0)["name"]!["ru"] = "",
            First, "upgrade Upgrade0_1_0", "Russian name is empty"),
        ["empty Russian tab name"] = new(f => f.Creatures[Second]["groups"]![1]!["name"]!["ru"] = " ",
            Second, "group 1_1", "Russian name is empty"),
        ["no Russian facts"] = new(f => f.Creatures[Second]["facts"]!["ru"] = new JsonArray(),
            Second, "creature 1 \"Creature B\" facts", "no Russian facts"),
        ["fact too long"] = new(f => f.Creatures[First]["facts"]!["en"] = new JsonArray(new string('x', ContentLint.MaxFactLength + 1)),
            First, "facts English[0]", "longer than the fact line"),
        ["duplicate index"] = new(f => f.Record(First, 0, 1)["index"] = 0,
            First, "upgrade Upgrade0_0_0", "duplicate index 0"),
        ["duplicate store key"] = new(f => f.Record(First, 0, 1)["index"] = 0,
            First, "upgrade Upgrade0_0_0", "store key Upgrade0_0_0 is also used"),
        ["duplicate creature index"] = new(f => f.Creatures[Second]["index"] = 0,
            Second, "creature 0", "duplicate creature index 0"),
        ["file name against index"] = new(f => { f.Creatures["creatures/07_b.json"] = f.Creatures[Second]; f.Creatures.Remove(Second); },
            "creatures/07_b.json", "creature 1", "file name should start"),
        ["broken requirement"] = new(f => f.Record(Second, 1, 1)["requires"]![0]!["index"] = 7,
            Second, "upgrade Upgrade1_1_1", "Upgrade1_1_7, which does not exist"),
        ["requirement on a missing creature"] = new(f => f.Record(Second, 1, 1)["requires"] = new JsonArray(Req(0, 0, 1, creature: 4)),
            Second, "upgrade Upgrade1_1_1", "Upgrade4_0_0, which does not exist"),
        ["requirement above the maximum"] = new(f => f.Record(First, 1, 1)["requires"]![0]!["level"] = 11,
            First, "upgrade Upgrade0_1_1", "levels run 1 to 10"),
        ["requirement points forward"] = new(f =>
            {
                // With its own requirements gone, Upgrade0_2_0 cannot lead back to Upgrade0_1_0.
                // The link added next therefore points forward without closing a cycle, and the
                // case stays about direction alone.
                f.Record(First, 2, 0).Remove("requires");
                f.Record(First, 1, 0)["requires"] = new JsonArray(Req(2, 0, 1));
            },
            First, "upgrade Upgrade0_1_0", "requirements must point backwards"),
        ["requirement on a later creature"] = new(f => f.Record(First, 1, 1)["requires"] = new JsonArray(Req(0, 0, 1, creature: 1)),
            First, "upgrade Upgrade0_1_1", "of a later creature"),
        ["requirement cycle"] = new(f => f.Record(First, 0, 1)["requires"] = new JsonArray(Req(1, 0, 1)),
            First, "upgrade Upgrade0_0_1", "requirement cycle Upgrade0_0_1 -> Upgrade0_1_0 -> Upgrade0_0_1"),
        ["record behind a cycle never unlocks"] = new(f => f.Record(First, 0, 1)["requires"] = new JsonArray(Req(1, 0, 1)),
            First, "upgrade Upgrade0_1_1", "can never unlock"),
        ["first record locked"] = new(f => f.Record(Second, 0, 0)["requires"] = new JsonArray(Req(0, 1, 1)),
            Second, "upgrade Upgrade1_0_0", "must have no requirements"),
        ["four requirements below the maximum"] = new(f => f.Record(First, 2, 1)["requires"] = new JsonArray(Req(0, 0, 10), Req(0, 1, 10), Req(1, 0, 10), Req(1, 1, 9)),
            First, "upgrade Upgrade0_2_1", "All MAX LEVEL"),
        ["missing isLast"] = new(f => f.Record(Second, 2, 1).Remove("isLast"),
            Second, "creature 1", "no isLast record"),
        ["isLast on the wrong record"] = new(f => { f.Record(First, 2, 1).Remove("isLast"); f.Record(First, 2, 0)["isLast"] = true; },
            First, "upgrade Upgrade0_2_0", "final record (Upgrade0_2_1)"),
        ["tab overfull"] = new(f =>
            {
                // The copy is needed because a node that already has a parent cannot be added to a
                // second array.
                var extra = f.Record(First, 0, 1).DeepClone().AsObject();
                // Index 2 is the next free one in the tab, so the copy does not also count as a
                // duplicate of Upgrade0_0_1.
                extra["index"] = 2;
                // Hangs the third record on level 5 of the second, a backward link within the same
                // tab, so the number of records is what is wrong with it.
                extra["requires"] = new JsonArray(Req(0, 1, 5));
                f.Creatures[First]["groups"]![0]!["upgrades"]!.AsArray().Add(extra);
            },
            First, "group 0_0", "a tab has 2 buttons"),
        ["too few groups"] = new(f => f.Creatures[First]["groups"]!.AsArray().RemoveAt(2),
            First, "creature 0", "one per tab"),
        ["zero maximum"] = new(f => f.Record(Second, 0, 1)["maxLevel"] = 0,
            Second, "upgrade Upgrade1_0_1", "maxLevel 0"),
        ["bad colour"] = new(f => f.Record(First, 0, 0)["part"]!["color"] = "#12345",
            First, "$.groups[0].upgrades[0].part.color", "colour"),
        ["unknown mesh"] = new(f => f.Record(First, 0, 0)["part"]!["mesh"] = "pyramid",
            First, "$.groups[0].upgrades[0].part.mesh", "MeshKind"),
        ["part far from the model"] = new(f => f.Record(First, 0, 0)["part"]!["position"] = new JsonArray(0, 10, 0),
            First, "upgrade Upgrade0_0_0", "from the model root"),
        ["broken JSON"] = new(f => f.TextEdits.Add((Second, "\"facts\":", "\"facts\"")),
            Second, "$", "line"),
        ["offline table too short"] = new(f => f.Economy["extras"]!["offlineMaxLevels"] = new JsonArray(10, 20),
            "economy.json", "extras.offlineMaxLevels", "do not cover levels 0 to 2"),
        ["prestige table falls"] = new(f => f.Economy["prestigeTable"] = new JsonArray(1, 2, 1.5),
            "economy.json", "prestigeTable[2]", "below the one before"),
        ["a cost past the limit"] = new(f => f.Creatures[Second]["cost"] = 1e301,
            Second, "creature 1", "cost 1E+301 is more than the game holds (1e300)"),
        ["a basic cost past the limit"] = new(f => f.Record(First, 0, 1)["basicCost"] = 2e300,
            First, "upgrade Upgrade0_0_1", "basicCost 2E+300 is more than the game holds"),
        ["prestige step below 1"] = new(f => f.Economy["prestigeStep"] = 0.5,
            "economy.json", "prestigeStep", "must be 1"),
        ["Max after a creature that is not there"] = new(f => f.Economy["automation"] = new JsonObject { ["maxAfterCreature"] = 7 },
            "economy.json", "automation.maxAfterCreature", "creature 7 does not exist"),
        ["auto-buyer without an interval"] = new(f => f.Economy["automation"] = new JsonObject { ["autoBuyerInterval"] = 0 },
            "economy.json", "automation.autoBuyerInterval", "positive number"),
        ["negative tap share"] = new(f => f.Economy["taps"] = new JsonObject { ["incomeSeconds"] = -1 },
            "economy.json", "taps", "0 or more"),
        ["time away paying more than half"] = new(f => f.Economy["extras"]!["offlineMaxLevels"] = new JsonArray(10, 40, 60),
            "economy.json", "extras.offlineMaxLevels[2]", "out of range"),
        ["unknown automation field"] = new(f => f.Economy["automation"] = new JsonObject { ["autoSell"] = 1 },
            "economy.json", "autoSell", ""),
        ["one multiplier"] = new(f => f.Economy["upgradeMultipliers"] = new JsonArray(1),
            "economy.json", "upgradeMultipliers", "at least two entries"),
        ["reveal curve out of order"] = new(f => f.Economy["revealCurve"]!["keys"]![1]!["time"] = 0,
            "economy.json", "revealCurve.keys[1]", "not after the key before it"),
        ["empty extra name"] = new(f => f.Economy["extras"]!["clickBonus"]!["name"]!["ru"] = "",
            "economy.json", "extra Upgrade0_5_2", "Russian name is empty"),
        ["plain-HTTP time server"] = new(f => f.Economy["retention"] = new JsonObject { ["timeServer"] = "http://time.example.com/" },
            "economy.json", "retention.timeServer", "must be an https address"),
        ["calendar of five days"] = new(f => f.Economy["retention"] = new JsonObject
            {
                ["dailyRewards"] = new JsonArray(Enumerable.Range(1, 5).Select(d => (JsonNode)new JsonObject
                {
                    // Each day is filled in with a type, an icon and text in both languages, which
                    // leaves the count of five, neither 7 nor 28, as the thing to report.
                    ["type"] = "Day" + d, ["icon"] = "gift", ["text"] = new JsonObject { ["en"] = "x", ["ru"] = "x" },
                }).ToArray()),
            },
            "economy.json", "retention.dailyRewards", "a week (7) or a month (28)"),
        ["unknown ads adapter"] = new(f => f.Economy["ads"] = Ads("unity", "rewarded-1"),
            "economy.json", "ads.adapter", "'unity' is not an adapter"),
        ["empty ad unit id"] = new(f => f.Economy["ads"] = Ads("adMob", " "),
            "economy.json", "ads.appLovin.rewardedId", "is empty"),
    };

    /// <summary>
    /// Hands only the names to the theory, which looks the case up again. A name is plain text that
    /// the test runner can show and store, while a BrokenCase carries a delegate.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// The ground for the table of cases: only while the untouched fixture gives no errors can an
    /// error there be put down to the change that was made.
    /// </summary>
    [Fact]
    public void TheFixtureIsValid()
    {
        using var fixture = new ContentFixture();
        var content = ContentLoader.LoadChecked(fixture.Write(), out var errors);

        Assert.Empty(errors);
        Assert.NotNull(content);
        Assert.Equal(2, content.Creatures.Count);
        // The arguments are creature, group and index, the same order as the numbers in the key.
        var record = content.FindRecord(1, 2, 1);
        Assert.NotNull(record);
        Assert.Equal("Upgrade1_2_1", record.Key);
        Assert.Equal("UpgradeA1_2_1", record.BonusKey);
        Assert.Equal(Second, record.SourceFile);
        Assert.True(record.IsLast);
        // The requirement is resolved to a full key: the record before it in the same tab of
        // creature 1.
        Assert.Equal("Upgrade1_2_0", Assert.Single(record.Requires).TargetKey);
        // The extras have keys of the same shape as records, under group 5 of creature 0. The
        // comparison covers their order too, and the last, Upgrade0_5_2, is clickBonus.
        Assert.Equal(["Upgrade0_5_0", "Upgrade0_5_1", "Upgrade0_5_2"], content.Economy.Extras.All.Select(e => e.Key));
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ABrokenFixtureNamesFileEntryAndProblem(string name)
    {
        var c = Cases[name];
        // Every run breaks a fixture of its own, so no change carries over to the next case.
        using var fixture = new ContentFixture();
        c.Break(fixture);

        ContentLoader.LoadChecked(fixture.Write(), out var errors);

        // One error has to satisfy all three conditions, so the right problem reported at the
        // wrong entry does not pass. Further errors are allowed, because one change can break
        // several rules: the requirement cycle also makes the records behind it impossible to
        // unlock. On failure the message lists every error that was found.
        Assert.True(errors.Any(e => e.StartsWith(c.File + ": ", StringComparison.Ordinal) && e.Contains(c.Entry, StringComparison.Ordinal) && e.Contains(c.Problem, StringComparison.Ordinal)),
            $"expected an error in {c.File} at {c.Entry} about {c.Problem}; got:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void ABrokenCreatureFileLeavesTheOthersLoaded()
    {
        using var fixture = new ContentFixture();
        // Takes out the colon after "facts", so the second creature file is no longer JSON.
        fixture.TextEdits.Add((Second, "\"facts\":", "\"facts\""));

        var content = ContentLoader.Load(fixture.Write(), out var errors);

        Assert.NotNull(content);
        // Creature 0 survives, and the single error asserted next shows that the lost file causes
        // no follow-up errors in plain Load.
        Assert.Equal([0], content.Creatures.Select(c => c.Index));
        Assert.Single(errors);
    }

    [Fact]
    public void AMissingFolderOrEconomyGivesNoContentAndAnError()
    {
        // The random part of the name ensures that the folder does not exist.
        var none = ContentLoader.Load(Path.Combine(Path.GetTempPath(), "cellwright-no-such-folder-" + Guid.NewGuid().ToString("N")), out var errors);
        Assert.Null(none);
        Assert.Contains("content folder not found", Assert.Single(errors));

        using var fixture = new ContentFixture();
        var dir = fixture.Write();
        File.Delete(Path.Combine(dir, "economy.json"));
        // A missing economy.json leaves no content at all, unlike an unreadable creature file,
        // which costs only that creature.
        Assert.Null(ContentLoader.Load(dir, out errors));
        Assert.Contains(errors, e => e.StartsWith("economy.json: ", StringComparison.Ordinal));
    }

    [Fact]
    public void StrayFilesAreReported()
    {
        using var fixture = new ContentFixture();
        var dir = fixture.Write();
        // A misspelt name beside the real economy.json, which is still there, so the load has all
        // it needs and the stray file is the only thing to report.
        File.WriteAllText(Path.Combine(dir, "econmy.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "creatures", "notes.txt"), "");

        ContentLoader.Load(dir, out var errors);

        // Both paths are relative to the content folder, and the one in the subfolder is written
        // with a forward slash.
        Assert.Contains(errors, e => e.StartsWith("econmy.json: unknown content file", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("creatures/notes.txt: unknown content file", StringComparison.Ordinal));
    }

    [Fact]
    public void AmountsPastTheFloatRangeReadWholeAsDoubles()
    {
        using var fixture = new ContentFixture();
        // A float ends near 3.4e38, so this amount would turn into infinity if it passed through
        // one on the way.
        fixture.Creatures[Second]["cost"] = 2.5e45;
        fixture.Creatures[Second]["priceScale"] = 1e10;
        fixture.Record(Second, 0, 0)["basicCost"] = 1.1e39;
        // The last entry has about 17 significant digits where a float keeps about seven, so the
        // exact comparison below catches lost precision as well as overflow.
        fixture.Economy["prestigeTable"] = new JsonArray(1, 1e20, 1.2345678901234567e40);

        var content = ContentLoader.LoadChecked(fixture.Write(), out var errors);

        Assert.Empty(errors);
        Assert.Equal(2.5e45, content!.Creatures[1].Cost);
        // The effective cost is basicCost times the creature's priceScale: 1.1e39 × 1e10 = 1.1e49.
        Assert.Equal(1.1e49, content.FindRecord(1, 0, 0)!.EffectiveBasicCost);
        Assert.Equal([1, 1e20, 1.2345678901234567e40], content.Economy.PrestigeTable);
    }

    [Fact]
    public void OptionalFieldsTakeTheirDefaultsAndScalesApply()
    {
        using var fixture = new ContentFixture();
        // The two scales differ, so a value multiplied by the wrong one would show in the last
        // assertion.
        fixture.Creatures[Second]["priceScale"] = 100;
        fixture.Creatures[Second]["rateScale"] = 4;

        var content = ContentLoader.LoadChecked(fixture.Write(), out var errors);

        Assert.Empty(errors);
        var first = content!.FindRecord(0, 0, 0)!;
        Assert.Equal(7, first.BonusMaxLevel);
        Assert.False(first.IsLast);
        Assert.Empty(first.Requires);
        Assert.Equal(System.Numerics.Vector3.One, first.Part.Scale);
        Assert.Equal(1f, content.Creatures[0].PrestigeWeight);
        var scaled = content.FindRecord(1, 0, 0)!;
        // Both the base price and its growth per level carry the priceScale of 100, while the
        // boost per level carries the rateScale of 4.
        Assert.Equal((1000f, 100f, 4f), (scaled.EffectiveBasicCost, scaled.EffectiveCostCoeff, scaled.EffectiveBoostPerLevel));
    }
}
