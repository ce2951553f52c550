using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Sdk.Analytics;
using Cellwright.Platform.UI;
using Cellwright.Services.Settings;
using Cellwright.Tests.Monetisation.Ads;
using Cellwright.UI;

namespace Cellwright.Tests.UI;

/// <summary>
/// A small game scene on the headless host: the HUD, the economy with its sound bank and vibration switch,
/// analytics, and the ads facade with a fake network that is not registered until a test says so.
/// The test adds its own widgets in <c>more</c>, which runs before any creation step. Frames are 0.1 s.
/// </summary>
internal sealed class HudScene : IDisposable
{
    public static readonly Color Boost = new(1f, 0.5f, 0f);

    public HeadlessHost Host { get; }
    public World W => Host.World;
    public GameObject HudObject { get; private set; } = null!;
    public BioUIController Hud { get; private set; } = null!;
    public BioGameManager Game { get; private set; } = null!;
    public BioSoundManager Sounds { get; private set; } = null!;
    public FakeAds Network { get; private set; } = null!;
    public AnalyticsBackend Analytics => AnalyticsBackend.Of(Host.World);

    public HudScene(Action<HudScene>? more = null, bool russian = false, float frameTime = 0.1f)
    {
        AdsManager.ResetStatics();
        OpenBonusPanel.rouletteIsToGive = null;
        Host = new HeadlessHost(new HeadlessOptions { Russian = russian, FrameTime = frameTime });
        Host.Build(w =>
        {
            new GameObject(w, "Settings").AddComponent<VibrationController>();

            Sounds = TestSoundBank.Build(w);

            new GameObject(w, "Analytics").AddComponent<global::Cellwright.Services.Analytics.Analytics>();

            var ads = new GameObject(w, "Ads");
            ads.AddComponent<AdsManager>().useRewardBasedVideo = true;
            ads.AddComponent<RewardedVideoController>();
            Network = ads.AddComponent<FakeAds>();

            HudObject = new GameObject(w, "Hud");
            Hud = HudObject.AddComponent<BioUIController>();

            var game = new GameObject(w, "Game");
            Game = game.AddComponent<BioGameManager>();
            Game.vibrationController = w.Find("Settings")!.GetComponent<VibrationController>();
            Game.colorX2 = Boost;

            more?.Invoke(this);
        });
    }

    /// <summary>The ad network finishes starting up and registers with the facade.</summary>
    public void RegisterNetwork() => Network.InitAds();

    public GameObject Child(string name, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(W, name, (parent ?? HudObject).transform);
        go.SetActive(active);
        return go;
    }

    public Label LabelAt(string name, GameObject? parent = null) => Child(name, parent).AddComponent<Label>();

    /// <summary>An inactive effect with an amount label and a ten-second fade, like the HUD's pooled ones.</summary>
    public EffectClick Effect(string name, GameObject? parent = null)
    {
        var go = Child(name, parent);
        var effect = go.AddComponent<EffectClick>();
        effect.howMuch = go.AddComponent<Label>();
        effect.ta = go.AddComponent<TweenAlpha>();
        effect.ta.duration = 10f;
        effect.ta.from = 1f;
        effect.ta.to = 0f;
        effect.ta.enabled = false;
        go.SetActive(false);
        return effect;
    }

    public EffectClick[] Pool(string name, int size) =>
        Enumerable.Range(0, size).Select(i => Effect(name + i)).ToArray();

    public int Plays(AudioSource? source) => source?.playCount ?? 0;

    public void Dispose()
    {
        Host.Dispose();
        AdsManager.ResetStatics();
        OpenBonusPanel.rouletteIsToGive = null;
    }
}
