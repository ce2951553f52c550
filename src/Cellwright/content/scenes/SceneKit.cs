/*
 * Makes named canvas objects and fills in their sprite or label settings, so that scene builders
 * don't repeat the same assignments, and holds the palette they share. Node is the base: Sprite
 * and Label call it and add one component to the object it returns, and Card combines all three.
 * Positions are local to the parent, so whatever is put under a card is measured from that card's
 * corner. Nothing is kept between calls; callers change the returned widget afterwards, for
 * example its pivot or type.
 */
using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Content.Scenes;

/// <summary>Small helpers the scene builders share to place objects and widgets in the canvas.</summary>
internal static class SceneKit
{
    public static readonly Color Ink = Color.FromHex("#DCFFF4");
    public static readonly Color DimInk = Color.FromHex("#8CC8BE");
    public static readonly Color Heading = Color.FromHex("#8CE6C8");
    public static readonly Color PanelFill = Color.FromHex("#0F2E3AEB");
    public static readonly Color Green = Color.FromHex("#5AE6A0");
    public static readonly Color Cyan = Color.FromHex("#60D8F0");
    public static readonly Color Amber = Color.FromHex("#FFC04A");

    /// <summary>An empty object at a position in its parent's pixels.</summary>
    public static GameObject Node(World world, string name, GameObject? parent, Vector2 at)
    {
        // A null parent gives an object with no parent transform, so its position then counts from
        // the world's origin.
        var go = new GameObject(world, name, parent?.transform);
        go.transform.localPosition = new Vector3(at, 0);
        return go;
    }

    public static Sprite Sprite(World world, GameObject? parent, string name, string spriteName, Vector2 at, int width, int height, Color color)
    {
        var s = Node(world, name, parent, at).AddComponent<Sprite>();
        s.spriteName = spriteName;
        s.width = width;
        s.height = height;
        s.color = color;
        return s;
    }

    public static Label Label(World world, GameObject? parent, string name, string text, Vector2 at, int size, int width, int height,
        Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var l = Node(world, name, parent, at).AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.width = width;
        l.height = height;
        l.color = color;
        l.alignment = alignment;
        return l;
    }

    /// <summary>A rounded panel with a soft shadow and a heading; its object's origin is the card's top-left corner.</summary>
    public static GameObject Card(World world, GameObject parent, string name, Rect area, string heading)
    {
        var card = Node(world, name, parent, area.min);
        // The shadow reaches 26 pixels past the card at the left and right, 18 above and 34 below
        // (52 - 18), so it seems to fall downwards.
        var shadow = Sprite(world, card, "Shadow", "panel_shadow", new Vector2(-26, -18), (int)area.width + 52, (int)area.height + 52, Color.white);
        shadow.pivot = Vector2.Zero;
        shadow.type = SpriteType.Sliced;
        // The shadow at -2 and the panel at -1 stay behind card content left at depth 0 or above.
        shadow.depth = -2;
        var panel = Sprite(world, card, "Panel", "panel", Vector2.Zero, (int)area.width, (int)area.height, PanelFill);
        panel.pivot = Vector2.Zero;
        panel.type = SpriteType.Sliced;
        panel.depth = -1;
        // The width leaves an 18 pixel margin on both sides.
        var title = Label(world, card, "Heading", heading, new Vector2(18, 22), 20, (int)area.width - 36, 28, Heading, TextAlignment.Left);
        title.pivot = new Vector2(0, 0.5f);
        return card;
    }
}
