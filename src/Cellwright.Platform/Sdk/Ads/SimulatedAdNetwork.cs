using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Platform.Sdk.Ads;

public enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>How the simulated network behaves: latency, fill and failure rates, film lengths, on or off.</summary>
public sealed record AdNetworkSettings
{
    /// <summary>Off: every load fails as on a device without a connection.</summary>
    public bool Enabled { get; init; } = true;
    /// <summary>Real seconds from a load request to its answer.</summary>
    public float LatencySeconds { get; init; } = 1f;
    /// <summary>Share of loads that fill (0..1); the rest answer "No fill".</summary>
    public double FillRate { get; init; } = 0.98;
    /// <summary>Share of shows that fail to play (0..1).</summary>
    public double ShowFailureRate { get; init; } = 0.01;
    /// <summary>Length of a rewarded film; its reward is earned at the end.</summary>
    public float RewardedSeconds { get; init; } = 8f;
    public float InterstitialSeconds { get; init; } = 5f;
    /// <summary>When an interstitial's close control appears.</summary>
    public float InterstitialCloseAfter { get; init; } = 2f;
    /// <summary>The adapter to carry ("admob" or "applovin"), overriding the game's setting; null keeps it.</summary>
    public string? Adapter { get; init; }

    public static readonly AdNetworkSettings Default = new();

    /// <summary>
    /// Reads "off", "on" or a comma list of latency=S, fill=R, fail=R, length=S, adapter=admob|applovin
    /// (rates 0..1, seconds ≥ 0). False with a message naming the bad part.
    /// </summary>
    public static bool TryParse(string spec, out AdNetworkSettings settings, out string error)
    {
        settings = Default;
        error = "";
        var s = Default;
        foreach (var raw in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw == "off") { s = s with { Enabled = false }; continue; }
            if (raw == "on") { s = s with { Enabled = true }; continue; }
            int eq = raw.IndexOf('=');
            if (eq <= 0) { error = $"'{raw}' is not off, on or key=value"; return false; }
            string key = raw[..eq], value = raw[(eq + 1)..];
            if (key == "adapter")
            {
                if (value is not ("admob" or "applovin")) { error = $"adapter must be admob or applovin, not '{value}'"; return false; }
                s = s with { Adapter = value };
                continue;
            }
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v < 0)
            {
                error = $"{key} needs a number of at least 0, not '{value}'";
                return false;
            }
            bool rate = key is "fill" or "fail";
            if (rate && v > 1) { error = $"{key} is a rate from 0 to 1, not {value}"; return false; }
            switch (key)
            {
                case "latency": s = s with { LatencySeconds = (float)v }; break;
                case "fill": s = s with { FillRate = v }; break;
                case "fail": s = s with { ShowFailureRate = v }; break;
                case "length": s = s with { RewardedSeconds = (float)Math.Max(v, 0.1), InterstitialSeconds = (float)Math.Max(v, 0.1) }; break;
                default: error = $"unknown ads setting '{key}' (latency, fill, fail, length, adapter)"; return false;
            }
        }
        settings = s;
        return true;
    }
}

/// <summary>What a film on screen reports back to the SDK that showed it.</summary>
internal interface IFilmListener
{
    void Opened();
    void RewardEarned();
    void Closed();
}

/// <summary>
/// A full-window ad on screen: it runs on real time while the game is in the background, earns its
/// reward (rewarded films) when it has played to the end, and is closed by the player.
/// </summary>
public sealed class AdPlayback
{
    private readonly SimulatedAdNetwork network;
    internal readonly IFilmListener listener;

    public AdFormat Format { get; }
    public string UnitId { get; }
    public float Seconds { get; }
    public float Elapsed { get; private set; }
    /// <summary>A rewarded film has played to the end.</summary>
    public bool RewardEarned { get; private set; }
    public bool Closed { get; private set; }
    /// <summary>The film's own little world of widgets, built by the game's film builder; null without one.</summary>
    public World? Film { get; internal set; }

    internal AdPlayback(SimulatedAdNetwork network, AdFormat format, string unitId, float seconds, IFilmListener listener)
    {
        this.network = network;
        this.listener = listener;
        Format = format;
        UnitId = unitId;
        Seconds = seconds;
    }

    public float Remaining => Math.Max(0f, Seconds - Elapsed);

    /// <summary>The close control is up: early for interstitials, at the end for rewarded films.</summary>
    public bool CanClose => Format == AdFormat.Rewarded ? RewardEarned : Elapsed >= network.Settings.InterstitialCloseAfter;

    /// <summary>Rewarded films offer to stop before the end, at the cost of the reward.</summary>
    public bool CanSkip => Format == AdFormat.Rewarded && !RewardEarned;

