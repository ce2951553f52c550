namespace Cellwright.Services.Localization;

/// <summary>The Russian noun form that goes with a count: 1 ключ, 2 ключа, 5 ключей, 11 ключей, 21 ключ.</summary>
public static class RussianPlural
{
    public static string Of(long n, string one, string few, string many)
    {
        long a = Math.Abs(n % 100);
        if (a is >= 11 and <= 14) return many;
        return (a % 10) switch
        {
            1 => one,
            2 or 3 or 4 => few,
            _ => many,
        };
    }
}
