/*
 * Draws a label in two stages that share one list of lines: Layout fills it with index ranges and
 * widths, and DrawLines reads it once for each copy of the text. Draw picks a baked font, lays the
 * text out, lays it out again if it must shrink, and then paints shadow, effect and text from the
 * same lines. The font and size given to DrawLines must be those of the last Layout, or the stored
 * widths no longer match the glyphs. Because the list belongs to the renderer, one Draw must
 * finish before another begins.
 */
using System.Numerics;
using Cellwright.Desktop.Fonts;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using UiColor = Cellwright.Platform.UI.Color;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// Lays out and draws labels in their own pixels (the caller has applied the label's transform):
/// alignment in the box, line breaks, wrapping, clamping and shrinking as the label asks, fixed-width
/// digits, bold, shadow, outline and glow. Works on the string in place and allocates nothing per
/// frame. A codepoint the font atlas lacks is logged once as an error and drawn as '?'.
/// </summary>
internal sealed class LabelRenderer
{
    /// <summary>Line advance as a share of the font size (before the label's extra spacing).</summary>
    public const float LineHeight = 1.2f;

    /// <summary>
    /// Asked again on each draw, and once more after shrinking, so the renderer holds on to no font
    /// set of its own.
    /// </summary>
    private readonly Func<FontSet> fonts;
    private readonly EngineLog log;
    /// <summary>
    /// Codepoints already logged. The set is shared by the labels this renderer draws, so a second
    /// label with the same gap stays quiet.
    /// </summary>
    private readonly HashSet<int> reported = new();
    /// <summary>
    /// Scratch space for the label being drawn: Layout clears and refills it, which reuses its
    /// storage.
    /// </summary>
    private readonly List<Line> lines = new(8);

    /// <summary>
    /// A range of UTF-16 units in the text, Start included and End excluded, with its width in
    /// label pixels at the size it was laid out for.
    /// </summary>
    private struct Line
    {
        public int Start, End;
        public float Width;
    }

    public LabelRenderer(Func<FontSet> fonts, EngineLog log)
    {
        this.fonts = fonts;
        this.log = log;
    }

