using Cellwright.Platform.Engine;

namespace Cellwright.Upgrades;

/// <summary>Moves the tutorial on from its screen once the watched record has its first level.</summary>
public sealed class TutorialNextOnLevel : Behaviour
{
    public BioUpgradeInfo? record;

    protected override void LateUpdate()
    {
        var tutorial = BioTutorial.Instance;
        if (record == null || tutorial == null || !tutorial.isTutorial || record.level <= 0) return;
        tutorial.NextScreen(false);
    }
}
