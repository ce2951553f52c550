/*
 * Checks the generated sprite atlas, a canvas type and the mipmap chain of an image. The atlas is
 * built once into a static field, and the atlas tests only read it, through two helpers that turn
 * a pixel position into an offset in its RGBA bytes. The layout and ink tests lean on one rule: a
 * sprite's rectangle keeps a free pixel around it, both at the atlas edge and towards its
 * neighbours. The canvas and mipmap tests make small inputs of their own and compare exact bytes.
 */
using Cellwright.Sprites;

namespace Cellwright.Tests.Sprites;

public class SpriteAtlasBuilderTests
{
    private static readonly AtlasImage Atlas = SpriteAtlasBuilder.Build();

    /// <summary>
    /// Pixels lie row by row, four bytes each with alpha last. An x past the end of a row would
    /// read the next row instead of failing, so callers must stay inside the atlas.
    /// </summary>
    private static float Alpha(int x, int y) => Atlas.Rgba[(y * Atlas.Width + x) * 4 + 3] / 255f;

    private static (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        int i = (y * Atlas.Width + x) * 4;
        return (Atlas.Rgba[i], Atlas.Rgba[i + 1], Atlas.Rgba[i + 2], Atlas.Rgba[i + 3]);
    }

    public static TheoryData<string> Ids => new(SpriteAtlasBuilder.SpriteIds);

    [Fact]
    public void Atlas_has_every_sprite_the_game_names()
    {
        // A minimum, not the full list: extra sprites such as "bar_full" pass, while a removed or
        // renamed one fails.
        string[] expected =
        [
            "panel", "circle", "ring", "glow", "cell", "crystal", "star", "lock", "arrow", "tick", "plus",
            "video", "gift", "virus", "lightning", "clock", "gear", "bar",
        ];
        foreach (string id in expected) Assert.Contains(id, Atlas.Sprites.Keys);
        Assert.Equal(Atlas.Width * Atlas.Height * 4, Atlas.Rgba.Length);
    }

    [Fact]
    public void Sprites_lie_inside_the_atlas_without_overlapping()
    {
        var rects = Atlas.Sprites.ToArray();
        foreach (var (id, r) in rects)
        {
            // Strict on the far sides, so column X + Width and row Y + Height still exist for the
            // ink test to read.
            Assert.True(r.X >= 1 && r.Y >= 1 && r.X + r.Width < Atlas.Width && r.Y + r.Height < Atlas.Height, $"{id} at the atlas edge");
        }
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                // With j starting after i, a pair is compared once. A sprite at X 1 that is 10
                // wide fills columns 1 to 10, so a neighbour on its right may start at 12 at the
                // earliest.
                var (a, b) = (rects[i].Value, rects[j].Value);
                // Grown by one pixel: neighbours need a gap so filtering doesn't bleed between them.
                bool apart = a.X + a.Width + 1 <= b.X || b.X + b.Width + 1 <= a.X || a.Y + a.Height + 1 <= b.Y || b.Y + b.Height + 1 <= a.Y;
                Assert.True(apart, $"{rects[i].Key} and {rects[j].Key} overlap or touch");
            }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Each_sprite_has_ink_and_a_clear_border(string id)
    {
        var r = Atlas.Sprites[id];
        float ink = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
                ink += Alpha(x, y);
        // The mean alpha of the rectangle: half-transparent pixels count as half, so a soft sprite
        // scores lower than its outline suggests.
        float share = ink / (r.Width * r.Height);
        Assert.True(share > (id == "panel_shadow" ? 0.04f : 0.1f), $"{id} covers only {share:P0} of its rectangle");

        // The ring of pixels just outside the sprite stays transparent.
        for (int x = r.X - 1; x <= r.X + r.Width; x++)
        {
            Assert.Equal(0, Alpha(x, r.Y - 1));
            Assert.Equal(0, Alpha(x, r.Y + r.Height));
        }
    }

    [Fact]
    public void Nine_slice_sprites_have_borders_that_fit_and_a_solid_middle()
    {
        foreach (string id in new[] { "panel", "bar" })
        {
            var r = Atlas.Sprites[id];
            Assert.True(r.IsNineSlice);
            // Strictly less, so at least one row and one column remain between the borders to
            // stretch.
            Assert.True(r.Left + r.Right < r.Width && r.Top + r.Bottom < r.Height, $"{id} borders overlap");
            Assert.Equal(1f, Alpha(r.X + r.Width / 2, r.Y + r.Height / 2));
            Assert.True(Alpha(r.X, r.Y) < 0.1f, $"{id} corner should be rounded off");
        }
        Assert.False(Atlas.Sprites["circle"].IsNineSlice);
    }

