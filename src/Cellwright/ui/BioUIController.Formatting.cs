using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Cellwright.UI;

/// <summary>The HUD's formatters for cell amounts and countdowns, sharing one reusable builder.</summary>
public partial class BioUIController : Cellwright.Platform.Engine.Behaviour
{
    public StringBuilder strBuilder = new StringBuilder();

    /// <summary>How amounts of 1000 and more are written; the suffix letters unless the player chose otherwise.</summary>
    public NumberNotation notation = NumberNotation.Suffix;

    // The format of RateParser: "{0:F1}" as MoneyParser takes it, a distinct instance so the memo tells them apart.
    private static readonly string RateFormat = new("{0:F1}".AsSpan());

    /// <summary>
    /// An amount earned a second: as <see cref="MoneyParser"/> with "{0:F1}", except that a rate under 10 keeps
    /// its tenths ("0.3", "2.5"; a whole one stays "2"), so a small upgrade step never reads as nothing.
    /// </summary>
    public string RateParser(double val) => MoneyParser(val, RateFormat);

    /// <summary>A cell amount: whole below 1000, otherwise the quotient in <paramref name="format"/> plus a magnitude letter.</summary>
    public string MoneyParser(double val, string format)
    {
        // The same amount in the same format, notation and (unchangeable) number format is written the
        // same way: the buttons reprice many times a second with amounts that mostly did not move.
        var numberFormat = NumberFormatInfo.CurrentInfo;
        if (!numberFormat.IsReadOnly) return FormatMoney(val, format, numberFormat);
        ulong bits = BitConverter.DoubleToUInt64Bits(val);
        int slot = (int)(((bits * 0x9E3779B97F4A7C15ul) ^ (uint)RuntimeHelpers.GetHashCode(format)) >> (64 - MoneyMemoBits));
        ref var entry = ref (moneyMemo ??= new MoneyMemoEntry[1 << MoneyMemoBits])[slot];
        if (entry.text != null && entry.bits == bits && ReferenceEquals(entry.format, format)
            && entry.notation == notation && ReferenceEquals(entry.numberFormat, numberFormat))
            return entry.text;
        string text = FormatMoney(val, format, numberFormat);
        entry = new MoneyMemoEntry { bits = bits, format = format, notation = notation, numberFormat = numberFormat, text = text };
        return text;
    }

    private const int MoneyMemoBits = 10;
    private MoneyMemoEntry[]? moneyMemo;

    private struct MoneyMemoEntry
    {
        public ulong bits;
        public NumberNotation notation;
        public string format;
        public NumberFormatInfo numberFormat;
        public string? text;
    }

    private string FormatMoney(double val, string format, NumberFormatInfo numberFormat)
    {
        strBuilder.Clear();

        if (double.IsNaN(val)) return "0";
        // Amounts saturate before they could be infinite; one that got past is shown at the limit, never as "Infinity".
        if (double.IsPositiveInfinity(val)) val = Content.SaveLimits.MaxAmount;
        if (double.IsNegativeInfinity(val)) return numberFormat.NegativeSign + FormatMoney(Content.SaveLimits.MaxAmount, format, numberFormat);

        if (notation != NumberNotation.Suffix && Math.Abs(val) >= 1000d)
        {
            AppendPowerOfTen(val, format, notation == NumberNotation.Engineering, numberFormat);
            return strBuilder.ToString();
        }

        if (val > 0d && val < 10d && ReferenceEquals(format, RateFormat))
        {
            FixedDecimals.Append(strBuilder, val, 1, numberFormat);
            if (strBuilder[^1] == '0') strBuilder.Length -= 1 + numberFormat.NumberDecimalSeparator.Length;
            return strBuilder.ToString();
        }

        if (val < 1000d)
        {
            FixedDecimals.Append(strBuilder, val, 0, numberFormat);
            return strBuilder.ToString();
        }

        int row = AmountSuffixes.RowOf(val);
        double quotient = val / AmountSuffixes.Divisor(row);
        string letter = AmountSuffixes.Of(row);

        if (FixedDecimals.TryParseComposite(format, out int start, out int end, out int decimals))
        {
            strBuilder.Append(format, 0, start);
            FixedDecimals.Append(strBuilder, quotient, decimals, numberFormat);
            strBuilder.Append(format, end, format.Length - end);
        }
        else
        {
            // Shapes other than "{0:Fn}" keep .NET's own formatting.
            strBuilder.AppendFormat(CultureInfo.CurrentCulture, format, quotient);
        }
        strBuilder.Append(letter);
        return strBuilder.ToString();
    }

    private static readonly string[] fixedFormats = ["F0", "F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9"];

