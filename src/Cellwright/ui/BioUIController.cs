using System.Collections;
using System.Globalization;
using System.Numerics;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.Upgrades;

namespace Cellwright.UI;

/// <summary>
/// The game screen's heads-up display: the cell and crystal counters, the pools of short feedback
/// effects, payouts, fireworks, the fact line and the unlock popup. It holds no game state; the economy
/// and the upgrades call it to show what changed.
/// </summary>
public partial class BioUIController
{
    public static BioUIController? Instance;

    public Label? moneyText;
    public Label? premiumText;
    /// <summary>The layout tables inside the upgrade lists, laid out again after a purchase completes a record.</summary>
    public Table?[] upgradeTables = [];
    public Label? infoText;
    public BioFacts? bioFacts;
    public GameObject? popupUnlocked;
    public Label? unlockedText;
    public Sprite? unlockedIcon;
    public GameObject? popupNoCrystals;
    public GameObject? popupNeedPreviousCreature;
    public GameObject? popupExtraClicks;
    public GameObject? fireCamera;
    public ParticleSystem?[] fireParticles = [];
    public TweenAlpha?[] cellAlphas = [];
    public TweenPosition?[] cellPoses = [];
    public int currentCell;
    public Transform? tweenDefault;
    public GroupCells? cellTweener;
    public GroupCells? crystalsTweener;
    public BioTabSwitcher? ts;
    public Label? percentCompleteCurrent;
    public Sprite? percentCompleteFill;
    public Sprite? currentCreatureSmallIcon;
    public Label? extraCellsForClicks;
    public Label? extraCellsForClicksX10;
    public EffectClick? effectX2;
    public EffectClick?[] effectsClick = [];
    public int currentClick;
    public EffectClick?[] notEnough = [];
    public int currentNotEnough;
    public EffectClick?[] notEnoughCrystals = [];
    public int currentNotEnoughCrystal;
    public EffectClick?[] notAds = [];
    public int currentNotAds;
    public EffectClick?[] plusLevel = [];
    public int currentPlusLevel;
    public GameObject? newCreatureIcon;
    public GameObject? extraTutorial1;
    public BioGameManager? bioGameManager;
    /// <summary>The upgrade button whose unlock popup is open.</summary>
    public BioUpgrade? itemTmp;

    // The text builder of the formatters is made with the object.
    protected override void Awake() => Instance = this;

    protected override void Start() => bioGameManager = BioGameManager.Instance;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // Counters ---------------------------------------------------------------------------------------

    public void UpdateMoney(float val)
    {
        if (moneyText != null) moneyText.text = MoneyParser(val, "{0:F2}");
    }

