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

    private static readonly string[] suffixes = Build();

    /// <summary>Suffixes there are, "" (below a thousand) included.</summary>
    public static int Count => suffixes.Length;

    /// <summary>The suffix of 1000^<paramref name="thousands"/> ("" for 0).</summary>
    public static string Of(int thousands) => suffixes[thousands];

    private static string[] Build()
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
