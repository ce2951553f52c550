using Cellwright.Content;
using Cellwright.Platform.Engine;

namespace Cellwright.Services.Statistics;

/// <summary>
/// The player's lifetime statistics. Each counter lives under its own key of the store and is counted
/// where its event happens: a write to the store's memory, nothing per frame but the play clock.
/// </summary>
public sealed class BioStatistics : Behaviour
{
    public const string TimePlayedKey = "Stat_TimePlayed";
    public const string TapsKey = "Stat_Taps";
    public const string CellsEarnedKey = "Stat_CellsEarned";
    public const string CellsEarnedPrestigeKey = "Stat_CellsEarnedPrestige";
    public const string CrystalsEarnedKey = "Stat_CrystalsEarned";
    public const string CrystalsSpentKey = "Stat_CrystalsSpent";
    public const string RecordsCompletedKey = "Stat_RecordsCompleted";
    public const string CreaturesCompletedKey = "Stat_CreaturesCompleted";
    public const string PrestigesKey = "Stat_Prestiges";
    public const string HighestIncomeKey = "Stat_HighestIncome";
    public const string VirusesBurstKey = "Stat_VirusesBurst";
    public const string VideosWatchedKey = "Stat_VideosWatched";
    public const string OfflineTimeKey = "Stat_OfflineTime";

    /// <summary>Seconds of play gathered before the play clock is written (the store is written once a second, not every frame).</summary>
    public const float TimeWriteInterval = 1f;

    public static BioStatistics? Instance;

    private float unwrittenTime;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            WriteTime();
            Instance = null;
        }
    }

    protected override void Update()
    {
        // Scaled time: a paused game (time scale 0) is not play.
        unwrittenTime += Time.deltaTime;
        if (unwrittenTime >= TimeWriteInterval) WriteTime();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) WriteTime();
    }

    protected override void OnApplicationQuit() => WriteTime();

    /// <summary>Seconds played, including what has not been written yet.</summary>
    public float TimePlayed => Prefs.GetFloat(TimePlayedKey, 0f) + unwrittenTime;

    private void WriteTime()
    {
        if (unwrittenTime <= 0f) return;
        Prefs.SetFloat(TimePlayedKey, Prefs.GetFloat(TimePlayedKey, 0f) + unwrittenTime);
        unwrittenTime = 0f;
    }

    // Counting, from wherever the event happens; outside a running world there is nothing to count into.

    public static void Count(string key, int n = 1)
    {
        if (n <= 0 || World.CurrentOrNull == null) return;
        Prefs.SetInt(key, SaveLimits.AddCount(Prefs.GetInt(key, 0), n));
    }

    public static void Add(string key, double amount)
    {
        if (!(amount > 0d) || double.IsInfinity(amount) || World.CurrentOrNull == null) return;
        Prefs.SetDouble(key, SaveLimits.AddAmount(Prefs.GetDouble(key, 0d), amount));
    }

    public static void Highest(string key, double value)
    {
        if (!(value > 0d) || double.IsInfinity(value) || World.CurrentOrNull == null) return;
        if (value > Prefs.GetDouble(key, 0d)) Prefs.SetDouble(key, Math.Min(value, SaveLimits.MaxAmount));
    }

    /// <summary>Cells paid into the purse: the lifetime total and the one of this prestige.</summary>
    public static void CellsEarned(double amount)
    {
        Add(CellsEarnedKey, amount);
        Add(CellsEarnedPrestigeKey, amount);
    }

    /// <summary>A prestige: counted, and the cells of this prestige start again from nothing.</summary>
    public static void Prestiged()
    {
        Count(PrestigesKey);
        if (World.CurrentOrNull != null) Prefs.SetFloat(CellsEarnedPrestigeKey, 0f);
    }
}
