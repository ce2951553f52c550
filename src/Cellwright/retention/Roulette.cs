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
    }

    /// <summary>Draws the prize and starts the spin.</summary>
    public void ApplyRotation()
    {
        currentSound = SoundPlayer.Instance?.PlaySound(rollSound, 1f);
        destination = Draw(Rand.Range(0, 100));
        if (tr != null && destination < roulettePrizes.Count)
        {
            tr.from = new Vector3(0, 0, tr.to.Z - Turns);
            tr.to = new Vector3(0, 0, roulettePrizes[destination].angle + Turns);
            tr.ResetToBeginning();
            tr.PlayForward();
        }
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
        isToGive = false;
        GivePrize();
        OnRouletteStopped?.Invoke();
        // The daily spin-the-wheel achievement counts every spin.
        AchieveManager.Instance?.AddLevel(TypeAchive.Daily_SpinWheel, 1);
    }

    public void GivePrize()
    {
        if (currentSound != null) currentSound.Stop();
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
        if (coins >= 1 && theButton != null) theButton.enabled = true;
    }

    /// <summary>Forgets every listener (a fresh game, a fresh test).</summary>
    internal static void ResetStatics() => OnRouletteStopped = null;
}
