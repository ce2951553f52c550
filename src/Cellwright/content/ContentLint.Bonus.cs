/*
 * Checks the loaded bonus content and reports each broken rule as an entry in the caller's error
 * list, so one run can show several faults at once. CheckBonus is the way in: it hands the wheel,
 * shop, timed rewards and skins to a method each and checks the two currencies itself. The methods
 * share nothing but that list and the source file name that goes with each message. Most rules
 * look at one item alone; the wheel's weights, the shop's kind and number pairs and the timed
 * rewards' indices also depend on the items before them.
 */
using Cellwright.Economy;
using Cellwright.Platform.Audio;
using Cellwright.Retention;
using Cellwright.UI;

namespace Cellwright.Content;

// The bonus panel's rules: a wheel whose draw can land on something and cuts no prize short, shop items
// that give something for a price, timed rewards and skins that can be taken, currencies named in both languages.
public static partial class ContentLint
{
    /// <summary>The wheel draws a whole number from 0 to 99 against the running sum of the weights.</summary>
    public const int DrawRange = 100;

    /// <summary>Skins of one category: one price multiplier each in the shop-currency controller.</summary>
    public const int MaxSkins = 7;

    /// <summary>
    /// Timed rewards get the whole content rather than their own list, because their indices must
    /// also differ from the wheel's.
    /// </summary>
    private static void CheckBonus(BonusContent bonus, List<string> errors)
    {
        var file = bonus.SourceFile;
        CheckRoulette(bonus.Roulette, file, errors);
        CheckShop(bonus.Shop, file, errors);
        CheckTimedRewards(bonus, file, errors);
        CheckSkins(bonus.Skins, file, errors);
        CheckName(errors, file, "shopCurrency", bonus.ShopCurrency.Name);
        CheckName(errors, file, "customCurrency", bonus.CustomCurrency.Name);
        var sc = bonus.ShopCurrency;
        if (sc.StartBalance < 0 || sc.VideoRewardAmount < 0 || sc.FreeRewardAmount < 0 || sc.NomoneyRewardAmount < 0)
            Error(errors, file, "shopCurrency", "amounts must not be negative");
        if (bonus.CustomCurrency.StartValue < 0 || bonus.CustomCurrency.VideoRewardAmount < 0)
            Error(errors, file, "customCurrency", "amounts must not be negative");
    }

