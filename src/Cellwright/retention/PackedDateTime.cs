using System.Globalization;

namespace Cellwright.Retention;

/// <summary>
/// The text every stored time is written in: the local date-time's binary form as a decimal number.
/// A text that is not such a number reads as no time at all.
/// </summary>
public static class PackedDateTime
{
    public static string Pack(DateTime local) => local.ToBinary().ToString(CultureInfo.InvariantCulture);

    public static bool TryUnpack(string? text, out DateTime value)
    {
        value = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var binary)) return false;
        try
        {
            value = DateTime.FromBinary(binary);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
