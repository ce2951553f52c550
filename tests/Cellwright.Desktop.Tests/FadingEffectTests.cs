/*
 * Checks that a label's outline fades in proportion to the label's alpha. A white label with a
 * dark outline lies over a flat grey sprite, and the whole world is drawn into an offscreen
 * texture whose pixels are read back. The drop in green from the grey measures the outline's
 * strength. The first drawing, at full opacity, sets the scale against which each fainter one is
 * judged, so it has to come first.
 */
using System.Numerics;
using Cellwright.Desktop.Fonts;
using Cellwright.Desktop.Rendering;
using Cellwright.Desktop.Sprites;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Sprites;
using Raylib_cs;
using UiColor = Cellwright.Platform.UI.Color;

namespace Cellwright.Desktop.Tests;

/// <summary>An outlined label as it fades, drawn by the real renderer in the hidden window.</summary>
[Collection(WindowCollection.Name)]
public class FadingEffectTests
{
    private const int Grey = 130;

    [Fact]
    public void An_outlined_label_darkens_its_background_no_more_than_its_alpha_allows()
    {
        WindowCollection.WithWindow(() =>
        {
            var log = new EngineLog();
            using var fonts = FontSet.Load(FontLocator.Locate(log), log, [28]);
            using var atlas = SpriteAtlas.Upload(SpriteAtlasBuilder.Build(SpriteAtlasBuilder.BootIds, null));
            using var world = new World(log: log);
            var back = new GameObject(world, "Back").AddComponent<Sprite>();
            back.spriteName = UiRenderer.White;
            back.color = new UiColor(Grey / 255f, Grey / 255f, Grey / 255f);
            back.width = 320;
            back.height = 240;
            back.transform.localPosition = new Vector3(160, 120, 0);
            var label = new GameObject(world, "Refusal").AddComponent<Label>();
            label.text = "Not enough cells";
            label.fontSize = 28;
            label.width = 300;
            label.height = 40;
            label.bold = true;
            label.color = UiColor.white; // light text: only the outline can darken
            label.effect = LabelEffect.Outline;
            label.effectColor = new UiColor(0f, 0.08f, 0.1f, 0.9f);
            label.effectDistance = 1.5f;
            label.depth = 1;
            label.transform.localPosition = new Vector3(160, 120, 0);
            var ui = new UiRenderer(() => atlas, new LabelRenderer(() => fonts, log), log);
            var rt = Raylib.LoadRenderTexture(320, 240);
            try
            {
                // The darkest green in the label's area, below the background's.
                int Darkening(float alpha)
                {
                    label.alpha = alpha;
                    Raylib.BeginTextureMode(rt);
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    ui.Draw(world);
                    Raylib.EndTextureMode();
                    var image = Raylib.LoadImageFromTexture(rt.Texture);
                    try
                    {
                        // Text and background never go below the grey, so with no outline drawn
                        // this ends at 130 and the method returns 0.
                        int darkest = 255;
                        // The label spans x 10 to 310 and y 100 to 140; the scan adds a few pixels
                        // for the outline yet stays on the grey sprite, since the black clear
                        // colour would count as darkening. The rows lie evenly about the middle,
                        // so a vertically flipped texture gives the same result.
                        for (int y = 96; y < 144; y++)
                            for (int x = 4; x < 316; x++)
                                darkest = Math.Min(darkest, (int)Raylib.GetImageColor(image, x, y).G);
                        return Grey - darkest;
                    }
                    finally { Raylib.UnloadImage(image); }
                }

                int full = Darkening(1f);
                // Without this check a missing outline would pass the loop below, as 0 is within
                // every limit. One blended layer at 0.9 leaves about 130 * 0.1 + 20 * 0.9 = 31, a
                // darkening near 99.
                Assert.True(full > 90, $"the outline darkens the background by only {full} at full opacity");
                foreach (float alpha in new[] { 0.5f, 0.25f, 0.1f, 0.03f })
                {
                    int d = Darkening(alpha);
                    // With full at 100, alpha 0.5 allows 56 and 0.03 allows 9; two overlapping
                    // layers at 0.5 each would cover 75% and fail.
                    Assert.True(d <= alpha * full + 6, $"at alpha {alpha} the outline darkens by {d}, more than {alpha * full:F0}: a smudge");
                }
            }
            finally
            {
                Raylib.UnloadRenderTexture(rt);
            }
        });
    }
}
