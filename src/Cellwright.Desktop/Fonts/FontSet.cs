using System.Numerics;
using Cellwright.Platform.Engine;
using Raylib_cs;

namespace Cellwright.Desktop.Fonts;

/// <summary>
/// One typeface baked at the pixel sizes the layout uses, each atlas holding the whole
/// <see cref="GlyphSet"/>. Text is drawn from the smallest atlas at least as big as asked, scaled
/// down with bilinear filtering, so it stays sharp at every size.
/// </summary>
public sealed class FontSet : IDisposable
{
    public static IReadOnlyList<int> DefaultSizes { get; } = [16, 20, 24, 32, 48, 64];

    private readonly Baked[] baked;
    private readonly bool ownsFonts;

    private sealed record Baked(int Size, Font Font, HashSet<int> Glyphs);

    /// <summary>The font file, or null when raylib's built-in font stands in.</summary>
    public string? FilePath { get; }

    public bool IsBuiltInFallback => FilePath == null;

    public IReadOnlyList<int> Sizes => baked.Select(b => b.Size).ToArray();

    private FontSet(string? path, Baked[] baked, bool ownsFonts)
    {
        FilePath = path;
        this.baked = baked;
        this.ownsFonts = ownsFonts;
    }

    /// <summary>
    /// Loads <paramref name="path"/> at each size; with no usable file, falls back to raylib's
    /// built-in font and says so in the log. Needs an open window (the atlases are GPU textures).
    /// </summary>
    public static FontSet Load(string? path, EngineLog log, IReadOnlyList<int>? sizes = null, IReadOnlyList<int>? codepoints = null)
    {
        sizes ??= DefaultSizes;
        int[] wanted = (codepoints ?? GlyphSet.Codepoints).ToArray();
        HashSet<int>? mapped = path == null ? null : TrueTypeCmap.TryRead(path);

        if (path != null && mapped != null)
        {
            var list = new List<Baked>();
            foreach (int size in sizes.Order())
            {
                Font font = Raylib.LoadFontEx(path, size, wanted, wanted.Length);
                if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.GlyphCount == 0)
                {
                    foreach (var b in list) Raylib.UnloadFont(b.Font);
                    list.Clear();
                    break;
                }
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                list.Add(new Baked(size, font, InkedGlyphs(font, mapped)));
            }
            if (list.Count > 0)
            {
                var set = new FontSet(path, list.ToArray(), ownsFonts: true);
                var missing = set.MissingGlyphs(wanted);
                if (missing.Count > 0)
                    log.Warning($"Font {path} lacks {missing.Count} of {wanted.Length} glyphs: "
                        + string.Join(' ', missing.Take(24).Select(c => $"U+{c:X4}")) + (missing.Count > 24 ? " …" : ""));
                return set;
            }
        }

        log.Warning(path == null
            ? "No font file found (install fonts-dejavu-core); using raylib's built-in font, which has no Cyrillic"
            : $"Font {path} could not be loaded; using raylib's built-in font, which has no Cyrillic");
        Font fallback = Raylib.GetFontDefault();
        return new FontSet(null, [new Baked(fallback.BaseSize, fallback, InkedGlyphs(fallback, null))], ownsFonts: false);
    }

    /// <summary>True when every baked size has a real, drawn glyph for the codepoint.</summary>
    public bool HasGlyph(int codepoint)
    {
        foreach (var b in baked)
            if (!b.Glyphs.Contains(codepoint)) return false;
        return true;
    }

    public IReadOnlyList<int> MissingGlyphs(IEnumerable<int> codepoints) =>
        codepoints.Where(c => !HasGlyph(c)).ToArray();

    /// <summary>The atlas to draw <paramref name="pixelSize"/> text from.</summary>
    public Font ForSize(float pixelSize)
    {
        foreach (var b in baked)
            if (b.Size >= pixelSize - 0.5f) return b.Font;
        return baked[^1].Font;
    }

    public Vector2 Measure(string text, float pixelSize, float spacing = 0) =>
        Raylib.MeasureTextEx(ForSize(pixelSize), text, pixelSize, spacing);

    public void Draw(string text, Vector2 position, float pixelSize, Color color, float spacing = 0) =>
        Raylib.DrawTextEx(ForSize(pixelSize), text, position, pixelSize, spacing, color);

    /// <summary>
    /// Codepoints whose glyph really made it into the atlas: present in the font's cmap (when known)
    /// and rasterised with some ink, or deliberately blank like the space.
    /// </summary>
    private static unsafe HashSet<int> InkedGlyphs(Font font, HashSet<int>? mapped)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (mapped != null && !mapped.Contains(cp)) continue;
            Rectangle r = font.Recs[i];
            bool ink = r.Width > 0 && r.Height > 0 && font.Glyphs[i].Image.Width > 0;
            if (ink || (GlyphSet.IsBlank(cp) && font.Glyphs[i].AdvanceX > 0) || (GlyphSet.IsBlank(cp) && mapped != null))
                set.Add(cp);
        }
        return set;
    }

    public void Dispose()
    {
        if (!ownsFonts) return;
        foreach (var b in baked) Raylib.UnloadFont(b.Font);
    }
}
