using System.Diagnostics;
using System.Globalization;
using Cellwright.Content;
using Cellwright.Content.Scenes;
using Cellwright.Economy;
using Cellwright.Platform.Hosting;
using Cellwright.UI;
using Cellwright.Upgrades;

namespace Cellwright.Sim;

/// <summary>Who plays: today's player at the screen all along, or one who drops in four times a day.</summary>
public enum SimProfile { Active, Casual }

/// <summary>A session of the casual player's day: when it starts (local time) and how long it lasts.</summary>
public readonly record struct SimSession(TimeSpan Start, TimeSpan Length);

/// <summary>A session of the run as it went: when it began on the clock, how long the player was away before it and the offline cells collected on return.</summary>
public readonly record struct SimSessionLog(DateTime Start, TimeSpan Away, double Collected);

/// <summary>How a balance run goes: its length, the player's tap rate and the fixed frame time.</summary>
public sealed record SimOptions
{
    /// <summary>The casual player's day: breakfast, lunch, evening and bedtime.</summary>
    public static readonly IReadOnlyList<SimSession> CasualDay =
    [
        new(new TimeSpan(8, 0, 0), TimeSpan.FromMinutes(15)),
        new(new TimeSpan(12, 30, 0), TimeSpan.FromMinutes(5)),
        new(new TimeSpan(19, 0, 0), TimeSpan.FromMinutes(15)),
        new(new TimeSpan(22, 0, 0), TimeSpan.FromMinutes(10)),
    ];

    /// <summary>The casual player prestiges only with at least this much of the session left.</summary>
    public static readonly TimeSpan CasualPrestigeMargin = TimeSpan.FromMinutes(5);

    public SimProfile Profile { get; init; } = SimProfile.Active;
    /// <summary>Hours of play of the active profile.</summary>
    public double Hours { get; init; } = 8;
    /// <summary>Calendar days of the casual profile (the active one plays them through: 24 h a day).</summary>
    public double? Days { get; init; }
    public double TapsPerSecond { get; init; } = 5;
    /// <summary>Seconds per frame; the engine clamps a frame to a third of a second.</summary>
    public float FrameTime { get; init; } = 0.1f;
    /// <summary>Minutes between the timeline's progress lines.</summary>
    public double ReportEveryMinutes { get; init; } = 15;
    /// <summary>Seconds of game time between the player's shopping trips.</summary>
    public float ShopEverySeconds { get; init; } = 0.5f;
    public int Seed { get; init; } = 12345;
    /// <summary>Content folder to balance; null means the content shipped with the game.</summary>
    public string? ContentDirectory { get; init; }
    /// <summary>Store file the run plays in, left behind as its save; null keeps the store in memory.</summary>
    public string? StorePath { get; init; }
    /// <summary>The local time the save is left at; null is the present.</summary>
    public DateTime? SaveAt { get; init; }
    /// <summary>Seconds of play between the samples of cells and income kept for a chart.</summary>
    public double SampleEverySeconds { get; init; } = 60;
}

/// <summary>Cells and income at a moment of the run (seconds of play; Clock: seconds on the calendar since the start).</summary>
public readonly record struct SimSample(double Time, double Cells, double Income)
{
    public double Clock { get; init; } = Time;
}

/// <summary>A creature bought, or completed, at a moment of the run; after a prestige these come again.</summary>
public readonly record struct SimMark(double Time, int Creature, bool Completed)
{
    public double Clock { get; init; } = Time;
}

/// <summary>When a creature became reachable, was bought and was completed (seconds of play; null: not in this run).</summary>
public sealed record CreatureTimes(int Index, string Name, double? Reachable, double? Bought, bool BoughtWithCrystals, double? Complete)
{
    /// <summary>From putting it on show (the start, for the first) to completing it.</summary>
    public double? Duration => Complete is double done && (Index == 0 ? 0 : Bought) is double from ? done - from : null;
}

/// <summary>A prestige of the run: when, which one, the multiplier it brought and the weighted completion it took.</summary>
public sealed record PrestigeTime(double At, int Count, double Multiplier, float Progress)
{
    public double Clock { get; init; } = At;
    /// <summary>The income just before it.</summary>
    public double IncomeBefore { get; init; }
}

