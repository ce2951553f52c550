using System.Text.Json.Serialization;
using Cellwright.Economy;
using Cellwright.Retention;
using Cellwright.UI;

namespace Cellwright.Content;

// bonus.json: what the bonus panel offers. The wheel's prizes, the crystal shop's items, the timed free
// rewards, the lockable cell skins and the two in-house currencies.

public sealed class BonusContent
{
    public required RouletteContent Roulette { get; init; }
    public required IReadOnlyList<ShopItemContent> Shop { get; init; }
    public required IReadOnlyList<TimedRewardContent> TimedRewards { get; init; }
    public required IReadOnlyList<SkinContent> Skins { get; init; }
    public required ShopCurrencyContent ShopCurrency { get; init; }
    public required CustomCurrencyContent CustomCurrency { get; init; }

    [JsonIgnore] public string SourceFile { get; set; } = "(code)";
}

/// <summary>The wheel and its spin control.</summary>
public sealed class RouletteContent
{
    /// <summary>Forms the spin control's store keys ("timebaseditem_" n ...).</summary>
    public required int ItemIndex { get; init; }

    /// <summary>Seconds after which an empty purse gets a free coin (and the video spins refill).</summary>
    public float FreeCoinSeconds { get; set; } = 3600;

    /// <summary>Video spins per refill.</summary>
    public int MaxVideo { get; set; } = 5;

    /// <summary>Free coins before the first refill on a fresh save.</summary>
    public int StartCoins { get; init; }

    /// <summary>How long a spin turns, in seconds.</summary>
    public float SpinSeconds { get; set; } = 5;

    /// <summary>Even chances and random quantities in place of the prizes' own.</summary>
    public bool UseRandomValues { get; init; }

    public bool UseHalfOffset { get; set; } = true;

    /// <summary>The prizes in wheel order; each chance is its weight out of a draw of 100.</summary>
    public required IReadOnlyList<PrizeContent> Prizes { get; init; }
}

public sealed class PrizeContent
{
    public required RewardType Type { get; init; }
    public int Chance { get; set; } = 10;
    public required string Sprite { get; init; }
    /// <summary>A synthesised effect played when the prize is won; none plays the wheel's own.</summary>
    public string? Sound { get; init; }
    public int Quantity { get; set; } = 5;
    public int RandomMultiplier { get; set; } = 10;
    /// <summary>[min, max] of a random quantity.</summary>
    public IReadOnlyList<float> RandomValues { get; set; } = [10, 200];

    public override string ToString() => $"prize {Type}";
}

/// <summary>One item of the crystal shop.</summary>
public sealed class ShopItemContent
{
    public required ShopType ShopType { get; init; }
    public int Num { get; set; } = 1;
    public int Price { get; set; } = 10;
    public double ValueToGive { get; set; } = 100;

    /// <summary>Cells only: the pile is this many seconds of the income at the moment of purchase (at least <see cref="ValueToGive"/>).</summary>
    public double IncomeSeconds { get; set; }

    public required string Sprite { get; init; }
    public required LocalizedText Name { get; init; }

    public override string ToString() => $"shop item {ShopType} {Num}";
}

public enum RewardCurrency { Shop, Custom }

/// <summary>A reward button with a cooldown.</summary>
public sealed class TimedRewardContent
{
    public required int ItemIndex { get; init; }
    public float Seconds { get; set; } = 3600;
    public required TypeOfReward Reward { get; init; }
    public RewardCurrency Currency { get; set; } = RewardCurrency.Shop;
    public required LocalizedText Name { get; init; }

    public override string ToString() => $"timed reward {ItemIndex}";
}

/// <summary>A look of the cell to tap, behind a lock until it is opened.</summary>
public sealed class SkinContent
{
    public required LocalizedText Name { get; init; }
    public required ContentColor Color { get; init; }
    public required TypeOfLock Lock { get; init; }
    /// <summary>A price in the custom currency rather than the shop currency (shop locks only).</summary>
    public RewardCurrency Currency { get; set; } = RewardCurrency.Shop;
    public int Price { get; set; } = 100;
    public int Videos { get; set; } = 1;

    public override string ToString() => $"skin \"{Name.En}\"";
}

public sealed class ShopCurrencyContent
{
    public required LocalizedText Name { get; init; }
    public int StartBalance { get; init; }
    public int VideoRewardAmount { get; set; } = 2000;
    public int FreeRewardAmount { get; set; } = 500;
    public int NomoneyRewardAmount { get; set; } = 100;
}

public sealed class CustomCurrencyContent
{
    public required LocalizedText Name { get; init; }
    public int StartValue { get; init; }
    public int VideoRewardAmount { get; set; } = 100;
}
