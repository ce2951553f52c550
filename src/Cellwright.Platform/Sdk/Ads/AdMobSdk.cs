using Cellwright.Platform.Engine;

namespace Cellwright.Platform.Sdk.Ads;

// The first ad network's SDK as the game sees it: an initialise call, a request builder, and a separate
// object per format (banner view, interstitial, rewarded ad) that loads, shows and raises its own events.
// Everything runs on the simulated network of the running world.

/// <summary>Initialises the network's SDK with the application id; the id is kept in the current world.</summary>
public static class AdMobSdk
{
    /// <summary>The id the SDK was initialised with, or null before.</summary>
    public static string? AppId => World.Current.Services.GetOrAdd<Initialised>().AppId;

    public static void Initialize(string appId) => World.Current.Services.GetOrAdd<Initialised>().AppId = appId;

    private sealed class Initialised
    {
        public string? AppId;
    }
}

/// <summary>What a load asks for: test devices and extras such as the content rating.</summary>
public sealed class AdMobRequest
{
    public const string SimulatorDevice = "SIMULATOR";

    public IReadOnlyList<string> TestDevices { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    private AdMobRequest(List<string> devices, Dictionary<string, string> extras)
    {
        TestDevices = devices;
        Extras = extras;
    }

    public sealed class Builder
    {
        private readonly List<string> devices = new();
        private readonly Dictionary<string, string> extras = new();

        public Builder AddTestDevice(string id)
        {
            devices.Add(id);
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            extras[key] = value;
            return this;
        }

        public AdMobRequest Build() => new(new List<string>(devices), new Dictionary<string, string>(extras));
    }
}

/// <summary>Banner sizes in pixels: the standard banner and the leaderboard of landscape devices.</summary>
public readonly record struct AdMobSize(int Width, int Height)
{
    public static readonly AdMobSize Banner = new(320, 50);
    public static readonly AdMobSize Leaderboard = new(728, 90);
}

public enum AdMobPosition { Top, Bottom }

/// <summary>The part every format shares: a unit id, a network, and the last request it loaded with.</summary>
public abstract class AdMobAd
{
    public string UnitId { get; }
    public AdMobRequest? LastRequest { get; private set; }
    protected SimulatedAdNetwork? Network { get; }
    protected bool Destroyed { get; private set; }

    protected AdMobAd(string unitId)
    {
        UnitId = unitId;
        Network = SimulatedAdNetwork.Current;
    }

    protected void Request(AdMobRequest request, Action loaded, Action<string> failed)
    {
        LastRequest = request;
        if (Network == null)
        {
            failed("Internal error: no ad network");
            return;
        }
        Network.Load(UnitId, () => { if (!Destroyed) loaded(); }, (message, _) => { if (!Destroyed) failed(message); });
    }

    public virtual void Destroy() => Destroyed = true;
}

/// <summary>A banner view: loads, then shows at its position until hidden or destroyed.</summary>
public sealed class AdMobBannerView(string unitId, AdMobSize size, AdMobPosition position) : AdMobAd(unitId)
{
    public AdMobSize Size { get; } = size;
    public AdMobPosition Position { get; } = position;
    public bool IsLoaded { get; private set; }
    public bool IsShown { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public void LoadAd(AdMobRequest request) => Request(request, () =>
    {
        IsLoaded = true;
        OnAdLoaded?.Invoke();
    }, message => OnAdFailedToLoad?.Invoke(message));

    public void Show()
    {
        if (Destroyed) return;
        IsShown = true;
        if (Network != null && IsLoaded)
        {
            Network.Banner = (Size.Width, Size.Height);
            Network.BannerUnit = UnitId;
            Network.BannerClicked = Clicked;
        }
    }

    public void Hide()
    {
        IsShown = false;
        if (Network != null && Network.BannerUnit == UnitId) Network.Banner = null;
    }

    /// <summary>The banner's size in pixels, (0, 0) until it has loaded.</summary>
    public (int Width, int Height) SizeInPixels => IsLoaded ? (Size.Width, Size.Height) : (0, 0);

    public override void Destroy()
    {
        Hide();
        base.Destroy();
    }

    // A click on the banner opens the advertiser's page and leaves the game for it; the simulation
    // has no page, so it reports the trip and the return at once.
    private void Clicked()
    {
        OnAdOpening?.Invoke();
        OnAdLeavingApplication?.Invoke();
        OnAdClosed?.Invoke();
    }
}

/// <summary>An interstitial: loads once, shows once as a full-window film.</summary>
public sealed class AdMobInterstitial(string unitId) : AdMobAd(unitId), IFilmListener
{
    private bool loaded;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
#pragma warning disable CS0067 // the simulated films have no advertiser's page to leave for
    public event Action? OnAdLeavingApplication;
#pragma warning restore CS0067

    public void LoadAd(AdMobRequest request) => Request(request, () =>
    {
        loaded = true;
        OnAdLoaded?.Invoke();
    }, message => OnAdFailedToLoad?.Invoke(message));

    public bool IsLoaded() => loaded && !Destroyed;

    public void Show()
    {
        if (!IsLoaded() || Network == null) return;
        loaded = false;
        Network.Show(AdFormat.Interstitial, UnitId, this, (_, _) => { });
    }

    void IFilmListener.Opened() => OnAdOpening?.Invoke();
    void IFilmListener.RewardEarned() { }
    void IFilmListener.Closed() => OnAdClosed?.Invoke();
}

/// <summary>The reward a rewarded ad pays: a kind and an amount.</summary>
public sealed record AdMobReward(string Type, double Amount);

/// <summary>A rewarded ad: loads once, shows once; the reward is earned by watching to the end.</summary>
public sealed class AdMobRewardedAd(string unitId) : AdMobAd(unitId), IFilmListener
{
    private bool loaded;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action<AdMobReward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public void LoadAd(AdMobRequest request) => Request(request, () =>
    {
        loaded = true;
        OnAdLoaded?.Invoke();
    }, message => OnAdFailedToLoad?.Invoke(message));

    public bool IsLoaded() => loaded && !Destroyed;

    public void Show()
    {
        if (!IsLoaded() || Network == null) return;
        loaded = false;
        Network.Show(AdFormat.Rewarded, UnitId, this, (message, _) => OnAdFailedToShow?.Invoke(message));
    }

    void IFilmListener.Opened() => OnAdOpening?.Invoke();
    void IFilmListener.RewardEarned() => OnUserEarnedReward?.Invoke(new AdMobReward("Reward", 1));
    void IFilmListener.Closed() => OnAdClosed?.Invoke();
}
