using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Retention;

/// <summary>A timed reward's tile: a tap asks its item for the reward.</summary>
public sealed class TimedRewardTile : Behaviour, IClickHandler
{
    public TimeBasedItem? item;

    public void OnClick()
    {
        ControlSounds.Click();
        item?.ShowUserDialog();
    }
}
