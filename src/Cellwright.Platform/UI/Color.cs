using System.Globalization;

namespace Cellwright.Platform.UI;

/// <summary>An RGBA colour of the widget kit, channels 0..1 (not clamped, so tints above 1 survive maths).</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color white => new(1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f);
    public static Color green => new(0f, 1f, 0f);
    public static Color blue => new(0f, 0f, 1f);
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f);
    public static Color cyan => new(0f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f);
    public static Color gray => grey;

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    /// <summary>Straight blend; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(from, to, t);
    }

    public static Color LerpUnclamped(Color from, Color to, float t) =>
        new(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);

    /// <summary>8-bit channels for a renderer, each clamped to 0..255 and rounded.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() => (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>"#RRGGBBAA" in upper case.</summary>
    public string ToHex()
    {
        var (br, bg, bb, ba) = ToBytes();
        return $"#{br:X2}{bg:X2}{bb:X2}{ba:X2}";
    }

    /// <summary>Reads "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional); alpha defaults to opaque.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var h = text.AsSpan().Trim();
        if (h.Length > 0 && h[0] == '#') h = h[1..];
        if (h.Length is not (3 or 4 or 6 or 8)) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        uint r, g, b, a = 255;
        switch (h.Length)
        {
            case 3: r = (v >> 8) & 0xF; g = (v >> 4) & 0xF; b = v & 0xF; r *= 17; g *= 17; b *= 17; break;
            case 4: r = (v >> 12) & 0xF; g = (v >> 8) & 0xF; b = (v >> 4) & 0xF; a = v & 0xF; r *= 17; g *= 17; b *= 17; a *= 17; break;
            case 6: r = (v >> 16) & 0xFF; g = (v >> 8) & 0xFF; b = v & 0xFF; break;
            default: r = (v >> 24) & 0xFF; g = (v >> 16) & 0xFF; b = (v >> 8) & 0xFF; a = v & 0xFF; break;
        }
        color = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        return true;
    }

    /// <summary>A colour written in code ("#1E8C7A"); a malformed literal is a programming error and throws.</summary>
    public static Color FromHex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"'{text}' is not a hex colour (#RGB, #RGBA, #RRGGBB or #RRGGBBAA)");

    public override string ToString() => ToHex();
}
