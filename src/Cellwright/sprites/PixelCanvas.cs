using System.Numerics;

namespace Cellwright.Sprites;

/// <summary>A straight-alpha RGBA colour with components in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    public static Rgba FromBytes(byte r, byte g, byte b, float a = 1) => new(r / 255f, g / 255f, b / 255f, a);

    public static Rgba Lerp(Rgba x, Rgba y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    public Rgba WithAlpha(float a) => this with { A = a };
}

/// <summary>
/// Pixel painter for the procedural sprites: shapes are signed distance functions (negative inside,
/// in pixels), filled with an anti-aliased edge and composited "over" what is already there.
/// </summary>
public sealed class PixelCanvas
{
    /// <summary>How far <see cref="ToRgba8"/> bleeds colour into transparent pixels, at most.</summary>
    public const int MostBleed = 4;

    private readonly float[] px; // straight alpha, RGBA per pixel, of the rows held
    private readonly int paintedRows, heldRows;

    public int Width { get; }
    public int Height { get; }

    public PixelCanvas(int width, int height) : this(width, height, height) { }

    /// <summary>
    /// A canvas painted only in its top <paramref name="paintedRows"/> rows: the rows below stay transparent,
    /// and only those the bleeding can reach are held in floats (the atlas leaves much of its height empty).
    /// </summary>
    public PixelCanvas(int width, int height, int paintedRows)
    {
        Width = width;
        Height = height;
        this.paintedRows = Math.Clamp(paintedRows, 0, height);
        heldRows = Math.Min(height, this.paintedRows + MostBleed + 1);
        px = new float[width * heldRows * 4];
    }

    public Rgba this[int x, int y]
    {
        get
        {
            if (y >= heldRows) return new Rgba(0, 0, 0, 0);
            int i = (y * Width + x) * 4;
            return new Rgba(px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
    }

    /// <summary>
    /// Fills where <paramref name="sdf"/> is below zero inside the box (x, y, w, h), passing the
    /// function coordinates local to the box. <paramref name="edge"/> is the width of the soft rim in pixels.
    /// </summary>
    public void Fill(int x, int y, int w, int h, Func<Vector2, float> sdf, Func<Vector2, Rgba> color, float edge = 1f)
    {
        if (Math.Min(y + h, Height) > paintedRows)
            throw new ArgumentOutOfRangeException(nameof(h), $"a fill down to row {y + h} of a canvas painted in its top {paintedRows} rows");
        for (int j = 0; j < h; j++)
        {
            int cy = y + j;
            if (cy < 0 || cy >= Height) continue;
            for (int i = 0; i < w; i++)
            {
                int cx = x + i;
                if (cx < 0 || cx >= Width) continue;
                var p = new Vector2(i + 0.5f, j + 0.5f);
                float d = sdf(p);
                float cover = Math.Clamp(0.5f - d / edge, 0, 1);
                if (cover <= 0) continue;
                Blend(cx, cy, color(p), cover);
            }
        }
    }

    public void Fill(int x, int y, int w, int h, Func<Vector2, float> sdf, Rgba color, float edge = 1f) =>
        Fill(x, y, w, h, sdf, _ => color, edge);

    private void Blend(int x, int y, Rgba c, float cover)
    {
        int i = (y * Width + x) * 4;
        float sa = c.A * cover;
        float da = px[i + 3];
        float oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        px[i] = (c.R * sa + px[i] * da * (1 - sa)) / oa;
        px[i + 1] = (c.G * sa + px[i + 1] * da * (1 - sa)) / oa;
        px[i + 2] = (c.B * sa + px[i + 2] * da * (1 - sa)) / oa;
        px[i + 3] = oa;
    }

    /// <summary>
    /// RGBA bytes. Fully transparent pixels take the colour of their visible neighbours first, so
    /// bilinear filtering and mipmaps don't pull dark fringes into the edges. The bleeding is done in
    /// the canvas's own pixels (a canvas is painted once and read once), sparing a copy of the atlas in floats.
    /// </summary>
    public byte[] ToRgba8(int bleedPasses = MostBleed)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bleedPasses, MostBleed);
        var work = px;
        // Rows below those held are never painted nor reached by the bleeding: they stay zero bytes.
        int width = Width, height = heldRows;
        var filled = new bool[width * height];
        var next = new bool[width * height];
        // Rows holding a visible pixel: a row with none in it or beside it has nothing to bleed from.
        var rowFilled = new bool[height];
        Parallel.For(0, height, y =>
        {
            bool any = false;
            for (int k = y * width, end = k + width; k < end; k++)
                any |= filled[k] = work[k * 4 + 3] > 0;
            rowFilled[y] = any;
        });
        var nextRowFilled = new bool[height];
        for (int pass = 0; pass < bleedPasses; pass++)
        {
            filled.CopyTo(next, 0);
            rowFilled.CopyTo(nextRowFilled, 0);
            var done = filled;
            var doneRows = rowFilled;
            // Rows are independent: a pass writes only empty pixels and reads only filled ones.
            Parallel.For(0, height, y =>
            {
                if (!doneRows[y] && (y == 0 || !doneRows[y - 1]) && (y == height - 1 || !doneRows[y + 1])) return;
                bool grew = false;
                for (int x = 0; x < width; x++)
                {
                    int k = y * width + x;
                    if (done[k]) continue;
                    float r = 0, g = 0, b = 0;
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                            int nk = ny * width + nx;
                            if (!done[nk]) continue;
                            r += work[nk * 4]; g += work[nk * 4 + 1]; b += work[nk * 4 + 2];
                            n++;
                        }
                    if (n == 0) continue;
                    work[k * 4] = r / n; work[k * 4 + 1] = g / n; work[k * 4 + 2] = b / n;
                    next[k] = true;
                    grew = true;
                }
                if (grew) nextRowFilled[y] = true;
            });
            (filled, next) = (next, filled);
            (rowFilled, nextRowFilled) = (nextRowFilled, rowFilled);
        }
        var bytes = new byte[Width * Height * 4];
        Parallel.For(0, height, y =>
        {
            for (int k = y * width * 4, end = k + width * 4; k < end; k++)
                bytes[k] = (byte)Math.Clamp(MathF.Round(work[k] * 255), 0, 255);
        });
        return bytes;
    }
}

/// <summary>Signed distance functions for sprite shapes (negative inside, in pixels).</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float Ring(Vector2 p, Vector2 centre, float radius, float thickness) =>
        MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness / 2;

    public static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A stroke from a to b with round ends (a capsule).</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - radius;
    }

    /// <summary>Any simple polygon, vertices in order.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            Vector2 b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float shape, float hole) => MathF.Max(shape, -hole);
    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>Rotates a point about a centre (radians), for drawing rotated parts.</summary>
    public static Vector2 Rotate(Vector2 p, Vector2 centre, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        Vector2 d = p - centre;
        return centre + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }
}
