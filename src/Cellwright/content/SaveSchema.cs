using System.Globalization;
using System.Text.RegularExpressions;
using Cellwright.Platform.Storage;
using Cellwright.Services.Localization;
using Cellwright.Services.Settings;
using Cellwright.Services.Statistics;

namespace Cellwright.Content;

/// <summary>What a save holds, for the player to see before it replaces theirs.</summary>
public sealed record SaveSummary(double Cells, int Crystals, int Creature, string CreatureName, int Prestiges, int Keys)
{
    public string Describe(bool russian) => Describe(russian, CellsText);

    // Seven significant digits, as the float the cells once were kept them, written out up to where floats
    // ended; a larger amount as a power of ten, not three hundred digits.
    private static string CellsText(double cells)
    {
        double shown = double.Parse(cells.ToString("G7", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return Math.Abs(shown) < 1e38 ? shown.ToString("0.##", CultureInfo.InvariantCulture) : shown.ToString("G7", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With the cells written by <paramref name="cells"/> (on screen, the way the game writes every amount). The
    /// count of stored keys is for the command line; the game's own panel leaves it out.
    /// </summary>
    public string Describe(bool russian, Func<double, string> cells, bool withKeys = true)
    {
        string text = russian
            ? string.Create(CultureInfo.InvariantCulture, $"клетки {cells(Cells)}, кристаллы {Crystals}, существо {CreatureName}, престижи {Prestiges}")
            : string.Create(CultureInfo.InvariantCulture, $"cells {cells(Cells)}, crystals {Crystals}, creature {CreatureName}, prestiges {Prestiges}");
        if (!withKeys) return text;
        return russian
            ? string.Create(CultureInfo.InvariantCulture, $"{text} ({Keys} {RussianPlural.Of(Keys, "ключ", "ключа", "ключей")})")
            : string.Create(CultureInfo.InvariantCulture, $"{text} ({Keys} {(Keys == 1 ? "key" : "keys")})");
    }
}

/// <summary>
/// The largest values the game holds, one place for the economy's saturating adds and for the save's check:
/// far beyond anything play reaches, far enough below the type's own end that an add never wraps or overflows.
/// </summary>
public static class SaveLimits
{
    /// <summary>
    /// Cells and every other amount kept under a float key (earned totals, achievement levels, play time):
    /// doubles, held far enough below double.MaxValue that a sum or a product by a few never overflows.
    /// </summary>
    public const double MaxAmount = 1e300;

    /// <summary>Crystals, the shop's currencies, lucky spins and every counter kept as an int.</summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>Time left on a boost: a week of stacked videos.</summary>
    public const float MaxBoostSeconds = 7 * 24 * 3600f;

    /// <summary>Keys and values of a whole save, in bytes as the store holds them.</summary>
    public const int MaxSaveBytes = 1024 * 1024;

    /// <summary><paramref name="held"/> plus <paramref name="n"/>, held at <see cref="MaxCount"/> instead of wrapping.</summary>
    public static int AddCount(int held, int n) => (int)Math.Clamp((long)held + n, int.MinValue, MaxCount);

    /// <summary><paramref name="held"/> plus <paramref name="n"/>, held at <see cref="MaxAmount"/>; a sum that is not a number keeps <paramref name="held"/>.</summary>
    public static double AddAmount(double held, double n)
    {
        double sum = held + n;
        return double.IsNaN(sum) ? held : Math.Clamp(sum, -MaxAmount, MaxAmount);
    }
}

/// <summary>
/// Every key the game keeps, with its kind and the values it may hold: an imported save is checked against
/// it before it changes anything, and an exported one is clamped to what the game would read.
/// </summary>
public sealed partial class SaveSchema
{
    private readonly GameContent content;
    private readonly List<Rule> rules = [];

    /// <summary>
    /// A key pattern (the numbers in it captured), its kinds, a check of the value given the captures, and the
    /// range a number must keep to (an export clamps into it, an import refuses what lies outside).
    /// </summary>
    private sealed record Rule(Regex Pattern, SaveKind[] Kinds, Func<Match, SaveEntry, SaveProblem?> Check, double Min, double Max);

    private SaveSchema(GameContent content)
    {
        this.content = content;
        var any = (Match _, SaveEntry _) => (SaveProblem?)null;

        // Economy and prestige.
        Exact("Money", SaveKind.Float, NonNegative);
        Exact("Crystals", SaveKind.Int, NonNegative);
        // The boost timers run below zero when spent.
        Add(Whole("X2Left"), [SaveKind.Float], any, -SaveLimits.MaxAmount, SaveLimits.MaxBoostSeconds);
        Add(Whole("X2ClicksLeft"), [SaveKind.Float], any, -SaveLimits.MaxAmount, SaveLimits.MaxBoostSeconds);
        Exact("PrestigeUsed", SaveKind.Int, NonNegative);
        // The multiplier is the prestige table's: nothing above its last entry is in force, unless each
        // prestige past the table multiplies it again by the step.
        double topMultiplier = content.Economy.PrestigeStep > 1d ? SaveLimits.MaxAmount : content.Economy.PrestigeTable.DefaultIfEmpty(1d).Max();
        Add(Whole("PrestigeBonus"), [SaveKind.Float], NonNegative, 0, topMultiplier);
        // Upgrade records, creatures and the manager.
        Add(@"\AUpgrade([0-9]{1,4})_([0-9]{1,4})_([0-9]{1,4})\z", [SaveKind.Int], LevelCheck);
        Add(@"\AUpgradeA([0-9]{1,4})_([0-9]{1,4})_([0-9]{1,4})\z", [SaveKind.Int], BonusCheck);
        Add(@"\ACreatureCompeted([0-9]{1,4})\z", [SaveKind.Int], (m, e) => CreatureIndex(m, e) ?? Flag(m, e));
        Add(@"\ACreature([0-9]{1,4})\z", [SaveKind.Int], (m, e) => CreatureIndex(m, e) ?? Flag(m, e));
        Add(@"\AAutoBuyer([0-9]{1,4})\z", [SaveKind.Int], (m, e) => CreatureIndex(m, e) ?? Flag(m, e));
        Exact("CurrentCreature", SaveKind.Int, (_, e) => e.Int >= 0 && e.Int < content.Creatures.Count ? null : Wrong(SaveProblemCode.KeyNotCreature, e, e.Int, content.Creatures.Count));
        Exact("CurrentMultiplier", SaveKind.Int, NonNegative);
        Exact("CatPatch", SaveKind.Int, Flag);
        // Offline earnings and daily rewards.
        Exact("OfflineTimeValue", SaveKind.String, any);
        Exact("FirstTimeForOffline", SaveKind.Int, Flag);
        Exact("DailyRewardDay", SaveKind.Int, NonNegative);
        Add(@"\ADailyRewardDay_([0-9]{1,4})\z", [SaveKind.Int], NonNegative);
        Exact("DailyRewardLastClaimDate", SaveKind.String, any);
        // Roulette, timed rewards and locks.
        Add(@"\Atimebaseditem_([A-Za-z0-9_-]{1,64})_coins_left\z", [SaveKind.Int], NonNegative);
        Add(@"\Atimebaseditem_([A-Za-z0-9_-]{1,64})_video_shown\z", [SaveKind.Int], NonNegative);
        Add(@"\Atimebaseditem_([A-Za-z0-9_-]{1,64})\z", [SaveKind.String], any);
        Add(@"\Alockitem_([A-Za-z0-9_-]{1,64})_CountAds\z", [SaveKind.Int], NonNegative);
        Add(@"\Alockitem_([A-Za-z0-9_-]{1,64})\z", [SaveKind.Int], Flag);
        // Achievements.
        Add(@"\Aachieve_level_([A-Za-z0-9_-]{1,64})\z", [SaveKind.Float], NonNegative);
        Add(@"\Aachieve_reward_([A-Za-z0-9_-]{1,64})\z", [SaveKind.Int], NonNegative);
        Exact("Current Daily Achieve Date", SaveKind.String, any);
        Add(@"\ACurrentDailyAchieveInfosNum_([0-2])\z", [SaveKind.Int], NonNegative);
        Add(@"\AAchieve_Daily_Play4Games_([0-3])\z", [SaveKind.Int], NonNegative);
        Exact("Release1", SaveKind.Int, Flag);
        // Currencies of the shop modules.
        Exact("shopcurrency", SaveKind.Int, NonNegative);
        Exact("CustomCurrencyValue", SaveKind.Int, NonNegative);
        Exact("StartValueEarn", SaveKind.Int, any);
        // Analytics: play time and the one-shot events already sent.
        Exact("Total Time", SaveKind.Float, NonNegative);
        Add(@"\AOneShot_([A-Za-z0-9_-]{1,64})\z", [SaveKind.Int], any);
        // Settings switches, the rate prompt, the showcase's counters.
        Add(@"\A(Rotation|SoundVolumeController|MusicVolumeController|Vibration|Shadow|Info)_isOn\z", [SaveKind.Int], Flag);
        Exact("WasRated", SaveKind.Int, Flag);
        Exact("IsUserClickButtonRate", SaveKind.Int, Flag);
        Add(Whole("RateDialogReminderLastDate"), [SaveKind.String, SaveKind.Float], any);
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
        Exact(DisplaySettings.NotationKey, SaveKind.Int, (_, e) => e.Int is >= 0 and <= 2 ? null : Wrong(SaveProblemCode.KeyNotChoice, e, e.Int, new[] { 0, 1, 2 }));
        Exact(DisplaySettings.ReducedMotionKey, SaveKind.Int, Flag);

        // Kept by the game beyond the original's list: the chosen language and cell look, the pending reminder.
        Exact("Localization_type", SaveKind.Int, NonNegative);
        Exact("CellSkin", SaveKind.Int, NonNegative);
        Exact("GameNotifications_Pending", SaveKind.String, any);
        Exact(Retention.Roulette.PendingKey, SaveKind.String, PendingPrizeCheck);
    }

    public static SaveSchema For(GameContent content) => new(content);

    // An unpaid wheel prize: one the wheel can draw, at most its largest amount.
    private SaveProblem? PendingPrizeCheck(Match _, SaveEntry e)
    {
        if (!Retention.Roulette.TryParsePending(e.Text, out var type, out int num)) return Wrong(SaveProblemCode.KeyNotPrize, e);
        var prizes = content.Bonus?.Roulette.Prizes.Where(p => p.Type == type).ToList() ?? [];
        if (prizes.Count == 0) return Wrong(SaveProblemCode.KeyPrizeNotGiven, e, type.ToString());
        int most = prizes.Max(p => Math.Max(p.Quantity, (int)Math.Min(int.MaxValue, p.RandomMultiplier * (double)(p.RandomValues.Count > 0 ? p.RandomValues.Max() : 200f))));
        return num <= most ? null : Wrong(SaveProblemCode.KeyPrizeTooLarge, e, num, most);
    }

    /// <summary>A code's entries if it is a whole, good save of this game; else null and what is wrong.</summary>
    public IReadOnlyList<SaveEntry>? Read(string? code, out SaveProblem? problem)
    {
        var decoded = SaveCode.Decode(code);
        problem = decoded.Error ?? Check(decoded.Entries!);
        return problem == null ? decoded.Entries : null;
    }

    /// <summary>The first thing wrong with these entries as a save of this game, or null.</summary>
    public SaveProblem? Check(IReadOnlyList<SaveEntry> entries)
    {
        long bytes = 0;
        foreach (var e in entries)
        {
            var (rule, match) = RuleFor(e.Key);
            if (rule == null) return Wrong(SaveProblemCode.KeyUnknown, e);
            if (!rule.Kinds.Contains(e.Kind)) return Wrong(SaveProblemCode.KeyWrongKind, e, e.Kind, rule.Kinds);
            if (e.Kind == SaveKind.Float && !double.IsFinite(e.Float)) return Wrong(SaveProblemCode.KeyNotFinite, e);
            if (rule.Check(match!, e) is { } wrong) return wrong;
            if (e.Kind != SaveKind.String)
            {
                var (min, max) = RangeOf(rule, e.Kind);
                double v = NumberOf(e);
                if (v > max) return Wrong(SaveProblemCode.KeyAboveLimit, e, e.ValueText, Number(max));
                if (v < min) return Wrong(SaveProblemCode.KeyBelowLimit, e, e.ValueText, Number(min));
            }
            bytes += BytesOf(e);
        }
        if (bytes > SaveLimits.MaxSaveBytes)
            return new SaveProblem(SaveProblemCode.SaveTooBig, bytes / 1024, SaveLimits.MaxSaveBytes / 1024);
        return null;
    }

    private static string Number(double v) =>
        v == Math.Floor(v) && Math.Abs(v) < 1e15 ? v.ToString("0", CultureInfo.InvariantCulture) : v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// The entries as the game reads them: levels clamped into their range (a stored level above the
    /// maximum reads as the maximum, a negative one as 0), other numbers into what the game holds.
    /// Everything else is kept as it is.
    /// </summary>
    public IReadOnlyList<SaveEntry> Normalise(IReadOnlyList<SaveEntry> entries)
    {
        var result = new List<SaveEntry>(entries.Count);
        foreach (var e in entries)
        {
            var (rule, match) = RuleFor(e.Key);
            if (rule != null && e.Kind == SaveKind.Int && MaxOf(e.Key, match!) is int max)
                result.Add(e with { Int = Math.Clamp(e.Int, 0, max) });
            else if (rule != null && e.Kind != SaveKind.String && rule.Kinds.Contains(e.Kind))
            {
                var (min, most) = RangeOf(rule, e.Kind);
                result.Add(e.Kind == SaveKind.Int
                    ? e with { Int = (int)Math.Clamp(e.Int, min, most) }
                    : e with { Float = double.IsFinite(e.Float) ? Math.Clamp(e.Float, min, most) : e.Float });
            }
            else
                result.Add(e);
        }
        return result;
    }

    public SaveSummary Summarise(IReadOnlyList<SaveEntry> entries, bool russian)
    {
        var byKey = entries.ToDictionary(e => e.Key, StringComparer.Ordinal);
        double cells = byKey.TryGetValue("Money", out var m) && m.Kind == SaveKind.Float ? m.Float : 10000d;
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

    private SaveProblem? LevelCheck(Match m, SaveEntry e) => MaxOf(e.Key, m) is int max
        ? e.Int >= 0 && e.Int <= max ? null : Wrong(SaveProblemCode.KeyLevel, e, e.Int, max)
        : Wrong(SaveProblemCode.KeyNoSuchUpgrade, e);

    private SaveProblem? BonusCheck(Match m, SaveEntry e) => MaxOf(e.Key, m) is int max
        ? e.Int >= 0 && e.Int <= max ? null : Wrong(SaveProblemCode.KeyBonusLevel, e, e.Int, max)
        : Wrong(SaveProblemCode.KeyNoSuchUpgrade, e);

    private SaveProblem? CreatureIndex(Match m, SaveEntry e) =>
        content.Creatures.Any(c => c.Index == Num(m, 1)) ? null : Wrong(SaveProblemCode.KeyNoSuchCreature, e);

    private static SaveProblem? NonNegative(Match _, SaveEntry e) => e.Kind switch
    {
        SaveKind.Int => e.Int >= 0 ? null : Wrong(SaveProblemCode.KeyBelowZero, e, e.Int),
        SaveKind.Float => e.Float >= 0 ? null : Wrong(SaveProblemCode.KeyBelowZero, e, e.Float.ToString(CultureInfo.InvariantCulture)),
        _ => null,
    };

    private static SaveProblem? Flag(Match _, SaveEntry e) => e.Int is 0 or 1 ? null : Wrong(SaveProblemCode.KeyNotChoice, e, e.Int, new[] { 0, 1 });

    /// <summary>A problem with this entry's key (shortened for the message) and what else the code takes.</summary>
    private static SaveProblem Wrong(SaveProblemCode code, SaveEntry e, params object[] more) => new(code, [Shorten(e.Key), .. more]);

    private static int Num(Match m, int group) => int.Parse(m.Groups[group].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture);

    private void Exact(string key, SaveKind kind, Func<Match, SaveEntry, SaveProblem?> check) => Add(Whole(key), [kind], check);

    // The key exactly: \A and \z, since ^ and $ would let a line break through at the end.
    private static string Whole(string key) => @"\A" + Regex.Escape(key) + @"\z";

    /// <summary>A rule whose numbers keep to what the game holds: counts up to <see cref="SaveLimits.MaxCount"/>, amounts up to <see cref="SaveLimits.MaxAmount"/>.</summary>
    private void Add(string pattern, SaveKind[] kinds, Func<Match, SaveEntry, SaveProblem?> check) =>
        Add(pattern, kinds, check, double.NaN, double.NaN);

    private void Add(string pattern, SaveKind[] kinds, Func<Match, SaveEntry, SaveProblem?> check, double min, double max) =>
        rules.Add(new Rule(new Regex(pattern, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100)), kinds, check, min, max));

    /// <summary>The range a number under this rule keeps to.</summary>
    private static (double Min, double Max) RangeOf(Rule rule, SaveKind kind)
    {
        double limit = kind == SaveKind.Int ? SaveLimits.MaxCount : SaveLimits.MaxAmount;
        return (double.IsNaN(rule.Min) ? -limit : rule.Min, double.IsNaN(rule.Max) ? limit : rule.Max);
    }

    private static double NumberOf(SaveEntry e) => e.Kind == SaveKind.Int ? e.Int : e.Float;

    /// <summary>Bytes the store holds for an entry: its key and its value (a number counts as 8).</summary>
    private static long BytesOf(SaveEntry e) =>
        System.Text.Encoding.UTF8.GetByteCount(e.Key) + (e.Kind == SaveKind.String ? System.Text.Encoding.UTF8.GetByteCount(e.Text ?? "") : 8);

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
