using System.Globalization;
using Cellwright.Services.Localization;
using Cellwright.UI;

namespace Cellwright.Economy;

/// <summary>What a prize pays, in words: on its wheel slice (the amount alone) and in the reward window.</summary>
public static class PrizeText
{
    /// <summary>The amount on a wheel slice: a count, or for the prizes that pay time, a duration (600 reads 10:00).</summary>
    public static string Slice(RewardType type, int num) =>
        PaysTime(type) ? Durations.Short(num) : num.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>The prize and its amount: "5 crystals", "Income x2 for 5:00"; empty for a prize that pays nothing.</summary>
    public static string Describe(RewardType type, int val, bool russian)
    {
        string n = val.ToString(CultureInfo.InvariantCulture);
        string time = Durations.Short(val);
        return type switch
        {
            RewardType.crystals => russian
                ? n + " " + RussianPlural.Of(val, "кристалл", "кристалла", "кристаллов")
                : n + (val == 1 ? " crystal" : " crystals"),
            RewardType.money => russian
                ? n + " " + RussianPlural.Of(val, "ген", "гена", "генов")
                : n + (val == 1 ? " gene" : " genes"),
            RewardType.timetravel => russian ? "Доход за " + time : time + " of income",
            RewardType.x2 => russian ? "Доход x2 на " + time : "Income x2 for " + time,
            RewardType.x2clicks => russian ? "Касания x2 на " + time : "Taps x2 for " + time,
            _ => "",
        };
    }

    private static bool PaysTime(RewardType type) => type is RewardType.timetravel or RewardType.x2 or RewardType.x2clicks;
}
