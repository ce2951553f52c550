/*
 * Builds a sound manager in the given world with every source it sets up ready to play, so code
 * under test can trigger sounds without audio files. Build makes the manager's object and fills
 * its fields through Source, which makes one named child object for each sound.
 */
using Cellwright.Economy;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;

namespace Cellwright.Tests;

/// <summary>A sound bank whose ten sources hold short silent clips, so tests can count what played.</summary>
internal static class TestSoundBank
{
    public static BioSoundManager Build(World w)
    {
        var go = new GameObject(w, "Sounds");
        var bank = go.AddComponent<BioSoundManager>();
        bank.soundClick = Source(go, "click");
        bank.soundAddCells = Source(go, "addCells");
        bank.soundUseBoost = Source(go, "useBoost");
        bank.soundFullUpgrade = Source(go, "fullUpgrade");
        bank.soundNot = Source(go, "not");
        bank.soundCrystalsOn = Source(go, "crystalsOn");
        bank.soundCrystalsOff = Source(go, "crystalsOff");
        bank.soundGiftPopup = Source(go, "giftPopup");
        bank.soundWin = Source(go, "win");
        bank.soundSpin = Source(go, "spin");
        return bank;
    }

    private static AudioSource Source(GameObject parent, string name)
    {
        var source = new GameObject(parent.world, name, parent.transform).AddComponent<AudioSource>();
        // A new array is all zeros, which is silence, but the clip still has samples to play.
        source.clip = new AudioClip(name, new short[441]);
        return source;
    }
}
