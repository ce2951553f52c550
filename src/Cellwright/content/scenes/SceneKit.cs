using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Content.Scenes;

/// <summary>
/// The save-problem screen's names for <see cref="Widgets"/> and <see cref="Palette"/>, in that screen's
/// older argument order; it moves onto them directly with its own rework, and this goes.
/// </summary>
internal static class SceneKit
{
    public static readonly Color Ink = Palette.ScreenInk;
    public static readonly Color Green = Palette.ScreenGreen;

    public static Sprite Sprite(World world, GameObject parent, string name, string spriteName, Vector2 at, int width, int height, Color color) =>
        Widgets.Sprite(parent.transform, name, spriteName, at.X, at.Y, width, height, color);

    public static Label Label(World world, GameObject parent, string name, string text, Vector2 at, int size, int width, int height,
        Color color, TextAlignment alignment = TextAlignment.Center) =>
        Widgets.PlainLabel(parent.transform, name, text, at.X, at.Y, width, height, size, color, alignment);
}