    [Fact]
    public void Icons_are_white_for_tinting_while_cell_and_crystal_carry_colour()
    {
        var star = Atlas.Sprites["star"];
        var (sr, sg, sb, _) = Pixel(star.X + star.Width / 2, star.Y + star.Height / 2);
        Assert.Equal((255, 255, 255), (sr, sg, sb));

        var crystal = Atlas.Sprites["crystal"];
        // The colour is sampled at a fixed offset inside the sprite, so a change to the drawing's
        // size or shape may need a new sample point.
        var (cr, cg, cb, ca) = Pixel(crystal.X + 64, crystal.Y + 80);
        Assert.True(ca == 255 && cr > cg && cg > cb && cr > 200, $"crystal is not amber: {cr},{cg},{cb}");

        var cell = Atlas.Sprites["cell"];
        var (lr, lg, lb, la) = Pixel(cell.X + 30, cell.Y + 64);
        Assert.True(la == 255 && lg > lr && lg > lb, $"cell body is not green: {lr},{lg},{lb}");

        // The cell the looks tint is grey, so each look comes out in its own colour.
        var tint = Atlas.Sprites["cell_tint"];
        // The same offset as in the green cell above, so the same spot is compared in both.
        var (tr, tg, tb, ta) = Pixel(tint.X + 30, tint.Y + 64);
        Assert.True(ta == 255 && tr == tg && tg == tb && tr > 200, $"the look's cell is not a light grey: {tr},{tg},{tb}");

        // A full level bar is its own green sprite, the same nine-slice shape as the plain bar.
        var full = Atlas.Sprites["bar_full"];
        var (fr, fg, fb, fa) = Pixel(full.X + full.Width / 2, full.Y + full.Height / 2);
        Assert.True(fa == 255 && fg > 200 && fg > fr + 60 && fg > fb + 60, $"the full bar is not green: {fr},{fg},{fb}");
        var bar = Atlas.Sprites["bar"];
        Assert.Equal((bar.Width, bar.Height, bar.Left, bar.Top, bar.Right, bar.Bottom), (full.Width, full.Height, full.Left, full.Top, full.Right, full.Bottom));
    }

    [Fact]
    public void Transparent_edges_keep_the_sprite_colour_so_filtering_adds_no_dark_fringe()
    {
        var circle = Atlas.Sprites["circle"];
        // Just outside the disc, left of centre: invisible, but white.
        var (r, g, b, a) = Pixel(circle.X, circle.Y + 64);
        Assert.Equal(0, a);
        // Bilinear filtering mixes in the colour of transparent neighbours too; black here would
        // darken the disc's rim.
        Assert.Equal((255, 255, 255), (r, g, b));
    }

    [Theory]
    [InlineData(0)] // a disc touching the last painted row: the bleeding runs on past it
    [InlineData(6)] // one further up
    public void A_canvas_painted_only_in_its_top_rows_makes_the_bytes_of_a_whole_one(int above)
    {
        const int Width = 24, Height = 64, Painted = 20;
        // The box ends at row 19, the last painted one, when above is 0, and at row 13 when it is
        // 6.
        void Paint(PixelCanvas c) =>
            c.Fill(2, Painted - 12 - above, 12, 12, p => Sdf.Circle(p, new System.Numerics.Vector2(6, 6), 5.6f), Rgba.FromBytes(200, 90, 30), 1.5f);
        var whole = new PixelCanvas(Width, Height);
        var top = new PixelCanvas(Width, Height, Painted);
        Paint(whole);
        Paint(top);

        Assert.Equal(whole.ToRgba8(), top.ToRgba8());
        Assert.Equal(whole[8, Painted + 2], top[8, Painted + 2]);
        // Rows 16 to 23 would cross the painted limit of 20, so the fill must throw rather than
        // drop ink.
        Assert.Throws<ArgumentOutOfRangeException>(() => top.Fill(0, Painted - 4, 8, 8, _ => -1f, Rgba.White));
    }

    [Fact]
    public void Mipmap_levels_average_two_by_two_down_to_one_pixel()
    {
        // 4×2 RGBA: the 2×1 level averages each 2×2 block, the 1×1 level averages those: each pair of a row
        // then the two rows, rounding halves up, as the GPU's bilinear halving does.
        byte[] image =
        [
            0, 0, 0, 0,       10, 20, 30, 255,  100, 0, 0, 255,  200, 0, 0, 255,
            2, 4, 6, 255,     12, 20, 30, 255,  100, 1, 0, 255,  201, 1, 0, 0,
        ];

        // Alpha of the first block: 0 and 255 give 128, 255 and 255 give 255, and those two give
        // 192. Averaging all four at once would give 191, so the order of rounding shows in the
        // bytes.
        byte[] below = MipChain.Below(image, 4, 2);

        Assert.Equal(3, MipChain.Levels(4, 2));
        Assert.Equal((2 * 1 + 1 * 1) * 4, below.Length);
        Assert.Equal(new byte[] { 6, 11, 17, 192, 151, 1, 0, 192, 79, 6, 9, 192 }, below);
        Assert.Equal([.. image, .. below], MipChain.WithLevels(image, 4, 2)); // as raylib uploads them
        Assert.Equal(11, MipChain.Levels(1024, 256)); // 1024×256 … 2×1, 1×1
        Assert.Equal(1, MipChain.Levels(1, 1));
        Assert.Empty(MipChain.Below([1, 2, 3, 4], 1, 1));
    }
}
