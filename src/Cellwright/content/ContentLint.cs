/*
 * Turns a loaded GameContent into a list of problem lines, and an empty list means that no rule
 * was broken. Check is the way in: it makes one list and hands it to the check for each topic,
 * which appends to it through Error and goes on, so one run shows many problems at once. Most
 * checks compare a value with a fixed range or with its neighbours in a list. CheckRequirements is
 * the exception: it builds a graph of the upgrade records, has FindCycles search it, then works
 * out which records can ever unlock. The checks read the content and change nothing in it, and the
 * loader must have set each SourceFile first, because the messages start with it.
 */
using Cellwright.Platform.Scene3D;
using System.Globalization;

namespace Cellwright.Content;

/// <summary>
/// The rules a content set must keep for the upgrade manager to work: tabs and buttons that fit the
/// panel, indices in order, one final record per creature, requirements that point backwards and can be
/// met, unique store keys, texts in both languages, tables that cover the levels they are indexed by.
/// </summary>
public static partial class ContentLint
{
    /// <summary>Longest fact that fits the bottom line of the 1280-wide screen.</summary>
    public const int MaxFactLength = 100;

    /// <summary>How far from the model root a part may sit.</summary>
    public const float MaxPartDistance = 3f;

    /// <summary>Highest share of the income, in percent, that time away pays.</summary>
    public const float MaxOfflineShare = 50f;

    /// <summary>
    /// The order of the calls is the order of the messages; no check reads what another one found.
    /// Some checks therefore step over input that another one reports, such as duplicate keys in
    /// CheckRequirements.
    /// </summary>
    public static IReadOnlyList<string> Check(GameContent content)
    {
        var errors = new List<string>();
        CheckEconomy(content.Economy, errors);
        CheckAutomation(content, errors);
        CheckCreatures(content, errors);
        CheckRequirements(content, errors);
        CheckKeys(content, errors);
        CheckAds(content.Economy, errors);
        // Bonus is null when the folder has no bonus.json and also when that file could not be
        // read; in the second case the loader has already added the error.
        if (content.Bonus != null) CheckBonus(content.Bonus, errors);
        return errors;
    }

    /// <summary>
    /// Both key sets are checked whichever adapter is chosen: a blank bannerId under appLovin is an
    /// error even while the adapter is "adMob".
    /// </summary>
    private static void CheckAds(EconomyContent economy, List<string> errors)
    {
        var ads = economy.Ads;
        if (ads == null) return;
        var file = economy.SourceFile;
        // The comparison is case-sensitive, so "admob" is refused.
        if (ads.Adapter is not ("adMob" or "appLovin"))
            Error(errors, file, "ads.adapter", $"'{ads.Adapter}' is not an adapter (adMob or appLovin)");
        if (!Finite(ads.TimeBetweenIntBanner) || ads.TimeBetweenIntBanner < 0)
            Error(errors, file, "ads.timeBetweenIntBanner", "must be a number of seconds, 0 or more");
        foreach (var (name, keys) in new[] { ("adMob", ads.AdMob), ("appLovin", ads.AppLovin) })
            foreach (var (field, value) in new[] { ("sdkKey", keys.SdkKey), ("bannerId", keys.BannerId), ("interstitialId", keys.InterstitialId), ("rewardedId", keys.RewardedId) })
                if (string.IsNullOrWhiteSpace(value))
                    Error(errors, file, $"ads.{name}.{field}", "is empty");
    }

    /// <summary>
    /// The entry is an object so that callers can pass either a path such as "taps" or the record
    /// itself, whose ToString then names it in the line.
    /// </summary>
    private static void Error(List<string> errors, string file, object entry, string problem) =>
        errors.Add($"{file}: {entry}: {problem}");

    /// <summary>
    /// The two languages are tested apart, so a name that is blank in both gives two lines. Text
    /// made only of spaces counts as blank.
    /// </summary>
    private static void CheckName(List<string> errors, string file, object entry, LocalizedText name, string what = "name")
    {
        if (string.IsNullOrWhiteSpace(name.En))
            Error(errors, file, entry, $"English {what} is empty");
        if (string.IsNullOrWhiteSpace(name.Ru))
            Error(errors, file, entry, $"Russian {what} is empty");
    }