    // Scientific (1.23e15) or engineering (123.4e12, exponent a multiple of 3): the mantissa gets the
    // decimals of the caller's format, rounded as every shown amount is (7 digits first, halves away from zero).
    private void AppendPowerOfTen(double val, string format, bool engineering, NumberFormatInfo numberFormat)
    {
        int decimals = 1, start = 0, end = 0;
        bool composite = FixedDecimals.TryParseComposite(format, out start, out end, out decimals);
        if (!composite) decimals = 1;

        double magnitude = Math.Abs(val);
        int exponent = (int)Math.Floor(Math.Log10(magnitude));
        if (engineering) exponent = exponent / 3 * 3; // magnitude >= 1000, so the exponent is positive
        int step = engineering ? 3 : 1;
        decimal limit = engineering ? 1000m : 10m;

        decimal mantissa = (decimal)(magnitude / Math.Pow(10, exponent));
        while (mantissa >= limit) { mantissa /= limit; exponent += step; }
        while (mantissa < 1m) { mantissa *= limit; exponent -= step; }
        int whole = mantissa >= 100m ? 3 : mantissa >= 10m ? 2 : 1;
        mantissa = Math.Round(mantissa, 7 - whole, MidpointRounding.AwayFromZero);
        mantissa = Math.Round(mantissa, decimals, MidpointRounding.AwayFromZero);
        if (mantissa >= limit) { mantissa /= limit; exponent += step; }

        if (composite) strBuilder.Append(format, 0, start);
        if (val < 0) strBuilder.Append(numberFormat.NegativeSign);
        Span<char> digits = stackalloc char[48];
        if (mantissa.TryFormat(digits, out int written, fixedFormats[decimals], numberFormat))
            strBuilder.Append(digits[..written]);
        strBuilder.Append('e').Append(exponent);
        if (composite) strBuilder.Append(format, end, format.Length - end);
    }

    /// <summary>A duration in seconds as hours:minutes:seconds; hours take as many digits as they need.</summary>
    public string TimeParser(float val)
    {
        strBuilder.Clear();
        if (!(val > 0f)) return "00:00:00"; // NaN counts as no time left

        long s = WholeSeconds(val);
        strBuilder.Append(s / 3600).Append(':');
        AppendTwoDigits(strBuilder, (int)(s / 60 % 60));
        strBuilder.Append(':');
        AppendTwoDigits(strBuilder, (int)(s % 60));
        return strBuilder.ToString();
    }

    /// <summary>A duration in seconds as minutes:seconds within the hour (whole hours are not shown).</summary>
    public string MinSec(float val)
    {
        strBuilder.Clear();
        if (!(val > 0f)) return "00:00"; // NaN counts as no time left

        long s = WholeSeconds(val);
        AppendTwoDigits(strBuilder, (int)(s / 60 % 60));
        strBuilder.Append(':');
        AppendTwoDigits(strBuilder, (int)(s % 60));
        return strBuilder.ToString();
    }

    /// <summary>A boost's time left: minutes:seconds within the hour, hours:minutes:seconds beyond it.</summary>
    public string BoostLeft(float val) => val >= 3600f ? TimeParser(val) : MinSec(val);

    /// <summary>
    /// How long an income takes to reach a price: "in 2:13", "in 1:05:00", "in 3d 4h"; empty when the price
    /// is affordable already, or when there is no income to wait for.
    /// </summary>
    public string AffordIn(double cost, double money, double income, bool russian)
    {
        strBuilder.Clear();
        long seconds = AffordSeconds(cost, money, income);
        return seconds < 0 ? "" : AffordText(seconds, russian);
    }

    private const long AffordDay = 86400;

    /// <summary>
    /// The whole seconds <see cref="AffordIn"/> counts: -1 when it shows nothing, <see cref="long.MaxValue"/>
    /// beyond 9999 days. Equal counts are written alike, so a caller can keep the text of the last one.
    /// </summary>
    public static long AffordSeconds(double cost, double money, double income)
    {
        if (!(cost > money) || !(income > 0d) || double.IsInfinity(cost)) return -1;
        double seconds = Math.Ceiling((cost - money) / income);
        if (double.IsNaN(seconds) || double.IsInfinity(seconds)) return -1;
        return seconds >= 10000 * AffordDay ? long.MaxValue : (long)seconds;
    }

    /// <summary>The text of a count from <see cref="AffordSeconds"/> (at least 0).</summary>
    public string AffordText(long s, bool russian)
    {
        strBuilder.Clear();
        strBuilder.Append(russian ? "через " : "in ");
        if (s == long.MaxValue)
        {
            strBuilder.Append(russian ? ">9999д" : ">9999d");
            return strBuilder.ToString();
        }
        if (s >= AffordDay)
        {
            strBuilder.Append(s / 86400).Append(russian ? "д " : "d ").Append(s / 3600 % 24).Append(russian ? 'ч' : 'h');
            return strBuilder.ToString();
        }
        if (s >= 3600)
        {
            strBuilder.Append(s / 3600).Append(':');
            AppendTwoDigits(strBuilder, (int)(s / 60 % 60));
        }
        else strBuilder.Append(s / 60);
        strBuilder.Append(':');
        AppendTwoDigits(strBuilder, (int)(s % 60));
        return strBuilder.ToString();
    }

    // Truncates toward zero; durations beyond a long's range (infinity included) saturate instead of wrapping.
    private static long WholeSeconds(float val) => val >= 9.223372e18f ? long.MaxValue : (long)val;

    private static void AppendTwoDigits(StringBuilder sb, int value) =>
        sb.Append((char)('0' + value / 10)).Append((char)('0' + value % 10));
}
