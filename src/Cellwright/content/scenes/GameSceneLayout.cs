using System.Numerics;
using Cellwright.Platform.UI;

namespace Cellwright.Content.Scenes;

/// <summary>
/// Where the game screen puts its main areas on the 1280 × 720 canvas (centres and sizes in canvas
/// pixels, y down). The builder lays the screen out from these; the desktop tests click and look there.
/// </summary>
public static partial class GameSceneLayout
{
    /// <summary>Centre line of the counters and boost timers along the top.</summary>
    public const float TopBarY = 42;

    /// <summary>The statistics, notation and motion buttons: a column under the rotation switch, right of the creature.</summary>
    public const float SideButtonsX = 768;
    public const int SideButtonSize = 56;
    public static float SideButtonY(int k) => 245 + k * (SideButtonSize + 6);

    /// <summary>The cell to tap, on the left.</summary>
    public static readonly Vector2 CellFieldCentre = new(215, 405);
    public const int CellFieldSize = 300;

    /// <summary>The cell counter's label (left-aligned digits) inside its panel.</summary>
    public static readonly Rect MoneyLabel = new(85, 10, 270, 40);

    /// <summary>
    /// What the creature may cover as it turns: right of the cell field, left of the column of small buttons,
    /// below the buttons under the creature's block and above the fact line.
    /// </summary>
    public static Rect Stage => Rect.MinMax(CellField.xMax, BonusLayout.TimeTravelButton.Y + BonusLayout.HudButtonHeight / 2f,
        SideButtonsX - SideButtonSize / 2f, FactLine.yMin);

    /// <summary>Where the creature stands on screen: its turning axis, in the middle of its stage.</summary>
    public static readonly Vector2 ViewCentre = new((CellFieldCentre.X + CellFieldSize / 2f + SideButtonsX - SideButtonSize / 2f) / 2f, 390);
    /// <summary>The drag area that turns the creature.</summary>
    public static readonly Rect ViewArea = new(380, 160, 440, 380);

    /// <summary>The block naming the creature on show, above the view.</summary>
    public static readonly Vector2 CreatureBlockCentre = new(598, 122);
    public const int CreatureBlockWidth = 392, CreatureBlockHeight = 64;

    /// <summary>The upgrade panel on the right, with its tabs along its top.</summary>
    public static readonly Vector2 PanelCentre = new(1050, 372);
    public const int PanelWidth = 450, PanelHeight = 580;
    public const int TabWidth = 106, TabHeight = 56, TabGap = 4;
    public const float TabY = 120;

    /// <summary>A purchase button and the visible part of a tab's list, centred in the panel below the tabs.</summary>
    public const int ButtonWidth = 426, ButtonHeight = 92;
    public const int ListWidth = 430, ListHeight = 440;
    public const float ListCentreY = 376;
    /// <summary>Gap between two buttons of a list.</summary>
    public const float ButtonPadding = 6;
    /// <summary>Offset of the list's table from the list's top-left corner.</summary>
    public static readonly Vector2 TableOffset = new(2, 4);

    /// <summary>The footer under the list: the buy multiplier and the creature list button.</summary>
    public const float FooterY = 628;
    public const int FooterHeight = 56;

    /// <summary>Draw layer of the feedback effects and payout flights: above every popup (those use layers below 1000).</summary>
    public const int FeedbackLayer = 1000;

    /// <summary>Draw layer of a tap's "+N", "x2 taps!" and flying cells: over the HUD and the virus, under the banner, the tutorial and every popup.</summary>
    public const int CellEffectsLayer = 105;

    /// <summary>Draw layer of the ad network's banner: over the HUD, under the tutorial and every popup with its dim.</summary>
    public const int BannerLayer = 110;

    /// <summary>Draw layer of the banner saying the save is not written: over every popup, under the feedback.</summary>
    public const int SaveWarningLayer = 900;

    /// <summary>The fact line, under the cell field and the creature, above the ad banner.</summary>
    public static readonly Vector2 FactLineCentre = new(420, 607);
    public const int FactLineWidth = 800, FactLineHeight = 42;

    /// <summary>
    /// The ad network's banner (the 728 × 90 leaderboard of a landscape screen) along the bottom edge,
    /// centred under the stage left of the panel; nothing the player touches or reads sits there.
    /// </summary>
    public static readonly Rect BannerArea = new(48, 630, 728, 90);

    public static Rect Panel => Centred(PanelCentre, PanelWidth, PanelHeight);
    public static Rect CellField => Centred(CellFieldCentre, CellFieldSize, CellFieldSize);
    public static Rect CreatureBlock => Centred(CreatureBlockCentre, CreatureBlockWidth, CreatureBlockHeight);
    public static Rect FactLine => Centred(FactLineCentre, FactLineWidth, FactLineHeight);

    /// <summary>Centre of tab <paramref name="t"/> of <paramref name="tabs"/>.</summary>
    public static Vector2 TabCentre(int t, int tabs = 4)
    {
        float left = PanelCentre.X - (tabs * TabWidth + (tabs - 1) * TabGap) / 2f + TabWidth / 2f;
        return new Vector2(left + t * (TabWidth + TabGap), TabY);
    }

    /// <summary>Centre of purchase button <paramref name="k"/> of a tab's list, scrolled to the top.</summary>
    public static Vector2 ButtonCentre(int k) => new(
        PanelCentre.X - ListWidth / 2f + TableOffset.X + ButtonWidth / 2f,
        ListCentreY - ListHeight / 2f + TableOffset.Y + ButtonHeight / 2f + k * (ButtonHeight + ButtonPadding));

    private static Rect Centred(Vector2 c, float w, float h) => new(c.X - w / 2f, c.Y - h / 2f, w, h);
}
