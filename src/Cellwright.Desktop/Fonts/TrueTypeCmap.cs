/*
 * Follows a font's table directory to its cmap table, chooses one Unicode subtable and collects
 * the codepoints whose glyph index is not 0, the index fonts reserve for a missing glyph. TryRead
 * loads the file and passes it to Read, which picks the subtable and hands its offset to
 * ReadFormat12 or ReadFormat4. U16 and U32 do the big-endian reads, and their slicing throws
 * ArgumentOutOfRangeException on an offset outside the data; TryRead turns that into null, while a
 * direct caller of Read sees the exception.
 */
using System.Buffers.Binary;

namespace Cellwright.Desktop.Fonts;

/// <summary>
/// Reads which codepoints a TrueType/OpenType font maps to a real glyph, from its "cmap" table
/// (formats 4 and 12). Lets us tell a glyph the font truly has from the empty box a rasteriser
/// would make for a missing one.
/// </summary>
public static class TrueTypeCmap
{
    /// <summary>The mapped codepoints, or null if the file is not a font we can read.</summary>
    public static HashSet<int>? TryRead(string path)
    {
        try
        {
            return Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Null means an unknown signature, no cmap table or no Unicode subtable in format 4 or 12.
    /// </summary>
    public static HashSet<int>? Read(ReadOnlySpan<byte> font)
    {
        uint tag = U32(font, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */)
            return null;
        int tables = U16(font, 4);
        int cmap = -1;
        // Table records of 16 bytes follow the 12-byte header: tag first, file offset at byte 8.
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (U32(font, rec) == 0x636D6170 /* cmap */)
            {
                cmap = (int)U32(font, rec + 8);
                break;
            }
        }
        if (cmap < 0) return null;

        // Prefer the full-range Unicode subtable (format 12), else the BMP one (format 4).
        int best = -1, bestFormat = 0;
        int encodings = U16(font, cmap + 2);
        for (int i = 0; i < encodings; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            int offset = cmap + (int)U32(font, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(font, offset);
            // Format 12 replaces a format 4 found earlier; within one format the first subtable
            // listed stays.
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
            {
                best = offset;
                bestFormat = format;
            }
        }
        return bestFormat switch
        {
            12 => ReadFormat12(font, best),
            4 => ReadFormat4(font, best),
            _ => null,
        };
    }

    private static HashSet<int> ReadFormat4(ReadOnlySpan<byte> f, int at)
    {
        var set = new HashSet<int>();
        int segs = U16(f, at + 6) / 2;
        // Four parallel arrays of two-byte entries; the extra 2 skips a padding word after the
        // ends. With at = 0 and 2 segments they start at 14, 20, 24 and 28.
        int ends = at + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = (short)U16(f, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int range = U16(f, rangeAt);
            // 0xFFFF only marks the closing segment, so it is not counted as a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range value is a byte offset from its own position, hence rangeAt in the
                    // sum.
                    glyph = U16(f, rangeAt + range + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    private static HashSet<int> ReadFormat12(ReadOnlySpan<byte> f, int at)
    {
        var set = new HashSet<int>();
        uint groups = U32(f, at + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)g * 12;
            uint start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
            // The upper limit also keeps c++ from wrapping and the cast to int exact.
            if (end < start || end > 0x10FFFF) throw new InvalidDataException("bad cmap group");
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
        return set;
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
