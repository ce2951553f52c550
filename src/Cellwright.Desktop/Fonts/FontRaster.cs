using System.Collections.Concurrent;
using Raylib_cs;

namespace Cellwright.Desktop.Fonts;

/// <summary>
/// A font file rasterised at one size and packed into its atlas image, not yet a texture: the CPU
/// half of raylib's font loading (the same calls, so the same pixels), which can run on a worker
/// while the window opens. <see cref="Upload"/> makes the font on the render thread.
/// </summary>
internal sealed unsafe class FontRaster
{
    // raylib's padding round each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;
    private readonly int count;

    private FontRaster(int size, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        Size = size;
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
        this.atlas = atlas;
    }

    public int Size { get; }

    /// <summary>Rasterises <paramref name="codepoints"/> of the file at <paramref name="size"/> px; null when the file yields nothing.</summary>
    public static FontRaster? Rasterise(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // As raylib does: each glyph's image becomes its piece of the atlas.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new FontRaster(size, glyphs, recs, codepoints.Length, atlas);
    }

    /// <summary>The font with its atlas uploaded as a texture (needs the window); the raster is used up.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
        return font;
    }

    /// <summary>Lets go of a raster that will not be uploaded.</summary>
    public void Free()
    {
        if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
        if (recs != null) Raylib.MemFree(recs);
        if (atlas.Data != null) Raylib.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
    }

    /// <summary>Rasters made ahead for the whole glyph set, by font file and size, taken once by whoever bakes that size.</summary>
    private static readonly ConcurrentDictionary<(string Path, int Size), Task<FontRaster?>> Ahead = new();
    private static readonly ConcurrentDictionary<string, Task<HashSet<int>?>> Cmaps = new();

    /// <summary>Starts rasterising the file at each size on workers (the glyph set of <see cref="GlyphSet.Codepoints"/>).</summary>
    public static void StartAhead(string path, IEnumerable<int> sizes)
    {
        var file = Task.Run(() => File.ReadAllBytes(path));
        Cmaps.GetOrAdd(path, p => Task.Run(() => TrueTypeCmap.TryRead(p)));
        int[] codepoints = GlyphSet.Codepoints.ToArray();
        foreach (int size in sizes)
            Ahead.GetOrAdd((path, size), _ => file.ContinueWith(f => Rasterise(f.Result, size, codepoints),
                TaskContinuationOptions.OnlyOnRanToCompletion));
    }

    /// <summary>The raster made ahead for this file and size (waiting for it), or null when none was started or it failed.</summary>
    public static FontRaster? TakeAhead(string path, int size)
    {
        if (!Ahead.TryRemove((path, size), out var task)) return null;
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null; // the font is then loaded the ordinary way, which reports what is wrong
        }
    }

    /// <summary>Whether a raster of this file and size was started ahead and not taken yet.</summary>
    public static bool IsAhead(string path, int size) => Ahead.ContainsKey((path, size));

    /// <summary>The file's cmap read ahead (waiting for it), else read now.</summary>
    public static HashSet<int>? Cmap(string path) =>
        Cmaps.TryGetValue(path, out var ahead) ? ahead.GetAwaiter().GetResult() : TrueTypeCmap.TryRead(path);
}
