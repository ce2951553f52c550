using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>
/// A confirm that has to be held down for <see cref="seconds"/> of real time while its bar fills; letting
/// go early cancels. For the one action that throws progress away.
/// </summary>
public sealed class HoldToConfirm : Behaviour, IPressHandler
{
    public float seconds = 1.2f;
    public Sprite? fill;
    public List<Action> onConfirmed = new();

    private bool pressed;
    private float held;

    public void OnPress(bool isPressed)
    {
        pressed = isPressed;
        if (!isPressed) Cancel();
    }

    protected override void Update()
    {
        if (!pressed) return;
        held += Time.unscaledDeltaTime;
        if (fill != null) fill.fillAmount = seconds > 0f ? held / seconds : 1f;
        if (held < seconds) return;
        pressed = false;
        Cancel();
        for (int i = 0; i < onConfirmed.Count; i++) onConfirmed[i]();
    }

    protected override void OnDisable()
    {
        pressed = false;
        Cancel();
    }

    private void Cancel()
    {
        held = 0f;
        if (fill != null) fill.fillAmount = 0f;
    }
}
