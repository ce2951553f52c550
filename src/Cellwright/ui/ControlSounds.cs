using Cellwright.Economy;

namespace Cellwright.UI;

/// <summary>The click every plain control of the scene answers with.</summary>
public static class ControlSounds
{
    public static void Click()
    {
        var sounds = BioSoundManager.Instance;
        sounds?.PlaySound(sounds.soundClick);
    }
}
