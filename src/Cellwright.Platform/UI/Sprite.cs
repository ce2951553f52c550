namespace Cellwright.Platform.UI;

public enum SpriteType
{
    /// <summary>The picture stretched over the box.</summary>
    Simple,
    /// <summary>Nine-slice: the corners keep their size, the edges and centre stretch (rounded panels).</summary>
    Sliced,
    /// <summary>Only the part given by <see cref="Sprite.fillAmount"/> along <see cref="Sprite.fillDirection"/> is drawn.</summary>
    Filled,
}

public enum FillDirection
{
    /// <summary>From the left edge (from the right when inverted).</summary>
    Horizontal,
    /// <summary>From the bottom edge (from the top when inverted).</summary>
    Vertical,
    /// <summary>Clockwise from the top (anticlockwise when inverted).</summary>
    Radial360,
}

/// <summary>A picture from the atlas, named by <see cref="spriteName"/>, tinted by the widget colour.</summary>
public sealed class Sprite : Widget
{
    private float fillAmountField = 1f;

    /// <summary>Id of the picture in the atlas the renderer builds.</summary>
    public string spriteName = "";
    public SpriteType type = SpriteType.Simple;
    public FillDirection fillDirection = FillDirection.Horizontal;
    /// <summary>Fill from the other end (or the other way round for radial fills).</summary>
    public bool invert;

    /// <summary>Part of a filled sprite that is shown, kept within 0..1 (NaN becomes 0).</summary>
    public float fillAmount
    {
        get => fillAmountField;
        set => fillAmountField = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
