/*
 * Checks how BioUIController writes money in suffix, scientific and engineering notation, and how
 * it words the wait until a price can be paid. Controllers are constructed directly, with no scene
 * or host. The tables of amounts go through Money, which takes a new controller for each call,
 * while the test of changing settings keeps one controller throughout. The current culture is
 * shared with whatever runs next in the same context, so code that sets it puts the old one back
 * in a finally block.
 */
using System.Globalization;
using Cellwright.UI;

namespace Cellwright.Tests.UI;

public class NotationAndAffordTests
{
    /// <summary>
    /// A new controller for each call means that no text kept from an earlier call can reach the
    /// result.
    /// </summary>
    private static string Money(NumberNotation notation, double value, string format)
    {
        var ui = new BioUIController { notation = notation };
        var saved = CultureInfo.CurrentCulture;
        // The expected strings have a dot as decimal separator, so under a machine culture with a
        // comma they would not match.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { return ui.MoneyParser(value, format); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void The_same_amount_is_written_anew_after_the_notation_or_the_number_format_changes()
    {
        // One controller serves the whole test, and value and format stay the same. A text
        // remembered for that pair alone would come back stale after one of the changes below.
        var ui = new BioUIController();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("1.2K", ui.MoneyParser(1234f, "{0:F1}"));
            ui.notation = NumberNotation.Scientific;
            Assert.Equal("1.2e3", ui.MoneyParser(1234f, "{0:F1}"));
            // Going back must give the first text again, not the scientific one written just
            // before.
            ui.notation = NumberNotation.Suffix;
            Assert.Equal("1.2K", ui.MoneyParser(1234f, "{0:F1}"));

            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1,2K", ui.MoneyParser(1234f, "{0:F1}"));

            // A culture of the player's own making can change under the same object.
            var own = new CultureInfo("en-US");
            // An instance made with new can be edited, whereas GetCultureInfo returns a read-only
            // one.
            CultureInfo.CurrentCulture = own;
            Assert.Equal("1.2K", ui.MoneyParser(1234f, "{0:F1}"));
            // The current culture is still the same object with the same name, so only a look at
            // the separator itself reveals the change.
            own.NumberFormat.NumberDecimalSeparator = "'";
            Assert.Equal("1'2K", ui.MoneyParser(1234f, "{0:F1}"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Scientific keeps one digit before the point, while engineering keeps the exponent a multiple
    /// of three: 12345 is 1.2e4 in one and 12.3e3 in the other. Suffixes pick their unit before
    /// rounding, so 999999 stays in K as 1000.0K. Letter pairs start with aa at 1e39 and step by a
    /// thousand: 1e300 is 87 steps on, 3 * 26 + 9, hence dj. Negative amounts get no suffix and are
    /// written whole. Float literals widen to double, which is why 1e15f falls just short of Q.
    /// </summary>
    [Theory]
    //         value           suffix F1   scientific F1/F2        engineering F1/F2
    [InlineData(0f,            "0",        "0",      "0",          "0",        "0")]
    [InlineData(999f,          "999",      "999",    "999",        "999",      "999")]
    [InlineData(-999.5f,       "-1000",    "-1000",  "-1000",      "-1000",    "-1000")]  // under a thousand: whole, as ever
    [InlineData(1000f,         "1.0K",     "1.0e3",  "1.00e3",     "1.0e3",    "1.00e3")]
    [InlineData(1234f,         "1.2K",     "1.2e3",  "1.23e3",     "1.2e3",    "1.23e3")]
    [InlineData(12345f,        "12.3K",    "1.2e4",  "1.23e4",     "12.3e3",   "12.35e3")]
    [InlineData(999999f,       "1000.0K",  "1.0e6",  "1.00e6",     "1.0e6",    "1.00e6")]  // the carry moves the exponent
    [InlineData(123456789f,    "123.5M",   "1.2e8",  "1.23e8",     "123.5e6",  "123.46e6")]
    [InlineData(1.23e15f,      "1.2Q",     "1.2e15", "1.23e15",    "1.2e15",   "1.23e15")]
    [InlineData(1.234e14f,     "123.4T",   "1.2e14", "1.23e14",    "123.4e12", "123.40e12")]
    [InlineData(1e15,          "1.0Q",     "1.0e15", "1.00e15",    "1.0e15",   "1.00e15")]
    [InlineData(1e15f,         "1000.0T",  "1.0e15", "1.00e15",    "1.0e15",   "1.00e15")]  // the float is 9.99999987e14
    [InlineData(float.MaxValue, "340.3G",  "3.4e38", "3.40e38",    "340.3e36", "340.28e36")]
    [InlineData(-1500f,        "-1500",    "-1.5e3", "-1.50e3",    "-1.5e3",   "-1.50e3")]
    [InlineData(-float.MaxValue, "-340282300000000000000000000000000000000", "-3.4e38", "-3.40e38", "-340.3e36", "-340.28e36")]
    [InlineData(1.234e40,      "12.3aa",   "1.2e40", "1.23e40",    "12.3e39",  "12.34e39")]
    [InlineData(1e300,         "1.0dj",    "1.0e300", "1.00e300",  "1.0e300",  "1.00e300")]
    [InlineData(double.MaxValue, "179.8dl", "1.8e308", "1.80e308", "179.8e306", "179.77e306")]
    public void Every_notation_writes_the_same_amounts(double value, string suffix, string sci1, string sci2, string eng1, string eng2)
    {
        Assert.Equal(suffix, Money(NumberNotation.Suffix, value, "{0:F1}"));
        Assert.Equal(sci1, Money(NumberNotation.Scientific, value, "{0:F1}"));
        Assert.Equal(sci2, Money(NumberNotation.Scientific, value, "{0:F2}"));
        Assert.Equal(eng1, Money(NumberNotation.Engineering, value, "{0:F1}"));
        Assert.Equal(eng2, Money(NumberNotation.Engineering, value, "{0:F2}"));
    }

    [Fact]
    public void The_other_notations_keep_the_text_around_the_number_and_the_broken_amounts_safe()
    {
        // The mantissa 1.25 rounds to 1.3, and the exponent must land directly after the number,
        // before the "/s".
        Assert.Equal("+1.3e3/s", Money(NumberNotation.Scientific, 1250f, "+{0:F1}/s"));
        // NaN becomes a bare zero, without the two decimals the format asks for.
        Assert.Equal("0", Money(NumberNotation.Engineering, float.NaN, "{0:F2}"));
        // Infinity is written as the finite 1e300, although the larger double.MaxValue is written
        // in full.
        Assert.Equal("1.00e300", Money(NumberNotation.Scientific, double.PositiveInfinity, "{0:F2}"));
    }

    /// <summary>
    /// The wait is (cost - money) / income, rounded up to whole seconds: 0.5 missing at 10 a second
    /// is 0.05 s, shown as 0:01. 863990 / 10 gives 86399 s, the last value in clock form, and one
    /// second more switches to days. 3e7 / 100 is 300000 s, which is 3 days and 11 full hours, the
    /// rest dropped. An infinite or NaN cost gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 0f, false, "")]                  // no income: nothing to wait for
    [InlineData(100f, 0f, -5f, false, "")]
    [InlineData(100f, 100f, 10f, false, "")]               // affordable already
    [InlineData(100f, 500f, 10f, false, "")]
    [InlineData(133f, 0f, 1f, false, "in 2:13")]
    [InlineData(100f, 99.5f, 10f, false, "in 0:01")]       // a part of a second is a second to wait
    [InlineData(1000f, 0f, 10f, false, "in 1:40")]
    [InlineData(36000f, 0f, 10f, false, "in 1:00:00")]
    [InlineData(863990f, 0f, 10f, false, "in 23:59:59")]
    [InlineData(864000f, 0f, 10f, false, "in 1d 0h")]      // a day and more: days and hours
    [InlineData(3e7f, 0f, 100f, false, "in 3d 11h")]
    [InlineData(3.4e38f, 0f, 1f, false, "in >9999d")]
    [InlineData(1e300, 1e299, 1e295, false, "in 1d 1h")]
    [InlineData(133f, 0f, 1f, true, "через 2:13")]
    [InlineData(3e7f, 0f, 100f, true, "через 3д 11ч")]
    [InlineData(float.PositiveInfinity, 0f, 1f, false, "")]
    [InlineData(float.NaN, 0f, 1f, false, "")]
    public void The_wait_for_a_price_at_the_current_income(double cost, double money, double income, bool russian, string expected)
    {
        Assert.Equal(expected, new BioUIController().AffordIn(cost, money, income, russian));
    }
}
