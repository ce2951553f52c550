/*
 * Compares the painted icon with the atlas in memory, then runs the program itself with
 * --write-icon to check the files, output and exit code it leaves. The two halves complement each
 * other: the first covers exact pixels at one size, the second only spot-checks two pixels at each
 * size.
 */
using Cellwright.Desktop.Sprites;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Sprites;

namespace Cellwright.Desktop.Tests;

/// <summary>The program's icon: the cell of the sprite atlas, at every size a desktop asks for.</summary>
public class GameIconTests
{
    [Fact]
    public void At_128_px_the_icon_is_the_atlas_cell_pixel_for_pixel()
    {
        var atlas = SpriteAtlasBuilder.Build(["cell"], null);
        var r = atlas.Sprites["cell"];
        byte[] icon = GameIcon.Paint(128);

        Assert.Equal((128, 128), (r.Width, r.Height));
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // Both buffers hold four bytes per pixel in rows, but the atlas row is atlas.Width
                // wide and the cell starts at r.X, r.Y within it.
                int i = (y * 128 + x) * 4, a = ((r.Y + y) * atlas.Width + r.X + x) * 4;
                // Fully clear pixels take their neighbours' colour, which in the atlas may be another sprite's.
                int rgb = icon[i + 3] == 0 ? 0 : 3;
                // Alpha is the fourth byte: a clear pixel compares that byte alone, any other all
                // four from i.
                Assert.True(icon.AsSpan(i + 3 - rgb, rgb + 1).SequenceEqual(atlas.Rgba.AsSpan(a + 3 - rgb, rgb + 1)),
                    $"the icon differs from the atlas's cell at {x},{y}");
            }
    }

    [Fact]
    public void Write_icon_writes_every_size_in_the_icon_theme_layout()
    {
        using var dir = new TempDir();

        var run = GameProcess.Run(["--write-icon", dir.Path]);

        Assert.True(run.ExitCode == 0, run.Error);
        // One line per file; Trim drops the final newline, which would otherwise count as an extra
        // entry.
        Assert.Equal(GameIcon.Sizes.Count, run.Output.Trim().Split('\n').Length);
        foreach (int size in GameIcon.Sizes)
        {
            string path = dir[$"{size}x{size}/apps/cellwright.png"];
            Assert.Contains(path, run.Output);
            var png = PngImage.Load(path);
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.Equal(0, png[0, 0].A); // a round cell on a clear square
            // At 128 px this samples x 38, y 64.
            var (cr, cg, cb, ca) = png[size * 3 / 10, size / 2];
            Assert.True(ca == 255 && cg > cr && cg > cb, $"{size} px: the cell's body is not green there ({cr},{cg},{cb},{ca})");
        }
    }

    [Fact]
    public void Write_icon_into_a_place_that_is_not_a_folder_says_so()
    {
        using var dir = new TempDir();
        // A plain file holds the target's name, so no size folders can be created beneath it.
        File.WriteAllText(dir["taken"], "");

        var run = GameProcess.Run(["--write-icon", dir["taken"]]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("can't write the icon", run.Error);
    }
}