    /// <summary>
    /// Range tests need this beside them: a comparison with NaN is false, so "v &lt;= 0" alone
    /// would let NaN pass as a good value.
    /// </summary>
    private static bool Finite(double v) => double.IsFinite(v);

    // Amounts are read as doubles: 1e39 is a number like any other, but past the game's limit a price or a
    // multiplier would only ever be the limit.
    private static void CheckHeld(List<string> errors, string file, object entry, string name, double v)
    {
        // NaN and infinity are passed over here because the callers test them with Finite and
        // would otherwise report the same value twice. Abs makes the limit hold for large negative
        // numbers too.
        if (double.IsFinite(v) && Math.Abs(v) > SaveLimits.MaxAmount)
            Error(errors, file, entry, string.Create(CultureInfo.InvariantCulture, $"{name} {v} is more than the game holds ({SaveLimits.MaxAmount:0e0})"));
    }

    private static void CheckEconomy(EconomyContent economy, List<string> errors)
    {
        var file = economy.SourceFile;

        var table = economy.PrestigeTable;
        if (table.Count == 0)
            Error(errors, file, "prestigeTable", "needs at least one entry (the multiplier before any prestige)");
        // Multipliers may stay level but not fall: 1, 3, 3 passes, while 1, 3, 2 is reported at
        // entry 2. The "else" keeps a value that is already refused from also being reported as
        // out of order.
        for (var k = 0; k < table.Count; k++)
        {
            CheckHeld(errors, file, $"prestigeTable[{k}]", "multiplier", table[k]);
            if (!Finite(table[k]) || table[k] <= 0)
                Error(errors, file, $"prestigeTable[{k}]", $"multiplier {table[k]} must be a positive number");
            else if (k > 0 && table[k] < table[k - 1])
                Error(errors, file, $"prestigeTable[{k}]", $"multiplier {table[k]} is below the one before it ({table[k - 1]})");
        }

        if (!Finite(economy.PrestigeStep) || economy.PrestigeStep < 1)
            Error(errors, file, "prestigeStep", $"{economy.PrestigeStep} must be 1 (prestige ends at the table) or more");
        var taps = economy.Taps;
        // The two fields share one message, so there is a single line even when both are wrong.
        if (!Finite(taps.IncomeSeconds) || taps.IncomeSeconds < 0 || !Finite(taps.IncomeSecondsPerLevel) || taps.IncomeSecondsPerLevel < 0)
            Error(errors, file, "taps", "the seconds of income a tap pays must be 0 or more");
        if (!Finite(economy.Automation.AutoBuyerInterval) || economy.Automation.AutoBuyerInterval <= 0)
            Error(errors, file, "automation.autoBuyerInterval", "must be a positive number of seconds");

        var mult = economy.UpgradeMultipliers;
        if (mult.Count < 2)
            Error(errors, file, "upgradeMultipliers", "needs at least two entries (a new game starts at entry 1)");
        for (var k = 0; k < mult.Count; k++)
        {
            if (mult[k] < 1)
                Error(errors, file, $"upgradeMultipliers[{k}]", $"{mult[k]} levels per purchase: must be at least 1");
            // Looks only at the entries before k, so the first use of a value stands and the
            // repeat is reported: 1, 10, 10 gives one line, for entry 2.
            if (mult.Take(k).Contains(mult[k]))
                Error(errors, file, $"upgradeMultipliers[{k}]", $"duplicate multiplier {mult[k]}");
        }

        var keys = economy.RevealCurve.Keys;
        if (keys.Count == 0)
            Error(errors, file, "revealCurve", "has no keys");
        for (var k = 0; k < keys.Count; k++)
        {
            var key = keys[k];
            if (!Finite(key.Time) || !Finite(key.Value) || !Finite(key.InTangent) || !Finite(key.OutTangent))
                Error(errors, file, $"revealCurve.keys[{k}]", "holds a number that is not finite");
            // A NaN value slips through both comparisons here, but the finite test above has
            // already reported it.
            if (key.Value < 0 || key.Value > 1)
                Error(errors, file, $"revealCurve.keys[{k}]", $"dissolve amount {key.Value} outside 0..1");
            // Times must rise strictly; two keys at the same time are an error.
            if (k > 0 && key.Time <= keys[k - 1].Time)
                Error(errors, file, $"revealCurve.keys[{k}]", $"time {key.Time} is not after the key before it");
        }
        // The first key must lie at 0 or before and the last at 1 or after, so a curve from 0.1 to
        // 1 is refused and one from -0.5 to 2 passes. The count test comes first because an empty
        // curve has no keys[0] or keys[^1] to read.
        if (keys.Count > 0 && (keys[0].Time > 0 || keys[^1].Time < 1))
            Error(errors, file, "revealCurve", "keys must span times 0 to 1 (the missing fraction of a record)");

        var panel = economy.Panel;
        if (panel.Tabs < 3)
            Error(errors, file, "panel.tabs", $"{panel.Tabs} tabs: need at least 3 (the third decides the next creature)");
        if (panel.ButtonsPerTab < 1)
            Error(errors, file, "panel.buttonsPerTab", "must be at least 1");
        if (panel.BonusButtons < 1)
            Error(errors, file, "panel.bonusButtons", "must be at least 1");

        var extras = economy.Extras;
        foreach (var extra in extras.All)
        {
            CheckName(errors, file, extra, extra.Name);
            if (extra.MaxLevel < 1)
                Error(errors, file, extra, $"maxLevel {extra.MaxLevel} must be at least 1");
            CheckHeld(errors, file, extra, "basicCost", extra.BasicCost);
            if (!Finite(extra.BasicCost) || extra.BasicCost <= 0)
                Error(errors, file, extra, $"basicCost {extra.BasicCost} must be positive");
            // Stricter than the same field of a creature record, which may go down to 0: an
            // extra's price must not shrink from level to level.
            if (!Finite(extra.CostCoeff) || extra.CostCoeff < 1)
                Error(errors, file, extra, $"costCoeff {extra.CostCoeff} must be at least 1 (the price grows by it each level)");
        }
        // Time away never pays more than half of the same time played.
        CheckLevelTable(errors, file, "extras.offlineMaxLevels", extras.OfflineMaxLevels, extras.OfflineMax, MaxOfflineShare);
        // double.MaxValue means no ceiling for this table, yet infinity is still refused by the
        // finite test in CheckLevelTable.
        CheckLevelTable(errors, file, "extras.offlineLengthLevels", extras.OfflineLengthLevels, extras.OfflineLength, double.MaxValue);

        var retention = economy.Retention;
        // The parse comes first, as there is no scheme to read when it fails. A text without a
        // scheme fails the first half, a plain http address the second.
        if (!Uri.TryCreate(retention.TimeServer, UriKind.Absolute, out var server) || server.Scheme != Uri.UriSchemeHttps)
            Error(errors, file, "retention.timeServer", $"'{Platform.Sdk.Web.UrlText.Redact(retention.TimeServer)}' must be an https address (a plain-HTTP date can be altered on the way)");
        if (retention.OfflineCrystalPrice < 0)
            Error(errors, file, "retention.offlineCrystalPrice", "must not be negative");
        int days = retention.DailyRewards.Count;
        // No days at all is a game without the calendar.
        if (days != 0 && days != 7 && days != 28)
            Error(errors, file, "retention.dailyRewards", $"{days} days: a streak is a week (7) or a month (28)");
        for (int i = 0; i < days; i++)
        {
            var day = retention.DailyRewards[i];
            // The type is held as text, so the loader's enum converters never see it and the name
            // is looked up here. Case counts.
            if (!Enum.TryParse<Retention.Daily.DailyRewardType>(day.Type, out _))
                Error(errors, file, $"retention.dailyRewards[{i}]", $"unknown reward type '{day.Type}'");
            if (day.Text.En.Length == 0 || day.Text.Ru.Length == 0)
                Error(errors, file, $"retention.dailyRewards[{i}]", "needs its text in both languages");
        }
    }

