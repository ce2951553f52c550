/*
 * Turns game events and counted play time into achievement progress, and tells the badges when a
 * reward is waiting. Progress comes in through the static Progress or through TimeCounter, reaches
 * the live manager and is handed to the entry of that type. The manager builds its entries at the
 * end of the frame it starts in, dailies before permanent ones; until then lookups find nothing
 * and progress is dropped. IndicatorController asks the manager whether an entry can be claimed
 * and raises a static event, which each AB_Indicator turns into a shown or hidden icon. The daily
 * draw, its resets and the item counts go through Prefs, so the key names are shared state.
 */
using System.Collections;
using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Localization;

namespace Cellwright.Retention;

/// <summary>
/// The achievements window: the permanent achievements (five tiers each) and today's three daily
/// achievements drawn from a pool on each new local calendar date. Features add progress by type.
/// </summary>
public sealed class AchieveManager : Behaviour, ILocalized
{
    /// <summary>One achievement as the scene configures it.</summary>
    public sealed class AchieveInfo
    {
        public TypeAchive typeAchive;
        public string icon = "";
        /// <summary>
        /// Paired by index with rewards. CreateEntry cuts a permanent achievement to the shorter of
        /// the two arrays, while a daily keeps both whole. For the time types the values are
        /// seconds.
        /// </summary>
        public float[] levels = [];
        public int[] rewards = [];
        public TypeRewardAchieve typeReward;
    }

    public const int PermanentTiers = 5;

    public static AchieveManager? Instance;

    /// <summary>
    /// The pool must hold at least this many infos. With fewer, DrawDaily writes nothing and
    /// TryInitDailyAchievements logs an error and leaves the day without dailies.
    /// </summary>
    public static int countDailyAchieves = 3;

    public bool isInit;
    public GameObject? achieveTemplate;
    public GameObject? dailyAchieveTemplate;
    public List<AchieveInfo> achieveInfos = new();
    public Achieve[] achieves = [];
    public GameObject? achievementsWindow;
    public Grid? achievesGrid;
    /// <summary>Parent of the daily entries (the permanent grid when unset).</summary>
    public Grid? dailyGrid;
    public string spriteMoney = "";
    public string spriteCrystal = "";
    public List<AchieveInfo> curDailyAchieveInfos = new();
    public Achieve[] achieves_Daily = [];
    /// <summary>
    /// The stored draw holds indexes into this list, so reordering it makes a set drawn earlier
    /// today point at other achievements.
    /// </summary>
    public List<AchieveInfo> allDailyAchieveInfos = new();
    public string prefTimeKey = "Current Daily Achieve Date";
    public bool isDebug;
    public DateTime currentDate;
    /// <summary>
    /// Pool indexes picked by the latest draw of this run; it is not filled when a stored set is
    /// only loaded again.
    /// </summary>
    public bool[] usingDailyAchieves = [];
    public ChangeableAchieveSettings[] cas = [];

    protected override void Awake()
    {
        Instance = this;
        if (Prefs.GetInt("Release1", 0) == 0)
        {
            // The keys must go before the draw, or DrawDaily would read them as yesterday's set
            // and keep those achievements out.
            for (int i = 0; i < countDailyAchieves; i++) Prefs.DeleteKey(DailyKey(i));
            DrawDaily();
            Prefs.SetInt("Release1", 1);
        }
    }

    /// <summary>
    /// The event is static and would keep calling this component, so OnDisable has to undo the
    /// subscription.
    /// </summary>
    protected override void OnEnable() => LockItem.OnLockItemUnlock += CheckChangeableAchievements;

    protected override void OnDisable() => LockItem.OnLockItemUnlock -= CheckChangeableAchievements;

    protected override void Start() => StartCoroutine(InitAtEndOfFrame());

