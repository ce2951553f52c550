using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Retention.Daily;

/// <summary>The view of one day: icon, value, day name, and the claimed and claimable backgrounds.</summary>
public sealed class DailyRewardItemMono : Behaviour
{
    public static readonly Color Grey = new(0.45f, 0.45f, 0.45f);

    public Sprite? rewardIcon;
    public Label? rewardValueLabel;
    public Label? dayLabel;
    public GameObject? claimedBg;
    public GameObject? activeBg;

    /// <summary>Fills the view; the day index and icons stay as the view was made.</summary>
    public void InitItem(int dayIndex, List<string> icon, bool isClaimed, bool isActive, string rewardValue)
    {
        if (rewardValueLabel != null)
        {
            if (rewardValue == "-1") rewardValueLabel.gameObject.SetActive(false);
            else rewardValueLabel.text = rewardValue;
        }
        if (rewardIcon != null) rewardIcon.color = isClaimed || isActive ? Color.white : Grey;
        ClaimItem(isClaimed);
        ActiveItem(isActive);
    }

    public void ClaimItem(bool isClaimed) => claimedBg?.SetActive(isClaimed);

    public void ActiveItem(bool isActive) => activeBg?.SetActive(isActive);
}