    // Max's creature must be one of the game's (a negative index means none).
    private static void CheckAutomation(GameContent content, List<string> errors)
    {
        int c = content.Economy.Automation.MaxAfterCreature;
        // All is true for an empty list, so with no creatures loaded any index of 0 or more is
        // reported. A creature whose file failed to parse is also missing from the list and can
        // cause this line.
        if (c >= 0 && content.Creatures.All(x => x.Index != c))
            Error(errors, content.Economy.SourceFile, "automation.maxAfterCreature", $"creature {c} does not exist");
    }

    /// <summary>
    /// Checks a table that is indexed by the level of an extra. Values must be above 0, at most
    /// max, and must not fall from one level to the next.
    /// </summary>
    private static void CheckLevelTable(List<string> errors, string file, string name, IReadOnlyList<double> table, ExtraRecord extra, double max)
    {
        // Level 0 needs an entry as well: a maxLevel of 10 asks for 11 entries. A longer table is
        // accepted.
        if (table.Count < extra.MaxLevel + 1)
            Error(errors, file, name, $"{table.Count} entries do not cover levels 0 to {extra.MaxLevel} of {extra}");
        for (var k = 0; k < table.Count; k++)
        {
            if (!Finite(table[k]) || table[k] <= 0 || table[k] > max)
                Error(errors, file, $"{name}[{k}]", $"value {table[k]} out of range");
            else if (k > 0 && table[k] < table[k - 1])
                Error(errors, file, $"{name}[{k}]", $"value {table[k]} is below the one before it ({table[k - 1]})");
        }
    }

