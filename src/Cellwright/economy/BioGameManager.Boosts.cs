using Cellwright.UI;

namespace Cellwright.Economy;

// The two grants the virus offers pay with: speed-boost time and time travel.
public sealed partial class BioGameManager
{
    /// <summary>Doubles income for <paramref name="sec"/> more seconds; time stacks on a running boost.</summary>
    public void AddX2(float sec)
    {
        if (sec > 1f)
        {
            PlaySound(BioSoundManager.Instance?.soundUseBoost);
            (bioUIController ?? BioUIController.Instance)?.StartFireWorks();
            Vibrate(30);
        }
        x2 = 2f;
        if (x2Timer <= 0f) x2Timer = sec;
        else x2Timer += sec;
    }

    /// <summary>Pays <paramref name="x"/> seconds of income at once, without the speed boost's doubling.</summary>
    public void TimeTravel(float x)
    {
        AddCells(globalBoost * x);
        var ui = bioUIController ?? BioUIController.Instance;
        ui?.TweenCells(ui.tweenDefault);
        PlaySound(BioSoundManager.Instance?.soundUseBoost);
        ui?.StartFireWorks();
        Vibrate(30);
    }
}
