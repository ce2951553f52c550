using System.Numerics;

namespace Cellwright.Platform.UI;

public enum TextAlignment { Left, Center, Right }
public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>What a label does with text that does not fit its width x height box.</summary>
public enum TextOverflow
{
    /// <summary>Drawn at its size, spilling out of the box.</summary>
    None,
    /// <summary>The font shrinks until the text fits the box.</summary>
    Shrink,
    /// <summary>Lines break at the box width; the text may run past the bottom.</summary>
    Wrap,
    /// <summary>Lines break at the box width; what runs past the bottom is cut.</summary>
    Clamp,
}

/// <summary>A glow drawn behind the text (on top of the shadow).</summary>
public enum LabelEffect { None, Outline, Glow }

/// <summary>A line or block of text. The renderer measures and lays it out inside the widget's box.</summary>
public sealed class Label : Widget
{
    private string textField = "";

    public string text
    {
        get => textField;
        set => textField = value ?? "";
    }

    /// <summary>Font size in canvas pixels.</summary>
    public int fontSize = 24;
    public TextAlignment alignment = TextAlignment.Center;
    public VerticalAlignment verticalAlignment = VerticalAlignment.Middle;
    public TextOverflow overflow = TextOverflow.None;
    /// <summary>Extra pixels between lines.</summary>
    public int lineSpacing;
    /// <summary>Digits drawn at one fixed width so that changing numbers do not jitter.</summary>
    public bool fixedWidthDigits;
    public bool bold;

    /// <summary>A copy of the text drawn behind it at <see cref="shadowOffset"/> (pixels, y down).</summary>
    public bool shadow;
    public Color shadowColor = new(0f, 0f, 0f, 0.6f);
    public Vector2 shadowOffset = new(2f, 2f);

    public LabelEffect effect = LabelEffect.None;
    public Color effectColor = Color.black;
    /// <summary>Thickness of the outline or radius of the glow, in pixels.</summary>
    public float effectDistance = 1f;
}
