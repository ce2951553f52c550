using Cellwright.Content;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;

namespace Cellwright.Monetisation.Currency;

/// <summary>Raised on every effective change of the custom currency, with the new total.</summary>
public delegate void CustomCurrencyChangeEvent(int newTotal, bool isAddAchievement);

/// <summary>
/// The store of the custom currency, a balance of its own apart from cells, crystals and the shop
/// currency. Every change is written and flushed at once.
/// </summary>
public sealed class CustomCurrencyData : Behaviour
{
    public static CustomCurrencyData? Instance;

    public bool dntDestroyOnLoad;
    public bool useStartValue;
    public int startValue;
    public string startValueEarnPrefKey = "StartValueEarn";
    public int videoRewardAmount = 100;
    public AudioClip? getCCSound;
    public AudioSource? aSource;
    public int currentValue;
    public string currentValuePrefKey = "CustomCurrencyValue";

    public static event CustomCurrencyChangeEvent? OnCustomCurrencyChange;

    protected override void Awake()
    {
        if (dntDestroyOnLoad)
        {
            GameObject.DontDestroyOnLoad(gameObject);
            if (Instance != null && !Instance.destroyed && Instance != this)
            {
                GameObject.Destroy(gameObject);
                return;
            }
        }
        Instance = this;
        aSource = gameObject.AddComponent<AudioSource>();
        LoadCurrency();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void LoadCurrency()
    {
        currentValue = Prefs.GetInt(currentValuePrefKey, 0);
        if (!useStartValue || Prefs.HasKey(startValueEarnPrefKey)) return;
        // Granted before the marker exists, so the first-run grant is silent.
        AddCustomCurrency(startValue, true);
        Prefs.SetInt(startValueEarnPrefKey, 1);
    }

    public void AddCustomCurrency(int value, bool isAddAchievement)
    {
        currentValue = SaveLimits.AddCount(currentValue, value);
        SaveCurrency();
        if (!Prefs.HasKey(startValueEarnPrefKey)) return;
        OnCustomCurrencyChange?.Invoke(currentValue, isAddAchievement);
        PlaySound(getCCSound);
    }

    /// <summary>The same change with another sound in place of the usual one.</summary>
    public void AddCustomCurrency_ButAnotherSound(AudioClip? clip, int value, bool isAddAchievement)
    {
        var usual = getCCSound;
        getCCSound = clip;
        AddCustomCurrency(value, isAddAchievement);
        getCCSound = usual;
    }

    public void SaveCurrency()
    {
        Prefs.SetInt(currentValuePrefKey, currentValue);
        Prefs.Save();
    }

    public void GetVideoReward() => AddCustomCurrency(videoRewardAmount, true);

    public void GetNoMoneyReward() { }

    public void PlaySound(AudioClip? clip)
    {
        if (clip != null) aSource?.PlayOneShot(clip);
    }

    /// <summary>Forgets every listener (a fresh game, a fresh test).</summary>
    internal static void ResetStatics() => OnCustomCurrencyChange = null;
}
