using System.Globalization;

namespace Cellwright.UI;

/// <summary>Durations for the player to read, written the one way the game writes them everywhere.</summary>
public static class Durations
{
    /// <summary>Hours:minutes:seconds, hours without a leading zero: 0 reads 0:00:00, 161 reads 0:02:41.</summary>
    public static string Hms(double seconds)
    {
        long s = Whole(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}");
    }

    /// <summary>Minutes:seconds under an hour (600 reads 10:00), hours:minutes:seconds from an hour (3600 reads 1:00:00).</summary>
    public static string Short(double seconds)
    {
        long s = Whole(seconds);
        return s < 3600 ? string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}") : Hms(s);
    }

    // Whole seconds, none for a negative or undefined time, saturating beyond a long's range.
    private static long Whole(double seconds) =>
        !(seconds > 0) ? 0 : seconds >= long.MaxValue ? long.MaxValue : (long)seconds;
}
