using Cellwright.Platform.UI;

namespace Cellwright.Content.Scenes;

/// <summary>The scenes' colours: the game screen's dark bio-lab, glowing greens and cyans for cells, amber for crystals.</summary>
internal static class Palette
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

    // The screens around the game (loading, the widget showcase, the save problem): a lighter ink on a
    // plain backdrop. Close to the game's own colours but not the same, so kept apart.
    public static readonly Color ScreenInk = Color.FromHex("#DCFFF4");
    public static readonly Color ScreenInkDim = Color.FromHex("#8CC8BE");
    public static readonly Color ScreenHeading = Color.FromHex("#8CE6C8");
    public static readonly Color ScreenCard = Color.FromHex("#0F2E3AEB");
    public static readonly Color ScreenGreen = Color.FromHex("#5AE6A0");
    public static readonly Color ScreenCyan = Color.FromHex("#60D8F0");
    public static readonly Color ScreenAmber = Color.FromHex("#FFC04A");
}
