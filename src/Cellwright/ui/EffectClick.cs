using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>A short HUD effect: shown and replayed from the start, optionally with a "+amount" text.</summary>
public sealed class EffectClick : Behaviour
{
    public TweenAlpha? ta;
    public TweenPosition? tp;
    public Label? howMuch;

    /// <summary>Plays the effect from its beginning showing "+amount".</summary>
    public void Tween(float amount)
    {
        gameObject.SetActive(true);
        if (howMuch != null)
        {
            var ui = BioUIController.Instance;
            howMuch.text = "+" + (ui != null ? ui.MoneyParser(amount, "{0:F1}") : amount.ToString("F1", System.Globalization.CultureInfo.CurrentCulture));
        }
        Restart(ta);
        Restart(tp);
    }

    public void SetColor(Color c)
    {
        if (howMuch != null) howMuch.color = c;
    }

    private static void Restart(Tweener? t)
    {
        if (t == null) return;
        t.ResetToBeginning();
        t.PlayForward();
    }
}