    /// <summary>Draws <paramref name="label"/>; <paramref name="canvasScale"/> picks the atlas size that stays sharp.</summary>
    public void Draw(Label label, float canvasScale)
    {
        string text = label.text;
        if (text.Length == 0 || label.fontSize <= 0) return;
        float alpha = label.finalAlpha;
        if (alpha <= 0f) return;

        var box = label.localRect;
        float size = label.fontSize;
        var overflow = label.overflow;
        bool wrap = overflow is TextOverflow.Wrap or TextOverflow.Clamp;
        // The canvas scale affects only which atlas is picked. Positions stay in label pixels,
        // because glyph measures are later scaled by size / font.Size.
        var font = fonts().BakedFor(size * canvasScale);

        // An infinite width makes the overflow test in Layout fail every time, so only '\n' breaks
        // lines.
        Layout(label, text, font, size, wrap ? box.width : float.PositiveInfinity);
        if (overflow == TextOverflow.Shrink)
        {
            float widest = 0f;
            foreach (var l in lines) widest = MathF.Max(widest, l.Width);
            float height = BlockHeight(size, label.lineSpacing, lines.Count);
            // The tighter direction decides: text 200 wide in a box 100 wide gives 0.5, even if
            // its height would fit at 0.8.
            float k = MathF.Min(widest > box.width ? box.width / widest : 1f, height > box.height ? box.height / height : 1f);
            if (k < 1f)
            {
                size *= k;
                font = fonts().BakedFor(size * canvasScale);
                // The widths in the list belong to the old size and perhaps another atlas, so they
                // are measured again before anything is aligned by them.
                Layout(label, text, font, size, float.PositiveInfinity);
            }
        }

        float advance = size * LineHeight + label.lineSpacing;
        int count = lines.Count;
        if (overflow == TextOverflow.Clamp)
            while (count > 1 && BlockHeight(size, label.lineSpacing, count) > box.height + 0.5f) count--;
        // Clamp lowers only the count and leaves the list alone. With size 20 and no spacing,
        // three lines need 68 and two need 44, so a box 50 high keeps two. The first line stays
        // even when it is too tall.
        float block = BlockHeight(size, label.lineSpacing, count);
        float top = label.verticalAlignment switch
        {
            VerticalAlignment.Top => box.y,
            VerticalAlignment.Bottom => box.yMax - block,
            _ => box.y + (box.height - block) * 0.5f,
        };

        // Painted from back to front: shadow, then effect, then the text itself, so each covers
        // the one before.
        if (label.shadow)
        {
            var sc = label.shadowColor;
            DrawLines(label, text, font, size, box, top, advance, count, label.shadowOffset, ToRaylib(sc, alpha));
        }
        if (label.effect == LabelEffect.Outline && label.effectDistance > 0f)
        {
            DrawOutline(label, text, font, size, box, top, advance, count, block, alpha);
        }
        else if (label.effect != LabelEffect.None && label.effectDistance > 0f)
        {
            // An outline with a positive distance was taken by the branch above. These copies are
            // blended one over another, so they build up where they overlap.
            float d = label.effectDistance;
            var ec = label.effectColor;
            // Glow: fainter copies further out; outline: a ring of solid copies.
            float glowAlpha = label.effect == LabelEffect.Glow ? 0.35f : 1f;
            var colour = ToRaylib(ec, alpha * glowAlpha);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
                DrawLines(label, text, font, size, box, top, advance, count, offset, colour);
            }
        }
        DrawLines(label, text, font, size, box, top, advance, count, Vector2.Zero, ToRaylib(label.color, alpha));
    }

    // OpenGL blend factors and equations for the outline's passes.
    private const int GlZero = 0, GlOne = 1, GlDstAlpha = 0x0304, GlOneMinusDstAlpha = 0x0305, GlAdd = 0x8006, GlMax = 0x8008;

    /// <summary>
    /// The outline: eight offset copies of the text, laid into the target's alpha channel with MAX so
    /// that where copies overlap the ring is as opaque as one copy, then filled with the outline colour
    /// through that alpha. The ring thus fades with the label instead of stacking into a dark smudge.
    /// </summary>
    private void DrawOutline(Label label, string text, BakedFont font, float size, Rect box, float top, float advance, int count,
        float block, float alpha)
    {
        var ec = label.effectColor;
        // The colour's own alpha times the label's. At zero the ring would be invisible, so the
        // passes are skipped.
        float coverage = Math.Clamp(ec.a * alpha, 0f, 1f);
        if (coverage <= 0f) return;
        float d = label.effectDistance;
        // Room for the shift of the copies and for glyphs that reach past their line: distance 2
        // at size 20 gives 2 + 10 + 4 = 16 pixels on each side.
        float margin = d + size * 0.5f + 4f;
        // The text block can be taller than the box and start above it, so the area spans
        // whichever reaches further.
        float y0 = MathF.Min(box.y, top) - margin, y1 = MathF.Max(box.yMax, top + block) + margin;
        var area = new Rectangle(box.x - margin, y0, box.width + 2f * margin, y1 - y0);
        byte r = ToByte(ec.r), g = ToByte(ec.g), b = ToByte(ec.b);
        if (Quads.DigestOnly is { } digest)
        {
            // The digest-only pass: the copies and the area the passes touch, without any of the GL state.
            digest.AddPoint(area.X, area.Y);
            digest.AddPoint(area.X + area.Width, area.Y + area.Height);
            // Colour and offsets match the copies of pass 2 below. Change both together, or the
            // digest stops standing for what is drawn.
            var ring = new Color(r, g, b, ToByte(coverage));
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                DrawLines(label, text, font, size, box, top, advance, count, new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, ring);
            }
            return;
        }

        // 1. Clear the area's alpha.
        Pass(alphaOnly: true, GlOne, GlZero, GlOne, GlZero, GlAdd, GlAdd);
        // Factors one and zero replace the stored alpha. Under ordinary blending a fully
        // transparent rectangle would change nothing.
        Raylib.DrawRectangleRec(area, new Color(0, 0, 0, 0));
        // 2. The copies' coverage, the most of any copy at each pixel.
        Pass(alphaOnly: true, GlZero, GlOne, GlOne, GlOne, GlAdd, GlMax);
        // Where two copies of coverage 0.5 overlap, MAX keeps 0.5; ordinary blending would raise
        // it to 0.75.
        var copy = new Color(r, g, b, ToByte(coverage));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            DrawLines(label, text, font, size, box, top, advance, count, new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, copy);
        }
        // 3. The outline colour through that coverage.
        Pass(alphaOnly: false, GlDstAlpha, GlOneMinusDstAlpha, GlZero, GlOne, GlAdd, GlAdd);
        // The stored alpha is the weight: 0.5 mixes ring colour and canvas equally, and 0 leaves
        // the canvas as it was. The alpha factors keep the coverage unchanged meanwhile.
        Raylib.DrawRectangleRec(area, new Color(r, g, b, (byte)255));
        // 4. The area opaque again, as the canvas is everywhere.
        Pass(alphaOnly: true, GlOne, GlZero, GlOne, GlZero, GlAdd, GlAdd);
        Raylib.DrawRectangleRec(area, new Color(0, 0, 0, 255));
        // The last rectangle is still queued and needs the alpha-only mask, so it is flushed
        // before the normal mask and blending return for the text that follows.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private static void Pass(bool alphaOnly, int srcRgb, int dstRgb, int srcAlpha, int dstAlpha, int eqRgb, int eqAlpha)
    {
        // Queued quads are drawn with the state in force at the flush, so those of the previous
        // pass must go out before mask and blending change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(!alphaOnly, !alphaOnly, !alphaOnly, alphaOnly);
        // Set before the mode, because rlgl stores these factors and applies them when the custom
        // mode is selected.
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcAlpha, dstAlpha, eqRgb, eqAlpha);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Adding a half rounds to the nearest byte, since the cast cuts off the fraction: 0.5 becomes
    /// 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>
    /// The last line adds only its font size, not a full advance: three lines at size 20 with
    /// spacing 2 take 20 + 2 * 26 = 72.
    /// </summary>
    private static float BlockHeight(float size, int spacing, int lineCount) =>
        lineCount <= 0 ? 0f : size + (lineCount - 1) * (size * LineHeight + spacing);

    public static Color ToRaylib(UiColor c, float alpha)
    {
        var (r, g, b, a) = (c with { a = c.a * alpha }).ToBytes();
        return new Color(r, g, b, a);
    }

    // Breaks the text into lines: at '\n', and when wrapping at the last space before the width runs out
    // (or before the character that overflows, for a word longer than the line).
    private void Layout(Label label, string text, BakedFont font, float size, float maxWidth)
    {
        lines.Clear();
        // Turns advances stored at the baked size into label pixels.
        float k = size / font.Size;
        float digit = label.fixedWidthDigits ? DigitAdvance(font) * k : 0f;
        // A lastBreak of -1 means the current line has no space to break at yet.
        int start = 0, lastBreak = -1;
        float width = 0f, widthAtBreak = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            int units = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                units = 2;
            }
            if (cp == '\n')
            {
                lines.Add(new Line { Start = start, End = i, Width = width });
                start = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            // Takes no width here and is skipped when drawing too, so "\r\n" behaves like "\n".
            if (cp == '\r') continue;
            float adv = Advance(font, cp, k, digit);
            if (cp == ' ')
            {
                lastBreak = i;
                // Taken before the space is added, so a line broken here is aligned without its
                // trailing space.
                widthAtBreak = width;
            }
            else if (width + adv > maxWidth && i > start)
            {
                // The test i > start above lets a character wider than the box stand on its own
                // line, with no empty line before it. A space at the very start is no break point
                // either, for the same reason.
                if (lastBreak > start)
                {
                    // With advances of 10 and a width of 45, "ab cd" overflows at 'd': the line
                    // "ab" is stored with width 20, the space is dropped, and "c" is measured
                    // again as 10 before 'd' is added.
                    lines.Add(new Line { Start = start, End = lastBreak, Width = widthAtBreak });
                    start = lastBreak + 1;
                    width = MeasureRange(text, start, i, font, k, digit);
                }
                else
                {
                    lines.Add(new Line { Start = start, End = i, Width = width });
                    start = i;
                    width = 0f;
                }
                lastBreak = -1;
            }
            width += adv;
            // Steps over the low half of a surrogate pair.
            i += units - 1;
        }
        // Runs for the last line even when it is empty, so "a\n" gives two lines and the list
        // holds at least one.
        lines.Add(new Line { Start = start, End = text.Length, Width = width });
    }

    private float MeasureRange(string text, int from, int to, BakedFont font, float k, float digit)
    {
        float w = 0f;
        for (int i = from; i < to; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < to && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            w += Advance(font, cp, k, digit);
        }
        return w;
    }

    /// <summary>
    /// Must give the same step as the cell in DrawLines, including the '?' fallback, or
    /// right-aligned and centred lines drift. A missing glyph is not logged here, only when drawn.
    /// </summary>
    private float Advance(BakedFont font, int cp, float k, float digit)
    {
        if (digit > 0f && cp is >= '0' and <= '9') return digit;
        int g = font.GlyphIndex(cp);
        if (g < 0) g = font.GlyphIndex('?');
        return g < 0 ? 0f : font.Advance(g) * k;
    }

    /// <summary>
    /// Widest digit at the baked size; callers scale it. A font without digits gives 0, which turns
    /// fixed-width digits off.
    /// </summary>
    private static float DigitAdvance(BakedFont font)
    {
        float widest = 0f;
        for (int c = '0'; c <= '9'; c++)
        {
            int g = font.GlyphIndex(c);
            if (g >= 0) widest = MathF.Max(widest, font.Advance(g));
        }
        return widest;
    }

    private void DrawLines(Label label, string text, BakedFont font, float size, Rect box, float top, float advance, int count,
        Vector2 offset, Color colour)
    {
        if (colour.A == 0) return;
        float k = size / font.Size;
        float digit = label.fixedWidthDigits ? DigitAdvance(font) * k : 0f;
        // Bold is a second copy moved right by size / 24 but at least one pixel: 2 at size 48, 1
        // at size 12. Line widths leave this shift out.
        float bold = label.bold ? MathF.Max(1f, size / 24f) : 0f;
        for (int n = 0; n < count; n++)
        {
            var line = lines[n];
            float x = label.alignment switch
            {
                TextAlignment.Left => box.x,
                TextAlignment.Right => box.xMax - line.Width,
                _ => box.x + (box.width - line.Width) * 0.5f,
            };
            x += offset.X;
            float y = top + n * advance + offset.Y;
            for (int i = line.Start; i < line.End; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < line.End && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
                if (cp == '\r') continue;
                int g = font.GlyphIndex(cp);
                if (g < 0)
                {
                    Report(cp, label);
                    g = font.GlyphIndex('?');
                    if (g < 0) continue;
                }
                float adv = font.Advance(g) * k;
                // Digits share one cell width, so a changing number doesn't shift the text around
                // it.
                float cell = digit > 0f && cp is >= '0' and <= '9' ? digit : adv;
                if (cp != ' ')
                {
                    // Centres a narrow digit: an advance of 8 in a cell of 12 moves it 2 pixels
                    // right. For other characters the shift is zero.
                    float gx = x + (cell - adv) * 0.5f;
                    Glyph(font, g, gx, y, k, colour);
                    if (bold > 0f) Glyph(font, g, gx + bold, y, k, colour);
                }
                x += cell;
            }
        }
    }

    private static unsafe void Glyph(BakedFont baked, int g, float x, float y, float k, Color colour)
    {
        var font = baked.Font;
        var rec = font.Recs[g];
        var info = font.Glyphs[g];
        float pad = font.GlyphPadding;
        // The source box grows by the padding and the target by the padding times k, so the glyph
        // keeps its place and scale. With x 100, offset 6, padding 4 and k 0.5, the quad starts at
        // 101; a glyph 10 wide then ends at 110.
        float x0 = x + (info.OffsetX - pad) * k, y0 = y + (info.OffsetY - pad) * k;
        float x1 = x0 + (rec.Width + 2 * pad) * k, y1 = y0 + (rec.Height + 2 * pad) * k;
        Quads.Quad(font.Texture, rec.X - pad, rec.Y - pad, rec.X + rec.Width + pad, rec.Y + rec.Height + pad, x0, y0, x1, y1, colour);
    }

    private void Report(int cp, Label label)
    {
        if (!reported.Add(cp)) return;
        // Control characters, surrogates and codepoints beyond them are shown as '?', since the
        // cast must yield one printable char; the hex number still identifies them.
        string shown = cp is >= 0x20 and < 0xD800 ? ((char)cp).ToString() : "?";
        log.Error($"Glyph U+{cp:X4} '{shown}' is missing from the font atlas (label '{label.gameObject.Path}')");
    }
}