    /// <summary>
    /// Checks the shape of the creature tree (creatures, groups, records) against the panel's
    /// sizes. The rule at each depth is the same: an Index must equal the position in its list.
    /// </summary>
    private static void CheckCreatures(GameContent content, List<string> errors)
    {
        var panel = content.Economy.Panel;
        var creatures = content.Creatures;
        if (creatures.Count == 0)
            Error(errors, ContentLoader.CreaturesFolder + "/", "creatures", "no creature files");

        for (var pos = 0; pos < creatures.Count; pos++)
        {
            var c = creatures[pos];
            var file = c.SourceFile;
            // Goes by the position in the list, not by Index, so it holds even when the numbering
            // is wrong.
            var isFinal = pos == creatures.Count - 1;

            // A repeat is named as a repeat, not as a gap. With indices 0, 2, 3 the second
            // creature is told "expected 1" and the third "expected 2", so one missing or
            // unreadable file gives a line for each creature after it.
            var twin = creatures.Take(pos).FirstOrDefault(o => o.Index == c.Index);
            if (twin != null)
                Error(errors, file, c, $"duplicate creature index {c.Index} (also in {twin.SourceFile})");
            else if (c.Index != pos)
                Error(errors, file, c, $"creature index {c.Index} leaves a gap: expected {pos}");

            CheckName(errors, file, c, c.Name);
            // Tests Index and not the position, so the rule follows the creature that calls itself
            // 0.
            if (c.Index == 0 && !c.IsUnlocked)
                Error(errors, file, c, "the first creature must be unlocked from the start (isUnlocked)");
            CheckHeld(errors, file, c, "cost", c.Cost);
            CheckHeld(errors, file, c, "priceScale", c.PriceScale);
            CheckHeld(errors, file, c, "rateScale", c.RateScale);
            // A cost of 0 is allowed, while the three scales below must be above 0.
            if (!Finite(c.Cost) || c.Cost < 0)
                Error(errors, file, c, $"cost {c.Cost} must not be negative");
            if (c.CostCrystalls < 0)
                Error(errors, file, c, $"costCrystalls {c.CostCrystalls} must not be negative");
            if (!Finite(c.PrestigeWeight) || c.PrestigeWeight < 0)
                Error(errors, file, c, $"prestigeWeight {c.PrestigeWeight} must not be negative");
            if (!Finite(c.PriceScale) || c.PriceScale <= 0)
                Error(errors, file, c, $"priceScale {c.PriceScale} must be positive");
            if (!Finite(c.RateScale) || c.RateScale <= 0)
                Error(errors, file, c, $"rateScale {c.RateScale} must be positive");
            if (!Finite(c.Model.Scale) || c.Model.Scale <= 0)
                Error(errors, file, c, $"model.scale {c.Model.Scale} must be positive");

            // This test and the next together ask for exactly as many groups as there are tabs.
            if (c.Groups.Count < panel.Tabs)
                Error(errors, file, c, $"{c.Groups.Count} groups: every creature needs one per tab ({panel.Tabs})");
            if (c.Groups.Count > panel.Tabs)
                Error(errors, file, c, $"{c.Groups.Count} groups: only {panel.Tabs} tabs, group {panel.Tabs} and later can never be shown");
            // Adds something to the tests above only when panel.tabs is itself too small: with 2
            // tabs and 2 groups both pass, and this one still reports the creature. The final
            // creature is let off because no other follows it.
            if (!isFinal && c.Groups.Count < 3)
                Error(errors, file, c, "needs at least three groups: the last record of group 2 makes the next creature reachable");

            var recordCount = 0;
            for (var g = 0; g < c.Groups.Count; g++)
            {
                var group = c.Groups[g];
                // Looks for the same index among earlier groups only, so the later of two is the
                // one reported.
                var groupTwin = c.Groups.Take(g).FirstOrDefault(o => o.Index == group.Index);
                if (groupTwin != null)
                    Error(errors, file, group, $"duplicate group index {group.Index}");
                else if (group.Index != g)
                    Error(errors, file, group, $"group index {group.Index} at position {g}: groups must be numbered 0, 1, 2, ... in tab order");
                CheckName(errors, file, group, group.Name);
                if (group.Upgrades.Count == 0)
                    Error(errors, file, group, "has no upgrade records");
                if (group.Upgrades.Count > panel.ButtonsPerTab)
                    Error(errors, file, group, $"{group.Upgrades.Count} records: a tab has {panel.ButtonsPerTab} buttons");

                for (var i = 0; i < group.Upgrades.Count; i++)
                {
                    var r = group.Upgrades[i];
                    // Record indices start again at 0 in every group, so twins are sought only
                    // within the group.
                    var recordTwin = group.Upgrades.Take(i).FirstOrDefault(o => o.Index == r.Index);
                    if (recordTwin != null)
                        Error(errors, file, r, $"duplicate index {r.Index} in {group} (also \"{recordTwin.Name.En}\")");
                    else if (r.Index != i)
                        Error(errors, file, r, $"index {r.Index} at position {i}: records must be numbered 0, 1, 2, ... in display order");
                    CheckRecord(errors, file, r);
                }
                // Summed over all the groups, since the bonus button limit is per creature and not
                // per tab: three groups of 5 records need 15 bonus buttons.
                recordCount += group.Upgrades.Count;
            }
            if (recordCount > panel.BonusButtons)
                Error(errors, file, c, $"{recordCount} records: only {panel.BonusButtons} bonus buttons");

            CheckFinalRecord(errors, c);
            CheckFacts(errors, c);
        }
    }

