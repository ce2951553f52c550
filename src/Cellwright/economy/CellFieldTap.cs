using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Economy;

/// <summary>The cell field: a tap (a click of the pointer, or Space) is one ClickCell, with a little pulse.</summary>
public sealed class CellFieldTap : Behaviour, IClickHandler
{
    public TweenScale? pulse;

    public void OnClick() => Tap();

    public void Tap()
    {
        var game = BioGameManager.Instance;
        if (game == null) return;
        game.ClickCell(0f);
        if (pulse == null) return;
        pulse.ResetToBeginning();
        pulse.PlayForward();
    }
}
