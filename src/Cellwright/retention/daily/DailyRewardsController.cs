/*
 * Keeps the daily streak in step across the stored preferences, the list of days and their views.
 * Opening, claiming and rolling over each ask InternetTime for the date and go on in a callback,
 * which stops with nothing claimed if the answer is flagged as device time. Init then reloads the
 * stored day, settles the rollover, rebuilds the list and fills the views, in that order, because
 * each step reads what the one before it set. Between answers Update moves currentDate on by frame
 * time to notice the next claim date, and LateUpdate does the centring that needToBeCentered asks
 * for.
 */
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Upgrades;

namespace Cellwright.Retention.Daily;

/// <summary>
/// The calendar of daily rewards: a streak of days, one reward per calendar day, claimable from the
/// first local midnight after the previous claim; a whole further day missed starts the streak over.
/// Every date comes from the network time, so moving the device clock unlocks nothing early.
/// </summary>
public sealed class DailyRewardsController : Behaviour
{
    public static DailyRewardsController? Instance;

    public GameObject? dailyPopup;
    public DailyRewardsPeriod rewardsPeriod = DailyRewardsPeriod.Week;
    /// <summary>
    /// Length of the claim window in seconds, counted from nextClaimDate; 86401 is one day and one
    /// second. In debug mode it is also the wait between a claim and the next claim date.
    /// </summary>
    public int updateDayTime = 86401;
    public List<DailyRewardSprite> rewardItemSprites = new();
    public bool generateDailyRewards;
    public int generatedRewardStartValue = 100;
    public int generatedRewardStepValue = 50;
    /// <summary>
    /// Each day whose 1-based number divides by this is a bonus day; with 7, a month has bonuses on
    /// days 7, 14, 21 and 28. Zero or less turns bonus days off.
    /// </summary>
    public int generatedRewardBonusStep = 7;
    public DailyRewardType mainGeneratedRewardType = DailyRewardType.Money;
    public DailyRewardType bonusGeneratedRewardType = DailyRewardType.Crystals;
    public List<DailyRewardItem> dailyRewards = new();
    public GameObject? dailyRewardContainer;
    public GameObject? offlineDialog;
    public ClaimButton? claimButton;
    public bool useOpenButton;
    public bool hideOpenButtonIfRewardClaimed = true;
    public GameObject? openButton;
    public bool closeDailyRewardContainerOnStart;
    public bool useUIGenerator;
    public GameObject? rewardItemTemplate;
    public GameObject? rewardItemsContainer;
    public List<DailyRewardItemMono> rewardItemsMono = new();
    public bool useTable;
    public Table? uiTableScript;
    public TableGridType tableGridType = TableGridType.OneRow;
    public int customTableGridCols = 4;
    public ScrollView? itemsScrollView;
    public bool needDragScrollView = true;
    public GameObject? dragScrollView;
    public CenterOnChild? cocScript;
    /// <summary>
    /// Zero-based index into dailyRewards. The stored copy is the last day claimed, while this one
    /// may be a day ahead of it, since the rollover raises it in memory only and a claim writes it
    /// back.
    /// </summary>
    public int currentRewardDay;
    public bool debug;
    public Label? debugCoundownLabel;
    /// <summary>
    /// Latch for the rollover: Update asks for the network time only while it is false, so one
    /// request goes out instead of one per frame. A claim, or a check that finds the date not
    /// reached yet, clears it again.
    /// </summary>
    public bool isUpdated;
    /// <summary>
    /// True while a claim date is stored. Without one, as before the first claim or after a reset,
    /// Update has nothing to measure against and returns at once.
    /// </summary>
    public bool needCountDown;
    public bool needToBeCentered;
    public bool updateOnce = true;
    public DateTime currentDate;
    public DateTime currentInternetDate;
    public DateTime nextClaimDate;
    public TimeSpan difference;
    /// <summary>
    /// Stem of the stored keys: the key itself holds the last claimed index, and the key with "_"
    /// and an index holds 1 for a claimed day, such as DailyRewardDay_3. Changing it loses sight of
    /// streaks already stored.
    /// </summary>
    public string prefKey = "DailyRewardDay";
    public string prefTimeKey = "DailyRewardLastClaimDate";

    private int Period => (int)rewardsPeriod;

