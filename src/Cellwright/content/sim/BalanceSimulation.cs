using System.Diagnostics;
using System.Globalization;
using Cellwright.Content.Scenes;
using Cellwright.Economy;
using Cellwright.Platform.Hosting;
using Cellwright.Upgrades;

namespace Cellwright.Content.Sim;

/// <summary>How a balance run goes: its length, the player's tap rate and the fixed frame time.</summary>
public sealed record SimOptions
{
    public double Hours { get; init; } = 8;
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
    /// <summary>Seconds of play between the samples of cells and income kept for a chart.</summary>
    public double SampleEverySeconds { get; init; } = 60;
}

/// <summary>Cells and income at a moment of the run (seconds of play).</summary>
public readonly record struct SimSample(double Time, double Cells, double Income);

/// <summary>A creature bought, or completed, at a moment of the run; after a prestige these come again.</summary>
public readonly record struct SimMark(double Time, int Creature, bool Completed);

/// <summary>When a creature became reachable, was bought and was completed (seconds of play; null: not in this run).</summary>
public sealed record CreatureTimes(int Index, string Name, double? Reachable, double? Bought, bool BoughtWithCrystals, double? Complete)
{
    /// <summary>From putting it on show (the start, for the first) to completing it.</summary>
    public double? Duration => Complete is double done && (Index == 0 ? 0 : Bought) is double from ? done - from : null;
}

/// <summary>A prestige of the run: when, which one, the multiplier it brought and the weighted completion it took.</summary>
public sealed record PrestigeTime(double At, int Count, float Multiplier, float Progress);

