using Cellwright.Economy;
using Cellwright.Platform.UI;
using Cellwright.Retention;

namespace Cellwright.Monetisation.Currency;

/// <summary>Which currency a custom lock item is bought with: the shop currency, or the custom currency.</summary>
public enum CurrencyType { Money = 0, Crystals = 1 }

/// <summary>A lock item bought with the custom currency (<see cref="CurrencyType.Crystals"/>) or through the shop currency's dialogs.</summary>
public sealed class CustomCurrencyLI : LockItem
{
    public const string CurrencyIconPath = "cc_LockUI/cc_CurrencyContainer/cc_CurrencyIcon";

    public CurrencyType currencyType;
    public bool useCurrecnyIcon;
    public Sprite? currencyIcon;
    public CustomCurrencyController? ccc;

    protected override void Start() => InitLockItem();

    public override void InitLockItem()
    {
        base.InitLockItem();
        ccc = CustomCurrencyController.Instance;
        currencyIcon ??= transform.Find(CurrencyIconPath)?.gameObject.GetComponent<Sprite>();
        currencyIcon?.gameObject.SetActive(useCurrecnyIcon);
    }

    public override void ShowLockDialog()
    {
        if (currencyType == CurrencyType.Crystals)
        {
            ccc?.ShowBuyDialog(this);
            return;
        }
        if (RVC == null) return;
        RVC.SetLockItem(this);
        if (typeLock == TypeOfLock.Shop)
        {
            RVC.ShowShopLockDialog();
        }
        else
        {
            var sounds = BioSoundManager.Instance;
            sounds?.PlaySound(sounds.soundClick);
            RVC.SimpleLockDialogYes();
        }
    }
}
