using Cellwright.Platform.Audio;

namespace Cellwright.Retention.Daily;

/// <summary>Length of the streak; the value is the number of days.</summary>
public enum DailyRewardsPeriod { Week = 7, Month = 28 }

public enum DailyRewardType { Money = 0, Crystals = 1, GameItem = 2, Day1 = 3, Day2 = 4, Day3 = 5, Day4 = 6, Day5 = 7, Day6 = 8, Day7 = 9, Custom = 10 }

public enum TableGridType { OneRow = 0, Custom = -1 }

/// <summary>One day of the calendar: what it grants and whether it was taken or can be taken now.</summary>
public sealed class DailyRewardItem
{
    public string name = "";
    public bool rewardClaimed;
    public bool rewardActive;
    public DailyRewardType rewardType;
    public List<string> rewardIcon = new();
    /// <summary>Amount as decimal text; "-1" hides the value label.</summary>
    public string rewardValue = "";

    /// <summary>Marks the day taken and grants it.</summary>
    public void ClaimReward()
    {
        rewardClaimed = true;
        rewardActive = false;
        switch (rewardType)
        {
            case DailyRewardType.Money: DailyRewardClaimController.ClaimMoney(ParseInt(rewardValue)); break;
            case DailyRewardType.Crystals: DailyRewardClaimController.ClaimCrystals(ParseInt(rewardValue)); break;
            case DailyRewardType.GameItem: DailyRewardClaimController.ClaimGameItem(rewardValue); break;
            case DailyRewardType.Day1: DailyRewardClaimController.ClaimDay1(); break;
            case DailyRewardType.Day2: DailyRewardClaimController.ClaimDay2(); break;
            case DailyRewardType.Day3: DailyRewardClaimController.ClaimDay3(); break;
            case DailyRewardType.Day4: DailyRewardClaimController.ClaimDay4(); break;
            case DailyRewardType.Day5: DailyRewardClaimController.ClaimDay5(); break;
            case DailyRewardType.Day6: DailyRewardClaimController.ClaimDay6(); break;
            case DailyRewardType.Day7: DailyRewardClaimController.ClaimDay7(); break;
            case DailyRewardType.Custom: DailyRewardClaimController.ClaimCustom(rewardValue); break;
        }
    }

    // A value that is not a whole number grants nothing rather than throwing mid-claim.
    private static int ParseInt(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;
}

/// <summary>Icons and the claim sound of one reward type.</summary>
public sealed class DailyRewardSprite
{
    public DailyRewardType type;
    public AudioClip? getRewardSound;
    public List<string> activeIcons = new();
}
