using System.Globalization;
using System.Text.RegularExpressions;
using Cellwright.Platform.Storage;
using Cellwright.Services.Settings;
using Cellwright.Services.Statistics;

namespace Cellwright.Content;

/// <summary>What a save holds, for the player to see before it replaces theirs.</summary>
public sealed record SaveSummary(float Cells, int Crystals, int Creature, string CreatureName, int Prestiges, int Keys)
{
    public string Describe(bool russian) => Describe(russian, c => c.ToString("0.##", CultureInfo.InvariantCulture));

    /// <summary>With the cells written by <paramref name="cells"/> (on screen, the way the game writes every amount).</summary>
    public string Describe(bool russian, Func<float, string> cells) => russian
        ? string.Create(CultureInfo.InvariantCulture, $"клетки {cells(Cells)}, кристаллы {Crystals}, существо {CreatureName}, престижи {Prestiges} ({Keys} ключей)")
        : string.Create(CultureInfo.InvariantCulture, $"cells {cells(Cells)}, crystals {Crystals}, creature {CreatureName}, prestiges {Prestiges} ({Keys} keys)");
}

/// <summary>
/// Every key the game keeps, with its kind and the values it may hold: an imported save is checked against
/// it before it changes anything, and an exported one is clamped to what the game would read.
/// </summary>
public sealed partial class SaveSchema
{
    private readonly GameContent content;
    private readonly List<Rule> rules = [];

    /// <summary>A key pattern (the numbers in it captured), its kinds, and a check of the value given the captures.</summary>
    private sealed record Rule(Regex Pattern, SaveKind[] Kinds, Func<Match, SaveEntry, string?> Check);

