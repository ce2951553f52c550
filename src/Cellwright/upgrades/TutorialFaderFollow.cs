using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Upgrades;

/// <summary>Keeps the tutorial's fader behind the card of the screen on show.</summary>
public sealed class TutorialFaderFollow : Behaviour
{
    /// <summary>The card of each screen: the fader goes where the card is (cards keep to the panel's edge).</summary>
    public Transform?[] cards = [];

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        var tutorial = BioTutorial.Instance;
        if (tutorial == null || tutorial.currentScreen < 0 || tutorial.currentScreen >= cards.Length) return;
        var card = cards[tutorial.currentScreen];
        if (card == null) return;
        var at = CanvasSpace.Position(card);
        if (CanvasSpace.Position(transform) != at) CanvasSpace.SetPosition(transform, at);
    }
}
