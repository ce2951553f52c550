using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>A button that opens one object and closes another, with a click sound, a buzz and a bounce.</summary>
public sealed class BioOpenPopup : Behaviour, IClickHandler
{
    public GameObject? toOpen;
    public GameObject? toClose;
    /// <summary>Scene actions run after the popups are switched.</summary>
    public List<Action> myEvent = new();
    public bool isMute;
    public TweenScale? ts;

    public void OnClick() => PublicOnClick();

    public void PublicOnClick()
    {
        if (!isMute)
        {
            var sounds = BioSoundManager.Instance;
            sounds?.PlaySound(sounds.soundClick);
        }
        BioGameManager.Instance?.Vibrate(20);
        TryTween();
        toOpen?.SetActive(true);
        toClose?.SetActive(false);
        for (int i = 0; i < myEvent.Count; i++) myEvent[i]?.Invoke();
    }

    /// <summary>Replays the button's scale tween (its own one when none is set) from the beginning.</summary>
    public void TryTween()
    {
        ts ??= GetComponent<TweenScale>();
        if (ts == null) return;
        ts.ResetToBeginning();
        ts.PlayForward();
    }

    protected override void OnCloned(Component source) => myEvent = new List<Action>(myEvent);
}