    /// <summary>
    /// Tests the numbers of one record by themselves. Its place among the others, its isLast mark
    /// and its requirements are left to the callers and to CheckRequirements.
    /// </summary>
    private static void CheckRecord(List<string> errors, string file, UpgradeRecord r)
    {
        CheckName(errors, file, r, r.Name);
        if (r.MaxLevel < 1)
            Error(errors, file, r, $"maxLevel {r.MaxLevel}: every creature record needs at least one level");
        if (r.BonusMaxLevel < 0)
            Error(errors, file, r, $"bonusMaxLevel {r.BonusMaxLevel} must not be negative");
        CheckHeld(errors, file, r, "basicCost", r.BasicCost);
        CheckHeld(errors, file, r, "costCoeff", r.CostCoeff);
        CheckHeld(errors, file, r, "boostPerLevel", r.BoostPerLevel);
        if (!Finite(r.BasicCost) || r.BasicCost <= 0)
            Error(errors, file, r, $"basicCost {r.BasicCost} must be positive");
        // 0 is allowed here and for boostPerLevel, but not for basicCost.
        if (!Finite(r.CostCoeff) || r.CostCoeff < 0)
            Error(errors, file, r, $"costCoeff {r.CostCoeff} must not be negative");
        if (!Finite(r.BoostPerLevel) || r.BoostPerLevel < 0)
            Error(errors, file, r, $"boostPerLevel {r.BoostPerLevel} must not be negative");

        var part = r.Part;
        // The squared length covers what the three comparisons miss: NaN makes it NaN, and
        // infinity makes it infinite. A finite axis of 1e20 is refused too, as its square
        // overflows a float.
        if (part.Scale.X <= 0 || part.Scale.Y <= 0 || part.Scale.Z <= 0 || !float.IsFinite(part.Scale.LengthSquared()))
            Error(errors, file, r, $"part scale {part.Scale} must be positive on every axis");
        // The limit is on the straight distance, not on each axis: (2, 2, 0) is about 2.83 away
        // and passes, (2, 2, 2) is about 3.46 away and fails.
        if (!float.IsFinite(part.Position.LengthSquared()) || part.Position.Length() > MaxPartDistance)
            Error(errors, file, r, $"part position {part.Position} lies more than {MaxPartDistance} from the model root");
        if (!float.IsFinite(part.Rotation.LengthSquared()))
            Error(errors, file, r, "part rotation is not finite");
        // Written as "not inside the range" so that NaN, which fails both comparisons, is refused.
        // Other meshes may hold any tube value.
        if (part.Mesh == MeshKind.Torus && !(part.Tube > 0 && part.Tube <= 1))
            Error(errors, file, r, $"torus tube {part.Tube} must be in (0, 1]");
    }

