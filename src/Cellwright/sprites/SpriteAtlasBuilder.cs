using System.Numerics;

namespace Cellwright.Sprites;

/// <summary>Where a sprite sits in the atlas, and its 9-slice borders (all zero for a plain sprite).</summary>
public readonly record struct SpriteRect(int X, int Y, int Width, int Height,
    int Left = 0, int Top = 0, int Right = 0, int Bottom = 0)
{
    public bool IsNineSlice => Left + Top + Right + Bottom > 0;
}

/// <summary>The baked atlas in memory: RGBA8 pixels and the id → rectangle map.</summary>
public sealed record AtlasImage(int Width, int Height, byte[] Rgba, IReadOnlyDictionary<string, SpriteRect> Sprites)
{
    /// <summary>
    /// <see cref="Rgba"/> followed by every mipmap level below it (see <see cref="MipChain"/>), made with
    /// the atlas and uploaded as they are; empty when the driver is to make the levels.
    /// </summary>
    public byte[] Levels { get; init; } = [];
}

/// <summary>
/// Paints every sprite the game uses from code and packs them into one atlas. Icons are white so a
/// widget's colour tints them; the cell and the crystal carry their own colours.
/// </summary>
public static class SpriteAtlasBuilder
{
    public const int AtlasWidth = 1024;
    private const int Padding = 2;
    private const int Icon = 128;

    private sealed record Def(string Id, int W, int H, Action<PixelCanvas, int, int> Paint,
        int Left = 0, int Top = 0, int Right = 0, int Bottom = 0);

    private static readonly Def[] Defs =
    [
        new("panel", 64, 64, PaintPanel, 22, 22, 22, 22),
        new("panel_shadow", 112, 112, PaintPanelShadow, 48, 48, 48, 48),
        new("bar", 64, 24, PaintBar, 12, 11, 12, 11),
        new("bar_full", 64, 24, PaintBarFull, 12, 11, 12, 11),
        new("circle", Icon, Icon, (c, x, y) => c.Fill(x, y, Icon, Icon, p => Sdf.Circle(p, Mid, 62), Rgba.White)),
        new("ring", Icon, Icon, (c, x, y) => c.Fill(x, y, Icon, Icon, p => Sdf.Ring(p, Mid, 56, 10), Rgba.White)),
        new("glow", Icon, Icon, PaintGlow),
        new("cell", Icon, Icon, PaintCell),
        new("cell_tint", Icon, Icon, PaintCellTint),
        new("crystal", Icon, Icon, PaintCrystal),
        new("star", Icon, Icon, PaintStar),
        new("lock", Icon, Icon, PaintLock),
        new("arrow", Icon, Icon, PaintArrow),
        new("tick", Icon, Icon, PaintTick),
        new("cross", Icon, Icon, PaintCross),
        new("chart", Icon, Icon, PaintChart),
        new("plus", Icon, Icon, PaintPlus),
        new("video", Icon, Icon, PaintVideo),
        new("gift", Icon, Icon, PaintGift),
        new("virus", Icon, Icon, PaintVirus),
        new("lightning", Icon, Icon, PaintLightning),
        new("clock", Icon, Icon, PaintClock),
        new("gear", Icon, Icon, PaintGear),
        new("dna", Icon, Icon, PaintDna),
        new("spore", Icon, Icon, PaintSpore),
        .. SpinnerFrames(),
    ];

    public static IReadOnlyList<string> SpriteIds { get; } = Defs.Select(d => d.Id).ToArray();

    /// <summary>What the loading screen draws before the whole atlas is baked: small and quick to paint.</summary>
    public static IReadOnlyList<string> BootIds { get; } =
        ["bar", "glow", "cell", .. Enumerable.Range(0, SpinnerFrameCount).Select(i => "spinner_" + i)];

    public const int SpinnerFrameCount = 8;

    /// <summary>Paints and packs every sprite.</summary>
    public static AtlasImage Build() => Build(null, null);

