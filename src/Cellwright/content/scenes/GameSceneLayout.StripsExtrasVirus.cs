using System.Numerics;
using Cellwright.Platform.UI;

namespace Cellwright.Content.Scenes;

// Where the bonus strips, the extras and the virus go: the bonus strip under each purchase button, the extras in the
// left column above the cell field, and the virus's flight area left of the panel.
public static partial class GameSceneLayout
{
    /// <summary>A bonus strip, and its gap below the purchase button it belongs to.</summary>
    public const int BonusStripHeight = 44;
    public const float BonusGap = 4;

    /// <summary>The three extras, stacked in the left column between the counters and the cell field.</summary>
    public static readonly Rect ExtrasArea = new(14, 88, 360, 158);
    public const int ExtraHeight = 50;

    /// <summary>Centre of extra <paramref name="k"/> (0 offline limit, 1 offline time, 2 tap power).</summary>
    public static Vector2 ExtraCentre(int k) => new(ExtrasArea.center.X, ExtrasArea.yMin + ExtraHeight / 2f + k * (ExtrasArea.height - ExtraHeight) / 2f);

    /// <summary>The area the virus crosses from left to right, and how long a crossing takes.</summary>
    public static readonly Rect VirusFlight = new(40, 180, 720, 360);
    public const float VirusFlightSeconds = 14f;
    public const int VirusSize = 64;

    /// <summary>The prestige badge on the top bar (opens the prestige popup) and the popup's confirm.</summary>
    public static readonly Vector2 PrestigeBadgeCentre = new(1047, TopBarY);
    public static readonly Vector2 PrestigeConfirmCentre = new(640, 500);

    /// <summary>Bonus strip of the purchase button k, when every strip above it is shown.</summary>
    public static Vector2 BonusCentreBelow(Vector2 button) => new(button.X + 12, button.Y + ButtonHeight / 2f + BonusGap + BonusStripHeight / 2f);
}