    private SaveSchema(GameContent content)
    {
        this.content = content;
        var any = (Match _, SaveEntry _) => (string?)null;

        // Economy and prestige.
        Exact("Money", SaveKind.Float, NonNegative);
        Exact("Crystals", SaveKind.Int, NonNegative);
        Exact("X2Left", SaveKind.Float, any);          // the boost timers run below zero when spent
        Exact("X2ClicksLeft", SaveKind.Float, any);
        Exact("PrestigeUsed", SaveKind.Int, NonNegative);
        Exact("PrestigeBonus", SaveKind.Float, NonNegative);
        // Upgrade records, creatures and the manager.
        Add(@"^Upgrade(\d{1,4})_(\d{1,4})_(\d{1,4})$", [SaveKind.Int], LevelCheck);
        Add(@"^UpgradeA(\d{1,4})_(\d{1,4})_(\d{1,4})$", [SaveKind.Int], BonusCheck);
        Add(@"^CreatureCompeted(\d{1,4})$", [SaveKind.Int], (m, e) => CreatureIndex(m) ?? Flag(m, e));
        Add(@"^Creature(\d{1,4})$", [SaveKind.Int], (m, e) => CreatureIndex(m) ?? Flag(m, e));
        Add(@"^AutoBuyer(\d{1,4})$", [SaveKind.Int], (m, e) => CreatureIndex(m) ?? Flag(m, e));
        Exact("CurrentCreature", SaveKind.Int, (_, e) => e.Int >= 0 && e.Int < content.Creatures.Count ? null : $"is creature {e.Int}, and the game has {content.Creatures.Count}");
        Exact("CurrentMultiplier", SaveKind.Int, NonNegative);
        Exact("CatPatch", SaveKind.Int, Flag);
        // Offline earnings and daily rewards.
        Exact("OfflineTimeValue", SaveKind.String, any);
        Exact("FirstTimeForOffline", SaveKind.Int, Flag);
        Exact("DailyRewardDay", SaveKind.Int, NonNegative);
        Add(@"^DailyRewardDay_(\d{1,4})$", [SaveKind.Int], NonNegative);
        Exact("DailyRewardLastClaimDate", SaveKind.String, any);
        // Roulette, timed rewards and locks.
        Add(@"^timebaseditem_(.{1,64})_coins_left$", [SaveKind.Int], NonNegative);
        Add(@"^timebaseditem_(.{1,64})_video_shown$", [SaveKind.Int], NonNegative);
        Add(@"^timebaseditem_(.{1,64})$", [SaveKind.String], any);
        Add(@"^lockitem_(.{1,64})_CountAds$", [SaveKind.Int], NonNegative);
        Add(@"^lockitem_(.{1,64})$", [SaveKind.Int], Flag);
        // Achievements.
        Add(@"^achieve_level_(.{1,64})$", [SaveKind.Float], NonNegative);
        Add(@"^achieve_reward_(.{1,64})$", [SaveKind.Int], NonNegative);
        Exact("Current Daily Achieve Date", SaveKind.String, any);
        Add(@"^CurrentDailyAchieveInfosNum_([0-2])$", [SaveKind.Int], NonNegative);
        Add(@"^Achieve_Daily_Play4Games_([0-3])$", [SaveKind.Int], NonNegative);
        Exact("Release1", SaveKind.Int, Flag);
        // Currencies of the shop modules.
        Exact("shopcurrency", SaveKind.Int, NonNegative);
        Exact("CustomCurrencyValue", SaveKind.Int, NonNegative);
        Exact("StartValueEarn", SaveKind.Int, any);
        // Analytics: play time and the one-shot events already sent.
        Exact("Total Time", SaveKind.Float, NonNegative);
        Add(@"^OneShot_(.{1,64})$", [SaveKind.Int], any);
        // Settings switches, the rate prompt, the showcase's counters.
        Add(@"^(Rotation|SoundVolumeController|MusicVolumeController|Vibration|Shadow|Info)_isOn$", [SaveKind.Int], Flag);
        Exact("WasRated", SaveKind.Int, Flag);
        Exact("IsUserClickButtonRate", SaveKind.Int, Flag);
        Add("^RateDialogReminderLastDate$", [SaveKind.String, SaveKind.Float], any);
        Exact("RateDialogReminderShowCount", SaveKind.Int, NonNegative);
        Exact("ShowcaseClicks", SaveKind.Int, NonNegative);
        Exact("ShowcaseVisits", SaveKind.Int, NonNegative);

        // The player's statistics and display settings.
        foreach (var key in new[] { BioStatistics.TapsKey, BioStatistics.CrystalsEarnedKey, BioStatistics.CrystalsSpentKey,
                     BioStatistics.RecordsCompletedKey, BioStatistics.CreaturesCompletedKey, BioStatistics.PrestigesKey,
                     BioStatistics.VirusesBurstKey, BioStatistics.VideosWatchedKey })
            Exact(key, SaveKind.Int, NonNegative);
        foreach (var key in new[] { BioStatistics.TimePlayedKey, BioStatistics.CellsEarnedKey, BioStatistics.CellsEarnedPrestigeKey,
                     BioStatistics.HighestIncomeKey, BioStatistics.OfflineTimeKey })
            Exact(key, SaveKind.Float, NonNegative);
        Exact(DisplaySettings.NotationKey, SaveKind.Int, (_, e) => e.Int is >= 0 and <= 2 ? null : $"is {e.Int}, and it can only be 0, 1 or 2");
        Exact(DisplaySettings.ReducedMotionKey, SaveKind.Int, Flag);

        // Kept by the game beyond the original's list: the chosen language and cell look, the pending reminder.
        Exact("Localization_type", SaveKind.Int, NonNegative);
        Exact("CellSkin", SaveKind.Int, NonNegative);
        Exact("GameNotifications_Pending", SaveKind.String, any);
    }

    public static SaveSchema For(GameContent content) => new(content);

    /// <summary>A code's entries if it is a whole, good save of this game; else null and what is wrong.</summary>
    public IReadOnlyList<SaveEntry>? Read(string? code, out string problem)
    {
        var decoded = SaveCode.Decode(code);
        problem = decoded.Error ?? (decoded.Ok ? Check(decoded.Entries!) : null) ?? "";
        return problem.Length == 0 ? decoded.Entries : null;
    }

    /// <summary>The first thing wrong with these entries as a save of this game, or null.</summary>
    public string? Check(IReadOnlyList<SaveEntry> entries)
    {
        foreach (var e in entries)
        {
            var (rule, match) = RuleFor(e.Key);
            if (rule == null) return $"key '{Shorten(e.Key)}' is not one this game keeps";
            if (!rule.Kinds.Contains(e.Kind)) return $"key '{Shorten(e.Key)}' is a {e.KindName}, and the game keeps it as {string.Join(" or ", rule.Kinds.Select(KindName))}";
            if (e.Kind == SaveKind.Float && !float.IsFinite(e.Float)) return $"key '{Shorten(e.Key)}' is not a finite number";
            if (rule.Check(match!, e) is string wrong) return $"key '{Shorten(e.Key)}' {wrong}";
        }
        return null;
    }

