using Cellwright.Platform.Scene3D;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;

namespace Cellwright.Content;

// The game's numbers and texts as read from content/data. Plain data: the scene builder maps them onto
// the upgrade records, the manager, the economy and the fact component. JSON names are the camel-case
// form of the property names (basicCost, costCrystalls, isLast, ...). A property with a default is
// { get; set; }: the serializer's generated reader sets init-only properties all at once and would
// replace a default the file leaves out with zero or null.

/// <summary>Everything loaded from one content folder, linked: every record knows its creature and group.</summary>
public sealed class GameContent
{
    /// <summary>Creature, group and index of the three extra records (offline limit, offline duration, tap bonus).</summary>
    public const int ExtrasCreature = 0, ExtrasGroup = 5;

    public EconomyContent Economy { get; }

    /// <summary>Creatures in index order (the loader sorts them; gaps and duplicates are the lint's business).</summary>
    public IReadOnlyList<CreatureContent> Creatures { get; }

    /// <summary>The bonus panel's offers (bonus.json); null when the folder has none.</summary>
    public BonusContent? Bonus { get; }

    public GameContent(EconomyContent economy, IEnumerable<CreatureContent> creatures, BonusContent? bonus = null)
    {
        Economy = economy;
        Bonus = bonus;
        Creatures = creatures.OrderBy(c => c.Index).ToList();
        foreach (var creature in Creatures)
            creature.Link();
        Economy.Extras.Link();
    }

    /// <summary>Every creature record, in creature, group and record order (the order the manager loads them).</summary>
    public IEnumerable<UpgradeRecord> AllRecords() =>
        Creatures.SelectMany(c => c.Groups).SelectMany(g => g.Upgrades);

    /// <summary>The creature record with this identity, or null.</summary>
    public UpgradeRecord? FindRecord(int creature, int group, int index) =>
        AllRecords().FirstOrDefault(r => r.Creature == creature && r.Group == group && r.Index == index);

    /// <summary>The fact lines of creature <paramref name="creature"/>, or null when it has none.</summary>
    public LocalizedLines? FactsOf(int creature) =>
        Creatures.FirstOrDefault(c => c.Index == creature)?.Facts;
}

/// <summary>The store key of a record: "Upgrade" c "_" g "_" i (the bonus level adds "A").</summary>
public static class UpgradeKeys
{
    public static string Level(int creature, int group, int index) =>
        string.Create(CultureInfo.InvariantCulture, $"Upgrade{creature}_{group}_{index}");

    public static string Bonus(int creature, int group, int index) =>
        string.Create(CultureInfo.InvariantCulture, $"UpgradeA{creature}_{group}_{index}");
}

/// <summary>A text in the game's two languages.</summary>
public sealed class LocalizedText
{
    public required string En { get; init; }
    public required string Ru { get; init; }

    public string Get(bool russian) => russian && Ru.Length > 0 ? Ru : En;

    public override string ToString() => En;
}

/// <summary>Several lines in each language (facts); the two lists need not be the same length.</summary>
public sealed class LocalizedLines
{
    public required IReadOnlyList<string> En { get; init; }
    public required IReadOnlyList<string> Ru { get; init; }
}

/// <summary>One creature file: the creature list entry, its model look, its four tabs and its facts.</summary>
public sealed class CreatureContent
{
    public required int Index { get; init; }
    public required LocalizedText Name { get; init; }

    /// <summary>Bought from the start (the first creature).</summary>
    public bool IsUnlocked { get; init; }

    /// <summary>Price in cells.</summary>
    public required double Cost { get; init; }

    /// <summary>Price in crystals.</summary>
    public required int CostCrystalls { get; init; }

    public float PrestigeWeight { get; set; } = 1;

    /// <summary>Multiplies <c>basicCost</c> and <c>costCoeff</c> of every record of this creature.</summary>
    public double PriceScale { get; set; } = 1;

    /// <summary>Multiplies <c>boostPerLevel</c> of every record of this creature.</summary>
    public double RateScale { get; set; } = 1;

    public required CreatureModel Model { get; init; }

    /// <summary>The tabs, in tab order.</summary>
    public required IReadOnlyList<GroupContent> Groups { get; init; }

    public required LocalizedLines Facts { get; init; }

    /// <summary>The file it came from, relative to the content folder (for messages).</summary>
    [JsonIgnore] public string SourceFile { get; set; } = "(code)";

    internal void Link()
    {
        foreach (var group in Groups)
        {
            group.Creature = Index;
            group.SourceFile = SourceFile;
            foreach (var record in group.Upgrades)
            {
                record.Creature = Index;
                record.Group = group.Index;
                record.SourceFile = SourceFile;
                record.PriceScale = PriceScale;
                record.RateScale = RateScale;
                foreach (var r in record.Requires)
                    r.TargetCreature = r.Creature ?? Index;
            }
        }
    }

