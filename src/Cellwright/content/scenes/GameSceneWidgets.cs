using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Content.Scenes;

/// <summary>The game screen's colours: a dark bio-lab, glowing greens and cyans for cells, amber for crystals.</summary>
internal static class GameScenePalette
{
    public static readonly Color Background = Color.FromHex("#06202A");
    public static readonly Color Panel = Color.FromHex("#0B2F38E6");
    public static readonly Color PanelLight = Color.FromHex("#14464FF0");
    /// <summary>The cards of popups and the tutorial, and what lies on them: opaque, so nothing behind shows through.</summary>
    public static readonly Color Card = Color.FromHex("#14464F");
    public static readonly Color CardInset = Color.FromHex("#0B2F38");
    /// <summary>A creature's portrait before it is bought: dark, but the creature still shows.</summary>
    public static readonly Color PortraitDimmed = new(0.32f, 0.36f, 0.38f);
    public static readonly Color PanelEdge = Color.FromHex("#1F6E73");
    public static readonly Color Button = Color.FromHex("#16525A");
    public static readonly Color ButtonStrong = Color.FromHex("#1C8C7E");
    public static readonly Color ButtonAmber = Color.FromHex("#A8701C");
    public static readonly Color Dim = Color.FromHex("#020C10B8");
    public static readonly Color Text = Color.FromHex("#E6FFF8");
    public static readonly Color TextDim = Color.FromHex("#8FBDB8");
    public static readonly Color Cell = Color.FromHex("#6CF0B0");
    public static readonly Color Cyan = Color.FromHex("#46E6F0");
    public static readonly Color Amber = Color.FromHex("#FFC24A");
    public static readonly Color Boost = Color.FromHex("#FFE45C");
    public static readonly Color Income = Color.FromHex("#BFFFE8");
    public static readonly Color Locked = Color.FromHex("#FF8A7A");
    public static readonly Color Unlocked = Color.FromHex("#7CF29A");
    public static readonly Color Refusal = Color.FromHex("#FF6B5E");
    public static readonly Color Virus = Color.FromHex("#E060C0");
    public static readonly Color VirusAngry = Color.FromHex("#A070F0");
    public static readonly Color BarBack = Color.FromHex("#07191E");
    public static readonly Color BarFull = Color.FromHex("#58E08A");
    public static readonly Color LockerShade = Color.FromHex("#03141ACC");
    public static readonly Color Hover = new(1.25f, 1.25f, 1.25f);
    public static readonly Color Pressed = new(0.8f, 0.8f, 0.8f);
}

/// <summary>
/// Small factories for the scene's widgets. Every position is the widget's centre in its parent's
/// pixels (pivot in the middle), so a layout reads as a list of centres and sizes.
/// </summary>
internal static class GameSceneWidgets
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
        b.hoverColor = GameScenePalette.Hover;
        b.pressedColor = GameScenePalette.Pressed;
        b.onClick.AddRange(onClick);
        return b;
    }

    /// <summary>A button with a caption label in it (named "Caption").</summary>
    public static Button TextButton(Transform parent, string name, string caption, float x, float y, int w, int h,
        Color color, int depth, int fontSize, params Action[] onClick)
    {
        var b = Button(parent, name, x, y, w, h, color, depth, onClick);
        Label(b.transform, "Caption", caption, 0, 0, w - 16, h - 8, fontSize, GameScenePalette.Text, depth: depth + 2, bold: true);
        return b;
    }

    /// <summary>A horizontal bar: a dark track and a filled sprite on top (returned, named "Fill").</summary>
    public static Sprite Bar(Transform parent, string name, float x, float y, int w, int h, Color fill, int depth)
    {
        var track = Sprite(parent, name, BarSprite, x, y, w, h, GameScenePalette.BarBack, depth);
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
