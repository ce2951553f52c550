/*
 * Fills a Roulette with prize segments when it starts and shows the count of lucky spins. Start
 * walks the items, optionally overwriting their chances and quantities, then clones the template
 * for each and adds the clone's RoulettePrize to the wheel, whose draw follows that list's order.
 * The count itself lives in rouletteBtn; currentCoins is a copy that LoadNewQuant refreshes after
 * AddCoins changes and stores it.
 */
using Cellwright.Content;
using System.Globalization;
using Cellwright.Economy;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Retention;

/// <summary>Builds the wheel from the prize list and keeps the free-coin label; the purse of lucky spins.</summary>
public sealed class RouletteManager : Behaviour
{
    /// <summary>One prize of the list.</summary>
    public sealed class RouletteItem
    {
        public RewardType type;
        public int chance = 10;
        public string sprite = "";
        public AudioClip? sound;
        public int quantity = 5;
        public int randomMultiplier = 10;
        public Vector2Range randomValues = new(10f, 200f);

        /// <summary>A random quantity: the step times the whole part of a number drawn between min and max, both included.</summary>
        public void SetRandomQuantuty()
        {
            double u = Rand.Range(0, int.MaxValue) / (double)(int.MaxValue - 1);
            // The cast drops the fraction before the step multiplies, so results are whole steps:
            // with the defaults, u = 0.5 gives 105 and a quantity of 1050.
            quantity = randomMultiplier * (int)(randomValues.min + u * (randomValues.max - randomValues.min));
        }
    }

    /// <summary>A (min, max) pair of floats.</summary>
    public readonly record struct Vector2Range(float min, float max);

    public GameObject? segmentTemplate;
    public Roulette? roulette;
    public bool useHalfOffset = true;
    public bool useRandomValues = true;
    public RouletteItem[] items = [];
    public Label? coinsLeftSmall;
    public Label? coinsLeftInside;
    public CustomTimeBasedItem? rouletteBtn;
    public int currentCoins;

    protected override void Start()
    {
        int n = items.Length;
        for (int i = 0; i < n; i++)
        {
            var item = items[i];
            if (useRandomValues)
            {
                // Truncation can leave the sum below 100: seven items get 14 each, 98 in all, and
                // Roulette.Draw gives draws 98 and 99 to the first prize.
                item.chance = (int)(100f / n);
                item.SetRandomQuantuty();
            }
            float a = 360f * i / n;
            // Moves the angle to mid-slice: with eight items the first sits at 22.5 degrees, not
            // 0.
            if (useHalfOffset) a += 360f / n * 0.5f;
            if (segmentTemplate == null || roulette == null) continue;

            var segment = GameObject.Instantiate(segmentTemplate, roulette.transform);
            segment.transform.localPosition = System.Numerics.Vector3.Zero;
            // The segment is turned by -a while its prize keeps +a, so turning the wheel by the
            // prize's angle cancels the offset and brings it to the top.
            segment.transform.localRotation = Transform.FromEuler(new System.Numerics.Vector3(0, 0, -a));
            segment.name = "Prize" + (i + 1).ToString(CultureInfo.InvariantCulture);
            segment.SetActive(true);
            var prize = segment.GetComponent<RoulettePrize>();
            if (prize == null) continue;
            prize.ItemInit(item.type, item.chance, a, item.sprite, item.quantity, item.sound);
            roulette.roulettePrizes.Add(prize);
        }
        rouletteBtn?.CheckLastTimeOnStart();
        LoadNewQuant();
    }

    /// <summary>Adds lucky spins (free coins) to the purse.</summary>
    public void AddCoins(int val)
    {
        // Without a button there is no purse, so the coins are not added.
        if (rouletteBtn == null) return;
        rouletteBtn.coinsLeft = SaveLimits.AddCount(rouletteBtn.coinsLeft, val);
        Prefs.SetInt(rouletteBtn.CoinsKey, rouletteBtn.coinsLeft);
        rouletteBtn.UpdateEffect();
        LoadNewQuant();
    }

    public void LoadNewQuant()
    {
        currentCoins = rouletteBtn?.coinsLeft ?? 0;
        if (currentCoins == 0 && rouletteBtn != null && rouletteBtn.available) Debug.Log("Extra Coin");
        UpdateQuant();
    }

    public void UpdateQuant()
    {
        if (coinsLeftSmall != null) coinsLeftSmall.text = currentCoins.ToString(CultureInfo.InvariantCulture);
    }
}
