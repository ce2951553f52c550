using System.Numerics;
using Cellwright.Platform.Engine;
using Raylib_cs;

namespace Cellwright.Desktop.Fonts;

/// <summary>One typeface baked at one pixel size, with a codepoint → glyph lookup for drawing.</summary>
public sealed class BakedFont
{
    // Glyph index by BMP codepoint, -1 when the atlas has no real glyph for it.
    private readonly short[] index = new short[0x10000];

    internal BakedFont(int size, Font font, HashSet<int> inked)
    {
        Size = size;
        Font = font;
        Array.Fill(index, (short)-1);
        unsafe
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                int cp = font.Glyphs[i].Value;
                if ((uint)cp < 0x10000u && inked.Contains(cp)) index[cp] = (short)i;
            }
        }
        Glyphs = inked;
    }

    public int Size { get; }
    public Font Font { get; }
    internal HashSet<int> Glyphs { get; }

    /// <summary>The glyph's index in the atlas, or -1 when it is not there.</summary>
    public int GlyphIndex(int codepoint) => (uint)codepoint < 0x10000u ? index[codepoint] : -1;

    /// <summary>How far the pen moves after the glyph, in atlas pixels.</summary>
    public unsafe float Advance(int glyph)
    {
        var g = Font.Glyphs[glyph];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width;
    }
}

/// <summary>
/// One typeface baked at the pixel sizes the layout uses, each atlas holding the whole
/// <see cref="GlyphSet"/>. Text is drawn from the smallest atlas at least as big as asked, scaled
/// down with bilinear filtering, so it stays sharp at every size. Sizes can be added later (the
/// loading screen starts with a few and the load step bakes the rest).
/// </summary>
public sealed class FontSet : IDisposable
{
    public static IReadOnlyList<int> DefaultSizes { get; } = [16, 20, 24, 32, 48, 64];

    /// <summary>The sizes baked before the first frame: what the loading screen draws with.</summary>
    public static IReadOnlyList<int> BootSizes { get; } = [20, 32, 64];

    private BakedFont[] baked;
    private readonly bool ownsFonts;
    private readonly int[] wanted;
    private readonly HashSet<int>? mapped;
    private readonly EngineLog log;

    /// <summary>The font file, or null when raylib's built-in font stands in.</summary>
    public string? FilePath { get; }

    public bool IsBuiltInFallback => FilePath == null;

    public IReadOnlyList<int> Sizes => baked.Select(b => b.Size).ToArray();

    private FontSet(string? path, BakedFont[] baked, bool ownsFonts, int[] wanted, HashSet<int>? mapped, EngineLog log)
    {
        FilePath = path;
        this.baked = baked;
        this.ownsFonts = ownsFonts;
        this.wanted = wanted;
        this.mapped = mapped;
        this.log = log;
    }

    /// <summary>
    /// Loads <paramref name="path"/> at each size; with no usable file, falls back to raylib's
    /// built-in font and says so in the log. Needs an open window (the atlases are GPU textures).
    /// </summary>
    public static FontSet Load(string? path, EngineLog log, IReadOnlyList<int>? sizes = null, IReadOnlyList<int>? codepoints = null)
    {
        sizes ??= DefaultSizes;
        int[] wanted = (codepoints ?? GlyphSet.Codepoints).ToArray();
        HashSet<int>? mapped = path == null ? null : FontRaster.Cmap(path);

        if (path != null && mapped != null)
        {
            var list = new List<BakedFont>();
            foreach (int size in sizes.Order())
            {
                var b = Bake(path, size, wanted, mapped);
                if (b == null)
                {
                    foreach (var done in list) Raylib.UnloadFont(done.Font);
                    list.Clear();
                    break;
                }
                list.Add(b);
            }
            if (list.Count > 0)
            {
                var set = new FontSet(path, list.ToArray(), ownsFonts: true, wanted, mapped, log);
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
        return new FontSet(null, [new BakedFont(fallback.BaseSize, fallback, InkedGlyphs(fallback, null))], ownsFonts: false, wanted, null, log);
    }

    private static BakedFont? Bake(string path, int size, int[] wanted, HashSet<int> mapped)
    {
        // A raster of the whole glyph set made ahead on a worker is the same font without the wait.
        var ahead = FontRaster.TakeAhead(path, size);
        if (ahead != null && !wanted.AsSpan().SequenceEqual(GlyphSet.Codepoints.ToArray()))
        {
            ahead.Free();
            ahead = null;
        }
        Font font = ahead != null ? ahead.Upload() : Raylib.LoadFontEx(path, size, wanted, wanted.Length);
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.GlyphCount == 0)
            return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new BakedFont(size, font, InkedGlyphs(font, mapped));
    }

    /// <summary>The sizes of <see cref="DefaultSizes"/> not baked yet (none for the built-in font).</summary>
    public IReadOnlyList<int> PendingSizes => IsBuiltInFallback ? [] : DefaultSizes.Where(s => !baked.Any(b => b.Size == s)).ToArray();

    /// <summary>Bakes one more size (needs the window); false, with a warning, when it can't be loaded.</summary>
    public bool AddSize(int size)
    {
        if (FilePath == null || mapped == null || baked.Any(b => b.Size == size)) return false;
        var b = Bake(FilePath, size, wanted, mapped);
        if (b == null)
        {
            log.Warning($"Font {FilePath} could not be baked at {size} px");
            return false;
        }
        baked = baked.Append(b).OrderBy(x => x.Size).ToArray();
        var missing = wanted.Count(c => !b.Glyphs.Contains(c));
        if (missing > 0) log.Warning($"Font {FilePath} at {size} px lacks {missing} of {wanted.Length} glyphs");
        return true;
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
    public BakedFont BakedFor(float pixelSize)
    {
        foreach (var b in baked)
            if (b.Size >= pixelSize - 0.5f) return b;
        return baked[^1];
    }

    public Font ForSize(float pixelSize) => BakedFor(pixelSize).Font;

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
