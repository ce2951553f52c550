using System.Globalization;
using System.Text;

namespace Cellwright.UI;

/// <summary>
/// Renders an amount with a fixed number of decimals the way the HUD shows amounts: the value is first
/// rounded to 7 significant digits, then to the decimals shown, both halves away from zero (so 1.05f,
/// stored as 1.04999995, shows "1.1"). Digits go straight into the builder: no allocation of its own.
/// An infinity, which no amount should be, is written as the largest double, never as "Infinity".
/// </summary>
internal static class FixedDecimals
{
    public const int MaxDecimals = 9;

    private const int SignificantDigits = 7;
    private const ulong SignificantLow = 1_000_000;      // 10^(7-1)
    private const ulong SignificantHigh = 10_000_000;    // 10^7

    // Anything smaller rounds to zero at every supported number of decimals, even after the 7-digit step.
    private const double NegligibleBelow = 1e-10;

    // Up to this binary exponent the exact division fits in 128 bits (a 53-bit mantissa shifted by it).
    private const int ExactExponentLimit = 70;

    private static readonly UInt128[] Pow10 = BuildPowersOfTen();

    private static UInt128[] BuildPowersOfTen()
    {
        var table = new UInt128[39];
        table[0] = 1;
        for (int i = 1; i < table.Length; i++) table[i] = table[i - 1] * 10;
        return table;
    }

    /// <summary>Appends <paramref name="value"/> with <paramref name="decimals"/> (0..9) fraction digits.</summary>
    public static void Append(StringBuilder sb, double value, int decimals, NumberFormatInfo numberFormat)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(decimals);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(decimals, MaxDecimals);

        if (double.IsNaN(value))
        {
            // A NaN amount is a fault upstream; show a plain zero rather than "NaN" on the HUD.
            AppendZero(sb, decimals, numberFormat);
            return;
        }
        if (double.IsInfinity(value)) value = Math.CopySign(double.MaxValue, value);

        bool negative = value < 0;
        double magnitude = Math.Abs(value);
        if (magnitude < NegligibleBelow)
        {
            AppendZero(sb, decimals, numberFormat);
            return;
        }

        // magnitude = mantissa * 2^exponent exactly (normal doubles only: subnormals are negligible here).
        long bits = BitConverter.DoubleToInt64Bits(magnitude);
        ulong mantissa = (ulong)(bits & 0xF_FFFF_FFFF_FFFF) | (1UL << 52);
        int exponent = (int)((bits >> 52) & 0x7FF) - 1075;

        // Seven significant digits: digits = round(magnitude / 10^(e10 - 6)), with 10^6 <= digits < 10^7.
        int e10;
        ulong digits;
        if (exponent > ExactExponentLimit)
            SevenDigitsOfLarge(magnitude, out digits, out e10);
        else
        {
            e10 = (int)Math.Floor(Math.Log10(magnitude));
            while (true)
            {
                Divide(mantissa, exponent, e10 - (SignificantDigits - 1), out UInt128 quotient, out bool roundUp);
                if (quotient >= SignificantHigh) { e10++; continue; }
                if (quotient < SignificantLow) { e10--; continue; }
                digits = (ulong)quotient;
                if (roundUp) digits++;
                if (digits == SignificantHigh) { digits = SignificantLow; e10++; }
                break;
            }
        }

        // The seven digits carry `fraction` digits after the point (negative: that many zeros before it).
        int fraction = SignificantDigits - 1 - e10;
        int trailingZeros = 0;
        if (fraction > decimals)
        {
            int drop = fraction - decimals;
            if (drop > SignificantDigits)
            {
                digits = 0;
            }
            else
            {
                ulong divisor = (ulong)Pow10[drop];
                ulong remainder = digits % divisor;
                digits /= divisor;
                if (remainder * 2 >= divisor) digits++;
            }
        }
        else
        {
            trailingZeros = decimals - fraction;
        }

        if (digits == 0)
        {
            AppendZero(sb, decimals, numberFormat);
            return;
        }

        if (negative) sb.Append(numberFormat.NegativeSign);
        AppendDigits(sb, digits, trailingZeros, decimals, numberFormat.NumberDecimalSeparator);
    }

    // From 2^123 on .NET's own "E6" is exact, and no double that large lies on a tie at the seventh digit.
    private static void SevenDigitsOfLarge(double magnitude, out ulong digits, out int e10)
    {
        Span<char> text = stackalloc char[32];
        magnitude.TryFormat(text, out int written, "E6", CultureInfo.InvariantCulture);
        text = text[..written]; // d.ddddddE+ddd
        digits = (ulong)(text[0] - '0');
        for (int i = 2; i < 8; i++) digits = digits * 10 + (ulong)(text[i] - '0');
        e10 = int.Parse(text[9..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    // quotient = floor(m * 2^e / 10^k); roundUp when the remainder is at least half the divisor.
    private static void Divide(ulong mantissa, int exponent, int k, out UInt128 quotient, out bool roundUp)
    {
        UInt128 numerator = mantissa;
        UInt128 denominator = 1;
        if (k >= 0) denominator = Pow10[k];
        else numerator *= Pow10[-k];
        if (exponent >= 0) numerator <<= exponent;
        else denominator <<= -exponent;

        quotient = numerator / denominator;
        UInt128 remainder = numerator - quotient * denominator;
        roundUp = remainder >= denominator - remainder;
    }

    // Writes the integer (digits followed by trailingZeros zeros) with its last `decimals` digits after the point.
    private static void AppendDigits(StringBuilder sb, ulong digits, int trailingZeros, int decimals, string separator)
    {
        int digitCount = 1;
        ulong divisor = 1;
        while (digits / divisor >= 10) { divisor *= 10; digitCount++; }

        int total = digitCount + trailingZeros;
        int integerDigits = total - decimals;
        if (integerDigits <= 0)
        {
            sb.Append('0').Append(separator).Append('0', -integerDigits);
            integerDigits = -1; // no further separator
        }

        for (int i = 0; i < total; i++)
        {
            if (i == integerDigits) sb.Append(separator);
            if (i < digitCount)
            {
                ulong d = digits / divisor;
                digits -= d * divisor;
                divisor /= 10;
                sb.Append((char)('0' + (int)d));
            }
            else
            {
                sb.Append('0');
            }
        }
    }

    private static void AppendZero(StringBuilder sb, int decimals, NumberFormatInfo numberFormat)
    {
        sb.Append('0');
        if (decimals > 0) sb.Append(numberFormat.NumberDecimalSeparator).Append('0', decimals);
    }

    /// <summary>
    /// Recognises "text{0:Fn}text" (n 0..9, no other braces): the composite formats the HUD passes.
    /// Returns the decimals and where the placeholder starts and ends.
    /// </summary>
    public static bool TryParseComposite(string format, out int placeholderStart, out int placeholderEnd, out int decimals)
    {
        placeholderStart = format.IndexOf("{0:", StringComparison.Ordinal);
        placeholderEnd = placeholderStart + 6;
        decimals = 0;
        if (placeholderStart < 0 || placeholderEnd > format.Length) return false;

        char kind = format[placeholderStart + 3];
        char digit = format[placeholderStart + 4];
        if (kind is not ('F' or 'f') || digit is < '0' or > '9' || format[placeholderStart + 5] != '}')
            return false;
        if (format.AsSpan(0, placeholderStart).IndexOfAny('{', '}') >= 0) return false;
        if (format.AsSpan(placeholderEnd).IndexOfAny('{', '}') >= 0) return false;

        decimals = digit - '0';
        return true;
    }
}
