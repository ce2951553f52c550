using Cellwright.Platform.Storage;

namespace Cellwright.StoreCrashChild;

/// <summary>
/// What a prestige generation stores: before the reset the first creature is complete, the first record
/// holds bonus levels, the cells and the prestige count are set; after it everything is back to 0 and the
/// count is one higher. The kill test checks a store holds one side of one generation whole.
/// </summary>
public static class PrestigeGeneration
{
    public const string GenKey = "prestige_gen";
    public const int Bonus = 3;

    public static float Money(int n) => 12345f + n * 1000f;

    public static int CountBefore(int n) => n % 5;

    /// <summary>Null when the store holds generation n before or after its prestige, whole; otherwise what is mixed.</summary>
    public static string? Check(PreferenceStore store, int n, IReadOnlyList<(string LevelKey, string BonusKey, int Creature, int MaxLevel)> records,
        out bool after)
    {
        int used = store.GetInt("PrestigeUsed", 0);
        after = used == CountBefore(n) + 1;
        var wrong = new List<string>();
        if (!after && used != CountBefore(n)) wrong.Add($"PrestigeUsed={used}");
        float money = store.GetFloat("Money", -1f);
        if (money != (after ? 0f : Money(n))) wrong.Add($"Money={money}");
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            int level = store.GetInt(r.LevelKey, 0);
            int expected = after || r.Creature != 0 ? 0 : r.MaxLevel;
            if (level != expected) wrong.Add($"{r.LevelKey}={level}");
            int bonus = store.GetInt(r.BonusKey, 0);
            int expectedBonus = !after && i == 0 ? Bonus : 0;
            if (bonus != expectedBonus) wrong.Add($"{r.BonusKey}={bonus}");
        }
        return wrong.Count == 0 ? null : $"generation {n} ({(after ? "after" : "before")} its prestige): " + string.Join(", ", wrong.Take(8));
    }
}
