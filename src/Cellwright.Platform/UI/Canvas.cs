using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>
/// Root of the interface: a virtual canvas of 1280 x 720 pixels (origin top-left, y down) that the
/// host scales into its window with letterboxing.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public int width = DefaultWidth;
    public int height = DefaultHeight;

    /// <summary>
    /// The canvas takes the window's shape: the host keeps the shorter side at 1280 × 720's scale and sets
    /// <see cref="width"/> and <see cref="height"/> to cover the whole window. Off: the host letterboxes 1280 × 720.
    /// </summary>
    public bool fillScreen;

    /// <summary>The canvas area in canvas pixels.</summary>
    public Rect rect => new(0, 0, width, height);

    /// <summary>The rectangle of the canvas above <paramref name="t"/>, or the default canvas when there is none.</summary>
    public static Rect RectFor(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) return c.rect;
        }
        return new Rect(0, 0, DefaultWidth, DefaultHeight);
    }
}