    /// <summary>
    /// Paints and packs the sprites named in <paramref name="only"/> (all when null), reporting the
    /// share painted so far (0..1) to <paramref name="progress"/> from the painting threads.
    /// </summary>
    public static AtlasImage Build(IReadOnlyCollection<string>? only, Action<float>? progress)
    {
        var defs = only == null ? Defs : Defs.Where(d => only.Contains(d.Id)).ToArray();
        // Shelf packing, in declaration order.
        var rects = new Dictionary<string, SpriteRect>();
        int x = 0, y = 0, shelf = 0;
        foreach (var d in defs)
        {
            int w = d.W + Padding * 2, h = d.H + Padding * 2;
            if (x + w > AtlasWidth)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            rects[d.Id] = new SpriteRect(x + Padding, y + Padding, d.W, d.H, d.Left, d.Top, d.Right, d.Bottom);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(y + shelf));

        // The shelves fill the top of the power-of-two height; the empty rows under them are not held in floats.
        var canvas = new PixelCanvas(AtlasWidth, height, y + shelf);
        // Each sprite paints only its own rectangle, so they can be painted side by side.
        int painted = 0;
        Parallel.ForEach(defs, d =>
        {
            d.Paint(canvas, rects[d.Id].X, rects[d.Id].Y);
            // Painting is most of the work; the edge bleed below is the last tenth.
            progress?.Invoke(0.9f * Interlocked.Increment(ref painted) / defs.Length);
        });
        var rgba = canvas.ToRgba8();
        progress?.Invoke(1f);
        return new AtlasImage(AtlasWidth, height, rgba, rects) { Levels = MipChain.WithLevels(rgba, AtlasWidth, height) };
    }

    /// <summary>A loading spinner: eight dots round a ring, brightest at the head, one frame per step.</summary>
    private static IEnumerable<Def> SpinnerFrames()
    {
        const int size = 64;
        for (int f = 0; f < SpinnerFrameCount; f++)
        {
            int frame = f;
            yield return new Def("spinner_" + f, size, size, (c, x, y) =>
            {
                var centre = new Vector2(size / 2f, size / 2f);
                for (int k = 0; k < SpinnerFrameCount; k++)
                {
                    float a = (k + frame) * MathF.Tau / SpinnerFrameCount - MathF.PI / 2;
                    var dot = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 21;
                    // k = 7 is the head of the turn; the tail fades behind it.
                    float strength = (k + 1f) / SpinnerFrameCount;
                    c.Fill(x, y, size, size, p => Sdf.Circle(p, dot, 4f + 3.5f * strength), Rgba.White.WithAlpha(0.25f + 0.75f * strength));
                }
            });
        }
    }

    private static readonly Vector2 Mid = new(Icon / 2f, Icon / 2f);

    private static void PaintPanel(PixelCanvas c, int x, int y) =>
        c.Fill(x, y, 64, 64, p => Sdf.RoundBox(p, new Vector2(32, 32), new Vector2(31, 31), 18), Rgba.White, 1.5f);

    private static void PaintPanelShadow(PixelCanvas c, int x, int y) =>
        // A wide soft rim: the panel's shape blurred out, drawn under panels.
        c.Fill(x, y, 112, 112, p => Sdf.RoundBox(p, new Vector2(56, 56), new Vector2(34, 34), 18) - 6,
            p =>
            {
                float d = Sdf.RoundBox(p, new Vector2(56, 56), new Vector2(34, 34), 18);
                float t = Math.Clamp(1 - (d + 6) / 26, 0, 1);
                return Rgba.Black.WithAlpha(0.55f * t * t);
            }, 1f);

    private static void PaintBar(PixelCanvas c, int x, int y) =>
        c.Fill(x, y, 64, 24, p => Sdf.RoundBox(p, new Vector2(32, 12), new Vector2(31, 11), 11), Rgba.White, 1.2f);

    // The green of a level bar at its maximum (the game draws it untinted).
    private static void PaintBarFull(PixelCanvas c, int x, int y) =>
        c.Fill(x, y, 64, 24, p => Sdf.RoundBox(p, new Vector2(32, 12), new Vector2(31, 11), 11), Rgba.FromBytes(0x58, 0xE0, 0x8A), 1.2f);

    private static void PaintGlow(PixelCanvas c, int x, int y) =>
        c.Fill(x, y, Icon, Icon, p => Sdf.Circle(p, Mid, 63), p =>
        {
            float t = Math.Clamp(1 - Vector2.Distance(p, Mid) / 63, 0, 1);
            return Rgba.White.WithAlpha(t * t);
        });

    private static void PaintCell(PixelCanvas c, int x, int y) => PaintCell(c, x, y, Icon);

    /// <summary>
    /// The cell, the game's emblem, in a <paramref name="size"/> px square: the atlas's sprite at 128 px, the
    /// program's icon at every size it ships (the same shapes, measured on the 128 px grid).
    /// </summary>
    internal static void PaintCell(PixelCanvas c, int x, int y, int size) =>
        PaintCellIn(c, x, y, size, Rgba.FromBytes(30, 150, 130), Rgba.FromBytes(110, 235, 175), Rgba.FromBytes(80, 60, 165), Rgba.FromBytes(150, 120, 230),
            Rgba.FromBytes(210, 255, 225, 0.9f));