    public override string ToString() => $"creature {Index} \"{Name.En}\"";
}

/// <summary>The creature's model root and the colours shared by its parts.</summary>
public sealed class CreatureModel
{
    /// <summary>Position of the model root, so the creature sits in the middle of the view.</summary>
    public Vector3 Offset { get; set; } = Vector3.Zero;

    /// <summary>Uniform scale of the model root.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>The creature's main colour: list entry, portrait and icon tint.</summary>
    public required ContentColor BaseColor { get; init; }

    /// <summary>Colour of the glowing edge of the dissolve reveal.</summary>
    public required ContentColor EdgeColor { get; init; }
}

/// <summary>One tab of a creature: its name and its upgrade records in display order.</summary>
public sealed class GroupContent
{
    public required int Index { get; init; }
    public required LocalizedText Name { get; init; }
    public required IReadOnlyList<UpgradeRecord> Upgrades { get; init; }

    [JsonIgnore] public int Creature { get; internal set; }
    [JsonIgnore] public string SourceFile { get; internal set; } = "(code)";

    public override string ToString() => $"group {Creature}_{Index} \"{Name.En}\"";
}

/// <summary>
/// One creature upgrade record as the scene sets it. The three price fields are given before the
/// creature's scales; the <c>Effective*</c> values are what a record in the scene gets.
/// </summary>
public sealed class UpgradeRecord
{
    public required int Index { get; init; }

    /// <summary><c>myName</c> (En) and <c>ruName</c> (Ru).</summary>
    public required LocalizedText Name { get; init; }

    public required double BasicCost { get; init; }
    public required double CostCoeff { get; init; }
    public required int MaxLevel { get; init; }
    public required double BoostPerLevel { get; init; }
    public int BonusMaxLevel { get; set; } = 7;

    /// <summary>The creature's final record: at its maximum the creature counts as completed.</summary>
    public bool IsLast { get; init; }

    public IReadOnlyList<Requirement> Requires { get; set; } = [];

    /// <summary>The model part this record reveals.</summary>
    public required ModelPart Part { get; init; }

    [JsonIgnore] public int Creature { get; internal set; }
    [JsonIgnore] public int Group { get; internal set; }
    [JsonIgnore] public string SourceFile { get; internal set; } = "(code)";
    [JsonIgnore] public double PriceScale { get; internal set; } = 1;
    [JsonIgnore] public double RateScale { get; internal set; } = 1;

    [JsonIgnore] public double EffectiveBasicCost => BasicCost * PriceScale;
    [JsonIgnore] public double EffectiveCostCoeff => CostCoeff * PriceScale;
    [JsonIgnore] public double EffectiveBoostPerLevel => BoostPerLevel * RateScale;

    [JsonIgnore] public string Key => UpgradeKeys.Level(Creature, Group, Index);
    [JsonIgnore] public string BonusKey => UpgradeKeys.Bonus(Creature, Group, Index);

    public override string ToString() => $"upgrade {Key} \"{Name.En}\"";
}

/// <summary>
/// "Record creature/group/index must have reached level". The creature may be left out and then means
/// the record's own creature.
/// </summary>
public sealed class Requirement
{
    public int? Creature { get; init; }
    public required int Group { get; init; }
    public required int Index { get; init; }
    public required int Level { get; init; }

    [JsonIgnore] public int TargetCreature { get; internal set; }
    [JsonIgnore] public string TargetKey => UpgradeKeys.Level(TargetCreature, Group, Index);
}


