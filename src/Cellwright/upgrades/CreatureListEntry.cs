using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// One entry of the creature list. Not yet reachable: the need-previous popup. Reachable but not bought:
/// put up for purchase. Bought: put on show and close the list.
/// </summary>
public sealed class CreatureListEntry : Behaviour, IClickHandler
{
    public int creature;
    public GameObject? list;

    public void OnClick()
    {
        var manager = BioUpgradeManager.Instance;
        if (manager == null || creature < 0 || creature >= manager.creatures.Length) return;
        ControlSounds.Click();
        if (!manager.IsCreatureReachable(creature))
        {
            manager.SelectCreatureToBuy(creature);
        }
        else if (!manager.creatures[creature].isUnlocked)
        {
            manager.ShowCreatureToBuy(creature);
        }
        else
        {
            manager.ChooseCreature(creature);
            list?.SetActive(false);
        }
    }
}