    private IEnumerator InitAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Init();
        // Must follow Init: it looks entries up by type, and before Init there are none to receive
        // the computed targets.
        CheckChangeableAchievements();
    }

    private static string DailyKey(int i) => "CurrentDailyAchieveInfosNum_" + i.ToString(CultureInfo.InvariantCulture);

    public void Init()
    {
        TryInitDailyAchievements();

        var list = new List<Achieve>();
        foreach (var info in achieveInfos)
        {
            var a = CreateEntry(achieveTemplate, achievesGrid, info, PermanentTiers);
            if (a != null) list.Add(a);
        }
        achieves = list.ToArray();
        if (achievesGrid != null) achievesGrid.repositionNow = true;
        if (dailyGrid != null) dailyGrid.repositionNow = true;
        isInit = true;
    }

    private void TryInitDailyAchievements()
    {
        curDailyAchieveInfos.Clear();
        achieves_Daily = [];
        if (allDailyAchieveInfos.Count < countDailyAchieves)
        {
            Debug.LogError("allDailyAchieveInfos.Count < countDailyAchieves");
            return;
        }
        currentDate = gameObject.world.Clock.Now;
        var stored = StoredDate();
        // Only the calendar date counts: 23:59 and 00:01 are different days though two minutes
        // apart, and a clock set back to an earlier date also causes a new draw.
        if (stored.Date == currentDate.Date)
        {
            LoadDaily();
        }
        else
        {
            // The draw writes the indexes that LoadDaily reads, so it comes first. The date is
            // stored last: a run that ends before that point draws again at the next start.
            DrawDaily();
            LoadDaily();
            NewDay();
            Prefs.SetString(prefTimeKey, currentDate.ToBinary().ToString(CultureInfo.InvariantCulture));
        }
        var list = new List<Achieve>();
        foreach (var info in curDailyAchieveInfos)
        {
            var a = CreateEntry(dailyAchieveTemplate, dailyGrid ?? achievesGrid, info, -1);
            if (a != null) list.Add(a);
        }
        achieves_Daily = list.ToArray();
    }

    // A missing or unreadable date counts as the smallest date: a new day.
    private DateTime StoredDate()
    {
        string text = Prefs.GetString(prefTimeKey, "");
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long binary))
        {
            // The number parses as a long but may still lie outside what a DateTime can hold;
            // FromBinary then throws, and the result falls through to the smallest date.
            try { return DateTime.FromBinary(binary); }
            catch (ArgumentException) { }
        }
        return DateTime.MinValue;
    }

    private void DrawDaily()
    {
        int n = allDailyAchieveInfos.Count;
        if (n < countDailyAchieves) return;
        usingDailyAchieves = new bool[n];
        // With a pool of at least twice the day's count, yesterday's dailies sit out today.
        var yesterday = new bool[n];
        if (n >= 2 * countDailyAchieves)
            for (int i = 0; i < countDailyAchieves; i++)
            {
                int old = Prefs.GetInt(DailyKey(i), -1);
                // An index stored when the pool was larger may no longer fit, so the range is
                // checked before it is used.
                if (Prefs.HasKey(DailyKey(i)) && old >= 0 && old < n) yesterday[old] = true;
            }
        for (int i = 0; i < countDailyAchieves; i++)
        {
            int k;
            // Picks again until the index is free, which ends because one is left: with a count of
            // 3 and a pool of 6, the last pick faces at most 2 used and 3 from yesterday. With a
            // pool of 3 to 5 yesterday is not excluded, and at most 2 are used.
            do k = Rand.Range(0, n); while (usingDailyAchieves[k] || yesterday[k]);
            Prefs.SetInt(DailyKey(i), k);
            var type = allDailyAchieveInfos[k].typeAchive;
            // A daily can be drawn again on a later day, so its stored values are zeroed before
            // its entry is created and loaded. The keys contain the enum member's name, as in
            // "achieve_level_Daily_TapCells", so renaming a member changes them.
            Prefs.SetFloat("achieve_level_" + type, 0f);
            Prefs.SetInt("achieve_reward_" + type, 0);
            usingDailyAchieves[k] = true;
        }
    }

    private void LoadDaily()
    {
        var taken = new HashSet<int>();
        for (int i = 0; i < countDailyAchieves; i++)
        {
            int k = Prefs.GetInt(DailyKey(i), 0);
            // An index out of range or already taken is logged and skipped, not replaced, so
            // stored indexes 4, 4, 7 give two dailies. A missing key reads as index 0.
            if (k < 0 || k >= allDailyAchieveInfos.Count || !taken.Add(k))
            {
                Debug.LogError("Daily Achievements is same");
                continue;
            }
            curDailyAchieveInfos.Add(allDailyAchieveInfos[k]);
        }
    }

    /// <summary>
    /// Clones the template under the grid and fills it from the info. Negative tiers mean a daily,
    /// with no limit on its levels. Returns null when the template is unset or the clone has no
    /// Achieve, and callers leave such entries out.
    /// </summary>
    private Achieve? CreateEntry(GameObject? template, Grid? grid, AchieveInfo info, int tiers)
    {
        if (template == null) return null;
        var go = GameObject.Instantiate(template, grid?.transform);
        go.name = "Achieve_" + info.typeAchive;
        go.SetActive(true);
        var a = go.GetComponent<Achieve>();
        if (a == null) return null;
        a.type = info.typeAchive;
        var texts = LanguageTexts.Instance;
        a.achieveName = texts?.GetText("Achievement_" + ((int)info.typeAchive).ToString(CultureInfo.InvariantCulture)) ?? "";
        if (a.icon != null) a.icon.spriteName = info.icon;
        // A permanent achievement with 6 levels and 4 rewards gets min(5, 6, 4) = 4 tiers, so each
        // level kept has a reward.
        int count = tiers < 0 ? info.levels.Length : Math.Min(tiers, Math.Min(info.levels.Length, info.rewards.Length));
        a.levels = info.levels.Take(count).ToArray();
        a.rewards = info.rewards.Take(tiers < 0 ? info.rewards.Length : count).ToArray();
        a.typeReward = info.typeReward;
        // Comes last, so the type, levels and rewards are already in place when the entry loads.
        a.Load();
        return a;
    }

    /// <summary>Progress from wherever the event happens; nothing while no manager runs or the type is not drawn.</summary>
    public static void Progress(TypeAchive type, int val = 1)
    {
        if (val > 0) Instance?.AddLevel(type, val);
    }

    /// <summary>
    /// Unlike Progress, these pass zero and negative values on to the entry. The float form lets
    /// TimeCounter add fractions of a second.
    /// </summary>
    public void AddLevel(TypeAchive type, float val) => GetAchieveWithType(type)?.AddLevel(val);
    public void AddLevel(TypeAchive type, int val) => GetAchieveWithType(type)?.AddLevel(val);
    public void SetLevel(TypeAchive type, int val) => GetAchieveWithType(type)?.SetLevel(val);

    /// <summary>
    /// Searches the permanent entries first, so a type present in both sets resolves to the
    /// permanent one. Null is normal for a daily that was not drawn today.
    /// </summary>
    public Achieve? GetAchieveWithType(TypeAchive type)
    {
        foreach (var a in achieves) if (a.type == type) return a;
        foreach (var a in achieves_Daily) if (a.type == type) return a;
        return null;
    }

    public bool IsHaveAchieveCanTake()
    {
        foreach (var a in achieves) if (a.isCanGet) return true;
        foreach (var a in achieves_Daily) if (a.isCanGet) return true;
        return false;
    }

    public void OpenAchievementsWindow()
    {
        if (isInit) achievementsWindow?.SetActive(true);
    }

    public void CloseAchievementsWindow() => achievementsWindow?.SetActive(false);

    /// <summary>Titles follow a change of language.</summary>
    public void OnLanguageChanged()
    {
        var texts = LanguageTexts.Instance;
        if (texts == null) return;
        foreach (var a in achieves.Concat(achieves_Daily))
        {
            a.achieveName = texts.GetText("Achievement_" + ((int)a.type).ToString(CultureInfo.InvariantCulture)) ?? "";
            a.UpdateUI();
        }
    }

    public void NewDay()
    {
        // Clears the four flags that CheckAchieve_Daily_Play4Games counts, so games played
        // yesterday don't count today.
        for (int i = 0; i < 4; i++) Prefs.SetInt("Achieve_Daily_Play4Games_" + i.ToString(CultureInfo.InvariantCulture), 0);
    }

    public void CheckAchieve_Daily_Play4Games()
    {
        var a = GetAchieveWithType(TypeAchive.Daily_Play4Games);
        if (a == null)
        {
            Debug.LogError("Achieve Not Found");
            return;
        }
        int c = 0;
        for (int i = 0; i < 4; i++) if (Prefs.GetInt("Achieve_Daily_Play4Games_" + i.ToString(CultureInfo.InvariantCulture), 0) == 1) c++;
        // The level is set to the count of flags holding 1 (0 to 4), not added to, so repeated
        // checks don't inflate it.
        a.level = c;
        a.Save();
        a.UpdateUI();
        a.Load();
    }

    public void CheckAchieve_AllGames_LevelReached()
    {
        var a = GetAchieveWithType(TypeAchive.AllGames_LevelReached);
        if (a == null) return;
        // The slowest game decides: stored levels 7, 3 and 5 with the fourth key unset give 1, the
        // default.
        a.level = new[] { "OrbekGame_CurrentLevel", "Tundrel_CurrentLevel", "QV_Controller_CurrentLevel", "WD_CurrentPlayerLevel" }
            .Min(k => Prefs.GetInt(k, 1));
        a.Save();
        a.UpdateUI();
        a.Load();
    }

    /// <summary>Collect-the-items achievements: targets at 20, 40 … 100 % of the items (at least 1), progress the items owned.</summary>
    public void CheckChangeableAchievements()
    {
        for (int i = 0; i < cas.Length; i++)
        {
            var a = GetAchieveWithType(cas[i]._typeAchieve);
            if (a == null)
            {
                Debug.LogError("Achieve Not Found " + i.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var keys = cas[i].preferenceKeys;
            int n = keys.Length;
            int c = keys.Count(k => Prefs.GetInt(k, 0) == 1);
            // For 12 items the products 2.4, 4.8, 7.2, 9.6 and 12 round down to targets 2, 4, 7, 9
            // and 12. For 3 items they are 1, 1, 1, 2 and 3, the floor of 1 replacing a zero
            // target.
            a.levels = Enumerable.Range(1, PermanentTiers).Select(k => MathF.Max(1f, MathF.Floor(n * 0.2f * k))).ToArray();
            a.level = c;
            a.Save();
            a.UpdateUI();
            a.Load();
        }
    }

    protected override void OnDestroy()
    {
        // Another manager may have taken the static slot in its Awake; only the current holder may
        // clear it.
        if (Instance == this) Instance = null;
    }
}

/// <summary>The badge: lit while any achievement can be claimed. Requests are carried out after the frame.</summary>
public sealed class IndicatorController : Behaviour
{
    public delegate void UpdateIndicatorEvent(bool isHave);

    public static IndicatorController? Instance;
    public static event UpdateIndicatorEvent? OnUpdateIndicator;

    public bool isNeedUpdateIndicators;
    public bool isHaveAchieve;
    public bool isHaveBonuses;

    protected override void Awake() => Instance = this;

    /// <summary>
    /// With false the request is only noted, so many requests in one frame cost a single scan in
    /// LateUpdate; with true the entries are scanned and the event raised at once.
    /// </summary>
    public void UpdateIndicators(bool isRightNow)
    {
        if (!isRightNow)
        {
            isNeedUpdateIndicators = true;
            return;
        }
        isHaveAchieve = AchieveManager.Instance != null && AchieveManager.Instance.IsHaveAchieveCanTake();
        isHaveBonuses = false;
        OnUpdateIndicator?.Invoke(isHaveAchieve);
    }

    public bool IsHaveBonuses() => false;

    protected override void LateUpdate()
    {
        if (!isNeedUpdateIndicators) return;
        // Cleared before the update runs, so a request made by an event handler survives until the
        // next LateUpdate.
        isNeedUpdateIndicators = false;
        UpdateIndicators(true);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>One badge icon, shown while the indicator says something can be claimed.</summary>
public sealed class AB_Indicator : Behaviour
{
    public GameObject? indicatorIcon;

    protected override void OnEnable()
    {
        if (IndicatorController.Instance == null) return;
        // Removing first keeps a single subscription, since OnEnable runs again from Start and on
        // each re-enable.
        IndicatorController.OnUpdateIndicator -= UpdateIndicator;
        IndicatorController.OnUpdateIndicator += UpdateIndicator;
        IndicatorController.Instance.UpdateIndicators(false);
    }

    /// <summary>
    /// Repeats the subscription for a badge enabled before the controller's Awake had set Instance;
    /// OnEnable returns early in that case.
    /// </summary>
    protected override void Start() => OnEnable();

    protected override void OnDisable() => IndicatorController.OnUpdateIndicator -= UpdateIndicator;

    public void UpdateIndicator(bool isHave)
    {
        // The event is static: a badge of a world that is gone lets go of it.
        if (!IsAttached || destroyed || gameObject.world != World.CurrentOrNull)
        {
            IndicatorController.OnUpdateIndicator -= UpdateIndicator;
            return;
        }
        indicatorIcon?.SetActive(isHave);
    }
}

/// <summary>Counts play time into the time achievements of its type, in chunks of <see cref="saveTime"/>.</summary>
public sealed class TimeCounter : Behaviour
{
    public static TimeCounter? Instance;

    public TimeCounterType type;
    public float saveTime = 10f;
    public float curTimer;

    protected override void Awake() => Instance = this;

    protected override void Update()
    {
        if (type == TimeCounterType.None) return;
        curTimer += Time.deltaTime;
        var manager = AchieveManager.Instance;
        // Without a manager the time keeps adding up and is handed over in full once one exists.
        if (curTimer < saveTime || manager == null) return;
        // Passes the whole timer, not saveTime, so the overshoot counts: 9.99 s plus a 0.02 s
        // frame adds 10.01 s. Dailies not drawn today ignore it.
        foreach (var t in Advanced(type)) manager.AddLevel(t, curTimer);
        curTimer = 0f;
    }

    public void ChangeType(TimeCounterType newType)
    {
        // Time not yet handed over is discarded, so seconds of the old type never count for the
        // new one.
        curTimer = 0f;
        type = newType;
    }

    /// <summary>
    /// One stretch of play feeds several achievements at once, including the general
    /// Daily_TimeInGame. A type without a case yields an empty array, and its time is dropped.
    /// </summary>
    private static TypeAchive[] Advanced(TimeCounterType type) => type switch
    {
        TimeCounterType.InOrbekGame => [TypeAchive.Orbek_TimeInGame, TypeAchive.Daily_Orbek_TimeInGame, TypeAchive.Daily_TimeInGame],
        TimeCounterType.InTundrelGame => [TypeAchive.DrawTimeInGame, TypeAchive.Daily_Tundrel_TimeInGame, TypeAchive.Daily_TimeInGame],
        TimeCounterType.InGameQV => [TypeAchive.Daily_GameQV_TimeInGame, TypeAchive.Daily_TimeInGame],
        TimeCounterType.InKelvo => [TypeAchive.Daily_ZR_TimeInGame, TypeAchive.Daily_TimeInGame],
        _ => [],
    };

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
