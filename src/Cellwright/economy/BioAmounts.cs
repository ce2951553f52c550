using Cellwright.Content;

namespace Cellwright.Economy;

/// <summary>
/// Amounts of cells stay finite: a product that would leave the range the game holds stops at its edge,
/// so no counter, price or chart ever meets Infinity or NaN.
/// </summary>
public static class BioAmounts
{
    /// <summary>The value held inside ±<see cref="SaveLimits.MaxAmount"/>; NaN (only ever Infinity × 0) counts as 0.</summary>
    public static double Saturate(double v) => double.IsNaN(v) ? 0d : Math.Clamp(v, -SaveLimits.MaxAmount, SaveLimits.MaxAmount);

    /// <summary>a × b, held inside the range the game holds.</summary>
    public static double Times(double a, double b) => Saturate(a * b);
}
