using System.Numerics;

namespace Cellwright.Content.Scenes;

/// <summary>
/// Where the bonus panel, the crystal shop and their dialogs put their controls on the 1280 × 720 canvas
/// (centres in canvas pixels, y down). The builder lays them out from these; the desktop tests click there.
/// </summary>
public static class BonusLayout
{
    /// <summary>
    /// The row under the creature's name, left of the rotation switch: the save button, time travel and
    /// the bonus panel (the extras fill the column under the cell counter, and the creature's view stays
    /// clear below). The crystal counter on the top bar opens the crystal shop.
    /// </summary>
    public static readonly Vector2 TimeTravelButton = new(578, 185);
    public static readonly Vector2 BonusButton = new(691, 185);
    public static readonly Vector2 ShopButton = new(480, 42);
    public const int TimeTravelWidth = 124, HudButtonWidth = 90, HudButtonHeight = 44;
    /// <summary>Room a caption keeps from its button's edges and from the icon beside it.</summary>
    public const float CaptionMargin = 6;

    // Everything stays above the ad banner along the bottom (GameSceneLayout.BannerArea).
    public static readonly Vector2 PanelCentre = new(640, 338);
    public const int PanelWidth = 1220, PanelHeight = 584;
    public static readonly Vector2 PanelClose = new(1212, 86);

    /// <summary>The wheel, its pointer at the top and the spin control under it.</summary>
    public static readonly Vector2 WheelCentre = new(300, 356);
    public const float WheelRadius = 158;
    public static readonly Vector2 SpinButton = new(300, 558);
    public const int SpinButtonWidth = 300, SpinButtonHeight = 56;
    public static readonly Vector2 SpinTimer = new(300, 604);

    /// <summary>The timed rewards, one under the other, then the genes video and the shop.</summary>
    public static Vector2 TimedReward(int k) => new(742, 236 + k * 92);
    public const int TimedRewardWidth = 320, TimedRewardHeight = 80;
    public static readonly Vector2 GenesVideo = new(742, 520);
    public static readonly Vector2 OpenShop = new(742, 588);

    /// <summary>The cell skins in two columns: the plain look first, then the locked ones.</summary>
    public static Vector2 Skin(int j) => new(1000 + j % 2 * 156, 270 + j / 2 * 180);
    public const int SkinWidth = 144, SkinHeight = 166;

    /// <summary>The lock and reward dialogs over the panel: their confirm and close buttons.</summary>
    public static readonly Vector2 DialogConfirm = new(640, 452);
    public static readonly Vector2 DialogClose = new(882, 234);

    /// <summary>The crystal shop: rows of one kind, three sizes to a row, in a list that scrolls.</summary>
    public static readonly Vector2 ShopCentre = new(640, 352);
    public const int ShopWidth = 1040, ShopHeight = 548;
    public static readonly Vector2 ShopClose = new(1130, 112);
    public const float ShopListTop = 150, ShopListHeight = 460;
    public const int ShopRowHeight = 160, ShopTileWidth = 300;

    /// <summary>The buy button of item <paramref name="size"/> in row <paramref name="row"/>, the list at its top.</summary>
    public static Vector2 ShopBuy(int row, int size) => new(330 + size * 310, ShopListTop + row * ShopRowHeight + 118);
}