    private static void CheckRoulette(RouletteContent r, string file, List<string> errors)
    {
        if (r.ItemIndex < 0)
            Error(errors, file, "roulette.itemIndex", $"{r.ItemIndex} must not be negative");
        if (!Finite(r.FreeCoinSeconds) || r.FreeCoinSeconds <= 0)
            Error(errors, file, "roulette.freeCoinSeconds", $"{r.FreeCoinSeconds} must be a positive number of seconds");
        if (!Finite(r.SpinSeconds) || r.SpinSeconds <= 0)
            Error(errors, file, "roulette.spinSeconds", $"{r.SpinSeconds} must be a positive number of seconds");
        if (r.MaxVideo < 0)
            Error(errors, file, "roulette.maxVideo", $"{r.MaxVideo} must not be negative");
        if (r.StartCoins < 0)
            Error(errors, file, "roulette.startCoins", $"{r.StartCoins} must not be negative");
        // A single prize is reported but still checked below. An empty wheel stops here, since its
        // weight sum of 0 would otherwise add a second error for the same cause.
        if (r.Prizes.Count < 2)
        {
            Error(errors, file, "roulette.prizes", "the wheel needs at least two prizes");
            if (r.Prizes.Count == 0) return;
        }

        // Running sum of the weights before the current prize, so wheel order decides which prize
        // is reported as cut short or out of reach.
        int sum = 0;
        for (int i = 0; i < r.Prizes.Count; i++)
        {
            var p = r.Prizes[i];
            var entry = $"roulette.prizes[{i}] ({p})";
            // With weights 60, 50, 10 the sums before each prize are 0, 60 and 110. The second
            // reaches 110, so only 40 of its 50 fall inside the draw; the third starts past 100
            // and can't come up. A sum of exactly 100 passes, and so does a weight of 0 after it.
            // With random values the chances are even, so only the sign is checked.
            if (p.Chance < 0)
                Error(errors, file, entry, $"weight {p.Chance} is negative");
            else if (!r.UseRandomValues && sum < DrawRange && sum + p.Chance > DrawRange)
                Error(errors, file, entry, $"weights reach {sum + p.Chance} here, past the draw of {DrawRange}: this prize comes up less often than its weight says");
            else if (!r.UseRandomValues && p.Chance > 0 && sum >= DrawRange)
                Error(errors, file, entry, $"can never come up: the weights before it already fill the draw of {DrawRange}");
            // A negative weight is left out, so it can't lower the sum and hide an overrun further
            // on.
            if (p.Chance > 0) sum += p.Chance;
            if (string.IsNullOrWhiteSpace(p.Sprite))
                Error(errors, file, entry, "has no sprite");
            if (p.Sound != null && !Synth.EffectNames.Contains(p.Sound))
                Error(errors, file, entry, $"unknown sound \"{p.Sound}\" (known: {string.Join(", ", Synth.EffectNames)})");
            if (r.UseRandomValues)
            {
                // The count is tested first, so a list of the wrong length is reported without
                // being indexed. Equal ends are allowed and give a fixed quantity range, such as
                // [10, 10].
                var v = p.RandomValues;
                if (v.Count != 2 || !Finite(v[0]) || !Finite(v[1]) || v[0] < 0 || v[0] > v[1])
                    Error(errors, file, entry, "randomValues must be [min, max] with 0 <= min <= max");
                if (p.RandomMultiplier < 1)
                    Error(errors, file, entry, $"randomMultiplier {p.RandomMultiplier} must be at least 1");
            }
            else if (p.Quantity < 0 || (p.Quantity == 0 && p.Type is not (RewardType.card1 or RewardType.card2)))
            {
                // Zero is accepted for card1 and card2 only; a negative quantity is refused for
                // them too.
                Error(errors, file, entry, $"quantity {p.Quantity} pays nothing");
            }
        }
        if (!r.UseRandomValues && sum == 0)
            Error(errors, file, "roulette.prizes", "every weight is 0: no prize can come up");
    }

    private static void CheckShop(IReadOnlyList<ShopItemContent> shop, string file, List<string> errors)
    {
        if (shop.Count == 0)
            Error(errors, file, "shop", "the crystal shop has no items");
        // Kind and number together form the identity: the same number may appear under two kinds.
        // Of two equal items, the later one is reported.
        var seen = new HashSet<(ShopType, int)>();
        foreach (var item in shop)
        {
            CheckName(errors, file, item, item.Name);
            if (item.ShopType == ShopType.any)
                Error(errors, file, item, "the kind \"any\" gives nothing");
            if (item.Num < 1)
                Error(errors, file, item, $"num {item.Num} must be at least 1");
            if (!seen.Add((item.ShopType, item.Num)))
                Error(errors, file, item, "duplicate kind and number (their purchases would log the same event)");
            if (item.Price < 1)
                Error(errors, file, item, $"price {item.Price} must be at least 1 crystal");
            CheckHeld(errors, file, item, "valueToGive", item.ValueToGive);
            // The whole-spin test comes second, so a Roulette item worth 0.5 gets that message,
            // while 0 gets only the first.
            if (!Finite(item.ValueToGive) || item.ValueToGive <= 0)
                Error(errors, file, item, $"valueToGive {item.ValueToGive} must be a positive number");
            else if (item.ShopType == ShopType.Roulette && item.ValueToGive < 1)
                Error(errors, file, item, $"valueToGive {item.ValueToGive} gives no whole spin");
            if (string.IsNullOrWhiteSpace(item.Sprite))
                Error(errors, file, item, "has no sprite");
            CheckIncomeWorth(item, file, errors);
        }
    }