public sealed record SimResult(
    SimOptions Options,
    IReadOnlyList<CreatureTimes> Creatures,
    IReadOnlyList<PrestigeTime> Prestiges,
    double Cells,
    double Income,
    int Crystals,
    int CrystalsEarned,
    long Taps,
    long Purchases,
    long Frames,
    int Viruses,
    int OffersDeclined,
    long BonusLevels,
    long ExtraLevels,
    TimeSpan WallTime,
    IReadOnlyList<string> Errors)
{
    /// <summary>Cells and income through the run, for a chart.</summary>
    public IReadOnlyList<SimSample> Samples { get; init; } = [];
    /// <summary>Every purchase and completion of a creature, in order, the repeats after a prestige included.</summary>
    public IReadOnlyList<SimMark> Marks { get; init; } = [];
    /// <summary>Seconds after midnight at which the run's calendar starts (0: days count from the start of play).</summary>
    public double StartTimeOfDay { get; init; }
    public int OfflineCollected { get; init; }
    /// <summary>The casual player's sessions in order; empty for the active player.</summary>
    public IReadOnlyList<SimSessionLog> Sessions { get; init; } = [];
    public int DailyRewardsClaimed { get; init; }
    public int CrystalItemsBought { get; init; }
    /// <summary>Frames at whose end the cells, the income or a tap's yield was Infinity or NaN.</summary>
    public long NonFiniteFrames { get; init; }
    public double LargestCells { get; init; }
    public double LargestIncome { get; init; }
}

