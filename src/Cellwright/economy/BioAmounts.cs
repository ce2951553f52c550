namespace Cellwright.Economy;

/// <summary>
/// Amounts of cells stay finite: a product that would leave the float range stops at its edge, so no
/// counter, price or chart ever meets Infinity or NaN.
/// </summary>
public static class BioAmounts
{
    /// <summary>The value held inside ±float.MaxValue; NaN (only ever Infinity × 0) counts as 0.</summary>
    public static float Saturate(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -float.MaxValue, float.MaxValue);

    /// <summary>a × b, held inside the float range.</summary>
    public static float Times(float a, float b) => Saturate(a * b);
}
