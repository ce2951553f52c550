/*
 * Defines the vocabulary the achievement code shares: the types, the reward kinds, the play-time
 * modes and the settings for item collections. A type is used in two forms, its number in title
 * keys and its name in preference keys, so both must stay stable once progress is stored.
 */
namespace Cellwright.Retention;

/// <summary>Achievement types; the number also picks the title text "Achievement_" + number.</summary>
public enum TypeAchive
{
    /// <summary>
    /// Daily_TapCells, for example, takes its title from "Achievement_40" and its progress from
    /// "achieve_level_Daily_TapCells". A new member needs an unused number, or it would share
    /// another's title.
    /// </summary>
    CollectMoney = 0, CollectCrystal = 1, AllGames_LevelReached = 2, Orbek_LevelReached = 3, Orbek_BuyBalls = 4,
    Orbek_TimeInGame = 5, GameQV_LevelReached = 6, GameQV_BuyGlass = 7, GameQV_BuyColorDrop = 8, Marn1_BootsCollected = 9,
    Marn2_HatsCollected = 10, DrawTimeInGame = 11, Marn15_PaintMe = 12, Marn3_ShirtsCollected = 13, Marn16_LGBT = 14,
    Marn4_PantsCollected = 15, Marn5_GlassCollected = 16, Marn6_GlovesCollected = 17, Marn7_SimilarHands = 18, Marn8_Body = 19,
    Marn9_Heads = 20, DailyMarn1_5Photos = 21, DailyMarn2_3DanceWins = 22, Marn10_SimilarLegs = 23, Marn11_Colors = 24,
    DailyDraw_5Times3Pictures = 25, DailyDraw_5Avatars = 26, Marn12_GiveFive = 27, Marn13_FindButton = 28, Marn14_PaperRock = 29,
    Daily_TimeInGame = 30, DailyMarn3_1Auction = 31, Daily_SpinWheel = 32, Daily_Play4Games = 33, Daily_Orbek_TimeInGame = 34,
    Daily_Tundrel_TimeInGame = 35, Daily_GameQV_TimeInGame = 36, Daily_ZR_TimeInGame = 37, DailyMarn4_20ReDress = 38,
    Daily_CollectCrystal = 39,
    // This game's own dailies.
    Daily_TapCells = 40, Daily_BuyLevels = 41, Daily_BurstViruses = 42, Daily_CompleteUpgrades = 43, Daily_BuyBonusLevels = 44,
    Daily_CollectOffline = 45, Daily_WatchVideos = 46, Daily_SpendCrystals = 47, Daily_ClaimFreeRewards = 48,
}

public enum TypeRewardAchieve { Money = 0, Cristal = 1 }

/// <summary>
/// TimeCounter maps each value to the achievements it advances; None stops the counting.
/// </summary>
public enum TimeCounterType { None = 0, InOrbekGame = 1, InTundrelGame = 2, InGameQV = 3, InKelvo = 4 }

/// <summary>An achievement that collects items: its progress is the count of item keys that hold 1.</summary>
public sealed class ChangeableAchieveSettings
{
    public TypeAchive _typeAchieve;
    /// <summary>
    /// The array's length also sets the five targets, so adding a key can raise them. A key that is
    /// unset counts as not owned.
    /// </summary>
    public string[] preferenceKeys = [];
}

/// <summary>
/// A new time type must be added to this list as well as to TimeCounter's mapping.
/// </summary>
public static class AchieveTypes
{
    /// <summary>Types whose progress is seconds, shown as times.</summary>
    public static bool IsTime(TypeAchive t) => t is TypeAchive.Orbek_TimeInGame or TypeAchive.DrawTimeInGame
        or TypeAchive.Daily_TimeInGame or TypeAchive.Daily_Orbek_TimeInGame or TypeAchive.Daily_Tundrel_TimeInGame
        or TypeAchive.Daily_GameQV_TimeInGame or TypeAchive.Daily_ZR_TimeInGame;
}