    /// <summary>
    /// Exactly one record of a creature may carry isLast, and it must be the last record of the
    /// last group.
    /// </summary>
    private static void CheckFinalRecord(List<string> errors, CreatureContent c)
    {
        var records = c.Groups.SelectMany(g => g.Upgrades).ToList();
        var last = records.Where(r => r.IsLast).ToList();
        if (last.Count == 0)
        {
            Error(errors, c.SourceFile, c, "has no isLast record: the creature could never count as completed");
            // The tests below read last[0], so there must be at least one marked record from here
            // on.
            return;
        }
        foreach (var extra in last.Skip(1))
            Error(errors, c.SourceFile, extra, $"a second isLast record in {c} (the first is {last[0].Key})");
        // Stays null when the last group is empty; CheckCreatures reports that group, and there is
        // no final record to compare with.
        var final = c.Groups.Count > 0 && c.Groups[^1].Upgrades.Count > 0 ? c.Groups[^1].Upgrades[^1] : null;
        // Passes if any marked record is the final one. With two marks, one of them in the right
        // place, only the line about the second mark appears.
        if (final != null && !last.Contains(final))
            Error(errors, c.SourceFile, last[0], $"isLast must mark the creature's final record ({final.Key})");
    }

    private static void CheckFacts(List<string> errors, CreatureContent c)
    {
        var entry = $"{c} facts";
        CheckLines(errors, c.SourceFile, entry, c.Facts.En, "English");
        CheckLines(errors, c.SourceFile, entry, c.Facts.Ru, "Russian");
    }

    /// <summary>
    /// Each language is checked by itself, so the two lists need not be equally long. A line of
    /// exactly 100 characters passes and one of 101 is reported.
    /// </summary>
    private static void CheckLines(List<string> errors, string file, string entry, IReadOnlyList<string> lines, string language)
    {
        if (lines.Count == 0)
            Error(errors, file, entry, $"no {language} facts");
        for (var k = 0; k < lines.Count; k++)
        {
            if (string.IsNullOrWhiteSpace(lines[k]))
                Error(errors, file, $"{entry} {language}[{k}]", "empty fact");
            else if (lines[k].Length > MaxFactLength)
                Error(errors, file, $"{entry} {language}[{k}]", $"{lines[k].Length} characters: longer than the fact line ({MaxFactLength})");
        }
    }

