/*
 * Checks the values that widgets store or derive: fill amount, hex colours, canvas rectangles and
 * corners, final alpha, label text and the frames of a sprite animation. Each test builds its
 * widgets under the fixture's canvas and reads the result directly; only the animation test needs
 * Step, because its frames depend on time. Positions are in canvas units with y pointing down.
 */
using System.Numerics;
using Cellwright.Platform.UI;

namespace Cellwright.Tests.Platform.UI;

[Collection("World")]
public sealed class WidgetTests : UiFixture
{
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Fill_amount_is_kept_within_0_and_1(float set, float expected)
    {
        var s = Box("Bar", 0, 0, 10, 10);
        // NaN needs its own care: Math.Clamp hands NaN back unchanged, so a plain clamp would fail
        // that row.
        s.fillAmount = set;
        Assert.Equal(expected, s.fillAmount);
    }

    [Theory]
    [InlineData("#FFFFFF", 1f, 1f, 1f, 1f)]
    [InlineData("1E8C7A", 30 / 255f, 140 / 255f, 122 / 255f, 1f)]
    [InlineData("#FF000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("#0F08", 0f, 1f, 0f, 136 / 255f)]
    public void Hex_colours_parse(string hex, float r, float g, float b, float a)
    {
        // In the four-digit form each digit is doubled, so #0F08 reads as 00 FF 00 88 and its
        // alpha is 136 / 255. Six digits leave alpha at 1.
        Assert.True(Color.TryParseHex(hex, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
        // The round trip through ToHex is compared in bytes, the precision that hex digits can
        // hold.
        Assert.Equal(c.ToBytes(), Color.FromHex(c.ToHex()).ToBytes());
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("red")]
    public void Malformed_hex_colours_are_refused(string hex)
    {
        // Both entry points must refuse the same text: one by returning false, the other by
        // throwing.
        Assert.False(Color.TryParseHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void World_rect_follows_pivot_parent_offset_and_scale()
    {
        var parent = Node("P", x: 100, y: 50);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var s = Box("S", 10, 20, 40, 30, parent.transform);
        // With this pivot the rectangle starts at the widget's position: 100 + 10 x 2 = 120 and 50
        // + 20 x 2 = 90. The size doubles as well, from 40 x 30 to 80 x 60.
        s.pivot = new Vector2(0, 0); // top-left at the origin
        Assert.Equal(new Rect(120, 90, 80, 60), s.WorldRect);
        Assert.Equal(V(120, 90), s.worldPosition);
        Assert.Equal(V(2, 2), s.worldScale);
    }

    [Fact]
    public void Rotated_widget_reports_its_turned_corners_clockwise_on_screen()
    {
        var s = Box("S", 100, 100, 40, 20);
        s.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Span<Vector2> c = stackalloc Vector2[4];
        s.GetWorldCorners(c);
        // The top-left corner (-20, -10) turns a quarter clockwise (y down) to (+10, -20).
        Assert.Equal(110f, c[0].X, 3);
        Assert.Equal(80f, c[0].Y, 3);
        Assert.Equal(90f, s.worldRotation, 3);
        // The bounds of the turned corners swap width and height around the centre (100, 100).
        // Rounding removes the small error of the sine and cosine, since Rect is compared exactly.
        Assert.Equal(new Rect(90, 80, 20, 40), Round(s.WorldRect));
    }

    [Fact]
    public void Final_alpha_multiplies_panels_and_parent_widgets_but_not_sibling_widgets()
    {
        var popup = Node("Popup");
        var panel = popup.AddComponent<Panel>();
        panel.alpha = 0.5f;
        var bg = popup.AddComponent<Sprite>();
        bg.alpha = 0.8f;
        var label = popup.AddComponent<Label>(); // a sibling: the panel counts, the sprite does not
        var icon = Box("Icon", 0, 0, 10, 10, popup.transform);
        icon.alpha = 0.5f;
        icon.color = new Color(1, 0, 0, 0.5f);

        Assert.Equal(0.4f, bg.finalAlpha, 5);
        Assert.Equal(0.5f, label.finalAlpha, 5);
        // The background sprite sits on the icon's parent object, so it does count here: 0.5 x 0.8
        // x 0.5 = 0.2.
        Assert.Equal(0.5f * 0.8f * 0.5f, icon.finalAlpha, 5);
        // The alpha inside color is a factor apart from the alpha property, so the drawn alpha is
        // 0.5 x 0.2 = 0.1.
        Assert.Equal(0.5f * 0.2f, icon.finalColor.a, 5);

        panel.enabled = false; // a switched-off panel fades nothing
        Assert.Equal(0.8f * 0.5f, icon.finalAlpha, 5);
    }

    [Fact]
    public void Label_text_is_never_null()
    {
        var l = Node("L").AddComponent<Label>();
        l.text = null!;
        Assert.Equal("", l.text);
    }

    [Fact]
    public void Sprite_animation_writes_frames_into_its_sprite_and_stops_at_the_end_when_not_looping()
    {
        var s = Box("Anim", 0, 0, 10, 10);
        var anim = s.gameObject.AddComponent<SpriteAnimation>();
        anim.frames.AddRange(["a", "b", "c"]);
        anim.framesPerSecond = 10;
        anim.loop = false;
        Step(1, 0.01f); // started: first frame shown
        Assert.Equal("a", s.spriteName);
        // At 10 frames a second, 0.1 s is one frame.
        Step(1, 0.1f);
        Assert.Equal("b", s.spriteName);
        // Three more steps would run past the last frame; without looping it stays on c and stops.
        Step(3, 0.1f);
        Assert.Equal("c", s.spriteName);
        Assert.False(anim.isPlaying);

        anim.Play(); // a finished one-shot plays again from the start
        // Play shows the first frame at once, with no Step in between.
        Assert.Equal("a", s.spriteName);
        anim.loop = true;
        Step(3, 0.1f);
        Assert.Equal("a", s.spriteName); // c -> a: wrapped
        anim.Pause();
        Step(2, 0.1f);
        Assert.Equal("a", s.spriteName);
    }

    private static Rect Round(Rect r) => new(MathF.Round(r.x, 3), MathF.Round(r.y, 3), MathF.Round(r.width, 3), MathF.Round(r.height, 3));
}
