using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Content.Scenes;

/// <summary>
/// The scenes' widget factory. Every call reads parent, name, what it shows, then x, y (the widget's centre
/// in its parent's pixels, pivot in the middle), width, height, and its look, so a layout reads as a list of
/// centres and sizes.
/// </summary>
internal static class Widgets
{
    public const string PanelSprite = "panel";
    public const string ShadowSprite = "panel_shadow";
    public const string BarSprite = "bar";
    /// <summary>The level bar of something at its maximum: painted green, drawn untinted.</summary>
    public const string BarFullSprite = "bar_full";
    /// <summary>The cell in greys, for the cell looks to tint with their own colour.</summary>
    public const string CellTintSprite = "cell_tint";

    public static GameObject Node(Transform parent, string name, float x = 0, float y = 0, bool active = true)
    {
        var go = new GameObject(parent.gameObject.world, name, parent);
        go.transform.localPosition = new Vector3(x, y, 0);
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>An object at the top of the world, at a position in canvas pixels.</summary>
    public static GameObject Node(World world, string name, float x = 0, float y = 0)
    {
        var go = new GameObject(world, name);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    public static Sprite Sprite(Transform parent, string name, string sprite, float x, float y, int w, int h, Color color,
        int depth = 0, SpriteType type = SpriteType.Simple)
    {
        var go = Node(parent, name, x, y);
        return AddSprite(go, sprite, w, h, color, depth, type);
    }

    public static Sprite AddSprite(GameObject go, string sprite, int w, int h, Color color, int depth = 0, SpriteType type = SpriteType.Simple)
    {
        var s = go.AddComponent<Sprite>();
        s.spriteName = sprite;
        s.width = w;
        s.height = h;
        s.color = color;
        s.depth = depth;
        s.type = type;
        return s;
    }

    /// <summary>A rounded panel with its soft shadow behind it.</summary>
    public static Sprite RoundedPanel(Transform parent, string name, float x, float y, int w, int h, Color color, int depth = 0)
    {
        Sprite(parent, name + "Shadow", ShadowSprite, x, y + 4, w + 52, h + 52, Color.white, depth - 1, SpriteType.Sliced);
        return Sprite(parent, name, PanelSprite, x, y, w, h, color, depth, SpriteType.Sliced);
    }

    public static Label Label(Transform parent, string name, string text, float x, float y, int w, int h, int size,
        Color color, TextAlignment align = TextAlignment.Center, int depth = 10, bool bold = false,
        TextOverflow overflow = TextOverflow.Shrink, bool digits = false)
    {
        var go = Node(parent, name, x, y);
        var l = go.AddComponent<Label>();
        l.text = text;
        l.width = w;
        l.height = h;
        l.fontSize = size;
        l.color = color;
        l.alignment = align;
        l.depth = depth;
        l.bold = bold;
        l.overflow = overflow;
        l.fixedWidthDigits = digits;
        l.shadow = true;
        l.shadowOffset = new Vector2(1.5f, 1.5f);
        return l;
    }

    /// <summary>A label of the screens around the game: no shadow, drawn at depth 0, the text as it comes.</summary>
    public static Label PlainLabel(Transform parent, string name, string text, float x, float y, int w, int h, int size,
        Color color, TextAlignment align = TextAlignment.Center)
    {
        var l = Node(parent, name, x, y).AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.width = w;
        l.height = h;
        l.color = color;
        l.alignment = align;
        return l;
    }

    /// <summary>A rounded card with a soft shadow and a heading; its object's origin is the card's top-left corner.</summary>
    public static GameObject Card(Transform parent, string name, Rect area, string heading)
    {
        var card = Node(parent, name, area.min.X, area.min.Y);
        var shadow = Sprite(card.transform, "Shadow", ShadowSprite, -26, -18, (int)area.width + 52, (int)area.height + 52, Color.white);
        shadow.pivot = Vector2.Zero;
        shadow.type = SpriteType.Sliced;
        shadow.depth = -2;
        var panel = Sprite(card.transform, "Panel", PanelSprite, 0, 0, (int)area.width, (int)area.height, Palette.ScreenCard);
        panel.pivot = Vector2.Zero;
        panel.type = SpriteType.Sliced;
        panel.depth = -1;
        var title = PlainLabel(card.transform, "Heading", heading, 18, 22, (int)area.width - 36, 28, 20, Palette.ScreenHeading, TextAlignment.Left);
        title.pivot = new Vector2(0, 0.5f);
        return card;
    }

    /// <summary>A touchable rounded button: sprite, collider, hover and press tints, the actions on click.</summary>
    public static Button Button(Transform parent, string name, float x, float y, int w, int h, Color color,
        int depth = 0, params Action[] onClick)
    {
        var face = Sprite(parent, name, PanelSprite, x, y, w, h, color, depth, SpriteType.Sliced);
        return MakeTouchable(face.gameObject, onClick);
    }

    /// <summary>Adds a collider and a hover-tinting button to an object that already has its widget.</summary>
    public static Button MakeTouchable(GameObject go, params Action[] onClick)
    {
        go.AddComponent<Collider>();
        var b = go.AddComponent<Button>();
        b.hoverColor = Palette.Hover;
        b.pressedColor = Palette.Pressed;
        b.onClick.AddRange(onClick);
        return b;
    }

    /// <summary>A button with a caption label in it (named "Caption").</summary>
    public static Button TextButton(Transform parent, string name, string caption, float x, float y, int w, int h,
        Color color, int depth, int fontSize, params Action[] onClick)
    {
        var b = Button(parent, name, x, y, w, h, color, depth, onClick);
        Label(b.transform, "Caption", caption, 0, 0, w - 16, h - 8, fontSize, Palette.Text, depth: depth + 2, bold: true);
        return b;
    }

    /// <summary>A popup root on its own draw layer; a modal one dims the screen and takes every tap behind it.</summary>
    public static GameObject PopupRoot(Transform canvas, string name, int layer, bool modal)
    {
        var root = Node(canvas, name);
        root.AddComponent<Panel>().depth = layer;
        if (modal)
        {
            // Far larger than the design canvas, so it dims a window of any shape.
            var dim = Sprite(root.transform, "Dim", PanelSprite, 640, 360, 6000, 4000, Palette.Dim, depth: 0, SpriteType.Sliced);
            dim.gameObject.AddComponent<Collider>();
        }
        return root;
    }

    /// <summary>A button that closes <paramref name="popup"/>.</summary>
    public static Button CloseButton(GameObject popup, float x, float y, string caption = "×", int w = 56)
    {
        var close = TextButton(popup.transform, "Close", caption, x, y, w, 56, Palette.Button, 6, caption == "×" ? 30 : 22);
        close.gameObject.AddComponent<Cellwright.UI.BioOpenPopup>().toClose = popup;
        return close;
    }

    /// <summary>A horizontal bar: a dark track and a filled sprite on top (returned, named "Fill").</summary>
    public static Sprite Bar(Transform parent, string name, float x, float y, int w, int h, Color fill, int depth)
    {
        var track = Sprite(parent, name, BarSprite, x, y, w, h, Palette.BarBack, depth);
        var f = Sprite(track.transform, "Fill", BarSprite, 0, 0, w, h, fill, depth + 1, SpriteType.Filled);
        f.fillDirection = FillDirection.Horizontal;
        f.fillAmount = 0f;
        return f;
    }

    /// <summary>A one-shot tween that waits switched off until the game plays it.</summary>
    public static T Idle<T>(T tween, float duration, TweenMethod method = TweenMethod.Linear) where T : Tweener
    {
        tween.duration = duration;
        tween.method = method;
        tween.style = TweenStyle.Once;
        tween.enabled = false;
        return tween;
    }
}