    protected override void Awake()
    {
        Instance = this;
        if (closeDailyRewardContainerOnStart) CloseRewardsWindow();
        if (!debug && debugCoundownLabel != null) debugCoundownLabel.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        // A launch that runs the tutorial skips the daily check.
        if (BioTutorial.Instance is { isTutorial: true }) return;
        // At launch the window waits for the date: it opens only with a calendar to show, and a launch
        // without the network says nothing (the player asked for nothing).
        claimButton?.DisableButton();
        InternetTime.GetInternetTimeSafe(this, OnStartTime);
    }

    private void OnStartTime(DateTime time, bool isDeviceTime)
    {
        if (isDeviceTime)
        {
            DebugLog("FalseInit!");
            dailyRewardContainer?.SetActive(false);
            Debug.Log("Daily rewards: no network time at launch; the calendar opens from its button");
            return;
        }
        // The popup is shown before the window is filled because Init may hide it again, when
        // CheckLastTime finds that the next claim date is still ahead.
        dailyPopup?.SetActive(true);
        OnWindowTime(time, false);
    }

    protected override void OnDestroy()
    {
        // A later controller may have replaced Instance in its Awake, so only the current holder
        // clears it.
        if (Instance == this) Instance = null;
    }

    public void OpenRewardsWindow() => InitRewards();

    public void CloseRewardsWindow()
    {
        if (dailyRewardContainer != null && dailyRewardContainer.activeSelf) dailyRewardContainer.SetActive(false);
        if (offlineDialog != null && offlineDialog.activeSelf) offlineDialog.SetActive(false);
    }

    public void InitRewards()
    {
        // The button stays off until the date is known; UpdateDailyRewards turns it on again if
        // the current day is still unclaimed.
        claimButton?.DisableButton();
        dailyPopup?.SetActive(true);
        InternetTime.GetInternetTimeSafe(this, OnWindowTime);
    }

    private void OnWindowTime(DateTime time, bool isDeviceTime)
    {
        if (isDeviceTime)
        {
            DebugLog("FalseInit!");
            NoConnection();
            return;
        }
        // The date must be set before Init, which measures it against the stored claim date.
        currentDate = time;
        Init();
        dailyRewardContainer?.SetActive(true);
        offlineDialog?.SetActive(false);
    }

    // Without the network time nothing is claimed or stored.
    private void NoConnection()
    {
        dailyRewardContainer?.SetActive(false);
        offlineDialog?.SetActive(true);
        dailyPopup?.SetActive(false);
    }

    public void Init()
    {
        // Reloading the stored index makes Init repeatable: a second opening on the same day
        // starts again from the last claimed day and steps forward once, not twice.
        currentRewardDay = Prefs.GetInt(prefKey, 0);
        CheckLastTime();
        GenerateDailyRewards();
        CreateDailyRewardItemsUI();
        if (!needDragScrollView && dragScrollView != null) dragScrollView.SetActive(false);
        OpenButtonRule();
    }

    /// <summary>
    /// Shows or hides the open button by ClaimToday, so it must run after the day index and claimed
    /// flags are up to date. When the day is claimed but hiding is switched off, or debug is on,
    /// the button is left as it is.
    /// </summary>
    private void OpenButtonRule()
    {
        if (!useOpenButton)
        {
            openButton?.SetActive(false);
            return;
        }
        if (hideOpenButtonIfRewardClaimed && ClaimToday() && !debug) openButton?.SetActive(false);
        // A new day claimable while the game runs brings the hidden button back.
        else if (!ClaimToday()) openButton?.SetActive(true);
    }

    /// <summary>
    /// The popup is hidden without waiting for the time request; if that fails, NoConnection brings
    /// up the offline dialog.
    /// </summary>
    public void ClaimReward()
    {
        ClaimCurrentDailyReward();
        dailyPopup?.SetActive(false);
    }

    public void ClaimCurrentDailyReward()
    {
        claimButton?.DisableButton();
        InternetTime.GetInternetTimeSafe(this, OnClaimTime);
    }

