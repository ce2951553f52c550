/*
 * Turns a claimed calendar day into crystals, skipped time and lucky spins.
 * DailyRewardItem.ClaimReward picks the method by reward type, and the day methods combine three
 * private helpers that reach the game through BioGameManager.Instance. A helper whose target is
 * absent grants nothing and does not throw, so the other grants of that day still go through.
 */
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.UI;

namespace Cellwright.Retention.Daily;

/// <summary>What each day of the calendar grants in this game.</summary>
public static class DailyRewardClaimController
{
    public static bool debug;
    /// <summary>
    /// Static, so the missing-roulette warning is logged once per run, not once per scene or claim.
    /// </summary>
    private static bool rouletteMissingLogged;

    public static void ClaimDay1() => Crystals(10);

    public static void ClaimDay2() => RouletteCoins(1);

    public static void ClaimDay3() => TimeTravel(500);

    public static void ClaimDay4()
    {
        Crystals(10);
        TimeTravel(500);
    }

    public static void ClaimDay5()
    {
        Crystals(12);
        RouletteCoins(2);
    }

    public static void ClaimDay6()
    {
        TimeTravel(600);
        RouletteCoins(2);
    }

    public static void ClaimDay7()
    {
        Crystals(15);
        TimeTravel(600);
        RouletteCoins(3);
    }

    // The generic types grant nothing in this game; they only say what they would have granted.
    public static void ClaimMoney(int value) => DebugLog("Money Added +" + value);
    public static void ClaimCrystals(int value) => DebugLog("Crystals Added +" + value);
    public static void ClaimTimeTravel(int value) => DebugLog("TimeTravel Added +" + value);
    public static void ClaimRoulette(int value) => DebugLog("Roulette Added +" + value);
    public static void ClaimGameItem(string rewardValue) => DebugLog("ClaimGameItem +" + rewardValue);
    public static void ClaimCustom(string rewardValue) => DebugLog("ClaimCustom +" + rewardValue);

    private static void Crystals(int n)
    {
        var game = BioGameManager.Instance;
        // Without a game manager there is no balance to add to, so the counter animation is
        // skipped too.
        if (game == null) return;
        game.AddCrystals(n);
        var ui = BioUIController.Instance;
        ui?.TweenCrystals(ui.tweenDefault, 10);
    }

    private static void TimeTravel(float seconds) => BioGameManager.Instance?.TimeTravel(seconds);

    /// <summary>Lucky spins: coins for the roulette's wheel.</summary>
    private static void RouletteCoins(int n)
    {
        var roulette = BioGameManager.Instance?.rouletteManager;
        // A reference to a destroyed behaviour can still be non-null, hence the separate destroyed
        // check before paying.
        if (roulette != null && !roulette.destroyed)
        {
            // AddCoins also stores the new count and refreshes the label, so nothing more is
            // needed here.
            roulette.AddCoins(n);
            return;
        }
        if (rouletteMissingLogged) return;
        rouletteMissingLogged = true;
        Debug.LogWarning("Daily rewards: no roulette in the scene, so " + n + " lucky spin(s) and later ones are not paid");
    }

    private static void DebugLog(string line)
    {
        // These lines appear only while debug is set; the roulette warning above does not depend
        // on it.
        if (debug) Debug.Log(line);
    }
}
