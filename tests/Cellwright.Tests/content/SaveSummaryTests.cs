using Cellwright.Content;

namespace Cellwright.Tests.Content;

/// <summary>The cells of a save as the command line writes them: seven digits, as floats kept them; a huge amount as a power of ten.</summary>
public sealed class SaveSummaryTests
{
    [Theory]
    [InlineData(123456.79f, "123456.8")]
    [InlineData(10000.0, "10000")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e20f, "100000000000000000000")]
    [InlineData(1.2345678e150, "1.234568E+150")]
    [InlineData(1e300, "1E+300")]
    public void The_cells_keep_seven_digits_and_a_huge_amount_is_a_power_of_ten(double cells, string text) =>
        Assert.StartsWith($"cells {text}, crystals 1,", new SaveSummary(cells, 1, 0, "Bacterium", 0, 3).Describe(false));
}
