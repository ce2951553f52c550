namespace Cellwright.Desktop.Fonts;

/// <summary>The codepoints baked into every font atlas: raylib loads only ASCII unless told.</summary>
public static class GlyphSet
{
    /// <summary>Punctuation and symbols the game's texts and icons use beyond Latin-1 and Cyrillic.</summary>
    public static IReadOnlyList<int> Symbols { get; } =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, // – — ‘ ’ “ ” „ • …
        0x2116, 0x20AC, 0x20BD, 0x2122,                                         // № € ₽ ™
        0x2190, 0x2191, 0x2192, 0x2193,                                         // ← ↑ → ↓
        0x2212, 0x221E, 0x2248, 0x2264, 0x2265,                                 // − ∞ ≈ ≤ ≥
        0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF,                                 // ▲ ▶ ▼ ◀ ●
        0x2605, 0x2606, 0x26A1, 0x2713, 0x2714, 0x2715, 0x2764,                 // ★ ☆ ⚡ ✓ ✔ ✕ ❤
    ];

    /// <summary>ASCII, Latin-1, the whole Cyrillic block and <see cref="Symbols"/>, ascending.</summary>
    public static IReadOnlyList<int> Codepoints { get; } = Build();

    private static int[] Build()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x4FF; c++) list.Add(c);
        list.AddRange(Symbols);
        return list.Distinct().Order().ToArray();
    }

    /// <summary>Codepoints drawn as empty space on purpose, so an empty glyph box is correct for them.</summary>
    public static bool IsBlank(int codepoint) =>
        codepoint is 0x20 or 0xA0 or 0xAD || (codepoint >= 0x2000 && codepoint <= 0x200B);
}