    private void OnClaimTime(DateTime time, bool isDeviceTime)
    {
        if (isDeviceTime)
        {
            NoConnection();
            return;
        }
        currentDate = time;
        // The claim sets a new nextClaimDate, so the latch is released for Update to watch for it.
        isUpdated = false;
        // A list that was not generated can be shorter than the period. The index is checked
        // before anything is recorded, so a day with no entry leaves no stored claim behind.
        if (currentRewardDay < 0 || currentRewardDay >= dailyRewards.Count)
        {
            Debug.LogError("Daily rewards: no reward for day " + currentRewardDay + " in a list of " + dailyRewards.Count);
            return;
        }
        // A day already taken is never paid twice (a second tap on a stale window, say).
        if (dailyRewards[currentRewardDay].rewardClaimed) return;
        // The claim is recorded before the payout, so whichever flush carries the reward carries the claim too.
        RecordClaim();
        // This also sets rewardClaimed on the day, which OpenButtonRule reads through ClaimToday
        // on the next line.
        dailyRewards[currentRewardDay].ClaimReward();
        OpenButtonRule();
        Prefs.Save();
        UpdateDailyRewards();
        UpdateDailyRewardItemsUI();
    }

    /// <summary>
    /// True when the current day's reward is taken. An index outside the list counts as not taken,
    /// so callers need no range check of their own.
    /// </summary>
    public bool ClaimToday() =>
        currentRewardDay >= 0 && currentRewardDay < dailyRewards.Count && dailyRewards[currentRewardDay].rewardClaimed;

    public int LoadRewardData() => Prefs.GetInt(prefKey, 0);

    /// <summary>The day rollover: the claim date reached opens the next day; a whole day missed resets.</summary>
    public void CheckLastTime()
    {
        needCountDown = Prefs.HasKey(prefTimeKey);
        if (!needCountDown) return;
        if (!OfflineCashController.TryUnpack(Prefs.GetString(prefTimeKey, ""), out nextClaimDate))
        {
            // A claim date that can't be read can't be trusted: the streak starts over rather than pay early.
            Debug.LogWarning("Daily rewards: the stored claim date can't be read; the streak starts over");
            ResetDailyRewards();
            isUpdated = true;
            return;
        }
        // Say index 2 was claimed on Monday evening, so the claim date is Tuesday 00:00:00.
        // Tuesday 08:00 gives 28800 seconds, inside the window, and index 3 opens. Wednesday 08:00
        // gives 115200, past 86401, and the streak restarts. Later on Monday itself the result is
        // negative, and the button and popup go off.
        difference = currentDate - nextClaimDate;
        double s = difference.TotalSeconds;
        if (s >= 0 && s < updateDayTime)
        {
            // Index Period - 1 is the last day, 6 for a week. Once it has been claimed there is no
            // day to step to, so the calendar begins again at index 0.
            if (currentRewardDay < Period - 1)
            {
                currentRewardDay++;
                claimButton?.EnableButton();
            }
            else
            {
                ResetDailyRewards();
            }
            isUpdated = true;
        }
        else if (s < 0)
        {
            isUpdated = false;
            claimButton?.DisableButton();
            dailyPopup?.SetActive(false);
        }
        else if (s > updateDayTime)
        {
            ResetDailyRewards();
            isUpdated = true;
        }
    }

    /// <summary>The next claim date: the next local midnight after now (in debug mode, now plus the claim period).</summary>
    public void UpdateLastTime()
    {
        // The three parts add up to the time left until midnight: at 21:15:30 they are 2 h, 44 min
        // and 30 s, which lands on 00:00:00. At midnight exactly they make a full 24 hours. The 60
        // supplies the last second that 23 and 59 leave out.
        var span = debug
            ? TimeSpan.FromSeconds(updateDayTime)
            : new TimeSpan(23 - currentDate.Hour, 59 - currentDate.Minute, 60 - currentDate.Second);
        nextClaimDate = AddClamped(currentDate, span);
        Prefs.SetString(prefTimeKey, OfflineCashController.Pack(nextClaimDate));
        needCountDown = Prefs.HasKey(prefTimeKey);
    }

    public void SaveRewardData()
    {
        RecordClaim();
        Prefs.Save();
    }

    // The claim's keys, written to the store without a flush.
    private void RecordClaim()
    {
        // Uses currentDate as it stands, so the caller must have set it from the network time
        // first. The index and the day's flag are stored together because Init needs both: the
        // index to resume from, the flag to show the day as taken.
        UpdateLastTime();
        Prefs.SetInt(prefKey, currentRewardDay);
        Prefs.SetInt(prefKey + "_" + currentRewardDay, 1);
    }