    internal void Advance(float dt)
    {
        if (Closed) return;
        Elapsed = Math.Min(Seconds, Elapsed + dt);
        if (Format == AdFormat.Rewarded && !RewardEarned && Elapsed >= Seconds)
        {
            RewardEarned = true;
            network.Post(listener.RewardEarned);
        }
    }

    /// <summary>The player closes the film (a rewarded one before its end earns nothing).</summary>
    public void Close()
    {
        if (Closed) return;
        Closed = true;
        network.EndFilm(this);
    }
}

/// <summary>
/// The ad network the desktop talks to instead of a phone's ad SDK: loads answer after a latency and may
/// not fill, a shown ad may fail to play, and a film takes the game to the background while it plays.
/// Answers reach the game on its main thread, at the start of its next frame, as a phone SDK's do.
/// Deterministic for a given seed.
/// </summary>
public sealed class SimulatedAdNetwork : IFrameHook
{
    // Test units the network always fills quickly; adapters use them when testing.
    public const string TestAppId = "sim-app-test~0000000000";
    public const string TestBannerUnit = "sim-test/banner";
    public const string TestInterstitialUnit = "sim-test/interstitial";
    public const string TestRewardedUnit = "sim-test/rewarded";
    public const string NoFill = "No fill";
    public const string NoConnection = "Network error: no connection";
    public const int NoFillCode = 204, NoConnectionCode = -1009, ShowFailedCode = -5, AlreadyShowingCode = -23;

    private readonly List<(double Due, Action Act)> timers = new();
    private readonly Queue<Action> events = new();
    private readonly Random random;
    private bool pausedForFilm;
    private readonly Dictionary<string, string> lastOutcome = new();

    public World World { get; }
    public AdNetworkSettings Settings { get; set; }
    /// <summary>Seconds of real time the network has seen.</summary>
    public double Now { get; private set; }

    /// <summary>The film on screen, or null.</summary>
    public AdPlayback? Playing { get; private set; }
    public bool IsPlaying => Playing != null;

    /// <summary>Builds the film's widgets into a fresh world when a film starts (the game's own house films).</summary>
    public Action<World, AdPlayback>? FilmBuilder { get; set; }

    /// <summary>The banner drawn at the bottom of the screen, with its size in canvas pixels; null when none shows.</summary>
    public (int Width, int Height)? Banner { get; internal set; }

    /// <summary>
    /// The widgets' draw layer the banner shows on: widgets of higher layers (the game's popups) draw over
    /// it and take the clicks there. Until the game says, it shows over every widget.
    /// </summary>
    public int BannerLayer { get; set; } = int.MaxValue;
    public string? BannerUnit { get; internal set; }
    internal Action? BannerClicked { get; set; }

    /// <summary>The player clicked the banner; its events reach the game at its next frame.</summary>
    public void ClickBanner()
    {
        if (Banner != null && BannerClicked is { } clicked) Post(clicked);
    }

    /// <summary>Loads asked for and films shown, for the log and the tests.</summary>
    public int Loads { get; private set; }
    public int Shows { get; private set; }

    private SimulatedAdNetwork(World world, AdNetworkSettings settings, int seed)
    {
        World = world;
        Settings = settings;
        random = new Random(seed);
    }

    /// <summary>Puts a network on a world (one per world).</summary>
    public static SimulatedAdNetwork Install(World world, AdNetworkSettings? settings = null, int seed = 7)
    {
        var existing = Of(world);
        if (existing != null)
        {
            existing.Settings = settings ?? existing.Settings;
            return existing;
        }
        var network = new SimulatedAdNetwork(world, settings ?? AdNetworkSettings.Default, seed);
        world.AddHook(network);
        return network;
    }

    public static SimulatedAdNetwork? Of(World world) => world.GetHook<SimulatedAdNetwork>();

    /// <summary>The network of the running world, for the SDK shapes that have no world of their own.</summary>
    public static SimulatedAdNetwork? Current => World.CurrentOrNull is { } w ? Of(w) : null;

    // Loading ------------------------------------------------------------------------------------

    /// <summary>Answers a load after the latency: filled, "No fill", or no connection when the network is off.</summary>
    internal void Load(string unitId, Action loaded, Action<string, int> failed)
    {
        Loads++;
        bool test = unitId.StartsWith("sim-test/", StringComparison.Ordinal);
        double latency = test ? Math.Min(Settings.LatencySeconds, 0.5f) : Settings.LatencySeconds;
        string outcome;
        Action answer;
        if (!Settings.Enabled) (outcome, answer) = (NoConnection, () => failed(NoConnection, NoConnectionCode));
        else if (test || random.NextDouble() < Settings.FillRate) (outcome, answer) = ("filled", loaded);
        else (outcome, answer) = (NoFill, () => failed(NoFill, NoFillCode));
        After(latency, () =>
        {
            // One line when a unit's answers change, not one per retry.
            if (lastOutcome.GetValueOrDefault(unitId) != outcome) World.Log.Info($"Ad network: {unitId} {outcome}");
            lastOutcome[unitId] = outcome;
            answer();
        });
    }

