/*
 * Covers the path from a font file to its usable characters: which codepoints are asked for, which
 * of them a file really maps, and which file is chosen. The locator takes its fontconfig query and
 * file check as delegates, so the order of preference is tested against invented paths. The cmap
 * test and the last one depend on DejaVu being installed.
 */
using Cellwright.Desktop.Fonts;
using Cellwright.Platform.Engine;

namespace Cellwright.Desktop.Tests;

public class FontTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void Glyph_set_covers_ascii_latin1_cyrillic_and_the_game_symbols()
    {
        var set = GlyphSet.Codepoints.ToHashSet();

        foreach (char c in "AZaz09 ~éñÿ×ЖЯёѣ•…—✓★←→")
            Assert.Contains(c, set);
        // Equal counts prove that the list holds no duplicates; the next check needs it in
        // ascending order.
        Assert.Equal(GlyphSet.Codepoints.Count, set.Count);
        Assert.True(GlyphSet.Codepoints.SequenceEqual(GlyphSet.Codepoints.Order()));
    }

    [Fact]
    public void Cmap_reader_knows_which_codepoints_the_font_really_has()
    {
        var mapped = TrueTypeCmap.TryRead(DejaVu);

        Assert.NotNull(mapped);
        foreach (char c in "AЖ✓★…")
            Assert.Contains(c, mapped);
        Assert.DoesNotContain(0xE000, mapped); // private use: not in DejaVu
        Assert.DoesNotContain(0x4E00, mapped); // CJK: not in DejaVu
        // A buffer that holds no readable font gives null instead of an exception.
        Assert.Null(TrueTypeCmap.Read(new byte[64]));
    }

    [Fact]
    public void Locator_prefers_a_configured_file_then_fontconfig_then_known_paths()
    {
        var log = new EngineLog();
        // Stands in for the disk: /nope.ttf is absent from it, so a configured path that doesn't
        // exist can be tested. The fcMatch fakes answer in the form "family|path".
        Func<string, bool> exists = p => p is "/fonts/mine.ttf" or "/fc/DejaVuSans.ttf" or "/usr/share/fonts/TTF/DejaVuSans.ttf" or "/fc/Liberation.ttf";

        Assert.Equal("/fonts/mine.ttf",
            FontLocator.Locate(log, "/fonts/mine.ttf", fcMatch: _ => "DejaVu Sans|/fc/DejaVuSans.ttf", fileExists: exists));
        Assert.Equal("/fc/DejaVuSans.ttf",
            FontLocator.Locate(log, "/nope.ttf", fcMatch: _ => "DejaVu Sans|/fc/DejaVuSans.ttf", fileExists: exists));
        // The missing configured file is skipped, but the newest log entry has to name it.
        Assert.Contains("/nope.ttf", log.Entries[^1].Message);
        // fontconfig offers a stand-in family: a real DejaVu on disk wins.
        Assert.Equal("/usr/share/fonts/TTF/DejaVuSans.ttf",
            FontLocator.Locate(log, null, fcMatch: _ => "Liberation Sans|/fc/Liberation.ttf", fileExists: exists));
        // No DejaVu anywhere: take the stand-in, with a warning.
        Assert.Equal("/fc/Liberation.ttf",
            FontLocator.Locate(log, null, fcMatch: _ => "Liberation Sans|/fc/Liberation.ttf", fileExists: p => p == "/fc/Liberation.ttf"));
        Assert.True(log.Contains("substitute", LogLevel.Warning));
        // With no source offering a file, the result is null.
        Assert.Null(FontLocator.Locate(log, null, fcMatch: _ => null, fileExists: _ => false));
    }

    [Fact]
    public void Fontconfig_finds_dejavu_on_this_machine()
    {
        // No delegates are passed, so this asks the real system.
        string? path = FontLocator.Locate(new EngineLog());

        Assert.NotNull(path);
        Assert.EndsWith("DejaVuSans.ttf", path);
    }
}
