using Cellwright.Content;
using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Monetisation.Ads;
using Cellwright.Monetisation.Currency;
using Cellwright.Platform.UI;

namespace Cellwright.Retention;

/// <summary>
/// One entry of the achievements window: progress toward the current tier, the claim button while the
/// tier is reached, the tier dots, and the reward. Progress and claimed tiers live in the store.
/// </summary>
public sealed class Achieve : Behaviour
{
    public TypeAchive type;
    public TypeRewardAchieve typeReward;
    public string achieveName = "";
    public float[] levels = [];
    public int[] rewards = [];
    public GameObject? btnGet;
    public GameObject? btnGetParent;
    public bool isCanGet;
    public float level;
    public int rewardNum;
    public Sprite? icon;
    public Label? label;
    public Label? rewardAmount;
    public Sprite? statusFill;
    public GameObject?[] dots = [];
    public bool isShow = true;
    public Sprite? currencyIcon;
    public TweenScale? currencyTweenScale;
    public GameObject? completeObject;

    private string LevelKey => "achieve_level_" + type;
    private string RewardKey => "achieve_reward_" + type;

    public void AddLevel(float val) => Add(val);
    public void AddLevel(int val) => Add(val);

    // Progress is counts and seconds, kept as a float: it stops at the float's edge.
    private void Add(double val)
    {
        level = (float)Math.Min(SaveLimits.AddAmount(level, val), float.MaxValue);
        Save();
        UpdateUI();
    }
    public void SetLevel(int val) { level = val; Save(); UpdateUI(); }

    public void Load()
    {
        level = Prefs.GetFloat(LevelKey, 0f);
        rewardNum = Prefs.GetInt(RewardKey, 0);
        var manager = AchieveManager.Instance;
        if (currencyIcon != null && manager != null)
            currencyIcon.spriteName = typeReward == TypeRewardAchieve.Money ? manager.spriteMoney : manager.spriteCrystal;
        UpdateUI();
    }

    public void Save()
    {
        Prefs.SetFloat(LevelKey, level);
        Prefs.SetInt(RewardKey, rewardNum);
    }

    public void UpdateUI()
    {
        bool time = AchieveTypes.IsTime(type);
        bool tiersLeft = rewardNum < levels.Length;
        if (tiersLeft)
        {
            float target = levels[rewardNum];
            if (rewardAmount != null) rewardAmount.text = rewardNum < rewards.Length ? rewards[rewardNum].ToString(CultureInfo.InvariantCulture) : "";
            isCanGet = level >= target;
            btnGet?.SetActive(isCanGet);
            if (isCanGet) isShow = false;
            if (statusFill != null) statusFill.fillAmount = target != 0f ? level / target : 1f;
            if (label != null) label.text = Progress(time, target);
            for (int i = 0; i < dots.Length; i++) dots[i]?.SetActive(i < rewardNum);
        }
        else
        {
            isCanGet = false;
            btnGet?.SetActive(false);
            if (rewardAmount != null) rewardAmount.text = "";
            btnGetParent?.SetActive(false);
            statusFill?.transform.parent?.gameObject.SetActive(false);
            if (statusFill != null) statusFill.fillAmount = 1f;
            if (label != null) label.text = Progress(time, levels.Length > 0 ? levels[^1] : 0f);
            foreach (var d in dots) d?.SetActive(true);
        }
        completeObject?.SetActive(!tiersLeft);

        if (currencyTweenScale != null)
        {
            if (btnGet != null && btnGet.activeInHierarchy)
            {
                currencyTweenScale.enabled = true;
                currencyTweenScale.ResetToBeginning();
                currencyTweenScale.PlayForward();
            }
            else
            {
                currencyTweenScale.enabled = false;
            }
        }

        if (tiersLeft && levels[rewardNum] != 0f) IndicatorController.Instance?.UpdateIndicators(false);
    }

    // The counter stops at its goal: past it the tier is reached, and "785/100" reads as a fault.
    private string Progress(bool time, float target)
    {
        float shown = MathF.Min(level, target);
        // Every tap and purchase advances some achievement: the line is composed again only when it reads differently.
        if (progressShown.text != null && progressShown.time == time && ReferenceEquals(progressShown.name, achieveName)
            && BitConverter.SingleToInt32Bits(progressShown.shown) == BitConverter.SingleToInt32Bits(shown)
            && BitConverter.SingleToInt32Bits(progressShown.target) == BitConverter.SingleToInt32Bits(target))
            return progressShown.text;
        string text = time
            ? achieveName + ": " + TimeParser(shown) + "/" + TimeParser(target)
            : achieveName + ": " + shown.ToString("0", CultureInfo.InvariantCulture) + "/" + target.ToString("0", CultureInfo.InvariantCulture);
        progressShown = (time, achieveName, shown, target, text);
        return text;
    }

    private (bool time, string name, float shown, float target, string? text) progressShown;

    /// <summary>The claim button: pays the tier's reward and moves on to the next tier.</summary>
    public void GetReward()
    {
        if (rewardNum >= levels.Length || rewardNum >= rewards.Length) return;
        // A second click in the same frame, or a click on a tier not yet reached, pays nothing.
        if (level < levels[rewardNum]) return;
        int reward = rewards[rewardNum];
        if (typeReward == TypeRewardAchieve.Money)
        {
            // Shop currency, counted toward the money achievement too, with the reward sound.
            var shop = RewardedVideoController.Instance;
            if (shop != null)
            {
                shop.AddCurrency(reward, true);
                if (shop.addRewardSound != null) shop.aSource?.PlayOneShot(shop.addRewardSound);
            }
        }
        else
        {
            // Without the custom currency the tier still counts as claimed, as the rules have it; the log says so.
            var custom = CustomCurrencyData.Instance;
            if (custom != null) custom.AddCustomCurrency(reward, true);
            else Debug.LogWarning("Achievement reward of " + reward.ToString(CultureInfo.InvariantCulture) + " not paid: this build has no custom currency");
        }
        isShow = true;
        rewardNum++;
        Save();
        UpdateUI();
        // UpdateUI asks for the badge only while tiers remain; the last claim may leave nothing to claim.
        IndicatorController.Instance?.UpdateIndicators(false);
    }

    /// <summary>Whole seconds as h:mm:ss (hours without leading zeros): 3909 reads 1:05:09.</summary>
    public static string TimeParser(float seconds)
    {
        int s = (int)seconds;
        int h = s / 3600;
        int m = s / 60 - 60 * h;
        return h.ToString(CultureInfo.InvariantCulture) + ":" + m.ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