    // The same cell in greys, for the cell looks: a tint then gives the look its own colour (the green
    // cell would turn an orange tint olive).
    private static void PaintCellTint(PixelCanvas c, int x, int y) =>
        PaintCellIn(c, x, y, Icon, Rgba.FromBytes(150, 150, 150), Rgba.FromBytes(255, 255, 255), Rgba.FromBytes(95, 95, 95), Rgba.FromBytes(170, 170, 170),
            Rgba.FromBytes(235, 235, 235, 0.9f));

    private static void PaintCellIn(PixelCanvas c, int x, int y, int size, Rgba rim, Rgba body, Rgba nucleusColour, Rgba nucleusLight, Rgba dots)
    {
        float k = (float)Icon / size; // from the square's pixels to the 128 px grid
        void Fill(Func<Vector2, float> sdf, Func<Vector2, Rgba> colour, float edge = 1f) =>
            c.Fill(x, y, size, size, p => sdf(p * k) / k, p => colour(p * k), edge);
        void Solid(Func<Vector2, float> sdf, Rgba colour, float edge = 1f) => Fill(sdf, _ => colour, edge);

        Solid(p => Sdf.Circle(p, Mid, 58), rim, 1.2f);
        Fill(p => Sdf.Circle(p, Mid, 53), p =>
        {
            float t = Math.Clamp(Vector2.Distance(p, new Vector2(54, 52)) / 62, 0, 1);
            return Rgba.Lerp(body, rim, t * t);
        });
        var nucleus = new Vector2(70, 70);
        Solid(p => Sdf.Circle(p, nucleus, 20), nucleusColour);
        Solid(p => Sdf.Circle(p, nucleus + new Vector2(-4, -4), 9), nucleusLight);
        foreach (var o in new[] { new Vector2(38, 72), new Vector2(48, 96), new Vector2(90, 40), new Vector2(96, 92) })
            Solid(p => Sdf.Circle(p, o, 5), dots);
        Fill(p => Sdf.Circle(p, new Vector2(44, 40), 14), p =>
        {
            float t = Math.Clamp(1 - Vector2.Distance(p, new Vector2(44, 40)) / 14, 0, 1);
            return Rgba.White.WithAlpha(0.45f * t);
        });
    }

