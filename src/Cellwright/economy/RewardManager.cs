using System.Globalization;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Economy;

/// <summary>The kinds of reward the reward window pays.</summary>
public enum RewardType
{
    money = 1,
    crystals = 2,
    milk = 3,
    card1 = 4,
    card2 = 5,
    timetravel = 6,
    x2 = 7,
    x2clicks = 8,
    customs = 9,
}

/// <summary>
/// The reward window: shows what a prize pays (the roulette's prizes come through here) and grants it
/// through the economy. Crystals, time travel and the two boosts have an icon; the rest show none. The
/// window names the prize and its amount under the icon.
/// </summary>
public sealed class RewardManager : Behaviour
{
    public static RewardManager? Instance;

    public GameObject? rewardWindow;
    public GameObject? rewardCr;
    public GameObject? rewardX2;
    public GameObject? rewardX2Clicks;
    public GameObject? rewardTime;
    public Label? rewardText;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the window for a reward of <paramref name="type"/> and grants <paramref name="val"/> of it.</summary>
    public void AddCurrency(RewardType type, int val)
    {
        rewardWindow?.SetActive(true);
        rewardCr?.SetActive(false);
        rewardX2?.SetActive(false);
        rewardX2Clicks?.SetActive(false);
        rewardTime?.SetActive(false);
        if (rewardText != null) rewardText.text = PrizeText.Describe(type, val, gameObject.world.IsRussian);

        var game = BioGameManager.Instance;
        switch (type)
        {
            case RewardType.money:
                Debug.Log("AddMoney+" + Text(val));
                RewardedVideoController.Instance?.AddCurrency(val, true);
                break;
            case RewardType.crystals:
                rewardCr?.SetActive(true);
                if (game == null) break;
                game.AddCrystals(val);
                var ui = BioUIController.Instance;
                ui?.TweenCrystals(ui.tweenDefault, val);
                ui?.StartFireWorks();
                break;
            case RewardType.milk:
                Debug.Log("AddMilk+" + Text(val));
                break;
            case RewardType.timetravel:
                rewardTime?.SetActive(true);
                game?.TimeTravel(val);
                break;
            case RewardType.x2:
                rewardX2?.SetActive(true);
                game?.AddX2(val);
                break;
            case RewardType.x2clicks:
                rewardX2Clicks?.SetActive(true);
                game?.AddX2Clicks(val);
                break;
            default:
                // card1, card2 and customs: the window shows with no icon and nothing is granted.
                break;
        }
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
