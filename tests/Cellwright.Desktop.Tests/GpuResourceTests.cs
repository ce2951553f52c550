/*
 * Loads fonts, sprite atlases and the dissolve shader in a live raylib window and checks them by
 * what comes back: glyph answers, log entries or pixels read from a texture. The test bodies run
 * inside WindowCollection.WithWindow, since uploading and drawing need its graphics context, and
 * what they load is disposed or unloaded there too, before the callback ends. Several tests make
 * the same thing in two ways and compare the results; DrawnSmall and Pixels turn textures into
 * byte arrays for that.
 */
using System.Numerics;
using Cellwright.Desktop.Fonts;
using Cellwright.Desktop.Rendering;
using Cellwright.Desktop.Scene3D;
using Cellwright.Desktop.Sprites;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Sprites;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Cellwright.Desktop.Tests;

/// <summary>The host's GPU resources, loaded in a hidden window of this test process.</summary>
[Collection(WindowCollection.Name)]
public class GpuResourceTests
{
    [Fact]
    public void Every_glyph_the_game_uses_is_in_each_font_atlas()
    {
        WindowCollection.WithWindow(() =>
        {
            var log = new EngineLog();
            using var fonts = FontSet.Load(FontLocator.Locate(log), log);

            // With no font file found, Load would fall back to the built-in font, so this fails
            // first and tells a machine without fonts apart from a font that lacks glyphs.
            Assert.False(fonts.IsBuiltInFallback);
            Assert.Equal(FontSet.DefaultSizes, fonts.Sizes);
            var missing = fonts.MissingGlyphs(GlyphSet.Codepoints);
            // The code points are listed in hex, so a failure names the letters: 0x416 is printed
            // as U+0416.
            Assert.True(missing.Count == 0, "missing glyphs: " + string.Join(' ', missing.Select(c => $"U+{c:X4}")));
            Assert.False(log.Contains("lacks", LogLevel.Warning));
            // The short text is the start of the long one, so at the same size the long one must
            // be wider. Cyrillic letters measured as nothing would make both equal.
            Assert.True(fonts.Measure("Лаборатория", 24).X > fonts.Measure("Лаб", 24).X);
        });
    }

    [Fact]
    public void A_glyph_the_font_lacks_is_reported_missing_even_when_asked_for()
    {
        WindowCollection.WithWindow(() =>
        {
            var log = new EngineLog();
            // Asks for four code points at one size: A, Ж, a private-use one (0xE000) and a
            // Chinese character (0x4E00). The test counts on the located font having the first two
            // and not the others.
            using var fonts = FontSet.Load(FontLocator.Locate(log), log, [20], [0x41, 0x416, 0xE000, 0x4E00]);

            Assert.True(fonts.HasGlyph('A'));
            Assert.True(fonts.HasGlyph('Ж'));
            Assert.False(fonts.HasGlyph(0xE000));
            Assert.False(fonts.HasGlyph(0x4E00));
            Assert.False(fonts.HasGlyph('B')); // never baked
            // The count is taken over the code points asked for: 0xE000 and 0x4E00 are the 2 of
            // the 4. The letter B was not asked for, so it does not add to it.
            Assert.True(log.Contains("lacks 2 of 4 glyphs", LogLevel.Warning));
        });
    }

    [Fact]
    public void Without_a_font_file_the_built_in_font_stands_in_and_lacks_cyrillic()
    {
        WindowCollection.WithWindow(() =>
        {
            var log = new EngineLog();
            // The null path forces the built-in font, whatever fonts the machine has.
            using var fonts = FontSet.Load(null, log);

            Assert.True(fonts.IsBuiltInFallback);
            Assert.True(log.Contains("built-in font", LogLevel.Warning));
            Assert.True(fonts.HasGlyph('A'));
            Assert.False(fonts.HasGlyph('Ж'));
        });
    }

    [Fact]
    public void A_glyph_or_sprite_missing_from_the_atlases_is_logged_once_as_an_error()
    {
        WindowCollection.WithWindow(() =>
        {
            var log = new EngineLog();
            // Range takes a start and a count: 0x5F characters from 0x20 end at 0x7E. Space, colon
            // and exclamation mark are therefore baked, and only the Cyrillic letters of the label
            // below are missing.
            using var fonts = FontSet.Load(FontLocator.Locate(log), log, [20], [.. Enumerable.Range(0x20, 0x5F)]); // ASCII only
            using var atlas = SpriteAtlas.Upload(SpriteAtlasBuilder.Build(SpriteAtlasBuilder.BootIds, null));
            using var world = new World(log: log);
            var label = new GameObject(world, "Label").AddComponent<Label>();
            // Four Cyrillic letters, but three different ones, because Ж comes twice. With the
            // unknown sprite that makes the four errors expected below.
            label.text = "Жук: Ж!";
            var sprite = new GameObject(world, "Icon").AddComponent<Sprite>();
            sprite.spriteName = "unicorn";
            var known = new GameObject(world, "Bar").AddComponent<Sprite>();
            known.spriteName = "bar";
            var ui = new UiRenderer(() => atlas, new LabelRenderer(() => fonts, log), log);

            // Repeated drawing is what tests the "once": logging at every draw would give 15
            // errors, four letters and one sprite in each of three frames.
            for (int frame = 0; frame < 3; frame++)
            {
                Raylib.BeginDrawing();
                ui.Draw(world);
                Raylib.EndDrawing();
            }

            var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            Assert.Equal(4, errors.Length); // Ж, у and к once each however often drawn, and the sprite
            Assert.Single(errors, m => m.Contains("U+0416", StringComparison.Ordinal) && m.Contains("'Label'", StringComparison.Ordinal));
            Assert.Single(errors, m => m.Contains("'unicorn'", StringComparison.Ordinal));
            // The label and both sprites are counted, so an element with something missing still
            // goes through the draw.
            Assert.Equal(3, ui.LastCount);
        });
    }

