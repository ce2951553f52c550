using System.Globalization;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Retention;

/// <summary>How a timed reward or a reward dialog pays.</summary>
public enum TypeOfReward { Free = 0, Video = 1, Nomoney = 2, Hint = 3 }

/// <summary>
/// A reward button with a cooldown: taken once per <see cref="timeBetweenOperations"/>, it shows the time
/// left and a filling indicator while it waits, and pays through the rewarded-video controller, at once
/// (free) or after a video. The cooldown is measured on the device clock against the stored time, so it
/// runs on while the game is closed.
/// </summary>
public class TimeBasedItem : Behaviour
{
    public const string KeyPrefix = "timebaseditem_";

    public int itemIndex;
    public float timeBetweenOperations = 3600f;
    public bool available;
    public TypeOfReward rewardType = TypeOfReward.Video;
    public Sprite? timeIndicator;
    public GameObject? availableEffect;
    public Label? timerLabel;
    public string availableVideoText = "GET MONEY!";
    public bool useAnalitycs = true;
    public string analitycsPostfix = "";
    public DateTime currentDate;
    public DateTime oldDate;
    public TimeSpan difference;
    public RewardedVideoController? vc;

    // The whole second the timer label last showed, so the label is rewritten once a second only.
    private long shownSeconds = long.MinValue;

    public string TimeKey => KeyPrefix + itemIndex.ToString(CultureInfo.InvariantCulture);

    protected override void Awake() => UpdateEffect();

    protected override void Start()
    {
        vc = RewardedVideoController.Instance;
        if (vc == null) Debug.LogError("RewardedVideoController not found!");
        CheckLastTimeOnStart();
        CreateAnalitycsEvent();
    }

    protected override void Update()
    {
        UpdateIndicator();
        UpdateTimer();
    }

    /// <summary>Reads the stored time and decides whether the reward can be taken now.</summary>
    public void CheckLastTimeOnStart()
    {
        currentDate = gameObject.world.Clock.Now;
        oldDate = currentDate;
        var stored = Prefs.GetString(TimeKey, "");
        if (stored.Length > 0)
        {
            if (PackedDateTime.TryUnpack(stored, out var when)) oldDate = when;
            else Debug.LogWarning("TimeBasedItem " + TimeKey + ": stored time '" + stored + "' is unreadable; counting from now");
        }
        if (currentDate != oldDate)
        {
            bool waiting = (currentDate - oldDate).TotalSeconds < timeBetweenOperations;
            available = !waiting;
            if (timeIndicator != null) timeIndicator.fillAmount = waiting ? 0f : 1f;
        }
        shownSeconds = long.MinValue;
        UpdateEffect();
    }

    /// <summary>Stamps now as the time the reward was taken: the cooldown starts.</summary>
    public void UpdateLastTime()
    {
        Prefs.SetString(TimeKey, PackedDateTime.Pack(currentDate));
        oldDate = currentDate;
        shownSeconds = long.MinValue;
    }

    public void UpdateIndicator()
    {
        currentDate = gameObject.world.Clock.Now;
        if (available) return;
        difference = currentDate - oldDate;
        // A clock set back gives a negative share: the indicator stays empty and nothing comes early.
        float fill = timeBetweenOperations > 0f ? (float)(difference.TotalSeconds / timeBetweenOperations) : 1f;
        if (timeIndicator != null) timeIndicator.fillAmount = fill;
        if (fill >= 1f)
        {
            available = true;
            UpdateEffect();
        }
    }

    public void UpdateTimer()
    {
        if (available || timerLabel == null) return;
        long left = (long)Math.Floor(timeBetweenOperations - difference.TotalSeconds);
        if (left == shownSeconds) return;
        shownSeconds = left;
        var controller = vc ?? RewardedVideoController.Instance;
        timerLabel.text = controller != null ? controller.SecondsToTime(left) : RewardedVideoController.FormatSeconds(left);
    }

    /// <summary>The button: opens the reward dialog when the reward can be taken, else the deny sound.</summary>
    public virtual void ShowUserDialog()
    {
        if (vc == null) return;
        if (!available)
        {
            vc.PlaySound(vc.denySound);
            return;
        }
        vc.ShowRewardDialog(rewardType, false);
        vc.SetTimeBasedItem(this);
        if (rewardType == TypeOfReward.Free) vc.RewardDialogYes(true);
    }

    /// <summary>Pays by the reward type, then starts the cooldown.</summary>
    public virtual void OnVideoShown()
    {
        if (vc != null)
        {
            switch (rewardType)
            {
                case TypeOfReward.Free: vc.FreeReward(); break;
                case TypeOfReward.Video: vc.VideoReward(); break;
                case TypeOfReward.Nomoney: vc.AddCurrency(vc.nomoneyRewardAmount, true); break;
            }
        }
        UpdateLastTime();
        available = false;
        UpdateEffect();
        AchieveManager.Progress(TypeAchive.Daily_ClaimFreeRewards);
        AdsManager.OnRewardedVideoShown -= OnVideoShown;
    }

    public virtual void UpdateEffect()
    {
        if (availableEffect != null && availableEffect.activeSelf != available) availableEffect.SetActive(available);
        if (!available || timerLabel == null) return;
        timerLabel.text = rewardType == TypeOfReward.Free ? "FREE!" : availableVideoText;
        shownSeconds = long.MinValue;
    }

    public virtual void CreateAnalitycsEvent() { }
}
