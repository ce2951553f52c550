using System.Globalization;
using System.Text;
using Cellwright.UI;

namespace Cellwright.Tests.UI;

public class FormattingTests
{
    private readonly BioUIController ui = new();

    // Runs the call under a pinned culture and restores the thread's culture afterwards.
    private static string In(CultureInfo culture, Func<string> call)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try { return call(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    private string Money(double value, string format) => In(CultureInfo.InvariantCulture, () => ui.MoneyParser(value, format));

    [Theory]
    [InlineData(0f, "0", "0")]
    [InlineData(0.5f, "1", "1")]
    [InlineData(12.5f, "13", "13")]
    [InlineData(999f, "999", "999")]
    [InlineData(999.5f, "1000", "1000")]
    [InlineData(1000f, "1.0K", "1.00K")]
    [InlineData(1050f, "1.1K", "1.05K")]
    [InlineData(1250f, "1.3K", "1.25K")]
    [InlineData(12345f, "12.3K", "12.35K")]
    [InlineData(999999f, "1000.0K", "1000.00K")]
    [InlineData(1000000f, "1.0M", "1.00M")]
    [InlineData(123456789f, "123.5M", "123.46M")]
    [InlineData(1e15, "1.0Q", "1.00Q")]
    [InlineData(1e36, "1.0G", "1.00G")]
    [InlineData(float.MaxValue, "340.3G", "340.28G")]
    [InlineData(-1500f, "-1500", "-1500")]
    // Past G the pairs: aa at 10^39, az at 10^114, ba at 10^117, dj at the game's limit, dl for the double's end.
    [InlineData(1e39, "1.0aa", "1.00aa")]
    [InlineData(2.5e41, "250.0aa", "250.00aa")]
    [InlineData(1e42, "1.0ab", "1.00ab")]
    [InlineData(1e114, "1.0az", "1.00az")]
    [InlineData(1e117, "1.0ba", "1.00ba")]
    [InlineData(1e150, "1.0bl", "1.00bl")]
    [InlineData(1e300, "1.0dj", "1.00dj")]
    [InlineData(9.99e302, "999.0dj", "999.00dj")]
    [InlineData(double.MaxValue, "179.8dl", "179.77dl")]
    public void MoneyParser_follows_the_suffix_table(double value, string f1, string f2)
    {
        Assert.Equal(f1, Money(value, "{0:F1}"));
        Assert.Equal(f2, Money(value, "{0:F2}"));
    }

    // A rate under 10 keeps its tenths beside amounts that keep none: the same float, the two ways.
    [Theory]
    [InlineData(0.25f, "0.3", "0")]
    [InlineData(2.5f, "2.5", "3")]
    [InlineData(2f, "2", "2")]
    [InlineData(9.96f, "10", "10")]
    [InlineData(12.5f, "13", "13")]
    [InlineData(0f, "0", "0")]
    [InlineData(-0.5f, "-1", "-1")]
    [InlineData(1250f, "1.3K", "1.3K")]
    public void RateParser_keeps_the_tenths_of_a_small_rate_and_leaves_MoneyParser_as_it_was(float value, string rate, string money)
    {
        Assert.Equal(rate, In(CultureInfo.InvariantCulture, () => ui.RateParser(value)));
        Assert.Equal(money, Money(value, "{0:F1}"));
        Assert.Equal(rate, In(CultureInfo.InvariantCulture, () => ui.RateParser(value)));
    }

    // "Fn" rows marked * differ from .NET, which rounds the exact binary value; whole numbers use the same rule.
    [Theory]
    [InlineData(2675f, "{0:F2}", "2.68K")]        // * 2.675f is 2.67499995
    [InlineData(1150f, "{0:F1}", "1.2K")]         // * 1.15f is 1.14999998
    [InlineData(1250f, "{0:F1}", "1.3K")]         // * an exact half
    [InlineData(0.49999997f, "{0:F1}", "1")]      // seven digits give 0.5000000 first
    [InlineData(-0.5f, "{0:F1}", "-1")]           // halves go away from zero on both sides
    [InlineData(-12.5f, "{0:F1}", "-13")]
    [InlineData(-999.5f, "{0:F1}", "-1000")]
    [InlineData(-0.4f, "{0:F1}", "0")]            // no "-0"
    [InlineData(-12345678f, "{0:F1}", "-12345680")] // beyond seven digits the rest are zeros
    [InlineData(-1e30f, "{0:F2}", "-1000000000000000000000000000000")] // the float is 1.0000000150e30
    [InlineData(-float.MaxValue, "{0:F1}", "-340282300000000000000000000000000000000")]
    [InlineData(9999999f, "{0:F1}", "10.0M")]     // carry into a new digit
    [InlineData(9999999f, "{0:F2}", "10.00M")]
    [InlineData(10000000f, "{0:F1}", "10.0M")]
    [InlineData(999999.94f, "{0:F1}", "1000.0K")] // the float just below a million stays in K
    [InlineData(999.99994f, "{0:F1}", "1000")]    // the float just below a thousand stays whole
    [InlineData(1e21, "{0:F2}", "1.00R")]         // letters between the table's rows
    [InlineData(1e18, "{0:F1}", "1.0A")]
    [InlineData(1e18f, "{0:F1}", "1000.0Q")]      // the float nearest 1e18 is 9.99999984e17, below the row
    [InlineData(9.9999996e38, "{0:F1}", "1000.0G")] // just below aa: stays in G, as 999999 stays in K
    [InlineData(-1e39, "{0:F1}", "-1000000000000000000000000000000000000000")]
    public void MoneyParser_rounds_to_seven_digits_then_to_the_decimals_shown(double value, string format, string expected)
    {
        Assert.Equal(expected, Money(value, format));
    }

    /// <summary>
    /// The letter follows the whole formatted text, not the number, which is why the third row ends
    /// in "yM". Doubled braces come out as single ones, as in .NET format strings.
    /// </summary>
    [Theory]
    [InlineData("+{0:F1}", 1250f, "+1.3K")]
    [InlineData("{0:F0}", 1500f, "2K")]
    [InlineData("x {0:f3} y", 1234567f, "x 1.235 yM")]
    [InlineData("{0:N1}", 1234567f, "1.2M")]          // other shapes: .NET's own formatting
    [InlineData("{0:F1}{{!}}", 1234f, "1.2{!}K")]
    public void MoneyParser_keeps_text_around_the_number(string format, float value, string expected)
    {
        Assert.Equal(expected, Money(value, format));
    }

    [Fact]
    public void MoneyParser_uses_the_current_decimal_separator()
    {
        // InvariantCulture is read-only, but its clone can be changed. The unusual minus sign
        // shows that the sign, too, comes from the culture.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NegativeSign = "\u2212";
        Assert.Equal("1,3K", In(comma, () => ui.MoneyParser(1250f, "{0:F1}")));
        Assert.Equal("\u22121500", In(comma, () => ui.MoneyParser(-1500f, "{0:F1}")));
    }

    [Fact]
    public void MoneyParser_shows_broken_amounts_without_crashing()
    {
        // Never "NaN" or "Infinity": an infinity (which saturation keeps out) reads as the game's limit.
        Assert.Equal("0", Money(double.NaN, "{0:F2}"));
        Assert.Equal("1.00dj", Money(double.PositiveInfinity, "{0:F2}"));
        Assert.Equal("-1.0dj", Money(double.NegativeInfinity, "{0:F1}"));
    }

    /// <summary>
    /// Applies the same double rounding without letters. 0.35 is stored as 0.349999994, becomes
    /// 0.3500000 at seven digits and then 0.4. NaN becomes a zero with the decimals asked for.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 1, "0.4")]                 // 0.349999994: .NET shows "0.3"
    [InlineData(0.05f, 1, "0.1")]
    [InlineData(1.04999995f, 1, "1.1")]
    [InlineData(1.25f, 1, "1.3")]
    [InlineData(2.675f, 2, "2.68")]
    [InlineData(0.0012345f, 5, "0.00123")]
    [InlineData(0.0012345f, 9, "0.001234500")]    // 0.00123449997 at seven digits
    [InlineData(5e-10f, 9, "0.000000001")]        // 4.99999986e-10: .NET shows "0.000000000"
    [InlineData(1e-11f, 9, "0.000000000")]
    [InlineData(123.456f, 0, "123")]
    [InlineData(8388607.5f, 1, "8388608.0")]      // seven digits leave no room for the half
    [InlineData(-3.5f, 0, "-4")]
    [InlineData(float.NaN, 2, "0.00")]
    public void Fixed_decimals_round_twice_halves_away_from_zero(float value, int decimals, string expected)
    {
        // The text already in the builder shows that Append adds after it and clears nothing.
        var sb = new StringBuilder("kept:");
        FixedDecimals.Append(sb, value, decimals, NumberFormatInfo.InvariantInfo);
        Assert.Equal("kept:" + expected, sb.ToString());
    }

    /// <summary>
    /// Zero, negative and NaN input give the fixed "00:00:00", while any positive time has hours
    /// without padding, so 0.5 gives "0:00:00". Fractions are cut off, not rounded, and hours run
    /// past 24: 360000 / 3600 = 100.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(-3f, "00:00:00")]
    [InlineData(0.5f, "0:00:00")]
    [InlineData(59.9f, "0:00:59")]
    [InlineData(3600f, "1:00:00")]
    [InlineData(86399f, "23:59:59")]
    [InlineData(360000f, "100:00:00")]
    [InlineData(float.NaN, "00:00:00")]
    [InlineData(float.PositiveInfinity, "2562047788015215:30:07")] // saturates at long.MaxValue seconds
    public void TimeParser_shows_hours_minutes_seconds(float seconds, string expected)
    {
        Assert.Equal(expected, ui.TimeParser(seconds));
    }

    /// <summary>
    /// Whole hours are dropped: 3700 leaves 100 seconds, shown as "01:40", and 3600 leaves nothing.
    /// Infinity saturates as in TimeParser and keeps only its last 30:07.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(300f, "05:00")]
    [InlineData(3599f, "59:59")]
    [InlineData(3600f, "00:00")]
    [InlineData(3700f, "01:40")]
    [InlineData(float.NaN, "00:00")]
    [InlineData(float.PositiveInfinity, "30:07")]
    public void MinSec_shows_minutes_and_seconds_within_the_hour(float seconds, string expected)
    {
        Assert.Equal(expected, ui.MinSec(seconds));
    }

    [Theory]
    [InlineData(0.0, "0:00:00", "0:00")]
    [InlineData(-5.0, "0:00:00", "0:00")]
    [InlineData(double.NaN, "0:00:00", "0:00")]
    [InlineData(161.9, "0:02:41", "2:41")]
    [InlineData(600.0, "0:10:00", "10:00")]
    [InlineData(3599.0, "0:59:59", "59:59")]
    [InlineData(3600.0, "1:00:00", "1:00:00")]
    [InlineData(90061.0, "25:01:01", "25:01:01")]
    public void Durations_read_the_same_way_from_zero_on(double seconds, string hms, string shortForm)
    {
        Assert.Equal(hms, Durations.Hms(seconds));
        Assert.Equal(shortForm, Durations.Short(seconds));
    }

    [Theory]
    [InlineData(1, "ключ")]
    [InlineData(2, "ключа")]
    [InlineData(4, "ключа")]
    [InlineData(5, "ключей")]
    [InlineData(11, "ключей")]
    [InlineData(14, "ключей")]
    [InlineData(21, "ключ")]
    [InlineData(41, "ключ")]
    [InlineData(112, "ключей")]
    [InlineData(122, "ключа")]
    [InlineData(0, "ключей")]
    public void Russian_nouns_take_the_form_of_their_count(long n, string form) =>
        Assert.Equal(form, Cellwright.Services.Localization.RussianPlural.Of(n, "ключ", "ключа", "ключей"));

    [Fact]
    public void Each_call_starts_from_an_empty_builder()
    {
        ui.strBuilder.Append("stale text");
        Assert.Equal("1.3K", Money(1250f, "{0:F1}"));
        // The longest text of the sequence comes before shorter ones, so leftover characters would
        // show in the calls after it.
        Assert.Equal("-340282300000000000000000000000000000000", Money(-float.MaxValue, "{0:F1}"));
        Assert.Equal("1:00:00", ui.TimeParser(3600f));
        Assert.Equal("05:00", ui.MinSec(300f));
        Assert.Equal("13", Money(12.5f, "{0:F2}"));
    }
}