    [Fact]
    public void Dissolve_shader_shows_the_model_at_0_and_hides_it_at_1()
    {
        WindowCollection.WithWindow(() =>
        {
            using var shader = DissolveShader.Load();
            Assert.NotNull(shader);
            Mesh sphere = GpuMesh.Upload(ProceduralMesh.Sphere(0.5f));
            Material material = shader.CreateMaterial(new Color(200, 40, 40, 255));
            var rt = Raylib.LoadRenderTexture(128, 128);
            // The camera looks from z = 2.2 at the origin, where the identity transform leaves the
            // sphere, so the centre pixel (64, 64) falls on it.
            var camera = new Camera3D(new Vector3(0, 0, 2.2f), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
            try
            {
                // Draws the sphere at one dissolve amount and returns the centre pixel. The
                // picture stays in the render target until the next call clears it, and the loop
                // below relies on that. The read comes after EndTextureMode, when raylib has
                // flushed its batch to the target.
                Color Render(float amount)
                {
                    Raylib.BeginTextureMode(rt);
                    Raylib.ClearBackground(Color.Black);
                    Raylib.BeginMode3D(camera);
                    shader.Draw(sphere, material, Matrix4x4.Identity, amount);
                    Raylib.EndMode3D();
                    Raylib.EndTextureMode();
                    Image image = Raylib.LoadImageFromTexture(rt.Texture);
                    try { return Raylib.GetImageColor(image, 64, 64); }
                    finally { Raylib.UnloadImage(image); }
                }

                Color shown = Render(0), hidden = Render(1);
                // Loose bounds around the material's 200, 40, 40: the pixel must be clearly red,
                // not an exact shade.
                Assert.True(shown.R > 100 && shown.G < 80, $"sphere at amount 0 drew {shown.R},{shown.G},{shown.B}");
                Assert.Equal((0, 0, 0), (hidden.R, hidden.G, hidden.B));

                // The renderer skips a part whose amount hides everything: the shader must draw not one pixel of it.
                foreach (float amount in new[] { 0.9991f, 0.9995f, 1f })
                {
                    Assert.True(DissolveNoise.HidesAll(amount), $"{amount} should hide everything");
                    // The returned centre pixel is not needed here; the call is made for the
                    // picture it leaves in the target.
                    Render(amount);
                    Image all = Raylib.LoadImageFromTexture(rt.Texture);
                    int lit = 0;
                    // Looks at all 16384 pixels, since a few specks away from the centre would
                    // escape the single-pixel check. Alpha is left out because the black
                    // background is opaque.
                    for (int y = 0; y < 128; y++)
                        for (int x = 0; x < 128; x++)
                            if (Raylib.GetImageColor(all, x, y) is { R: > 0 } or { G: > 0 } or { B: > 0 }) lit++;
                    Raylib.UnloadImage(all);
                    Assert.True(lit == 0, $"{lit} pixels drawn at amount {amount}");
                }
                // The other side of the limit: at the highest noise value itself the part does not
                // count as hidden, so it must still be drawn.
                Assert.False(DissolveNoise.HidesAll(DissolveNoise.Highest));

                // Halfway, some of the sphere remains and some of it glows in the edge colour.
                int kept = 0, total = 0;
                Raylib.BeginTextureMode(rt);
                Raylib.ClearBackground(Color.Black);
                Raylib.BeginMode3D(camera);
                shader.Draw(sphere, material, Matrix4x4.Identity, 0.5f);
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
                Image half = Raylib.LoadImageFromTexture(rt.Texture);
                // Samples every second pixel of the 40 by 40 square round the centre, 20 by 20 =
                // 400 in all.
                for (int y = 44; y < 84; y += 2)
                    for (int x = 44; x < 84; x += 2)
                    {
                        total++;
                        if (Raylib.GetImageColor(half, x, y).R > 0) kept++;
                    }
                Raylib.UnloadImage(half);
                // Of 400 samples, 66 to 333 must be lit. The wide range accepts any noise pattern
                // that neither keeps nor removes nearly everything.
                Assert.InRange(kept, total / 6, total * 5 / 6);
            }
            finally
            {
                // The render texture and the mesh are plain raylib structs without Dispose, so
                // they are unloaded by hand, also after a failed assertion.
                Raylib.UnloadRenderTexture(rt);
                Raylib.UnloadMesh(sphere);
            }
        });
    }

    [Fact]
    public void Fonts_rasterised_ahead_on_a_worker_are_the_fonts_raylib_loads_itself()
    {
        string path = FontLocator.Locate(new EngineLog()) ?? throw new InvalidOperationException("no font file");
        // Called before the window is entered; only the two loads below, which create textures,
        // run inside it.
        FontRaster.StartAhead(path, [24]);
        WindowCollection.WithWindow(() =>
        {
            var log = new EngineLog();
            Assert.True(FontRaster.IsAhead(path, 24));
            using var ahead = FontSet.Load(path, log, [24]); // takes the raster made ahead
            // A raster made ahead is used up by the first load. This shows that the second font
            // cannot come from it too, which would make the comparison below prove nothing. The
            // order of the two loads therefore matters.
            Assert.False(FontRaster.IsAhead(path, 24));
            using var direct = FontSet.Load(path, log, [24]); // none left: raylib's LoadFontEx
            unsafe
            {
                Font a = ahead.ForSize(24), b = direct.ForSize(24);
                // Recs and Glyphs are bare pointers without a length, so the counts must be equal
                // before the loop indexes both fonts by one of them.
                Assert.Equal(b.GlyphCount, a.GlyphCount);
                Assert.Equal(b.GlyphPadding, a.GlyphPadding);
                for (int i = 0; i < a.GlyphCount; i++)
                {
                    Assert.Equal(b.Recs[i], a.Recs[i]);
                    Assert.Equal(b.Glyphs[i].Value, a.Glyphs[i].Value);
                    Assert.Equal(b.Glyphs[i].AdvanceX, a.Glyphs[i].AdvanceX);
                    Assert.Equal(b.Glyphs[i].OffsetY, a.Glyphs[i].OffsetY);
                }
                Assert.Equal(Pixels(b.Texture), Pixels(a.Texture));
            }
            Assert.Equal(direct.MissingGlyphs(GlyphSet.Codepoints), ahead.MissingGlyphs(GlyphSet.Codepoints));
        });
    }

    [Fact]
    public void An_atlas_with_its_own_mipmaps_draws_small_as_one_the_driver_mipmapped()
    {
        WindowCollection.WithWindow(() =>
        {
            var baked = SpriteAtlasBuilder.Build();
            // Without baked levels both uploads would take the same way and the test would compare
            // the driver with itself.
            Assert.NotEmpty(baked.Levels);
            using var own = SpriteAtlas.Upload(baked);
            // The copy has an empty level list, which leaves the smaller levels to the driver; the
            // baked atlas itself is unchanged.
            using var driver = SpriteAtlas.Upload(baked with { Levels = [] });
            Assert.Equal(driver.Texture.Mipmaps, own.Texture.Mipmaps);

            // The whole atlas at a quarter and an eighth of its size: sampled from the smaller levels.
            foreach (int scale in new[] { 4, 8 })
            {
                var (a, b) = (DrawnSmall(own.Texture, scale), DrawnSmall(driver.Texture, scale));
                // The largest difference found in any one byte, that is, in one channel of one
                // pixel.
                int worst = 0;
                for (int i = 0; i < a.Length; i++) worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
                // Under Mesa they are the same pixels; another driver may round a level differently.
                Assert.True(worst <= 1, $"at 1/{scale} a channel differs by {worst}");
            }
        });
    }

    // The texture drawn into a render target 1/scale its size, read back.
    private static byte[] DrawnSmall(Texture2D texture, int scale)
    {
        // Whole-number division: a width of 1024 at scale 8 would give a target 128 wide.
        var target = Raylib.LoadRenderTexture(texture.Width / scale, texture.Height / scale);
        try
        {
            Raylib.BeginTextureMode(target);
            // Cleared to transparent, so nothing but the texture adds to the pixels compared.
            // Render targets are stored bottom up, which does no harm here because both pictures
            // are read the same way.
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
                new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0, Color.White);
            Raylib.EndTextureMode();
            return Pixels(target.Texture);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static unsafe byte[] Pixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            // The size follows from width, height and format and covers the full-size level only,
            // without mipmaps. ToArray copies the bytes into managed memory before the finally
            // block frees the image they lie in.
            int size = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            return new ReadOnlySpan<byte>(image.Data, size).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Atlas_uploads_with_every_sprite_addressable()
    {
        WindowCollection.WithWindow(() =>
        {
            using var atlas = SpriteAtlas.Upload(SpriteAtlasBuilder.Build());

            // OpenGL uses id 0 for "no texture", so a failed upload would show here.
            Assert.NotEqual(0u, atlas.Texture.Id);
            Assert.Equal(SpriteAtlasBuilder.AtlasWidth, atlas.Texture.Width);
            Assert.True(atlas.Texture.Mipmaps > 1); // for sprites drawn small, sampled from the nearest level
            foreach (string id in SpriteAtlasBuilder.SpriteIds)
                Assert.True(atlas.Source(id).Width > 0);
            // An unknown id must throw rather than give an empty rectangle, which would draw
            // nothing and go unnoticed.
            Assert.Throws<KeyNotFoundException>(() => atlas.Source("unicorn"));
        });
    }
}