    private static void PaintCrystal(PixelCanvas c, int x, int y)
    {
        Vector2 v(float a, float b) => new(a, b);
        Vector2[] outline = [v(40, 22), v(88, 22), v(114, 52), v(64, 114), v(14, 52)];
        (Vector2[] Poly, Rgba Colour)[] facets =
        [
            ([v(40, 22), v(52, 52), v(14, 52)], Rgba.FromBytes(255, 200, 90)),
            ([v(40, 22), v(88, 22), v(76, 52), v(52, 52)], Rgba.FromBytes(255, 226, 140)),
            ([v(88, 22), v(114, 52), v(76, 52)], Rgba.FromBytes(250, 178, 50)),
            ([v(14, 52), v(52, 52), v(64, 114)], Rgba.FromBytes(240, 160, 30)),
            ([v(52, 52), v(76, 52), v(64, 114)], Rgba.FromBytes(255, 190, 60)),
            ([v(76, 52), v(114, 52), v(64, 114)], Rgba.FromBytes(215, 125, 15)),
        ];
        c.Fill(x, y, Icon, Icon, p => Sdf.Polygon(p, outline) - 1, Rgba.FromBytes(170, 90, 10), 1.2f);
        foreach (var (poly, colour) in facets)
            c.Fill(x, y, Icon, Icon, p => Sdf.Polygon(p, poly) + 1.2f, colour);
        // A small glint.
        c.Fill(x, y, Icon, Icon, p => Sdf.Union(Sdf.Segment(p, v(46, 30), v(46, 44), 1.6f), Sdf.Segment(p, v(39, 37), v(53, 37), 1.6f)),
            Rgba.White.WithAlpha(0.9f));
    }

    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner, int points)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    private static void PaintStar(PixelCanvas c, int x, int y)
    {
        var star = StarPoints(Mid + new Vector2(0, 4), 60, 25, 5);
        c.Fill(x, y, Icon, Icon, p => Sdf.Polygon(p, star), Rgba.White, 1.2f);
    }

    private static void PaintLock(PixelCanvas c, int x, int y)
    {
        c.Fill(x, y, Icon, Icon, p =>
        {
            float body = Sdf.RoundBox(p, new Vector2(64, 82), new Vector2(40, 32), 8);
            float shackle = Sdf.Intersect(Sdf.Ring(p, new Vector2(64, 48), 25, 10), p.Y - 56);
            float legs = Sdf.Union(Sdf.RoundBox(p, new Vector2(39, 56), new Vector2(5, 8), 0),
                Sdf.RoundBox(p, new Vector2(89, 56), new Vector2(5, 8), 0));
            float keyhole = Sdf.Union(Sdf.Circle(p, new Vector2(64, 76), 8), Sdf.RoundBox(p, new Vector2(64, 90), new Vector2(3.5f, 10), 2));
            return Sdf.Union(Sdf.Subtract(body, keyhole), Sdf.Union(shackle, legs));
        }, Rgba.White);
    }

    private static void PaintArrow(PixelCanvas c, int x, int y)
    {
        Vector2[] head = [new(70, 22), new(116, 64), new(70, 106)];
        c.Fill(x, y, Icon, Icon, p => Sdf.Union(
            Sdf.RoundBox(p, new Vector2(46, 64), new Vector2(32, 11), 4),
            Sdf.Polygon(p, head) - 2), Rgba.White);
    }

    private static void PaintTick(PixelCanvas c, int x, int y) =>
        c.Fill(x, y, Icon, Icon, p => Sdf.Union(
            Sdf.Segment(p, new Vector2(24, 66), new Vector2(52, 94), 10),
            Sdf.Segment(p, new Vector2(52, 94), new Vector2(106, 34), 10)), Rgba.White);

    private static void PaintCross(PixelCanvas c, int x, int y) =>
        c.Fill(x, y, Icon, Icon, p => Sdf.Union(
            Sdf.Segment(p, new Vector2(32, 32), new Vector2(96, 96), 11),
            Sdf.Segment(p, new Vector2(96, 32), new Vector2(32, 96), 11)), Rgba.White);

    private static void PaintChart(PixelCanvas c, int x, int y) =>
        c.Fill(x, y, Icon, Icon, p => Sdf.Union(Sdf.Union(
            Sdf.Segment(p, new Vector2(30, 104), new Vector2(30, 70), 11),
            Sdf.Segment(p, new Vector2(64, 104), new Vector2(64, 44), 11)),
            Sdf.Segment(p, new Vector2(98, 104), new Vector2(98, 22), 11)), Rgba.White);

    private static void PaintPlus(PixelCanvas c, int x, int y) =>
        c.Fill(x, y, Icon, Icon, p => Sdf.Union(
            Sdf.Segment(p, new Vector2(64, 20), new Vector2(64, 108), 11),
            Sdf.Segment(p, new Vector2(20, 64), new Vector2(108, 64), 11)), Rgba.White);

    private static void PaintVideo(PixelCanvas c, int x, int y)
    {
        Vector2[] lens = [new(96, 56), new(122, 38), new(122, 90), new(96, 72)];
        Vector2[] play = [new(44, 48), new(44, 80), new(70, 64)];
        c.Fill(x, y, Icon, Icon, p => Sdf.Union(
            Sdf.Subtract(Sdf.RoundBox(p, new Vector2(54, 64), new Vector2(42, 32), 10), Sdf.Polygon(p, play) - 1),
            Sdf.Polygon(p, lens) - 2), Rgba.White);
    }

    private static void PaintGift(PixelCanvas c, int x, int y)
    {
        c.Fill(x, y, Icon, Icon, p =>
        {
            float box = Sdf.RoundBox(p, new Vector2(64, 88), new Vector2(38, 28), 5);
            float lid = Sdf.RoundBox(p, new Vector2(64, 50), new Vector2(48, 11), 4);
            float gaps = Sdf.Union(
                Sdf.Union(Sdf.RoundBox(p, new Vector2(55, 86), new Vector2(1.5f, 40), 0), Sdf.RoundBox(p, new Vector2(73, 86), new Vector2(1.5f, 40), 0)),
                Sdf.RoundBox(p, new Vector2(64, 61.5f), new Vector2(60, 1.5f), 0));
            float bow = Sdf.Union(Sdf.Ring(p, new Vector2(50, 30), 11, 6), Sdf.Ring(p, new Vector2(78, 30), 11, 6));
            return Sdf.Union(Sdf.Subtract(Sdf.Union(box, lid), gaps), bow);
        }, Rgba.White);
    }

    // The shop currency: a short double helix, two strands with rungs between them.
    private static void PaintDna(PixelCanvas c, int x, int y)
    {
        c.Fill(x, y, Icon, Icon, p =>
        {
            float d = float.MaxValue;
            const int steps = 24;
            for (int k = 0; k < steps; k++)
            {
                float t0 = k / (float)steps, t1 = (k + 1) / (float)steps;
                float y0 = 14 + t0 * 100, y1 = 14 + t1 * 100;
                float a0 = t0 * MathF.Tau * 1.25f, a1 = t1 * MathF.Tau * 1.25f;
                d = Sdf.Union(d, Sdf.Segment(p, new Vector2(64 + 30 * MathF.Sin(a0), y0), new Vector2(64 + 30 * MathF.Sin(a1), y1), 6));
                d = Sdf.Union(d, Sdf.Segment(p, new Vector2(64 - 30 * MathF.Sin(a0), y0), new Vector2(64 - 30 * MathF.Sin(a1), y1), 6));
            }
            for (int k = 1; k < 8; k++)
            {
                float t = k / 8f, yy = 14 + t * 100, a = t * MathF.Tau * 1.25f;
                d = Sdf.Union(d, Sdf.Segment(p, new Vector2(64 + 30 * MathF.Sin(a), yy), new Vector2(64 - 30 * MathF.Sin(a), yy), 3));
            }
            return d;
        }, Rgba.White);
    }

    // The custom currency: a round spore with a ring of small buds.
    private static void PaintSpore(PixelCanvas c, int x, int y)
    {
        c.Fill(x, y, Icon, Icon, p =>
        {
            float d = Sdf.Subtract(Sdf.Circle(p, Mid, 36), Sdf.Circle(p, Mid + new Vector2(-10, -10), 9));
            for (int k = 0; k < 6; k++)
            {
                float a = k * MathF.PI / 3 + 0.3f;
                d = Sdf.Union(d, Sdf.Circle(p, Mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 50, 10));
            }
            return d;
        }, Rgba.White);
    }

    private static void PaintVirus(PixelCanvas c, int x, int y)
    {
        c.Fill(x, y, Icon, Icon, p =>
        {
            float d = Sdf.Circle(p, Mid, 34);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                d = Sdf.Union(d, Sdf.Segment(p, Mid + dir * 30, Mid + dir * 50, 4));
                d = Sdf.Union(d, Sdf.Circle(p, Mid + dir * 54, 7));
            }
            float holes = Sdf.Union(Sdf.Circle(p, Mid + new Vector2(-10, -8), 6),
                Sdf.Union(Sdf.Circle(p, Mid + new Vector2(12, -4), 4.5f), Sdf.Circle(p, Mid + new Vector2(0, 14), 5)));
            return Sdf.Subtract(d, holes);
        }, Rgba.White);
    }

    private static void PaintLightning(PixelCanvas c, int x, int y)
    {
        Vector2[] bolt = [new(78, 6), new(28, 72), new(60, 72), new(46, 122), new(100, 50), new(68, 50), new(88, 6)];
        c.Fill(x, y, Icon, Icon, p => Sdf.Polygon(p, bolt), Rgba.White, 1.2f);
    }

    private static void PaintClock(PixelCanvas c, int x, int y) =>
        c.Fill(x, y, Icon, Icon, p =>
        {
            float d = Sdf.Ring(p, Mid, 54, 10);
            d = Sdf.Union(d, Sdf.Segment(p, Mid, new Vector2(64, 30), 5));
            d = Sdf.Union(d, Sdf.Segment(p, Mid, new Vector2(88, 78), 5));
            return Sdf.Union(d, Sdf.Circle(p, Mid, 8));
        }, Rgba.White);

    private static void PaintGear(PixelCanvas c, int x, int y) =>
        c.Fill(x, y, Icon, Icon, p =>
        {
            float d = Sdf.Circle(p, Mid, 44);
            for (int k = 0; k < 8; k++)
            {
                var q = Sdf.Rotate(p, Mid, -k * MathF.PI / 4);
                d = Sdf.Union(d, Sdf.RoundBox(q, Mid + new Vector2(0, -50), new Vector2(10, 12), 3));
            }
            return Sdf.Subtract(d, Sdf.Circle(p, Mid, 18));
        }, Rgba.White);
}