    /// <summary>
    /// The entries as the game reads them: levels clamped into their range (a stored level above the
    /// maximum reads as the maximum, a negative one as 0). Everything else is kept as it is.
    /// </summary>
    public IReadOnlyList<SaveEntry> Normalise(IReadOnlyList<SaveEntry> entries)
    {
        var result = new List<SaveEntry>(entries.Count);
        foreach (var e in entries)
        {
            var (rule, match) = RuleFor(e.Key);
            if (rule != null && e.Kind == SaveKind.Int && MaxOf(e.Key, match!) is int max)
                result.Add(e with { Int = Math.Clamp(e.Int, 0, max) });
            else
                result.Add(e);
        }
        return result;
    }

    public SaveSummary Summarise(IReadOnlyList<SaveEntry> entries, bool russian)
    {
        var byKey = entries.ToDictionary(e => e.Key, StringComparer.Ordinal);
        float cells = byKey.TryGetValue("Money", out var m) && m.Kind == SaveKind.Float ? m.Float : 10000f;
        int crystals = byKey.TryGetValue("Crystals", out var c) && c.Kind == SaveKind.Int ? c.Int : 10;
        int creature = byKey.TryGetValue("CurrentCreature", out var k) && k.Kind == SaveKind.Int ? k.Int : 0;
        int prestiges = byKey.TryGetValue("PrestigeUsed", out var p) && p.Kind == SaveKind.Int ? p.Int : 0;
        var name = content.Creatures.FirstOrDefault(x => x.Index == creature)?.Name;
        return new SaveSummary(cells, crystals, creature, name == null ? "#" + creature : russian ? name.Ru : name.En, prestiges, entries.Count);
    }

    private (Rule? Rule, Match? Match) RuleFor(string key)
    {
        foreach (var r in rules)
        {
            var m = r.Pattern.Match(key);
            if (m.Success) return (r, m);
        }
        return (null, null);
    }

    private int? MaxOf(string key, Match m)
    {
        if (!key.StartsWith("Upgrade", StringComparison.Ordinal) || m.Groups.Count != 4) return null;
        var (c, g, i) = (Num(m, 1), Num(m, 2), Num(m, 3));
        bool bonus = key.StartsWith("UpgradeA", StringComparison.Ordinal);
        if (c == GameContent.ExtrasCreature && g == GameContent.ExtrasGroup && i is >= 0 and <= 2)
            // An extra has no bonus levels, but a prestige's reset writes its bonus key as 0: that one is kept.
            return bonus ? 0 : content.Economy.Extras.All[i].MaxLevel;
        var record = content.FindRecord(c, g, i);
        return record == null ? null : bonus ? record.BonusMaxLevel : record.MaxLevel;
    }

    private string? LevelCheck(Match m, SaveEntry e) => MaxOf(e.Key, m) is int max
        ? e.Int >= 0 && e.Int <= max ? null : $"is level {e.Int}, outside 0 to {max}"
        : "names an upgrade the game doesn't have";

    private string? BonusCheck(Match m, SaveEntry e) => MaxOf(e.Key, m) is int max
        ? e.Int >= 0 && e.Int <= max ? null : $"is bonus level {e.Int}, outside 0 to {max}"
        : "names an upgrade the game doesn't have";

    private string? CreatureIndex(Match m) =>
        content.Creatures.Any(c => c.Index == Num(m, 1)) ? null : "names a creature the game doesn't have";

    private static string? NonNegative(Match _, SaveEntry e) => e.Kind switch
    {
        SaveKind.Int => e.Int >= 0 ? null : $"is {e.Int}, below zero",
        SaveKind.Float => e.Float >= 0 ? null : $"is {e.Float.ToString(CultureInfo.InvariantCulture)}, below zero",
        _ => null,
    };

    private static string? Flag(Match _, SaveEntry e) => e.Int is 0 or 1 ? null : $"is {e.Int}, and it can only be 0 or 1";

    private static int Num(Match m, int group) => int.Parse(m.Groups[group].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture);

    private void Exact(string key, SaveKind kind, Func<Match, SaveEntry, string?> check) =>
        Add("^" + Regex.Escape(key) + "$", [kind], check);

    private void Add(string pattern, SaveKind[] kinds, Func<Match, SaveEntry, string?> check) =>
        rules.Add(new Rule(new Regex(pattern, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100)), kinds, check));

    private static string KindName(SaveKind k) => k switch { SaveKind.Int => "int", SaveKind.Float => "float", _ => "string" };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
