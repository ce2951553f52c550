/*
 * Keeps a label in step with the balance held by CustomCurrencyData. While the component is
 * enabled, the static change event drives both the text and the bounce. OnEnable and Start read
 * the balance directly to cover changes raised while nothing here was subscribed.
 */
using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Monetisation.Currency;

/// <summary>Shows the custom-currency balance on a label and bounces it on gains flagged for achievements.</summary>
public sealed class CustomCurrencyLabelUpdater : Behaviour
{
    public Label? currencyLabel;
    public TweenScale? scaleTween;
    public CustomCurrencyData? ccd;

    protected override void OnEnable()
    {
        CustomCurrencyData.OnCustomCurrencyChange += UpdateCurrencyLabel;
        CustomCurrencyData.OnCustomCurrencyChange += PlayEffect;
        // Changes made while hidden (an achievement claimed with the panel closed) were not heard.
        var store = ccd ?? CustomCurrencyData.Instance;
        if (store != null && currencyLabel != null) UpdateCurrencyLabel(store.currentValue, false);
    }

    protected override void OnDisable()
    {
        CustomCurrencyData.OnCustomCurrencyChange -= UpdateCurrencyLabel;
        CustomCurrencyData.OnCustomCurrencyChange -= PlayEffect;
    }

    protected override void Start()
    {
        // OnEnable falls back to the same Instance while this field is still null.
        ccd = CustomCurrencyData.Instance;
        currencyLabel ??= GetComponentInChildren<Label>(true);
        if (scaleTween == null)
        {
            scaleTween = GetComponentInChildren<TweenScale>(true);
            // A tween found by this search is switched off until PlayEffect runs it; one assigned
            // beforehand keeps its state.
            if (scaleTween != null) scaleTween.enabled = false;
        }
        // OnEnable writes nothing while currencyLabel is null, so a label found just above gets
        // its first text here.
        if (ccd != null && currencyLabel != null) UpdateCurrencyLabel(ccd.currentValue, false);
    }

    public void UpdateCurrencyLabel(int value, bool isAddAchievement)
    {
        if (currencyLabel != null) currencyLabel.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void PlayEffect(int value, bool isAddAchievement)
    {
        // The flag decides, not the sign of the change.
        if (!isAddAchievement || scaleTween == null) return;
        scaleTween.ResetToBeginning();
        scaleTween.PlayForward();
    }
}