    // Order of the manager's loading: creature, group, record. A requirement must point to a record
    // earlier in it, so tabs open from left to right and creature by creature.
    private static (int, int, int) Order(UpgradeRecord r) => (r.Creature, r.Group, r.Index);

    /// <summary>
    /// Works in three steps: collect each record's targets and report broken requirements, search
    /// the targets for cycles, then spread outwards from the records that need nothing. A record
    /// left over at the end, with no fault of its own on file, is reported as one that can never
    /// unlock.
    /// </summary>
    private static void CheckRequirements(GameContent content, List<string> errors)
    {
        var records = content.AllRecords().ToList();
        // TryAdd keeps the first record of a repeated key, where Add would throw; the repeat
        // itself is reported by CheckKeys.
        var byKey = new Dictionary<string, UpgradeRecord>(StringComparer.Ordinal);
        foreach (var r in records)
            byKey.TryAdd(r.Key, r);

        // Edges of the requirement graph; broken ones are reported and left out.
        var edges = new Dictionary<UpgradeRecord, List<UpgradeRecord>>();
        // Records whose own requirement has already been reported as impossible to meet. They
        // never count as reachable, and the last loop leaves them out so that they don't get a
        // second message.
        var blocked = new HashSet<UpgradeRecord>();
        foreach (var r in records)
        {
            var targets = new List<UpgradeRecord>();
            edges[r] = targets;
            if (r.Group == 0 && r.Index == 0 && r.Requires.Count > 0)
                Error(errors, r.SourceFile, r, "the first record of a creature must have no requirements (something to buy when the creature is shown)");
            for (var k = 0; k < r.Requires.Count; k++)
            {
                var req = r.Requires[k];
                if (!byKey.TryGetValue(req.TargetKey, out var target))
                {
                    Error(errors, r.SourceFile, r, $"requires[{k}] refers to {req.TargetKey}, which does not exist");
                    blocked.Add(r);
                    // There is no target to test further or to add as an edge.
                    continue;
                }
                // Added before the tests below, so a requirement that points forwards is still an
                // edge. Pointing forwards breaks the order rule but doesn't block the record: it
                // can still unlock if its target does.
                targets.Add(target);
                if (target == r)
                {
                    Error(errors, r.SourceFile, r, $"requires[{k}] refers to the record itself");
                    blocked.Add(r);
                }
                else if (target.Creature > r.Creature)
                    Error(errors, r.SourceFile, r, $"requires[{k}] refers to {target}, of a later creature");
                else if (Order(target).CompareTo(Order(r)) > 0)
                    Error(errors, r.SourceFile, r, $"requires[{k}] refers to {target}, which comes later: requirements must point backwards");
                // Levels count from 1: for a target with maxLevel 5, asking for 0 or for 6 is
                // reported and blocks the record.
                if (req.Level < 1 || req.Level > target.MaxLevel)
                {
                    Error(errors, r.SourceFile, r, $"requires[{k}] asks for level {req.Level} of {target}, whose levels run 1 to {target.MaxLevel}");
                    blocked.Add(r);
                }
                if (r.Requires.Count > 3 && req.Level != target.MaxLevel)
                    Error(errors, r.SourceFile, r, $"requires[{k}]: with more than three requirements the button shows \"All MAX LEVEL\", so each must ask for the maximum ({target.MaxLevel} of {target.Key})");
            }
        }

        var inCycle = FindCycles(records, edges, errors);
        blocked.UnionWith(inCycle);

        // A record unlocks once every record it requires can reach the required level and unlocks itself.
        var reachable = new HashSet<UpgradeRecord>();
        bool grew;
        // Repeats until a whole round adds nothing. If C needs B and B needs A, and they are
        // listed as C, B, A, the rounds add A, then B, then C, and a fourth finds nothing new. A
        // record without requirements gets in at once, as All is true for an empty list. Add must
        // stay to the left of "|| grew", or it would be skipped once grew is true.
        do
        {
            grew = false;
            foreach (var r in records)
                if (!reachable.Contains(r) && !blocked.Contains(r) && edges[r].All(reachable.Contains))
                    grew = reachable.Add(r) || grew;
        } while (grew);
        foreach (var r in records)
            if (!reachable.Contains(r) && !blocked.Contains(r))
            {
                // First can't come up empty: if all the targets were reachable, the loop above
                // would have added this record.
                var cause = edges[r].First(t => !reachable.Contains(t));
                Error(errors, r.SourceFile, r, $"can never unlock: it needs {cause}, which never unlocks");
            }
    }