/// <summary>
/// Runs the real game scene on the headless host at a fixed frame time with a scripted player, writing a
/// timeline (events and periodic progress lines) as it goes, and returns the summary.
/// </summary>
public static class BalanceSimulation
{
    public static SimResult Run(SimOptions options, TextWriter? timeline = null)
    {
        GameContent content;
        if (options.ContentDirectory == null)
        {
            content = GameSceneBuilder.ShippedContent(out var shippedErrors) ?? throw new InvalidDataException(string.Join("\n", shippedErrors));
        }
        else
        {
            var loaded = ContentLoader.LoadChecked(options.ContentDirectory, out var errors);
            if (loaded == null || errors.Count > 0) throw new InvalidDataException(string.Join("\n", errors));
            content = loaded;
        }

        bool casual = options.Profile == SimProfile.Casual;
        var start = casual ? CasualStart.Add(SimOptions.CasualDay[0].Start) : new HeadlessOptions().Start;
        var wall = Stopwatch.StartNew();
        SimTimeServer? timeServer = null;
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = options.FrameTime, Seed = options.Seed, StorePath = options.StorePath, Start = start });
        if (casual)
        {
            // The casual player is online: its daily rewards ask a time server that tells the simulated date.
            timeServer = new SimTimeServer(() => host.Clock.Now);
            Retention.InternetTime.Settings(host.World).AddressOverride = timeServer.Url;
        }
        else
        {
            // A simulated day asks no time server: the daily rewards stay on their offline path.
            Retention.InternetTime.Settings(host.World).AddressOverride = "off";
        }
        try
        {
            return Play(options, content, host, start, wall, timeline);
        }
        finally
        {
            timeServer?.Dispose();
        }
    }

    /// <summary>The casual player's first day (its first session starts this day).</summary>
    private static readonly DateTime CasualStart = new(2026, 12, 23, 0, 0, 0, DateTimeKind.Local);

    private static SimResult Play(SimOptions options, GameContent content, HeadlessHost host, DateTime start, Stopwatch wall, TextWriter? timeline)
    {
        bool casual = options.Profile == SimProfile.Casual;
        // A run in a store file writes it when the game flushes and at the end, not every few seconds of play.
        if (options.StorePath != null) host.World.AutoFlushInterval = float.MaxValue;
        host.RegisterScene(GameSceneBuilder.SceneName, 1, w => GameSceneBuilder.Build(w, NoLoadSteps.Instance, new GameSceneOptions { Content = content }));
        host.LoadScene(GameSceneBuilder.SceneName);

        var game = BioGameManager.Instance!;
        var manager = BioUpgradeManager.Instance!;
        var player = new ScriptedPlayer(host.World, options.TapsPerSecond) { BuysOfflineExtras = casual };
        int startCrystals = game.crystalls;
        int count = manager.creatures.Length;
        var reachable = new double?[count];
        var bought = new double?[count];
        var withCrystals = new bool[count];
        var complete = new double?[count];
        bought[0] = 0;
        var samples = new List<SimSample> { new(0, game.money, game.globalBoost * game.x2) };
        var prestiges = new List<PrestigeTime>();
        double lastPrestige = 0;
        var sessions = new List<SimSessionLog>();

        double t = 0;
        double Calendar() => (host.Clock.Now - start).TotalSeconds;
        var marks = new List<SimMark>();
        var completeNow = new bool[count];
        player.CreatureBought += (i, crystals) =>
        {
            marks.Add(new SimMark(t, i, Completed: false) { Clock = Calendar() });
            bought[i] = t;
            withCrystals[i] = crystals;
            timeline?.WriteLine($"{Clock(t)}  creature {i} ({content.Creatures[i].Name.En}) bought for {(crystals ? "crystals" : "cells")}");
        };

        double days = options.Days ?? 0;
        double playHours = casual ? Math.Ceiling(days) * SimOptions.CasualDay.Sum(s => s.Length.TotalHours) : options.Days is double d ? d * 24 : options.Hours;
        if (casual)
            timeline?.WriteLine($"Balance run, casual player: {days:0.##} days of {SimOptions.CasualDay.Count} sessions, {options.TapsPerSecond:0.##} taps/s, frames of {options.FrameTime:0.###} s");
        else
            timeline?.WriteLine($"Balance run: {playHours:0.##} h, {options.TapsPerSecond:0.##} taps/s, frames of {options.FrameTime:0.###} s");
        float dt = options.FrameTime;
        int framesPerShop = Math.Max(1, (int)MathF.Round(options.ShopEverySeconds / dt));
        int framesPerCheck = Math.Max(1, (int)MathF.Round(1f / dt));
        int framesPerPrestigeCheck = Math.Max(1, (int)MathF.Round(60f / dt));
        long framesPerReport = Math.Max(1, (long)Math.Round(options.ReportEveryMinutes * 60 / dt));
        long framesPerSample = Math.Max(1, (long)Math.Round(options.SampleEverySeconds / dt));
        long f = 0;
        long nonFinite = 0;
        double largestCells = 0, largestIncome = 0;

        // One stretch of play: taps every frame, shopping, checks, progress lines and samples on their beats.
        void PlayFor(long frames, bool sampleAtEnd)
        {
            for (long k = 1; k <= frames; k++)
            {
                f++;
                player.Tap(dt);
                // The casual player's date requests are answered before the next frame, so a run repeats exactly.
                if (casual) Platform.Sdk.Web.WebRequest.WaitForTransfers(TimeSpan.FromSeconds(5));
                host.Step();
                t = f * (double)dt;
                // Every amount the player sees stays a number: cells, income and the tap's yield.
                if (!double.IsFinite(game.money) || !double.IsFinite(game.globalBoost) || !double.IsFinite(game.GetCellsForClick())) nonFinite++;
                if (game.money > largestCells) largestCells = game.money;
                if (game.globalBoost > largestIncome) largestIncome = game.globalBoost;
                if (f % framesPerShop == 0) player.Shop();
                // Someone about to leave keeps the run's income for the hours away and resets at the next return.
                if (f % framesPerPrestigeCheck == 0 && (!casual || (frames - k) * (double)dt >= SimOptions.CasualPrestigeMargin.TotalSeconds))
                {
                    float progress = game.PrestigeProgress();
                    double incomeBefore = game.globalBoost * game.x2;
                    if (player.ConsiderPrestige(t - lastPrestige, player.NextCreatureSeconds()))
                    {
                        prestiges.Add(new PrestigeTime(t, game.prestigeUsed, game.prestigeBonus, progress) { Clock = Calendar(), IncomeBefore = incomeBefore });
                        timeline?.WriteLine($"{Clock(t)}  prestige {game.prestigeUsed}: multiplier x{Multiplier(game.prestigeBonus)} after {Clock(t - lastPrestige)} (weighted completion {progress:0})");
                        lastPrestige = t;
                    }
                }
                if (f % framesPerCheck == 0)
                {
                    player.TapViruses();
                    if (casual) player.TendDailyRewards();
                    if (f % framesPerPrestigeCheck == 0)
                    {
                        player.SpendCrystals();
                        player.UseSideButtons();
                    }
                    for (int i = 0; i < count; i++)
                    {
                        if (reachable[i] == null && manager.IsCreatureReachable(i))
                        {
                            reachable[i] = t;
                            if (i > 0) timeline?.WriteLine($"{Clock(t)}  creature {i} ({content.Creatures[i].Name.En}) reachable");
                        }
                        bool done = IsComplete(manager.creatures[i]);
                        if (done && !completeNow[i]) marks.Add(new SimMark(t, i, Completed: true) { Clock = Calendar() });
                        completeNow[i] = done;
                        if (complete[i] == null && done)
                        {
                            complete[i] = t;
                            timeline?.WriteLine($"{Clock(t)}  creature {i} ({content.Creatures[i].Name.En}) complete");
                        }
                    }
                }
                if (f % framesPerReport == 0) timeline?.WriteLine(Progress(t, game, manager));
                if (f % framesPerSample == 0 || (sampleAtEnd && k == frames))
                    samples.Add(new SimSample(t, game.money, game.globalBoost * game.x2) { Clock = Calendar() });
            }
        }

        if (!casual)
        {
            PlayFor((long)Math.Ceiling(playHours * 3600 / dt - 1e-6), sampleAtEnd: true);
        }
        else
        {
            var day = SimOptions.CasualDay;
            int totalDays = (int)Math.Ceiling(days - 1e-9);
            for (int dayIndex = 0; dayIndex < totalDays; dayIndex++)
            {
                for (int s = 0; s < day.Count; s++)
                {
                    var sessionStart = CasualStart.AddDays(dayIndex).Add(day[s].Start);
                    string note = "";
                    var away = TimeSpan.Zero;
                    double collected = 0;
                    if (dayIndex > 0 || s > 0)
                    {
                        // Away as the real game is away: sent to the background, the clock moves on, brought back.
                        host.Pause();
                        away = sessionStart - host.Clock.Now;
                        host.SetClock(sessionStart);
                        host.Resume();
                        note = player.Return(host, away, out collected);
                    }
                    sessions.Add(new SimSessionLog(host.Clock.Now, away, collected));
                    long sessionFrames = (long)Math.Ceiling(day[s].Length.TotalSeconds / dt - 1e-6);
                    timeline?.WriteLine($"{Clock(t)}  day {dayIndex + 1} {day[s].Start:hh\\:mm} session{note}");
                    PlayFor(sessionFrames, sampleAtEnd: true);
                }
            }
        }
        reachable[0] = 0;

        var times = Enumerable.Range(0, count)
            .Select(i => new CreatureTimes(i, content.Creatures[i].Name.En, reachable[i], bought[i], withCrystals[i], complete[i]))
            .ToList();
        var errorsLogged = host.Log.Entries.Where(e => e.Level == Platform.Engine.LogLevel.Error).Select(e => e.Message).ToList();
        var result = new SimResult(options with { Hours = t / 3600 }, times, prestiges, game.money, game.globalBoost * game.x2, game.crystalls,
            game.crystalls + player.CrystalsSpent - startCrystals, player.Taps, player.Purchases, f,
            player.Viruses, player.OffersDeclined, player.BonusLevels, player.ExtraLevels, wall.Elapsed, errorsLogged)
        {
            Samples = samples,
            Marks = marks,
            Sessions = sessions,
            StartTimeOfDay = casual ? start.TimeOfDay.TotalSeconds : 0,
            OfflineCollected = player.OfflineCollected,
            DailyRewardsClaimed = player.DailyRewardsClaimed,
            CrystalItemsBought = player.CrystalItemsBought,
            NonFiniteFrames = nonFinite,
            LargestCells = largestCells,
            LargestIncome = largestIncome,
        };
        // Quitting as the game does leaves the store as a save: everything written and flushed. It is left at
        // the present (or the instant asked for), so the game that opens it finds no absence to pay for.
        if (options.StorePath != null) host.SetClock(options.SaveAt ?? DateTime.Now);
        host.Quit();
        return result;
    }

    /// <summary>Complete once its final record is at the maximum.</summary>
    private static bool IsComplete(BioUpgradeManager.Creature creature)
    {
        foreach (var group in creature.groupInfos)
            foreach (var record in group.upgradeInfos)
                if (record.isLast) return record.level >= record.maxLevel;
        return false;
    }

    private static string Progress(double t, BioGameManager game, BioUpgradeManager manager)
    {
        var percents = string.Join(" ", manager.creatures.Select((c, i) => c.isUnlocked ? $"c{i} {c.percentComplete:0}%" : null).Where(s => s != null));
        return $"{Clock(t)}  cells {Amount(game.money),9}  income {Amount(game.globalBoost * game.x2),9}/s  crystals {game.crystalls,4}  {percents}";
    }

    /// <summary>Hours, minutes and seconds of play.</summary>
    public static string Clock(double seconds)
    {
        var s = (long)seconds;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 3600:00}:{s / 60 % 60:00}:{s % 60:00}");
    }

    /// <summary>An amount with a magnitude suffix, for the report.</summary>
    public static string Amount(double v)
    {
        int k = AmountSuffixes.RowOf(Math.Abs(v));
        return (v / AmountSuffixes.Divisor(k)).ToString(k == 0 ? "0" : "0.00", CultureInfo.InvariantCulture) + AmountSuffixes.Of(k);
    }

    /// <summary>A prestige multiplier: as it is up to a million ("5.062"), then with a suffix ("4.19M"), so the table stays aligned.</summary>
    public static string Multiplier(double v) => v < 1e6 ? v.ToString("0.###", CultureInfo.InvariantCulture) : Amount(v);

    /// <summary>The summary as the command prints it.</summary>
    public static void WriteSummary(SimResult r, TextWriter w)
    {
        var o = r.Options;
        w.WriteLine();
        w.WriteLine("Summary");
        if (o.Profile == SimProfile.Casual)
            w.WriteLine($"  casual player, {o.Days ?? 0:0.##} days of {SimOptions.CasualDay.Count} sessions ({o.Hours:0.##} h of play) at {o.TapsPerSecond:0.##} taps/s: {r.Taps} taps, {r.Purchases} purchases, {r.Frames} frames of {o.FrameTime:0.###} s");
        else
            w.WriteLine($"  played {o.Hours:0.##} h at {o.TapsPerSecond:0.##} taps/s: {r.Taps} taps, {r.Purchases} purchases, {r.Frames} frames of {o.FrameTime:0.###} s");
        w.WriteLine("  creature          reachable   bought            complete    took");
        foreach (var c in r.Creatures)
        {
            string bought = c.Bought is double b ? Clock(b) + (c.Index == 0 ? " (start)   " : c.BoughtWithCrystals ? " (crystals)" : " (cells)   ") : "-                  ";
            w.WriteLine($"  {c.Index} {c.Name,-14}  {Opt(c.Reachable)}    {bought}  {Opt(c.Complete)}    {Opt(c.Duration)}");
        }
        w.WriteLine($"  prestiges: {r.Prestiges.Count}");
        if (r.Prestiges.Count > 0) w.WriteLine("  prestige  at          after last  multiplier  weighted completion  back to the last income in");
        double last = 0;
        for (int i = 0; i < r.Prestiges.Count; i++)
        {
            var p = r.Prestiges[i];
            string back = BackToLastIncome(r, i) is double s ? string.Create(CultureInfo.InvariantCulture, $"{s / 60:0} min") : "-";
            w.WriteLine($"  {p.Count,8}  {Clock(p.At)}    {Clock(p.At - last)}    x{Multiplier(p.Multiplier),-9}  {p.Progress,-19:0}  {back}");
            last = p.At;
        }
        w.WriteLine("  " + IncomeRiseLine(r));
        w.WriteLine(LongestDoubling(r) is double doubling
            ? string.Create(CultureInfo.InvariantCulture, $"  longest income doubling: {doubling / 60:0} min")
            : "  longest income doubling: -");
        if (o.Profile == SimProfile.Casual)
        {
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  longest wait for something new (a creature bought or completed, a prestige): {LongestWaitForNews(r) / 86400:0.0} days"));
            w.WriteLine($"  offline earnings collected {r.OfflineCollected} times, daily rewards claimed {r.DailyRewardsClaimed}");
        }
        w.WriteLine($"  largest amounts: cells {Amount(r.LargestCells)}, income {Amount(r.LargestIncome)}/s (amounts are held at {Amount(SaveLimits.MaxAmount)}, {SaveLimits.MaxAmount.ToString("0e0", CultureInfo.InvariantCulture)}); frames with an amount not finite: {r.NonFiniteFrames}");
        w.WriteLine($"  viruses tapped {r.Viruses}, video offers declined {r.OffersDeclined}; bonus levels bought {r.BonusLevels}, tap-bonus levels {r.ExtraLevels}");
        w.WriteLine($"  at the end: cells {Amount(r.Cells)}, income {Amount(r.Income)}/s, crystals {r.Crystals} ({r.CrystalsEarned} earned, {r.CrystalItemsBought} shop items bought)");
        double wallSeconds = Math.Max(1e-9, r.WallTime.TotalSeconds);
        w.WriteLine($"  ran in {r.WallTime.TotalSeconds:0.0} s ({r.Frames / wallSeconds:0} frames/s, {o.Hours * 3600 / wallSeconds:0}x real time); errors logged: {r.Errors.Count}");
        foreach (var e in r.Errors.Take(5)) w.WriteLine("    " + e);
    }

    /// <summary>How recent a rise of the income must be, in seconds of play, for the income to count as still rising.</summary>
    public const double StillRisingWithin = 3600;

    /// <summary>
    /// "income last rose at HHH:MM:SS of play (day D)", or "income still rising at the end" when it rose
    /// within the last hour of play. The day is the calendar day (the day of play for the active player).
    /// </summary>
    public static string IncomeRiseLine(SimResult r)
    {
        var samples = r.Samples;
        int rise = -1;
        for (int i = 1; i < samples.Count; i++)
            if (samples[i].Income > samples[i - 1].Income) rise = i;
        if (samples.Count == 0 || (rise >= 0 && samples[^1].Time - samples[rise].Time <= StillRisingWithin)) return "income still rising at the end";
        var at = rise >= 0 ? samples[rise] : samples[0];
        long s = (long)at.Time;
        int day = (int)Math.Floor((at.Clock + r.StartTimeOfDay) / 86400) + 1;
        return string.Create(CultureInfo.InvariantCulture, $"income last rose at {s / 3600:000}:{s / 60 % 60:00}:{s % 60:00} of play (day {day})");
    }

    /// <summary>
    /// The longest wait, in seconds of play, for the income to double: from each sample after the first ten
    /// minutes to the first later one of the same run (up to the next prestige) at twice its income. A
    /// sample whose income never doubles within its run (the player prestiged, or the content ran out)
    /// does not count. Null when none doubled.
    /// </summary>
    public static double? LongestDoubling(SimResult r)
    {
        var samples = r.Samples;
        double? longest = null;
        int run = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            while (run < r.Prestiges.Count && r.Prestiges[run].At <= samples[i].Time) run++;
            if (samples[i].Time < 600) continue;
            double runEnd = run < r.Prestiges.Count ? r.Prestiges[run].At : double.PositiveInfinity;
            double target = 2 * samples[i].Income;
            for (int j = i + 1; j < samples.Count && samples[j].Time < runEnd; j++)
            {
                if (samples[j].Income < target) continue;
                double took = samples[j].Time - samples[i].Time;
                if (longest == null || took > longest) longest = took;
                break;
            }
        }
        return longest;
    }

    /// <summary>Seconds of play from prestige <paramref name="index"/> until the income is back at what it was just before it; null: not in this run.</summary>
    public static double? BackToLastIncome(SimResult r, int index)
    {
        var p = r.Prestiges[index];
        foreach (var s in r.Samples)
            if (s.Time > p.At && s.Income >= p.IncomeBefore) return s.Time - p.At;
        return null;
    }

    /// <summary>The longest stretch on the calendar (seconds) with nothing new: no creature bought or completed, no prestige; the end counts.</summary>
    public static double LongestWaitForNews(SimResult r)
    {
        var news = r.Marks.Select(m => m.Clock).Concat(r.Prestiges.Select(p => p.Clock)).Order().ToList();
        double end = r.Samples.Count > 0 ? r.Samples[^1].Clock : 0;
        double last = 0, longest = 0;
        foreach (double at in news.Append(end))
        {
            longest = Math.Max(longest, at - last);
            last = Math.Max(last, at);
        }
        return longest;
    }

    private static string Opt(double? seconds) => seconds is double s ? Clock(s) : "-       ";
}