public sealed record SimResult(
    SimOptions Options,
    IReadOnlyList<CreatureTimes> Creatures,
    IReadOnlyList<PrestigeTime> Prestiges,
    float Cells,
    float Income,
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

        var wall = Stopwatch.StartNew();
        // A simulated day asks no time server: the daily rewards stay on their offline path.
        Retention.InternetTime.addressOverride ??= "off";
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = options.FrameTime, Seed = options.Seed, StorePath = options.StorePath });
        // A run in a store file writes it when the game flushes and at the end, not every few seconds of play.
        if (options.StorePath != null) host.World.AutoFlushInterval = float.MaxValue;
        host.RegisterScene(GameSceneBuilder.SceneName, 1, w => GameSceneBuilder.Build(w, NoLoadSteps.Instance, new GameSceneOptions { Content = content }));
        host.LoadScene(GameSceneBuilder.SceneName);

        var game = BioGameManager.Instance!;
        var manager = BioUpgradeManager.Instance!;
        var player = new ScriptedPlayer(host.World, options.TapsPerSecond);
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

        double t = 0;
        var marks = new List<SimMark>();
        var completeNow = new bool[count];
        player.CreatureBought += (i, crystals) =>
        {
            marks.Add(new SimMark(t, i, Completed: false));
            bought[i] = t;
            withCrystals[i] = crystals;
            timeline?.WriteLine($"{Clock(t)}  creature {i} ({content.Creatures[i].Name.En}) bought for {(crystals ? "crystals" : "cells")}");
        };

        timeline?.WriteLine($"Balance run: {options.Hours:0.##} h, {options.TapsPerSecond:0.##} taps/s, frames of {options.FrameTime:0.###} s");
        float dt = options.FrameTime;
        long frames = (long)Math.Ceiling(options.Hours * 3600 / dt - 1e-6);
        int framesPerShop = Math.Max(1, (int)MathF.Round(options.ShopEverySeconds / dt));
        int framesPerCheck = Math.Max(1, (int)MathF.Round(1f / dt));
        int framesPerPrestigeCheck = Math.Max(1, (int)MathF.Round(60f / dt));
        long framesPerReport = Math.Max(1, (long)Math.Round(options.ReportEveryMinutes * 60 / dt));
        long framesPerSample = Math.Max(1, (long)Math.Round(options.SampleEverySeconds / dt));
        for (long f = 1; f <= frames; f++)
        {
            player.Tap(dt);
            host.Step();
            t = f * (double)dt;
            if (f % framesPerShop == 0) player.Shop();
            if (f % framesPerPrestigeCheck == 0)
            {
                float progress = game.PrestigeProgress();
                if (player.ConsiderPrestige(t - lastPrestige, player.NextCreatureSeconds()))
                {
                    prestiges.Add(new PrestigeTime(t, game.prestigeUsed, game.prestigeBonus, progress));
                    timeline?.WriteLine($"{Clock(t)}  prestige {game.prestigeUsed}: multiplier x{game.prestigeBonus:0.###} after {Clock(t - lastPrestige)} (weighted completion {progress:0})");
                    lastPrestige = t;
                }
            }
            if (f % framesPerCheck == 0)
            {
                player.TapViruses();
                for (int i = 0; i < count; i++)
                {
                    if (reachable[i] == null && manager.IsCreatureReachable(i))
                    {
                        reachable[i] = t;
                        if (i > 0) timeline?.WriteLine($"{Clock(t)}  creature {i} ({content.Creatures[i].Name.En}) reachable");
                    }
                    bool done = IsComplete(manager.creatures[i]);
                    if (done && !completeNow[i]) marks.Add(new SimMark(t, i, Completed: true));
                    completeNow[i] = done;
                    if (complete[i] == null && done)
                    {
                        complete[i] = t;
                        timeline?.WriteLine($"{Clock(t)}  creature {i} ({content.Creatures[i].Name.En}) complete");
                    }
                }
            }
            if (f % framesPerReport == 0) timeline?.WriteLine(Progress(t, game, manager));
            if (f % framesPerSample == 0 || f == frames) samples.Add(new SimSample(t, game.money, game.globalBoost * game.x2));
        }
        reachable[0] = 0;

        var times = Enumerable.Range(0, count)
            .Select(i => new CreatureTimes(i, content.Creatures[i].Name.En, reachable[i], bought[i], withCrystals[i], complete[i]))
            .ToList();
        var errorsLogged = host.Log.Entries.Where(e => e.Level == Platform.Engine.LogLevel.Error).Select(e => e.Message).ToList();
        var result = new SimResult(options, times, prestiges, game.money, game.globalBoost * game.x2, game.crystalls,
            game.crystalls + player.CrystalsSpent - startCrystals, player.Taps, player.Purchases, frames,
            player.Viruses, player.OffersDeclined, player.BonusLevels, player.ExtraLevels, wall.Elapsed, errorsLogged)
        {
            Samples = samples,
            Marks = marks,
        };
        // Quitting as the game does leaves the store as a save: everything written and flushed. It is left at
        // the present, so the game that opens it finds no absence to pay for.
        if (options.StorePath != null) host.SetClock(DateTime.Now);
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
        string[] suffix = ["", "K", "M", "B", "T", "Q", "A", "R", "C", "D", "E", "F", "G"];
        int k = 0;
        while (Math.Abs(v) >= 1000 && k < suffix.Length - 1)
        {
            v /= 1000;
            k++;
        }
        return v.ToString(k == 0 ? "0" : "0.00", CultureInfo.InvariantCulture) + suffix[k];
    }

    /// <summary>The summary as the command prints it.</summary>
    public static void WriteSummary(SimResult r, TextWriter w)
    {
        w.WriteLine();
        w.WriteLine("Summary");
        w.WriteLine($"  played {r.Options.Hours:0.##} h at {r.Options.TapsPerSecond:0.##} taps/s: {r.Taps} taps, {r.Purchases} purchases, {r.Frames} frames of {r.Options.FrameTime:0.###} s");
        w.WriteLine("  creature          reachable   bought            complete    took");
        foreach (var c in r.Creatures)
        {
            string bought = c.Bought is double b ? Clock(b) + (c.Index == 0 ? " (start)   " : c.BoughtWithCrystals ? " (crystals)" : " (cells)   ") : "-                  ";
            w.WriteLine($"  {c.Index} {c.Name,-14}  {Opt(c.Reachable)}    {bought}  {Opt(c.Complete)}    {Opt(c.Duration)}");
        }
        w.WriteLine(r.Prestiges.Count == 0 ? "  prestiges: none" : "  prestige  at          after last  multiplier  weighted completion");
        double last = 0;
        foreach (var p in r.Prestiges)
        {
            w.WriteLine($"  {p.Count,8}  {Clock(p.At)}    {Clock(p.At - last)}    x{p.Multiplier,-9:0.###}  {p.Progress:0}");
            last = p.At;
        }
        w.WriteLine($"  viruses tapped {r.Viruses}, video offers declined {r.OffersDeclined}; bonus levels bought {r.BonusLevels}, tap-bonus levels {r.ExtraLevels}");
        w.WriteLine($"  at the end: cells {Amount(r.Cells)}, income {Amount(r.Income)}/s, crystals {r.Crystals} ({r.CrystalsEarned} earned)");
        double wallSeconds = Math.Max(1e-9, r.WallTime.TotalSeconds);
        w.WriteLine($"  ran in {r.WallTime.TotalSeconds:0.0} s ({r.Frames / wallSeconds:0} frames/s, {r.Options.Hours * 3600 / wallSeconds:0}x real time); errors logged: {r.Errors.Count}");
        foreach (var e in r.Errors.Take(5)) w.WriteLine("    " + e);
    }

    private static string Opt(double? seconds) => seconds is double s ? Clock(s) : "-       ";
}
