using System.Globalization;
using System.Numerics;
using Cellwright.Economy;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Retention;

/// <summary>Raised after each prize of the wheel is paid.</summary>
public delegate void RouletteStoppedEvent();

/// <summary>Which spin offer the spin control shows.</summary>
public enum RouletteState { Free = 0, Video = 1, Crystals = 2 }

/// <summary>
/// The lucky-spin wheel: draws the prize before it turns, turns four full times plus the way from the
/// last prize to the new one, stops with the drawn prize at the top and pays it through the reward window.
/// </summary>
public sealed class Roulette : Behaviour
{
    /// <summary>Full turns of every spin, in degrees.</summary>
    public const float Turns = 1440f;

    /// <summary>The prize of a spin that has started and not yet paid ("type amount"), so a quit mid-spin loses nothing.</summary>
    public const string PendingKey = "RouletteSpinPending";

    public static Roulette? Instance;

    public int crystalPrice = 7;
    public int coins = 4;
    public int maxCoins = 4;
    public float rotationForce;
    public bool isToGive;
    public Collider? theButton;
    public AudioClip? rollSound;
    public AudioClip? getRewardSound;
    public int destination;
    public Label? crystalsPriceLabel;
    public List<RoulettePrize> roulettePrizes = new();
    public TweenRotation? tr;
    public AudioSource? currentSound;
    public GameObject? btnClose;
    public GameObject? prizePopup;
    public Label? prizeTxt;
    public Sprite? prizePic;

    public static event RouletteStoppedEvent? OnRouletteStopped;

    protected override void Awake()
    {
        Instance = this;
        // The bonus panel holding the wheel stays open while a prize is being paid.
        OpenBonusPanel.rouletteIsToGive = () => Instance is { destroyed: false, isToGive: true };
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        OpenBonusPanel.rouletteIsToGive = null;
    }

    protected override void Start()
    {
        tr = GetComponent<TweenRotation>();
        if (tr != null)
        {
            tr.from = new Vector3(0, 0, 0);
            tr.to = new Vector3(0, 0, Turns);
        }
        if (crystalsPriceLabel != null) crystalsPriceLabel.text = crystalPrice.ToString(CultureInfo.InvariantCulture);
        PayPendingPrize();
    }

    /// <summary>The stored text of a drawn prize.</summary>
    public static string FormatPending(RewardType type, int num) =>
        ((int)type).ToString(CultureInfo.InvariantCulture) + " " + num.ToString(CultureInfo.InvariantCulture);

    public static bool TryParsePending(string? text, out RewardType type, out int num)
    {
        type = default;
        num = 0;
        var parts = (text ?? "").Split(' ');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int t)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out num)
            || !Enum.IsDefined((RewardType)t)) return false;
        type = (RewardType)t;
        return true;
    }

    // A spin that did not end before the game closed pays its prize at the next start.
    private void PayPendingPrize()
    {
        if (!Prefs.HasKey(PendingKey)) return;
        string text = Prefs.GetString(PendingKey, "");
        Prefs.DeleteKey(PendingKey);
        if (!TryParsePending(text, out var type, out int num))
        {
            Debug.LogWarning($"Roulette: the unpaid prize '{text}' under {PendingKey} can't be read; it is dropped");
            return;
        }
        Debug.Log("Roulette: paying the prize of a spin the game closed during: " + type + " " + num.ToString(CultureInfo.InvariantCulture));
        var window = RewardManager.Instance;
        if (window != null) window.AddCurrency(type, num);
        else Debug.LogError("Roulette: no reward window to pay the prize through");
    }

    /// <summary>Draws the prize and starts the spin.</summary>
    public void ApplyRotation()
    {
        // One prize per spin bought: a spin still turning is paid before another starts.
        if (isToGive) Finish();
        currentSound = SoundPlayer.Instance?.PlaySound(rollSound, 1f);
        destination = Draw(Rand.Range(0, 100));
        if (tr != null && destination < roulettePrizes.Count)
        {
            tr.from = new Vector3(0, 0, tr.to.Z - Turns);
            tr.to = new Vector3(0, 0, roulettePrizes[destination].angle + Turns);
            tr.ResetToBeginning();
            tr.PlayForward();
        }
        if (destination < roulettePrizes.Count)
            Prefs.SetString(PendingKey, FormatPending(roulettePrizes[destination].type, roulettePrizes[destination].num));
        isToGive = true;
        coins = Math.Max(coins - 1, 0);
        if (theButton != null) theButton.enabled = false;
    }

    /// <summary>
    /// The prize a draw r (0..99) lands on: the first whose running sum of chances exceeds r; the first
    /// prize when the chances sum to r or less.
    /// </summary>
    public int Draw(int r)
    {
        int sum = 0;
        for (int i = 0; i < roulettePrizes.Count; i++)
        {
            sum += roulettePrizes[i].chance;
            if (sum > r) return i;
        }
        return 0;
    }

    protected override void Update()
    {
        if (!isToGive || (tr != null && tr.enabled)) return;
        Finish();
    }

    // The spin's end: its prize paid, the listeners told, the spin counted.
    private void Finish()
    {
        isToGive = false;
        GivePrize();
        OnRouletteStopped?.Invoke();
        // The daily spin-the-wheel achievement counts every spin.
        AchieveManager.Instance?.AddLevel(TypeAchive.Daily_SpinWheel, 1);
    }

    public void GivePrize()
    {
        if (currentSound != null) currentSound.Stop();
        Prefs.DeleteKey(PendingKey);
        if (destination >= roulettePrizes.Count) return;
        var prize = roulettePrizes[destination];
        Debug.Log("Roulette prize: " + prize.type + " " + prize.num.ToString(CultureInfo.InvariantCulture));
        SoundPlayer.Instance?.PlaySound(prize.sound ?? getRewardSound, 1f);
        var window = RewardManager.Instance;
        if (window != null) window.AddCurrency(prize.type, prize.num);
        else Debug.LogError("Roulette: no reward window to pay the prize through");
    }

    public void AddCoin(int val)
    {
        coins += val;
        if (coins >= 1 && theButton != null && !isToGive) theButton.enabled = true;
    }

    /// <summary>Forgets every listener (a fresh game, a fresh test).</summary>
    internal static void ResetStatics() => OnRouletteStopped = null;
}
