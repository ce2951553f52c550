using System.Numerics;
using Cellwright.Desktop.Sprites;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.Sprites;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// Draws the widget tree into the canvas, back to front as <see cref="WidgetTree.DrawOrder"/> gives it:
/// each widget under its own canvas transform (position, rotation, scale), cut by the scissor of the
/// clipping panels above it. Sprites come from the atlas (simple, nine-slice, and filled horizontally,
/// vertically or radially); the id "white" is a plain rectangle in the widget's colour. A sprite id the
/// atlas lacks is logged once as an error and drawn as nothing.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>The sprite id of a plain rectangle, drawn without the atlas.</summary>
    public const string White = "white";

    private readonly Func<SpriteAtlas> atlas;
    private readonly LabelRenderer labels;
    private readonly EngineLog log;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private Texture2D whiteTexture;

    private bool scissorOn;
    private Rect scissor;
    private int lx0, ly0, lx1, ly1;

    private readonly PortraitPainter? portraits;

    public UiRenderer(Func<SpriteAtlas> atlas, LabelRenderer labels, EngineLog log, PortraitPainter? portraits = null)
    {
        this.atlas = atlas;
        this.labels = labels;
        this.log = log;
        this.portraits = portraits;
    }

    /// <summary>Widgets drawn in the last frame (for the log's frame statistics).</summary>
    public int LastCount { get; private set; }

    /// <summary>
    /// Something the host draws itself among the widgets (the ad network's banner): after every widget of
    /// its <see cref="Layer"/> and below, under the higher layers. In the digest-only pass it signs itself as one
    /// item whose id is <see cref="Id"/>.
    /// </summary>
    public readonly record struct Inlay(int Layer, object Id, Action Draw);

    /// <summary>
    /// Draws the tree, or with <see cref="Quads.DigestOnly"/> set only feeds the digest what it would draw. Given
    /// this frame's digest-only pass (<paramref name="digestItems"/>: an item per widget, in drawing order, with its box),
    /// a widget whose box lies wholly outside the part of the canvas being drawn again is left out.
    /// </summary>
    public void Draw(World world, IReadOnlyList<PictureDigest.Item>? digestItems = null, Inlay? inlay = null)
    {
        var digest = Quads.DigestOnly;
        whiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var list = WidgetTree.DrawOrder(world);
        LastCount = list.Count;
        if (digest == null) Rlgl.DisableBackfaceCulling(); // mirrored widgets (negative scale) wind the other way
        bool cull = digest == null && digestItems != null && CanvasClip.TryGetLimit(out lx0, out ly0, out lx1, out ly1);
        int next = 0;
        bool inlaid = inlay == null;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (!inlaid && w.drawLayer > inlay!.Value.Layer)
            {
                inlaid = true;
                DrawInlay(inlay.Value, digestItems, ref next);
            }
            SetClip(w.TryGetClipRect(out var clip), clip);
            if (scissorOn && (scissor.width <= 0f || scissor.height <= 0f)) continue;
            // The digest-only pass met the same widgets in the same order; one it did not meet here is drawn.
            if (cull && next < digestItems!.Count && ReferenceEquals(digestItems[next].Id, w))
            {
                var item = digestItems[next++];
                if (item.IsEmpty || item.X1 < lx0 - 1 || item.X0 > lx1 + 1 || item.Y1 < ly0 - 1 || item.Y0 > ly1 + 1) continue;
            }
            var m = w.localToCanvas;
            if (digest != null)
            {
                // Each widget is an item of its own: what it draws, where, and the clip it is seen through.
                digest.BeginItem(w);
                digest.Transform = m;
                digest.Add(m);
                digest.Add(scissorOn);
                if (scissorOn) { digest.Add(scissor.x); digest.Add(scissor.y); digest.Add(scissor.width); digest.Add(scissor.height); }
                DrawWidget(w, m);
                digest.EndItem();
                continue;
            }
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(m)));
            DrawWidget(w, m);
            Rlgl.PopMatrix();
        }
        if (!inlaid) DrawInlay(inlay!.Value, digestItems, ref next);
        SetClip(false, default);
        if (digest != null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // The inlay between two widgets: out of any widget's clip, its own item of the digest-only pass (skipped in the
    // digest items when drawing, so the widgets after it keep being matched to theirs).
    private void DrawInlay(Inlay inlay, IReadOnlyList<PictureDigest.Item>? digestItems, ref int next)
    {
        SetClip(false, default);
        if (digestItems != null && next < digestItems.Count && ReferenceEquals(digestItems[next].Id, inlay.Id)) next++;
        inlay.Draw();
    }

    private void DrawWidget(Widget w, in Matrix3x2 m)
    {
        switch (w)
        {
            case Sprite s:
                DrawSprite(s);
                break;
            case Label l:
                var scale = CanvasSpace.Scale(m);
                labels.Draw(l, MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
                break;
        }
    }

    private void SetClip(bool on, Rect rect)
    {
        if (on == scissorOn && (!on || rect == scissor)) return;
        scissorOn = on;
        scissor = rect;
        if (Quads.DigestOnly is { } digest)
        {
            digest.Add(on);
            digest.Add(rect.x); digest.Add(rect.y); digest.Add(rect.width); digest.Add(rect.height);
            return;
        }
        if (!on)
        {
            CanvasClip.End();
            return;
        }
        int x0 = (int)MathF.Floor(rect.xMin), y0 = (int)MathF.Floor(rect.yMin);
        int x1 = (int)MathF.Ceiling(rect.xMax), y1 = (int)MathF.Ceiling(rect.yMax);
        CanvasClip.Begin(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void DrawSprite(Sprite s)
    {
        var colour = LabelRenderer.ToRaylib(s.color, s.finalAlpha);
        if (colour.A == 0) return;
        var r = s.localRect;
        Texture2D texture;
        SpriteRect src;
        if (s.spriteName == White)
        {
            texture = whiteTexture;
            src = new SpriteRect(0, 0, 1, 1);
        }
        else
        {
            var a = atlas();
            if (a.Sprites.TryGetValue(s.spriteName, out src)) texture = a.Texture;
            else if (portraits == null || !portraits.TryGet(s.spriteName, out texture, out src))
            {
                if (ModelPortraits.Wanted(s.gameObject.world, s.spriteName)) return; // painted in a frame or two
                if (reported.Add(s.spriteName))
                    log.Error($"Sprite '{s.spriteName}' is not in the atlas (widget '{s.gameObject.Path}')");
                return;
            }
        }

        switch (s.type)
        {
            case SpriteType.Sliced when src.IsNineSlice:
                NineSlice(texture, src, r, r, colour);
                break;
            case SpriteType.Filled:
                DrawFilled(s, texture, src, r, colour);
                break;
            default:
                Quads.Quad(texture, src.X, src.Y, src.X + src.Width, src.Y + src.Height, r.xMin, r.yMin, r.xMax, r.yMax, colour);
                break;
        }
    }

    private static void DrawFilled(Sprite s, in Texture2D texture, SpriteRect src, Rect r, Color colour)
    {
        float f = s.fillAmount;
        if (f <= 0f) return;
        if (s.fillDirection == FillDirection.Radial360)
        {
            Radial(texture, src, r, f, s.invert, colour);
            return;
        }
        Rect clip = s.fillDirection == FillDirection.Horizontal
            ? (s.invert ? Rect.MinMax(r.xMax - r.width * f, r.yMin, r.xMax, r.yMax) : Rect.MinMax(r.xMin, r.yMin, r.xMin + r.width * f, r.yMax))
            : (s.invert ? Rect.MinMax(r.xMin, r.yMin, r.xMax, r.yMin + r.height * f) : Rect.MinMax(r.xMin, r.yMax - r.height * f, r.xMax, r.yMax));
        // A nine-slice picture (a rounded bar) keeps its ends round while it fills.
        if (src.IsNineSlice) NineSlice(texture, src, r, clip, colour);
        else Quads.ClippedQuad(texture, src.X, src.Y, src.X + src.Width, src.Y + src.Height, r.xMin, r.yMin, r.xMax, r.yMax,
            clip.xMin, clip.yMin, clip.xMax, clip.yMax, colour);
    }

    /// <summary>
    /// Nine quads: corners at their own size, edges stretched one way, the middle both; borders shrink
    /// in proportion when the box is smaller than they are. Only what lies in <paramref name="clip"/> is drawn.
    /// </summary>
    private static void NineSlice(in Texture2D texture, SpriteRect src, Rect r, Rect clip, Color colour)
    {
        float left = src.Left, right = src.Right, top = src.Top, bottom = src.Bottom;
        float kx = left + right > r.width && left + right > 0 ? r.width / (left + right) : 1f;
        float ky = top + bottom > r.height && top + bottom > 0 ? r.height / (top + bottom) : 1f;
        Span<float> xs = [r.xMin, r.xMin + left * kx, r.xMax - right * kx, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + top * ky, r.yMax - bottom * ky, r.yMax];
        Span<float> us = [src.X, src.X + left, src.X + src.Width - right, src.X + src.Width];
        Span<float> vs = [src.Y, src.Y + top, src.Y + src.Height - bottom, src.Y + src.Height];
        for (int row = 0; row < 3; row++)
        {
            if (ys[row + 1] <= ys[row]) continue;
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col]) continue;
                Quads.ClippedQuad(texture, us[col], vs[row], us[col + 1], vs[row + 1], xs[col], ys[row], xs[col + 1], ys[row + 1],
                    clip.xMin, clip.yMin, clip.xMax, clip.yMax, colour);
            }
        }
    }

    /// <summary>
    /// A radial fill: the part of the picture swept clockwise from twelve o'clock (anticlockwise when
    /// inverted) through <paramref name="amount"/> of a turn, as a fan of triangles from the centre.
    /// </summary>
    private static void Radial(in Texture2D texture, SpriteRect src, Rect r, float amount, bool invert, Color colour)
    {
        float cx = r.center.X, cy = r.center.Y, hw = r.width * 0.5f, hh = r.height * 0.5f;
        float corner = MathF.Atan2(hw, hh);
        // Boundary points clockwise from the top middle, with the sweep angle at which each is reached.
        Span<float> angle = [0f, corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner, MathF.Tau];
        Span<float> px = [0f, hw, hw, -hw, -hw, 0f];
        Span<float> py = [-hh, -hh, hh, hh, -hh, -hh];
        float sweep = amount * MathF.Tau;
        for (int i = 0; i < 5 && angle[i] < sweep; i++)
        {
            float ax = px[i], ay = py[i], bx, by;
            if (angle[i + 1] <= sweep)
            {
                bx = px[i + 1];
                by = py[i + 1];
            }
            else
            {
                // Where the ray at the sweep angle leaves the box.
                float dx = MathF.Sin(sweep), dy = -MathF.Cos(sweep);
                float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
                bx = dx * t;
                by = dy * t;
            }
            if (invert)
            {
                ax = -ax;
                bx = -bx;
            }
            Quads.Triangle(texture,
                U(src, r, cx), V(src, r, cy), cx, cy,
                U(src, r, cx + ax), V(src, r, cy + ay), cx + ax, cy + ay,
                U(src, r, cx + bx), V(src, r, cy + by), cx + bx, cy + by, colour);
        }
    }

    private static float U(SpriteRect src, Rect r, float x) => src.X + (x - r.xMin) / r.width * src.Width;
    private static float V(SpriteRect src, Rect r, float y) => src.Y + (y - r.yMin) / r.height * src.Height;
}