    /// <summary>The date a span later, held at the end of the calendar rather than overflowing.</summary>
    public static DateTime AddClamped(DateTime date, TimeSpan span)
    {
        // The limit is compared by subtracting the span from it, since adding the span to the date
        // first could itself overflow. The clamped result keeps the date's Kind.
        if (span > TimeSpan.Zero && date.Ticks > DateTime.MaxValue.Ticks - span.Ticks) return new DateTime(DateTime.MaxValue.Ticks, date.Kind);
        if (span < TimeSpan.Zero && date.Ticks < DateTime.MinValue.Ticks - span.Ticks) return new DateTime(DateTime.MinValue.Ticks, date.Kind);
        return date + span;
    }

    /// <summary>
    /// Clears the stored streak and goes back to index 0. CheckLastTime calls this and is called
    /// from here in turn; the recursion ends because the claim date key is already deleted, so the
    /// inner call returns at its first test. Keep the deletions ahead of that call.
    /// </summary>
    public void ResetDailyRewards()
    {
        needCountDown = false;
        Prefs.DeleteKey(prefKey);
        Prefs.DeleteKey(prefTimeKey);
        for (int i = 0; i < Period; i++)
            if (Prefs.HasKey(prefKey + "_" + i)) Prefs.DeleteKey(prefKey + "_" + i);
        currentRewardDay = Prefs.GetInt(prefKey, 0);
        CheckLastTime();
        UpdateDailyRewards();
        UpdateDailyRewardItemsUI();
        claimButton?.EnableButton();
    }

    public void GenerateDailyRewards()
    {
        if (generateDailyRewards)
        {
            dailyRewards.Clear();
            // Main and bonus amounts grow separately, and each raise is larger than the last by
            // one step. With 100 and 50, the main days give 100, 150, 250, 400, 600, 850, and the
            // bonus days 100, 150, 250, 400.
            int value = generatedRewardStartValue, bonusValue = generatedRewardStartValue;
            int count = 0, bonusCount = 0;
            for (int d = 1; d <= Period; d++)
            {
                DailyRewardType type;
                int v;
                if (generatedRewardBonusStep > 0 && d % generatedRewardBonusStep == 0)
                {
                    bonusValue += generatedRewardStepValue * bonusCount;
                    type = bonusGeneratedRewardType;
                    v = bonusValue;
                    bonusCount++;
                }
                else
                {
                    value += generatedRewardStepValue * count;
                    type = mainGeneratedRewardType;
                    v = value;
                    count++;
                }
                string text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
                dailyRewards.Add(new DailyRewardItem
                {
                    name = type + "_" + text,
                    rewardType = type,
                    rewardValue = text,
                    rewardIcon = GetRewardIconByType(type) ?? new List<string>(),
                });
            }
        }
        UpdateDailyRewards();
    }

    /// <summary>
    /// Rebuilds each day's state from the stored flags, so they override what the list held in
    /// memory. At most one day ends up active, the current one if unclaimed, and finding it also
    /// enables the claim button.
    /// </summary>
    public void UpdateDailyRewards()
    {
        if (dailyRewards.Count == 0)
        {
            Debug.LogError("Daily Rewards List is Empty!!!");
            return;
        }
        for (int i = 0; i < dailyRewards.Count; i++)
        {
            var r = dailyRewards[i];
            // A type with no sprite entry keeps the icons the day already has.
            r.rewardIcon = GetRewardIconByType(r.rewardType) ?? r.rewardIcon;
            r.rewardClaimed = Prefs.GetInt(prefKey + "_" + i, 0) == 1;
            if (i == currentRewardDay && !r.rewardClaimed)
            {
                r.rewardActive = true;
                claimButton?.EnableButton();
            }
            else
            {
                r.rewardActive = false;
            }
        }
    }

    public List<string>? GetRewardIconByType(DailyRewardType type) =>
        rewardItemSprites.FirstOrDefault(s => s.type == type)?.activeIcons;

    public AudioClip? GetRewardSoundByType(DailyRewardType type) =>
        rewardItemSprites.FirstOrDefault(s => s.type == type)?.getRewardSound;

