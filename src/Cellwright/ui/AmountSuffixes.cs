using System.Globalization;

namespace Cellwright.UI;

/// <summary>
/// The letters after an amount, one per power of a thousand: K to G are single capitals (10^3 to 10^36);
/// past G come lower-case pairs aa, ab, ... az, ba, ... from 10^39, through dj at 10^300 (the most the game
/// holds) to dl at 10^306, so every finite double reads as less than a thousand of some suffix.
/// </summary>
public static class AmountSuffixes
{
    private const string Capitals = "KMBTQARCDEFG";

    /// <summary>The largest power of ten with a suffix.</summary>
    public const int LargestExponent = 306;

    private static readonly string[] suffixes = BuildSuffixes();

    // 1000^n, each parsed from its text so every one is the double nearest the power.
    private static readonly double[] divisors = Enumerable.Range(0, suffixes.Length)
        .Select(n => double.Parse("1e" + (3 * n).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture))
        .ToArray();

    /// <summary>The suffix of 1000^<paramref name="thousands"/> ("" for 0).</summary>
    public static string Of(int thousands) => suffixes[thousands];

    /// <summary>1000^<paramref name="thousands"/>.</summary>
    public static double Divisor(int thousands) => divisors[thousands];

    /// <summary>The row of a magnitude: the largest n with 1000^n at most <paramref name="magnitude"/> (0 below a thousand or for NaN).</summary>
    public static int RowOf(double magnitude)
    {
        if (!(magnitude >= 1000)) return 0;
        int n = Math.Min((int)(Math.Log10(magnitude) / 3), divisors.Length - 1);
        // The logarithm may land a row off on either side of an exact power.
        while (n < divisors.Length - 1 && magnitude >= divisors[n + 1]) n++;
        while (n > 0 && magnitude < divisors[n]) n--;
        return n;
    }

    private static string[] BuildSuffixes()
    {
        var list = new string[LargestExponent / 3 + 1];
        list[0] = "";
        for (int n = 1; n < list.Length; n++)
        {
            int pair = n - 1 - Capitals.Length;
            list[n] = pair < 0 ? Capitals[n - 1].ToString() : string.Concat((char)('a' + pair / 26), (char)('a' + pair % 26));
        }
        return list;
    }
}
