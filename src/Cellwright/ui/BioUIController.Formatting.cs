using System.Globalization;
using System.Text;

namespace Cellwright.UI;

/// <summary>The HUD's formatters for cell amounts and countdowns, sharing one reusable builder.</summary>
public partial class BioUIController : Cellwright.Platform.Engine.Behaviour
{
    public StringBuilder strBuilder = new StringBuilder();

    // Magnitude rows, largest first: the first threshold the value reaches picks divisor and letter.
    private static readonly float[] suffixDivisors =
        { 1e36f, 1e33f, 1e30f, 1e27f, 1e24f, 1e21f, 1e18f, 1e15f, 1e12f, 1e9f, 1e6f, 1e3f };
    private const string suffixLetters = "GFEDCRAQTBMK";

    /// <summary>A cell amount: whole below 1000, otherwise the quotient in <paramref name="format"/> plus a magnitude letter.</summary>
    public string MoneyParser(float val, string format)
    {
        strBuilder.Clear();
        var numberFormat = NumberFormatInfo.CurrentInfo;

        if (float.IsNaN(val)) return "0";
        if (float.IsPositiveInfinity(val)) return numberFormat.PositiveInfinitySymbol;

        if (val < 1000f)
        {
            FixedDecimals.Append(strBuilder, val, 0, numberFormat);
            return strBuilder.ToString();
        }

        int row = 0;
        while (val < suffixDivisors[row]) row++;
        float quotient = val / suffixDivisors[row];
        char letter = suffixLetters[row];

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

    // Truncates toward zero; durations beyond a long's range (infinity included) saturate instead of wrapping.
    private static long WholeSeconds(float val) => val >= 9.223372e18f ? long.MaxValue : (long)val;

    private static void AppendTwoDigits(StringBuilder sb, int value) =>
        sb.Append((char)('0' + value / 10)).Append((char)('0' + value % 10));
}