    /// <summary>
    /// Either makes one view per day from the template or fills views already placed. It copies the
    /// claimed and active flags as they are, so UpdateDailyRewards must have run first.
    /// </summary>
    public void CreateDailyRewardItemsUI()
    {
        if (itemsScrollView != null) itemsScrollView.contentPivot = tableGridType == TableGridType.Custom ? Pivot.Center : Pivot.Left;
        if (useTable && uiTableScript != null) uiTableScript.columns = tableGridType == TableGridType.Custom ? customTableGridCols : 0;
        if (useUIGenerator)
        {
            foreach (var old in rewardItemsMono)
                if (old != null && old.IsAttached) GameObject.Destroy(old.gameObject);
            rewardItemsMono.Clear();
            if (rewardItemTemplate == null || rewardItemsContainer == null) return;
            for (int i = 0; i < dailyRewards.Count; i++)
            {
                var copy = GameObject.Instantiate(rewardItemTemplate, rewardItemsContainer.transform);
                copy.SetActive(true);
                var view = copy.GetComponent<DailyRewardItemMono>();
                if (view == null) continue;
                var r = dailyRewards[i];
                view.InitItem(i, r.rewardIcon, r.rewardClaimed, r.rewardActive, r.rewardValue);
                rewardItemsMono.Add(view);
            }
            needToBeCentered = true;
            return;
        }
        // Placed views are matched to days by position, so a differing count fills none of them.
        if (rewardItemsMono.Count != dailyRewards.Count)
        {
            Debug.LogError("rewardItemsMono items count != dailyRewards items count!!");
            return;
        }
        for (int i = 0; i < rewardItemsMono.Count; i++)
        {
            var r = dailyRewards[i];
            rewardItemsMono[i].InitItem(i, r.rewardIcon, r.rewardClaimed, r.rewardActive, r.rewardValue);
        }
    }

    public void UpdateDailyRewardItemsUI()
    {
        int n = Math.Min(rewardItemsMono.Count, dailyRewards.Count);
        for (int i = 0; i < n; i++)
        {
            var r = dailyRewards[i];
            rewardItemsMono[i].InitItem(i, r.rewardIcon, r.rewardClaimed, r.rewardActive, r.rewardValue);
        }
        // Only raises a request; LateUpdate carries it out once, however many refreshes came in
        // the same frame.
        needToBeCentered = true;
    }

    public void UpdateCurrentDate() => currentDate = AddClamped(currentDate, TimeSpan.FromSeconds(Time.deltaTime));

    protected override void Update()
    {
        if (!needCountDown) return;
        UpdateCurrentDate();
        difference = currentDate - nextClaimDate;
        double s = difference.TotalSeconds;
        if (debug && debugCoundownLabel != null) debugCoundownLabel.text = ((long)s).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // With the day taken, reaching the claim date only prompts a network request, and
        // OnRolloverTime decides. With the day still open, the whole claim window running out
        // restarts the streak.
        if (ClaimToday())
        {
            if (s >= 0 && !isUpdated)
            {
                isUpdated = true;
                InternetTime.GetInternetTimeSafe(this, OnRolloverTime);
            }
        }
        else if (s >= updateDayTime)
        {
            ResetDailyRewards();
        }
    }

    private void OnRolloverTime(DateTime time, bool isDeviceTime)
    {
        if (isDeviceTime)
        {
            NoConnection();
            return;
        }
        currentDate = time;
        // If the frame-counted date ran ahead and the network says it is still before the claim
        // date, this clears isUpdated, and Update asks again when the count next gets there.
        CheckLastTime();
        UpdateDailyRewards();
        UpdateDailyRewardItemsUI();
        OpenButtonRule();
    }

    protected override void LateUpdate()
    {
        if (!needToBeCentered) return;
        needToBeCentered = false;
        // The table and scroll position are laid out only the first time, and before the centring
        // below, which depends on where the views sit.
        if (updateOnce)
        {
            updateOnce = false;
            if (useTable) uiTableScript?.Reposition();
            itemsScrollView?.ResetPosition();
        }
        if (tableGridType == TableGridType.OneRow && currentRewardDay >= 0 && currentRewardDay < rewardItemsMono.Count)
            cocScript?.CenterOn(rewardItemsMono[currentRewardDay].transform);
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) return;
        InternetTime.GetInternetTimeSafe(this, OnForegroundTime);
    }

    private void OnForegroundTime(DateTime time, bool isDeviceTime)
    {
        // Coming back only refreshes the date the countdown runs from; the device clock is never taken.
        if (!isDeviceTime) currentDate = time;
    }

    /// <summary>
    /// The body is empty, so messages passed here are dropped; output meant to be seen goes through
    /// Debug.
    /// </summary>
    public void DebugLog(object message) { }
}