    /// <summary>Runs an SDK answer after this many real seconds, on the game's main thread.</summary>
    internal void After(double seconds, Action act) => timers.Add((Now + seconds, act));

    internal void Post(Action act) => events.Enqueue(act);

    // Films --------------------------------------------------------------------------------------

    /// <summary>Puts a film on screen, or reports that it could not be shown.</summary>
    internal void Show(AdFormat format, string unitId, IFilmListener listener, Action<string, int> failedToShow)
    {
        Shows++;
        if (Playing != null)
        {
            Post(() => failedToShow("An ad is already showing", AlreadyShowingCode));
            return;
        }
        if (!Settings.Enabled || random.NextDouble() < Settings.ShowFailureRate)
        {
            Post(() => failedToShow("The video could not be played", ShowFailedCode));
            return;
        }
        float seconds = format == AdFormat.Rewarded ? Settings.RewardedSeconds : Settings.InterstitialSeconds;
        var playback = new AdPlayback(this, format, unitId, seconds, listener);
        Playing = playback;
        World.Log.Info($"Ad network: {format} film of {seconds:F1} s on screen");
        if (FilmBuilder != null)
        {
            var film = new World(PreferenceStore.InMemory(World.Log), World.Log, World.Clock, random.Next()) { IsRussian = World.IsRussian };
            playback.Film = film;
            try
            {
                film.MakeCurrent();
                film.Scenes.Register("Film", 0, w => { FilmBuilder(w, playback); return []; });
                film.Scenes.LoadScene("Film");
            }
            catch (Exception e)
            {
                World.Log.Error("Ad network: the film could not be built: " + e);
            }
            finally
            {
                World.MakeCurrent();
            }
        }
        Post(listener.Opened);
    }

    /// <summary>Steps the film on screen by real time (the host calls this instead of stepping the game).</summary>
    public void AdvanceFilm(float realDelta)
    {
        var playing = Playing;
        if (playing == null) return;
        PauseForFilm();
        if (playing.Closed) return;
        float dt = float.IsFinite(realDelta) && realDelta > 0f ? Math.Min(realDelta, 0.25f) : 0f;
        Tick(dt);
        playing.Advance(dt);
        if (playing.Film is { } film && !playing.Closed)
        {
            film.Step(dt);
            World.MakeCurrent();
        }
    }

    internal void EndFilm(AdPlayback playback)
    {
        if (Playing != playback) return;
        Playing = null;
        if (playback.Film is { } film)
        {
            film.Dispose();
            playback.Film = null;
        }
        World.Log.Info($"Ad network: {playback.Format} film closed after {playback.Elapsed:F1} s"
            + (playback.Format == AdFormat.Rewarded ? (playback.RewardEarned ? ", reward earned" : ", before its reward") : ""));
        Post(playback.listener.Closed);
        World.MakeCurrent();
        // Back from the background: the game runs again from its next frame.
        if (pausedForFilm)
        {
            pausedForFilm = false;
            World.SendApplicationPause(false);
        }
    }

    // Frame hooks --------------------------------------------------------------------------------

    void IFrameHook.BeforeUpdate(World world)
    {
        Tick(world.Time.unscaledDeltaTime);
        // Answers that arrive while a film is being put up wait for the game's return.
        int n = events.Count;
        for (int i = 0; i < n && events.Count > 0; i++)
        {
            var act = events.Dequeue();
            try { act(); }
            catch (Exception e)
            {
                world.Log.Error("Ad network: an ad event handler failed: " + e);
                world.ReportException(e);
            }
        }
    }

    void IFrameHook.AfterFrame(World world)
    {
        // A film shown during this frame takes the game to the background once the frame is done.
        if (Playing != null) PauseForFilm();
    }

    private void PauseForFilm()
    {
        if (pausedForFilm || World.IsPaused) return;
        pausedForFilm = true;
        World.SendApplicationPause(true);
    }

    private void Tick(float dt)
    {
        Now += dt;
        for (int i = 0; i < timers.Count;)
        {
            if (timers[i].Due <= Now + 1e-9)
            {
                events.Enqueue(timers[i].Act);
                timers.RemoveAt(i);
            }
            else i++;
        }
    }
}
