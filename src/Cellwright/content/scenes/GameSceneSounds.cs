using Cellwright.Economy;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;

namespace Cellwright.Content.Scenes;

/// <summary>The sound bank's ten sources, each with a synthesised clip (no audio files ship with the game).</summary>
internal static class GameSceneSounds
{
    // Source of the bank, and the synthesised effect it plays.
    private static readonly (string Source, string Clip)[] Bank =
    [
        ("Click", "click"), ("AddCells", "tap"), ("UseBoost", "whoosh"), ("FullUpgrade", "levelup"), ("Not", "error"),
        ("CrystalsOn", "sparkle"), ("CrystalsOff", "blip"), ("GiftPopup", "chime"), ("Win", "fanfare"), ("Spin", "whoosh"),
    ];

    /// <summary>The clip names the bank needs.</summary>
    public static IEnumerable<string> ClipNames => Bank.Select(b => b.Clip).Distinct();

    // Synthesis is deterministic, so every scene of the process shares one set of clips.
    private static readonly Dictionary<string, AudioClip> Synthesised = new();

    /// <summary>Synthesises the clips not yet made (pure computation: safe on a worker thread).</summary>
    public static void Prepare()
    {
        foreach (var name in ClipNames) Clip(name, EmptyClips);
    }

    private static readonly IReadOnlyDictionary<string, AudioClip> EmptyClips = new Dictionary<string, AudioClip>();

    internal static AudioClip Clip(string name, IReadOnlyDictionary<string, AudioClip> hostClips)
    {
        if (hostClips.TryGetValue(name, out var c)) return c;
        lock (Synthesised)
            if (Synthesised.TryGetValue(name, out c)) return c;
        var made = Synth.Effect(name).ToAudioClip();
        lock (Synthesised)
        {
            if (Synthesised.TryGetValue(name, out c)) return c;
            Synthesised[name] = made;
            return made;
        }
    }

    public static BioSoundManager Build(World world, IReadOnlyDictionary<string, AudioClip> hostClips)
    {
        var root = new GameObject(world, "Sounds");
        var bank = root.AddComponent<BioSoundManager>();
        var sources = new AudioSource[Bank.Length];
        for (int i = 0; i < Bank.Length; i++)
        {
            var source = new GameObject(world, Bank[i].Source, root.transform).AddComponent<AudioSource>();
            source.clip = Clip(Bank[i].Clip, hostClips);
            source.volume = Bank[i].Source == "AddCells" ? 0.6f : 0.85f;
            sources[i] = source;
        }
        bank.soundClick = sources[0];
        bank.soundAddCells = sources[1];
        bank.soundUseBoost = sources[2];
        bank.soundFullUpgrade = sources[3];
        bank.soundNot = sources[4];
        bank.soundCrystalsOn = sources[5];
        bank.soundCrystalsOff = sources[6];
        bank.soundGiftPopup = sources[7];
        bank.soundWin = sources[8];
        bank.soundSpin = sources[9];
        return bank;
    }
}