/// <summary>One part of a creature model: a unit mesh placed relative to the model root.</summary>
public sealed class ModelPart
{
    public required MeshKind Mesh { get; init; }
    public required Vector3 Position { get; init; }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y (as the engine's Euler rotation does).</summary>
    public Vector3 Rotation { get; set; } = Vector3.Zero;

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Colour while the part dissolves in.</summary>
    public required ContentColor Color { get; init; }

    /// <summary>Colour of the finished material, swapped in at the record's maximum level.</summary>
    public required ContentColor FinishedColor { get; init; }

    /// <summary>Torus only: tube diameter relative to the ring's diameter.</summary>
    public float Tube { get; set; } = 0.2f;

    /// <summary>Rotation as a quaternion: Z first, then X, then Y.</summary>
    [JsonIgnore]
    public Quaternion RotationQuaternion
    {
        get
        {
            const float toRad = MathF.PI / 180f;
            return Quaternion.CreateFromYawPitchRoll(Rotation.Y * toRad, Rotation.X * toRad, Rotation.Z * toRad);
        }
    }
}

/// <summary>An RGBA colour, written in the data as "#RRGGBB" or "#RRGGBBAA".</summary>
public readonly record struct ContentColor(byte R, byte G, byte B, byte A = 255)
{
    public static bool TryParse(string? text, out ContentColor color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        color = text.Length == 7
            ? new ContentColor((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new ContentColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public override string ToString() =>
        A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>economy.json: the tables and curves that are not tied to one creature.</summary>
public sealed class EconomyContent
{
    /// <summary>Entry k is the income and tap multiplier after k prestiges.</summary>
    public required IReadOnlyList<double> PrestigeTable { get; init; }

    /// <summary>Past the table's last entry each further prestige multiplies the multiplier by this; 1 ends prestige at the table.</summary>
    public double PrestigeStep { get; set; } = 1;

    /// <summary>The least a tap pays: a share of a second of income, so it keeps mattering.</summary>
    public TapContent Taps { get; set; } = new();

    /// <summary>When the buy multiplier's Max entry and the creatures' auto-buyers open.</summary>
    public AutomationContent Automation { get; set; } = new();

    /// <summary>Levels bought per tap, cycled by the multiplier control; every launch starts at entry 1.</summary>
    public required IReadOnlyList<int> UpgradeMultipliers { get; init; }

    /// <summary>Missing fraction of a record (1 at level 0, 0 at the maximum) to the dissolve amount.</summary>
    public required RevealCurve RevealCurve { get; init; }

    public required PanelLayout Panel { get; init; }
    public required ExtrasContent Extras { get; init; }

    /// <summary>The rate prompt's addresses; absent means no rate window.</summary>
    public RateSettings? Rate { get; init; }

    /// <summary>The ad network settings; null plays without ads.</summary>
    public AdsContent? Ads { get; init; }

    /// <summary>Offline earnings, the daily rewards and the time server.</summary>
    public RetentionContent Retention { get; set; } = new();

    [JsonIgnore] public string SourceFile { get; set; } = "(code)";
}

/// <summary>A tap's income share: the seconds of income a tap pays at the least, growing with the tap-power extra's level.</summary>
public sealed class TapContent
{
    /// <summary>Seconds of income a tap pays at the least (0: taps pay their cells only).</summary>
    public double IncomeSeconds { get; init; }

    /// <summary>Seconds added per level of the tap-power extra.</summary>
    public double IncomeSecondsPerLevel { get; init; }
}

/// <summary>The comforts progress unlocks: buying as many levels as the cells allow, and a creature buying its own levels.</summary>
public sealed class AutomationContent
{
    /// <summary>Max opens after this many prestiges (a negative count: never by prestiges).</summary>
    public int MaxAfterPrestiges { get; set; } = 1;

    /// <summary>...or once this creature has been completed (negative: never by a creature).</summary>
    public int MaxAfterCreature { get; set; } = -1;

    /// <summary>A completed creature's auto-buyer opens after this many prestiges (negative: never).</summary>
    public int AutoBuyerAfterPrestiges { get; set; } = 2;

    /// <summary>Seconds between an auto-buyer's rounds of purchases.</summary>
    public float AutoBuyerInterval { get; set; } = 1;
}

/// <summary>The settings of what happens between sessions.</summary>
public sealed class RetentionContent
{
    /// <summary>The server whose reply's date header is the daily rewards' clock (HTTPS).</summary>
    public string TimeServer { get; set; } = "https://www.google.com/";

    /// <summary>Crystals for the triple offline collect.</summary>
    public int OfflineCrystalPrice { get; set; } = 5;

    /// <summary>The calendar's days in order; their number is the streak's length (7 or 28).</summary>
    public IReadOnlyList<DailyDay> DailyRewards { get; set; } = [];
}

/// <summary>One day of the calendar: what it grants (a Day1..Day7 type of the game), its icon and its text.</summary>
public sealed class DailyDay
{
    public required string Type { get; init; }
    public required string Icon { get; init; }
    public required LocalizedText Text { get; init; }
}

/// <summary>Where the rate prompt sends the player: the game's web page, and the store-details prefix of the reminder.</summary>
public sealed class RateSettings
{
    public required string PageUrl { get; init; }
    public string StoreDetailsPrefix { get; set; } = "";
}

/// <summary>How many buttons the upgrade panel has; the creatures' groups and records must fit.</summary>
public sealed class PanelLayout
{
    /// <summary>Tabs (<c>groupBtns</c>).</summary>
    public required int Tabs { get; init; }

    /// <summary>Purchase buttons per tab.</summary>
    public required int ButtonsPerTab { get; init; }

    /// <summary>Bonus buttons in all (<c>groupUpgradeUpgrades</c>): at least the records of any one creature.</summary>
    public required int BonusButtons { get; init; }
}

/// <summary>The three extra records and the offline tables indexed by the two offline extras' levels.</summary>
public sealed class ExtrasContent
{
    /// <summary><c>upgradeOfflineMax</c>, store key "Upgrade0_5_0".</summary>
    public required ExtraRecord OfflineMax { get; init; }

    /// <summary><c>upgradeOfflineLength</c>, store key "Upgrade0_5_1".</summary>
    public required ExtraRecord OfflineLength { get; init; }

    /// <summary><c>upgradeClickBonus</c>, store key "Upgrade0_5_2".</summary>
    public required ExtraRecord ClickBonus { get; init; }

    /// <summary>Percent of the income paid while away, by offline-limit level.</summary>
    public required IReadOnlyList<double> OfflineMaxLevels { get; init; }

    /// <summary>Longest absence that counts, in minutes, by offline-duration level.</summary>
    public required IReadOnlyList<double> OfflineLengthLevels { get; init; }

    /// <summary>The three in store-index order (0 offline limit, 1 offline duration, 2 tap bonus).</summary>
    [JsonIgnore] public IReadOnlyList<ExtraRecord> All => [OfflineMax, OfflineLength, ClickBonus];

    internal void Link()
    {
        OfflineMax.Index = 0;
        OfflineLength.Index = 1;
        ClickBonus.Index = 2;
    }
}

/// <summary>An extra record: priced geometrically (<c>basicCost</c> × <c>costCoeff</c>^level), no model, no bonus.</summary>
public sealed class ExtraRecord
{
    public required LocalizedText Name { get; init; }
    public required double BasicCost { get; init; }
    public required double CostCoeff { get; init; }
    public required int MaxLevel { get; init; }

    [JsonIgnore] public int Creature => GameContent.ExtrasCreature;
    [JsonIgnore] public int Group => GameContent.ExtrasGroup;
    [JsonIgnore] public int Index { get; internal set; }
    [JsonIgnore] public string Key => UpgradeKeys.Level(Creature, Group, Index);

    public override string ToString() => $"extra {Key} \"{Name.En}\"";
}

public enum CurveInterpolation { Linear, Hermite }

/// <summary>One key of the reveal curve; the tangents are used by Hermite interpolation only.</summary>
public sealed class CurveKey
{
    public required float Time { get; init; }
    public required float Value { get; init; }
    public float InTangent { get; init; }
    public float OutTangent { get; init; }
}

/// <summary>
/// A curve through keys sorted by time. Between two keys: straight line, or cubic Hermite with the left
/// key's out-tangent and the right key's in-tangent. Before the first and after the last key it holds
/// that key's value.
/// </summary>
public sealed class RevealCurve
{
    public CurveInterpolation Interpolation { get; set; } = CurveInterpolation.Linear;

    public required IReadOnlyList<CurveKey> Keys { get; init; }

    public float Evaluate(float time)
    {
        if (Keys.Count == 0)
            return 0;
        if (float.IsNaN(time) || time <= Keys[0].Time)
            return Keys[0].Value;
        var last = Keys[^1];
        if (time >= last.Time)
            return last.Value;

        var k = 1;
        while (Keys[k].Time < time)
            k++;
        var a = Keys[k - 1];
        var b = Keys[k];
        var span = b.Time - a.Time;
        if (span <= 0)
            return b.Value;
        var s = (time - a.Time) / span;
        if (Interpolation == CurveInterpolation.Linear)
            return a.Value + (b.Value - a.Value) * s;

        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}

/// <summary>Which ad network adapter the scene carries, the network's keys and unit ids, and the pacing.</summary>
public sealed class AdsContent
{
    /// <summary>"adMob" or "appLovin".</summary>
    public required string Adapter { get; init; }

    /// <summary>False plays as a device without a connection: no ad ever loads.</summary>
    public bool Network { get; set; } = true;

    /// <summary>Request the network's test ads.</summary>
    public bool IsTesting { get; init; }

    /// <summary>Seconds between paced interstitials.</summary>
    public float TimeBetweenIntBanner { get; set; } = 60f;

    public required AdNetworkKeys AdMob { get; init; }
    public required AdNetworkKeys AppLovin { get; init; }

    /// <summary>The device registered for test ads besides the simulator.</summary>
    public string TestDeviceId { get; set; } = "";
}

/// <summary>One network's keys: the application id or SDK key, and the three unit ids.</summary>
public sealed class AdNetworkKeys
{
    public required string SdkKey { get; init; }
    public required string BannerId { get; init; }
    public required string InterstitialId { get; init; }
    public required string RewardedId { get; init; }
}
