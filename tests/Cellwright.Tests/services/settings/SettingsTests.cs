/*
 * Checks the settings switches from stored value to visible effect, then the music playlist's
 * order, fades and empty case. The switch tests run the whole game scene through GameSceneHost,
 * where stored values must be in Prefs before the switches load. The playlist tests build a bare
 * HeadlessHost with one AudioSource and one GameSoundMixer through Player, and advance it in
 * frames of 0.1 seconds. AudioListener.volume and Vibration.requests are static and outlive a
 * scene, so tests put the volume back to 1 and compare the request count with an earlier reading.
 */
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Scene3D;
using Cellwright.Services.Settings;
using Cellwright.Tests.Scenes;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Services.Settings;

/// <summary>The settings panel's switches in the game scene, and the music playlist.</summary>
[Collection("World")]
public class SettingsTests
{
    private static bool PanelShown(GameSceneHost s) => GameScreenAreas.Of(s.Host.World).Settings.Root.activeInHierarchy;

    /// <summary>
    /// Columns are the key, the stored value (null leaves the key missing) and whether the switch
    /// should load on. The rows with 2 pin the rule that a switch is on for exactly 1, not for any
    /// nonzero value.
    /// </summary>
    public static TheoryData<string, int?, bool> Stored => new()
    {
        { SoundVolumeController.SoundKey, null, true }, { SoundVolumeController.SoundKey, 1, true },
        { SoundVolumeController.SoundKey, 0, false }, { SoundVolumeController.SoundKey, 2, false },
        { SoundVolumeController.MusicKey, null, true }, { SoundVolumeController.MusicKey, 2, false },
        { VibrationController.Key, null, true }, { VibrationController.Key, 0, false }, { VibrationController.Key, 2, false },
        { ShadowController.ShadowKey, null, true }, { ShadowController.ShadowKey, 2, false },
        { ShadowController.InfoKey, null, true }, { ShadowController.InfoKey, 0, false },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void EachSwitchLoadsOnExactlyWhenItsKeyHoldsOneOrIsMissing(string key, int? stored, bool on)
    {
        // The value is written in the before callback because the switches read their keys as the
        // scene comes up; a later write would leave them at their defaults.
        using var s = new GameSceneHost(before: h => { if (stored is int v) h.Prefs.SetInt(key, v); });
        s.Host.Step();
        var services = s.Host.Find("Services");
        // The last arm stands for InfoKey, so a row with a new key needs its own arm here or it
        // would be checked against isInfoOn.
        bool loaded = key switch
        {
            SoundVolumeController.SoundKey => services.GetComponent<SoundVolumeController>()!.isOn,
            SoundVolumeController.MusicKey => services.GetComponent<SoundVolumeController>()!.isOnMusic,
            VibrationController.Key => services.GetComponent<VibrationController>()!.isOn,
            ShadowController.ShadowKey => services.GetComponent<ShadowController>()!.isOn,
            _ => services.GetComponent<ShadowController>()!.isInfoOn,
        };
        Assert.Equal(on, loaded);
        // What each switch does, seen from outside.
        switch (key)
        {
            case SoundVolumeController.SoundKey: Assert.Equal(on ? 1f : 0f, AudioListener.volume); break;
            // Mute is the inverse of the switch: music on means mute is false.
            case SoundVolumeController.MusicKey: Assert.Equal(!on, s.Host.Get<AudioSource>("Music").mute); break;
            case ShadowController.ShadowKey: Assert.Equal(on ? LightShadows.Soft : LightShadows.None, s.Host.Get<Light>("Light").shadows); break;
            case ShadowController.InfoKey: Assert.Equal(on, s.Ui.infoText!.transform.parent!.gameObject.activeInHierarchy); break;
        }
        // The sound row with 0 leaves the static volume at 0, which later tests would inherit.
        AudioListener.volume = 1f;
    }

    [Fact]
    public void TheSettingsPanelTogglesStoreAtOnceAndShowTheNewState()
    {
        using var s = new GameSceneHost();
        s.Host.Step();
        s.Key(KeyCodeEscape);
        Assert.True(PanelShown(s));

        // Each row pairs a panel row's name with the key it stores under. The switches all start
        // on, as nothing is stored yet.
        foreach (var (row, key) in new[] { ("Sound", SoundVolumeController.SoundKey), ("Music", SoundVolumeController.MusicKey),
                     ("Vibration", VibrationController.Key), ("Shadows", ShadowController.ShadowKey), ("Info", ShadowController.InfoKey),
                     ("Rotation", "Rotation_isOn") })
        {
            string toggle = GamePaths.PopupSettings.Path + "/Row" + row;
            Assert.True(s.Active(toggle + "/On"));
            s.Host.Tap(toggle);
            // The fallback is 1, so a toggle that stored nothing would read as on and fail; only a
            // written 0 passes.
            Assert.Equal(0, s.Host.Prefs.GetInt(key, 1));
            Assert.False(s.Active(toggle + "/On"));
            Assert.True(s.Active(toggle + "/Off"));
        }
        // All the switches are off after the loop, so their effects are checked together.
        Assert.Equal(0f, AudioListener.volume);
        Assert.False(s.Ui.infoText!.transform.parent!.gameObject.activeInHierarchy);
        Assert.Equal(LightShadows.None, s.Host.Get<Light>("Light").shadows);

        // With vibration off, a refused purchase does not vibrate.
        int before = Vibration.requests;
        s.Game.SoundError();
        Assert.Equal(before, Vibration.requests);
        AudioListener.volume = 1f;
    }

    [Fact]
    public void EscapeWithNoPopupOpensTheSettingsAndClosesThemAgain()
    {
        using var s = new GameSceneHost();
        s.Host.Step();
        s.Key(KeyCodeEscape);
        Assert.True(PanelShown(s));
        s.Key(KeyCodeEscape);
        Assert.False(PanelShown(s));
        // The HUD button is the second way in, tried after Escape has closed the panel.
        s.Host.Tap(GamePaths.HUD.Settings);
        Assert.True(PanelShown(s));
    }

    [Fact]
    public void AVibrationRequestShakesTheCanvasForATimeThatFollowsItsLength()
    {
        // Duration grows far more slowly than the request: 5000 is 250 times 20, yet shakes only
        // three times as long.
        Assert.Equal(0.2f, CanvasShake.DurationFor(20), 3);
        Assert.Equal(0.6f, CanvasShake.DurationFor(5000), 3);
        var vibrator = new Vibrator();
        var shake = vibrator.Shake;
        Assert.Equal((0f, 0f), shake.Offset());
        vibrator.Vibrate(30);
        Assert.True(shake.Active);
        shake.Reset();
        Assert.False(shake.Active);
    }

    private const Cellwright.Platform.Input.KeyCode KeyCodeEscape = Cellwright.Platform.Input.KeyCode.Escape;

    // The music player ----------------------------------------------------------------------------

    /// <summary>Silent clips at 100 samples a second, long enough to hold a track's timing.</summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 100)], 100);

    /// <summary>
    /// Build runs its callback before it returns, so both locals are set by the return. The source
    /// starts at volume 0 so that a fade-in can be measured. The caller owns the host and must
    /// dispose it.
    /// </summary>
    private static (HeadlessHost Host, GameSoundMixer Mixer, AudioSource Source) Player(params AudioClip[] clips)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f, Seed = 7 });
        GameSoundMixer mixer = null!;
        AudioSource source = null!;
        host.Build(w =>
        {
            var go = new GameObject(w, "Music");
            source = go.AddComponent<AudioSource>();
            source.volume = 0f;
            mixer = go.AddComponent<GameSoundMixer>();
            mixer.audioSource = source;
            mixer.clips = clips;
        });
        return (host, mixer, source);
    }

    [Fact]
    public void ThePlaylistStartsAfterTheRandomPickAndMovesOnOneSecondBeforeEachEnd()
    {
        var (host, mixer, source) = Player(Clip("a", 20), Clip("b", 30), Clip("c", 25));
        using var _ = host;
        host.Step();
        string first = source.clip!.name;
        // The first track is random, so the expected order is worked out from whichever one was
        // picked.
        int start = Array.IndexOf(new[] { "a", "b", "c" }, first);
        var order = new List<string> { first };
        // 2000 frames are 200 seconds. Four changes take at most 19 + 29 + 24 + 29 = 101 seconds,
        // so the limit only ends a playlist that is stuck.
        for (int i = 0; i < 2000 && order.Count < 5; i++)
        {
            host.Step();
            if (source.clip!.name != order[^1]) order.Add(source.clip.name);
        }
        var names = new[] { "a", "b", "c" };
        // Starting at "b" (1), the order is b, c, a, b, c, and the current track ends at (1 + 4) %
        // 3 = 2, which is "c".
        Assert.Equal(Enumerable.Range(0, 5).Select(k => names[(start + k) % 3]), order);
        Assert.Equal((start + 4) % 3, mixer.currentTrack);
    }

    [Fact]
    public void ASixtySecondTrackFadesInOverFiveSecondsOutFromSecond55AndChangesAt59()
    {
        var (host, mixer, source) = Player(Clip("only", 60));
        using var _ = host;
        host.Step();
        // Half of the five-second fade-in, so the volume should be near half its maximum.
        host.RunFor(2.5f);
        Assert.InRange(source.volume, 0.35f, 0.55f);
        host.RunFor(5f);
        Assert.True(source.volume >= mixer.maxVolume - 0.01f);
        host.RunFor(47f); // second ~54.6: not fading yet
        Assert.True(source.volume >= mixer.maxVolume - 0.01f);
        host.RunFor(2.5f); // ~57
        Assert.InRange(source.volume, 0.3f, 0.7f);
        // With a single clip the name cannot show a track change, so the play count is taken
        // before second 59 and compared after it.
        int plays = source.playCount;
        host.RunFor(2.2f); // past 59: the single clip starts again, at the volume the fade reached
        Assert.Equal(plays + 1, source.playCount);
        Assert.Equal("only", source.clip!.name);
        Assert.True(source.time < 1f);
        Assert.InRange(source.volume, 0.05f, 0.4f);
    }

    [Fact]
    public void WithoutClipsTheMusicPlayerStandsDownWithAWarning()
    {
        var (host, mixer, _) = Player();
        using var __ = host;
        host.Step(3);
        Assert.False(mixer.enabled);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("without music", StringComparison.Ordinal));
    }
}
