using System.Globalization;
using Cellwright.Platform.Engine;

namespace Cellwright.Services.Rating;

/// <summary>What the rate reminder counts: play time, nothing, or calendar time since it last fired.</summary>
public enum TimeCountType
{
    InGame = 0,
    Offline = 1,
    Both = 2,
}

/// <summary>
/// The rate reminder: opens the rate window after an hour of play (counted across launches) and, when
/// it may show more than once, again a week later; never again once the player gave the top rating.
/// </summary>
public sealed class RateDialog : Behaviour
{
    public const string WasClickedKey = "IsUserClickButtonRate";

    public static RateDialog? Instance;

    public TimeCountType timeCountType = TimeCountType.InGame;
    public bool showOnce = true;
    public float autoSaveTime = 30f;
    public float firstShowTime = 3600f;
    public float secondShowTime = 604800f;
    public GameObject? dialogContainer;
    public bool canShowInRuntime = true;
    public string rateUrl = "";
    /// <summary>The store's app-details address; the application identifier follows it (a setting).</summary>
    public string storeDetailsPrefix = "";
    public int showCounts;
    public float currentShowTime;
    public DateTime currentDate;
    public DateTime oldDate;
    public TimeSpan difference;
    public string reminderLastDateKeyName = "RateDialogReminderLastDate";
    public string reminderShowCountKeyName = "RateDialogReminderShowCount";
    public bool dialogOpened;
    public bool isShowIfUserClickButtonRate;
    public float ingameTimer;

    /// <summary>The player gave the top rating (or used this dialog's own rate control).</summary>
    public bool isUserClickButtonRate
    {
        get => Prefs.GetInt(WasClickedKey, 0) != 0;
        set => Prefs.SetInt(WasClickedKey, value ? 1 : 0);
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        rateUrl = storeDetailsPrefix + Application.identifier;
        CloseUserDialog();

        showCounts = Prefs.GetInt(reminderShowCountKeyName, 0);
        currentShowTime = showCounts == 0 ? firstShowTime : secondShowTime;
        if (timeCountType == TimeCountType.Both && showCounts == 0 && !Prefs.HasKey(reminderLastDateKeyName))
            Prefs.SetString(reminderLastDateKeyName, Now().ToBinary().ToString(CultureInfo.InvariantCulture));

        if (timeCountType == TimeCountType.InGame)
        {
            ingameTimer = Prefs.GetFloat(reminderLastDateKeyName, 0f);
        }
        else if (timeCountType == TimeCountType.Both)
        {
            currentDate = Now();
            oldDate = StoredDate() ?? currentDate;
            difference = currentDate - oldDate;
            if (currentDate != oldDate && difference.TotalSeconds >= currentShowTime) ShowDialog();
        }
    }

    protected override void Update()
    {
        switch (timeCountType)
        {
            case TimeCountType.InGame:
                if (showOnce && showCounts != 0) return;
                ingameTimer += Time.deltaTime;
                if (autoSaveTime > 0f && ingameTimer % autoSaveTime * 1000f < 10f) Prefs.SetFloat(reminderLastDateKeyName, ingameTimer);
                if (!dialogOpened && canShowInRuntime && ingameTimer >= currentShowTime) ShowDialog();
                break;
            case TimeCountType.Both:
                if (dialogOpened || !canShowInRuntime) return;
                currentDate = Now();
                difference = currentDate - oldDate;
                if (difference.TotalSeconds >= currentShowTime) ShowDialog();
                break;
        }
    }

    /// <summary>Fires the reminder when it may: counts it, stamps the time and opens the rate window.</summary>
    public void ShowDialog()
    {
        if (showOnce && showCounts != 0) return;
        if (!isShowIfUserClickButtonRate && isUserClickButtonRate) return;

        Debug.Log("ShowDialog");
        showCounts++;
        dialogOpened = true;
        currentShowTime = secondShowTime;
        oldDate = currentDate;
        Prefs.SetString(reminderLastDateKeyName, oldDate.ToBinary().ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(reminderShowCountKeyName, showCounts);
        if (timeCountType == TimeCountType.InGame)
        {
            ingameTimer = 0f;
            Prefs.SetFloat(reminderLastDateKeyName, 0f);
        }
        StarsRateController.Instance?.OpenRateWindow();
    }

    /// <summary>The reminder when no window is open and the time has come (a scene control).</summary>
    public void TryShowDialog()
    {
        if (!dialogOpened && ingameTimer >= currentShowTime) ShowDialog();
    }

    /// <summary>This dialog's own rate control: remembered as rated, the store page, then closed.</summary>
    public void Rate()
    {
        isUserClickButtonRate = true;
        Application.OpenURL(rateUrl);
        CloseUserDialog();
    }

    public void CloseUserDialog()
    {
        dialogOpened = false;
        dialogContainer?.SetActive(false);
    }

    public bool IsNeedShowRateDialog_InGame() => (!showOnce || showCounts == 0) && ingameTimer >= currentShowTime;

    // A stored time that is not a decimal number is treated as absent (now), with a warning.
    private DateTime? StoredDate()
    {
        if (!Prefs.HasKey(reminderLastDateKeyName)) return null;
        string text = Prefs.GetString(reminderLastDateKeyName, "");
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long binary))
        {
            try { return DateTime.FromBinary(binary); }
            catch (ArgumentException) { }
        }
        Debug.LogWarning("RateDialog: stored reminder time '" + text + "' is not a date; counting from now");
        return null;
    }

    private DateTime Now() => gameObject.world.Clock.Now;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