    /// <summary>
    /// Needs an entry in edges for every record, and targets that are records themselves; the
    /// caller's first loop sees to both.
    /// </summary>
    private static HashSet<UpgradeRecord> FindCycles(List<UpgradeRecord> records, Dictionary<UpgradeRecord, List<UpgradeRecord>> edges, List<string> errors)
    {
        // Iterative depth-first search; a back edge to a record on the stack closes a cycle.
        var state = new Dictionary<UpgradeRecord, int>(); // 1 on the stack, 2 done
        var onCycle = new HashSet<UpgradeRecord>();
        foreach (var root in records)
        {
            // An earlier search has already been through this record and all that it leads to.
            if (state.ContainsKey(root))
                continue;
            // The records from root down to the current one, in order. It grows and shrinks with
            // the states marked 1 and lets a cycle be cut out and printed.
            var path = new List<UpgradeRecord>();
            // Next is the position of the target to look at when the record comes up again, so
            // each one resumes where it left off.
            var stack = new Stack<(UpgradeRecord node, int next)>();
            stack.Push((root, 0));
            state[root] = 1;
            path.Add(root);
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                var targets = edges[node];
                if (next < targets.Count)
                {
                    // Goes back on before its target does, so the target is on top and is finished
                    // first.
                    stack.Push((node, next + 1));
                    var t = targets[next];
                    // A target in state 2 is left alone: two records that require the same third
                    // one form no cycle. A record that requires itself is skipped too, as the
                    // caller has reported it.
                    if (!state.TryGetValue(t, out var s))
                    {
                        state[t] = 1;
                        path.Add(t);
                        stack.Push((t, 0));
                    }
                    else if (s == 1 && t != node)
                    {
                        // With the path A, B, C and a requirement from C back to B, the cycle is
                        // B, C and the chain reads "B -> C -> B"; A only leads into it.
                        var cycle = path.Skip(path.IndexOf(t)).ToList();
                        if (cycle.Any(onCycle.Add))
                        {
                            var chain = string.Join(" -> ", cycle.Append(t).Select(x => x.Key));
                            Error(errors, t.SourceFile, t, $"requirement cycle {chain}: none of them can ever unlock");
                        }
                    }
                }
                else
                {
                    // All targets are done. Each of them took itself off the path when it
                    // finished, so the last entry is this record.
                    state[node] = 2;
                    path.RemoveAt(path.Count - 1);
                }
            }
        }
        return onCycle;
    }

    /// <summary>
    /// Creature records and extras share one set of keys, so a clash between the two kinds is found
    /// as well. The first holder of a key stays in the table, and every later one is reported
    /// against it. Case counts.
    /// </summary>
    private static void CheckKeys(GameContent content, List<string> errors)
    {
        var seen = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var r in content.AllRecords())
        {
            if (seen.TryGetValue(r.Key, out var other))
                Error(errors, r.SourceFile, r, $"store key {r.Key} is also used by {other}");
            else
                seen[r.Key] = r;
        }
        // Comes after the records, so a clash between the two kinds is reported on the extra, with
        // the record's file in brackets.
        foreach (var extra in content.Economy.Extras.All)
        {
            if (seen.TryGetValue(extra.Key, out var other))
                Error(errors, content.Economy.SourceFile, extra, $"store key {extra.Key} is also used by {other} ({DescribeFile(other)})");
            else
                seen[extra.Key] = extra;
        }
    }

    private static string DescribeFile(object entry) => entry is UpgradeRecord r ? r.SourceFile : "";
}