    public void UpdateCrystals(int val)
    {
        if (premiumText != null) premiumText.text = val.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>Completion of the creature on show, as "N%" and as the bar's fill.</summary>
    public void UpdateCurrentPercent(float v)
    {
        if (percentCompleteCurrent != null) percentCompleteCurrent.text = v.ToString("0", CultureInfo.CurrentCulture) + "%";
        if (percentCompleteFill != null) percentCompleteFill.fillAmount = v / 100f;
    }

    // Facts ------------------------------------------------------------------------------------------

    /// <summary>Shows a random fact about the creature, in Russian when the system is Russian and has some.</summary>
    public void RandomFact(int creature)
    {
        var facts = bioFacts?.creatureFacts ?? [];
        if (creature < 0 || creature >= facts.Length || facts[creature] == null)
        {
            Debug.Log("Error!");
            return;
        }
        var cf = facts[creature];
        if (infoText == null) return;
        if (cf.en.Length > 0) infoText.text = cf.en[Rand.Range(0, cf.en.Length)];
        if (Application.isRussian && cf.ru.Length > 0) infoText.text = cf.ru[Rand.Range(0, cf.ru.Length)];
    }

    // Effect pools: each call plays the effect at the pool's index, then moves the index on, wrapping. ---

    /// <summary>The +N text of a tap, in the boost colour while the rapid-tapping bonus is on.</summary>
    public void NextEffectClick(float val)
    {
        var effect = Next(effectsClick, ref currentClick);
        if (effect == null) return;
        effect.Tween(val);
        var game = bioGameManager ?? BioGameManager.Instance;
        effect.SetColor(game == null || game.manyClicks < 1.5f ? Color.white : game.colorX2);
    }

    /// <summary>A flying cell of a tap: fades while it flies 50 units in a random direction.</summary>
    public void NextEffectCell()
    {
        if (cellAlphas.Length == 0) return;
        if (currentCell < 0 || currentCell >= cellAlphas.Length) currentCell = 0;
        int i = currentCell;
        currentCell = (i + 1) % cellAlphas.Length;

        Restart(cellAlphas[i]);
        var pos = i < cellPoses.Length ? cellPoses[i] : null;
        float angle = Rand.Range(0f, 360f) * MathF.PI / 180f;
        if (pos != null)
        {
            pos.to = pos.from + new Vector3(50f * MathF.Cos(angle), 50f * MathF.Sin(angle), 0f);
            Restart(pos);
        }
    }

    public void NextNotEnough() => Next(notEnough, ref currentNotEnough)?.Tween(0f);

    public void NextNotEnoughCrystals() => Next(notEnoughCrystals, ref currentNotEnoughCrystal)?.Tween(0f);

    public void NextNotAds() => Next(notAds, ref currentNotAds)?.Tween(0f);

    /// <summary>"+levels" at an upgrade button, moved under the list that holds the button so it scrolls with it.</summary>
    public void NextPlusLevel(int val, Transform myUpgrade)
    {
        var effect = Next(plusLevel, ref currentPlusLevel);
        if (effect == null) return;
        effect.Tween(val);
        var list = myUpgrade.parent?.parent?.parent;
        if (list != null) effect.transform.SetParent(list);
        effect.transform.position = myUpgrade.position;
    }

    private static EffectClick? Next(EffectClick?[] pool, ref int index)
    {
        if (pool.Length == 0) return null;
        if (index < 0 || index >= pool.Length) index = 0;
        var effect = pool[index];
        index = (index + 1) % pool.Length;
        return effect;
    }

    private static void Restart(Tweener? t)
    {
        if (t == null) return;
        t.ResetToBeginning();
        t.PlayForward();
    }

    // Payouts and fireworks --------------------------------------------------------------------------

    /// <summary>Flies <paramref name="num"/> crystals (at most as many as the tweener has) from a point.</summary>
    public void TweenCrystals(Transform? from, int num) => crystalsTweener?.StartTweenFrom(from, num);

    /// <summary>Fireworks for one second; overlapping calls each hide the camera when their second is up.</summary>
    public void StartFireWorks()
    {
        fireCamera?.SetActive(true);
        foreach (var p in fireParticles) p?.Play();
        if (isActiveAndEnabled) StartCoroutine(HideFireworks());
    }

    private IEnumerator HideFireworks()
    {
        yield return new WaitForSeconds(1f);
        fireCamera?.SetActive(false);
    }

    // Upgrade panel ----------------------------------------------------------------------------------

    /// <summary>Announces that an upgrade became available: the popup, its tab marked new.</summary>
    public void UnlockItem(BioUpgrade item)
    {
        itemTmp = item;
        var info = item.myUpgradeInfo;
        if (info == null) return;
        popupUnlocked?.SetActive(true);
        ts?.SetNew(info.group);
        if (unlockedIcon != null) unlockedIcon.spriteName = info.icon;
        if (unlockedText != null) unlockedText.text = Application.isRussian ? info.ruName : info.myName;
    }

    public void ShowTab(int index) => ts?.SwitchTab(index);

    public void ResetUpgradeTables()
    {
        foreach (var table in upgradeTables) table?.Reposition();
    }
}