    /// <summary>Seconds of income a crystal must buy at least: 50 crystals are always worth 10 minutes of progress.</summary>
    public const float MinIncomeSecondsPerCrystal = 12f;

    // Items paid in income follow it: a pile of cells is seconds of the income, and every such item is worth its price.
    private static void CheckIncomeWorth(ShopItemContent item, string file, List<string> errors)
    {
        if (!Finite(item.IncomeSeconds) || item.IncomeSeconds < 0)
            Error(errors, file, item, $"incomeSeconds {item.IncomeSeconds} must be 0 or more");
        else if (item.IncomeSeconds > 0 && item.ShopType != ShopType.Cells)
            Error(errors, file, item, "incomeSeconds is for piles of cells only");
        // Kinds not paid in income count as infinite seconds and so pass the test below at any
        // price. A pile of cells that leaves incomeSeconds at 0 fails it, however large its
        // valueToGive.
        double seconds = item.ShopType switch
        {
            ShopType.Cells => item.IncomeSeconds,
            ShopType.TimeTravel or ShopType.X2Speed => item.ValueToGive,
            _ => double.PositiveInfinity,
        };
        // At 12 seconds a crystal, a price of 50 needs 600 seconds; exactly 600 passes. Prices
        // below 1 are skipped because CheckShop has already reported them.
        if (item.Price >= 1 && seconds < MinIncomeSecondsPerCrystal * item.Price)
            Error(errors, file, item, $"{seconds} s of income for {item.Price} crystals: needs at least {MinIncomeSecondsPerCrystal} s a crystal");
    }

    private static void CheckTimedRewards(BonusContent bonus, string file, List<string> errors)
    {
        // Starts with the wheel's index because the spin control forms its store keys from the
        // same prefix; a reward reusing it would share the wheel's saved state.
        var indices = new HashSet<int> { bonus.Roulette.ItemIndex };
        foreach (var t in bonus.TimedRewards)
        {
            CheckName(errors, file, t, t.Name);
            if (t.ItemIndex < 0)
                Error(errors, file, t, "itemIndex must not be negative");
            if (!indices.Add(t.ItemIndex))
                Error(errors, file, t, $"itemIndex {t.ItemIndex} is already used (store keys \"{TimeBasedItem.KeyPrefix}{t.ItemIndex}\" would be shared)");
            if (!Finite(t.Seconds) || t.Seconds <= 0)
                Error(errors, file, t, $"seconds {t.Seconds} must be a positive number");
            if (t.Reward == TypeOfReward.Hint)
                Error(errors, file, t, "a hint reward pays nothing");
            // Only the pairing of custom currency with a Free reward is refused; Free remains
            // valid for the shop currency.
            if (t.Currency == RewardCurrency.Custom && t.Reward == TypeOfReward.Free)
                Error(errors, file, t, "a custom-currency reward pays only after a video (reward video or nomoney)");
        }
    }

    private static void CheckSkins(IReadOnlyList<SkinContent> skins, string file, List<string> errors)
    {
        // An empty list passes, and skins past the limit still get their own checks below.
        if (skins.Count > MaxSkins)
            Error(errors, file, "skins", $"{skins.Count} skins: at most {MaxSkins} (one price multiplier each)");
        foreach (var s in skins)
        {
            CheckName(errors, file, s, s.Name);
            // Which fields matter depends on the lock: Simple reads the video count and Shop the
            // price, so a bad value in the field a lock doesn't use goes unreported.
            if (s.Lock == TypeOfLock.Simple && s.Videos < 1)
                Error(errors, file, s, $"videos {s.Videos}: a video lock needs at least one");
            if (s.Lock == TypeOfLock.Simple && s.Currency == RewardCurrency.Custom)
                Error(errors, file, s, "a video lock has no price to pay in the custom currency");
            if (s.Lock == TypeOfLock.Shop && s.Price < 1)
                Error(errors, file, s, $"price {s.Price} must be at least 1");
        }
    }
}
