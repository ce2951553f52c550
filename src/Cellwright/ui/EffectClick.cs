using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>A short HUD effect (the +N of a tap, a refusal, +levels): shown and replayed from its start.</summary>
public sealed class EffectClick : Behaviour
{
    public TweenAlpha? ta;
    public TweenPosition? tp;
    public Label? howMuch;

    // Formats the amount the HUD's way even in a scene without a HUD (one per thread: it keeps a builder).
    [ThreadStatic]
    private static BioUIController? formatter;
    private static BioUIController Formatter => formatter ??= new BioUIController();

    /// <summary>Plays the effect from its beginning showing "+amount".</summary>
    public void Tween(double amount)
    {
        gameObject.SetActive(true);
        if (howMuch != null) howMuch.text = "+" + (BioUIController.Instance ?? Formatter).MoneyParser(amount, "{0:F1}");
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
