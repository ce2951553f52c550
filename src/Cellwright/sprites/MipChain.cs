namespace Cellwright.Sprites;

/// <summary>
/// The mipmap levels of an RGBA8 image made on the CPU, each level the 2×2 average of the one above
/// (the two pixels of each row, then the two rows, halves rounded up), as the GPU's bilinear halving
/// makes them: under Mesa the same texels as the driver's own mipmaps. Made on a worker, they spare the render thread the
/// driver's mipmap pass (whose first use costs a good tenth of a second under Mesa).
/// </summary>
public static class MipChain
{
    /// <summary>The number of levels of a full chain down to 1×1, the image itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>The image followed by every level below it, largest first: the layout raylib uploads level by level.</summary>
    public static byte[] WithLevels(byte[] rgba, int width, int height)
    {
        var all = new byte[rgba.Length + BelowSize(width, height)];
        rgba.CopyTo(all, 0);
        FillBelow(all, width, height);
        return all;
    }

    /// <summary>Every level below the image, one after another, largest first.</summary>
    public static byte[] Below(byte[] rgba, int width, int height) =>
        WithLevels(rgba, width, height)[rgba.Length..];

    private static int BelowSize(int width, int height)
    {
        int total = 0;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        return total;
    }

    // Each level from the one before it, in the same buffer.
    private static void FillBelow(byte[] all, int width, int height)
    {
        int sw = width, sh = height, from = 0, at = width * height * 4;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Halve(all.AsSpan(from, sw * sh * 4), sw, sh, all.AsSpan(at, dw * dh * 4), dw, dh);
            from = at;
            at += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
    }

    private static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                int o = (y * dw + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    int top = (src[a + k] + src[b + k] + 1) >> 1, bottom = (src[c + k] + src[d + k] + 1) >> 1;
                    dst[o + k] = (byte)((top + bottom + 1) >> 1);
                }
            }
        }
    }
}
