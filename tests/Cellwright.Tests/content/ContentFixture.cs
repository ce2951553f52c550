/*
 * Builds valid game content as mutable JSON trees that a test damages and then has written to disk
 * for the loader. Every instance builds its own trees, so a change made in one test can't reach
 * another. A test edits Economy, Creatures or Bonus, or queues TextEdits, then calls Write, which
 * serialises the trees, applies the edits and returns the folder. Changes made after Write stay in
 * memory until it runs again. Dispose removes the folder, so loading has to finish first.
 */
using System.Text.Json.Nodes;

namespace Cellwright.Tests.Content;

/// <summary>
/// A small valid content folder built in memory (two creatures, three tabs of two records each),
/// written to a temporary folder after a test has broken one thing in it.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Both the key in Creatures and the path written below Directory, so moving an entry to
    /// another key renames its file.
    /// </summary>
    public const string FirstFile = "creatures/00_a.json";
    public const string SecondFile = "creatures/01_b.json";

    public JsonObject Economy { get; } = BuildEconomy();
    public Dictionary<string, JsonObject> Creatures { get; } = new()
    {
        [FirstFile] = BuildCreature(0, "A"),
        [SecondFile] = BuildCreature(1, "B"),
    };

    /// <summary>The bonus panel's file, written when set.</summary>
    public JsonObject? Bonus { get; set; }

    /// <summary>Text replacements applied to a file after it is serialised (for faults JSON nodes can't hold).</summary>
    public List<(string File, string From, string To)> TextEdits { get; } = [];

    /// <summary>
    /// A fresh GUID keeps fixtures that run side by side apart. Nothing exists on disk until Write.
    /// </summary>
    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "cellwright-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Both numbers are array positions, not the "index" fields, so a record is still found after a
    /// test has changed its "index".
    /// </summary>
    public JsonObject Record(string file, int group, int index) =>
        Creatures[file]["groups"]![group]!["upgrades"]![index]!.AsObject();

    public string Write()
    {
        // Creates the content folder too, as the parent of "creatures".
        System.IO.Directory.CreateDirectory(Path.Combine(Directory, "creatures"));
        WriteFile("economy.json", Economy);
        if (Bonus != null)
            WriteFile("bonus.json", Bonus);
        foreach (var (file, creature) in Creatures)
            WriteFile(file, creature);
        return Directory;
    }

    private void WriteFile(string file, JsonNode node)
    {
        var text = node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        foreach (var (f, from, to) in TextEdits)
            if (f == file)
            {
                // An edit that matches nothing would leave the file valid and the test pointless,
                // so it fails here. Edits run in list order, each on the result of the one before.
                Assert.Contains(from, text);
                text = text.Replace(from, to, StringComparison.Ordinal);
            }
        File.WriteAllText(Path.Combine(Directory, file), text);
    }

    public void Dispose()
    {
        // A test may end before Write has created the folder, and deleting a missing one would
        // throw.
        if (System.IO.Directory.Exists(Directory))
            System.IO.Directory.Delete(Directory, recursive: true);
    }

    private static JsonObject Name(string en, string ru) => new() { ["en"] = en, ["ru"] = ru };

    /// <summary>
    /// The panel's 3 tabs of 2 buttons must agree with the loops in BuildCreature. The offline
    /// tables hold three values because an extra with maxLevel 2 has levels 0, 1 and 2.
    /// </summary>
    private static JsonObject BuildEconomy() => new()
    {
        ["prestigeTable"] = new JsonArray(1, 1.5),
        ["upgradeMultipliers"] = new JsonArray(1, 10),
        ["revealCurve"] = new JsonObject
        {
            ["keys"] = new JsonArray(
                new JsonObject { ["time"] = 0, ["value"] = 0 },
                new JsonObject { ["time"] = 1, ["value"] = 1 }),
        },
        ["panel"] = new JsonObject { ["tabs"] = 3, ["buttonsPerTab"] = 2, ["bonusButtons"] = 6 },
        ["extras"] = new JsonObject
        {
            ["offlineMax"] = Extra("Offline income", "Доход офлайн"),
            ["offlineLength"] = Extra("Offline time", "Время офлайн"),
            ["clickBonus"] = Extra("Tap power", "Сила касания"),
            ["offlineMaxLevels"] = new JsonArray(10, 20, 30),
            ["offlineLengthLevels"] = new JsonArray(60, 120, 240),
        },
    };

    private static JsonObject Extra(string en, string ru) => new()
    {
        ["name"] = Name(en, ru), ["basicCost"] = 100, ["costCoeff"] = 2, ["maxLevel"] = 2,
    };

    private static JsonObject BuildCreature(int index, string tag)
    {
        var groups = new JsonArray();
        for (var g = 0; g < 3; g++)
        {
            var upgrades = new JsonArray();
            for (var i = 0; i < 2; i++)
            {
                var record = new JsonObject
                {
                    ["index"] = i,
                    ["name"] = Name($"{tag} part {g}.{i}", $"{tag} часть {g}.{i}"),
                    ["basicCost"] = 10, ["costCoeff"] = 1, ["maxLevel"] = 10, ["boostPerLevel"] = 1,
                    ["part"] = new JsonObject
                    {
                        ["mesh"] = "sphere", ["position"] = new JsonArray(0, g * 0.5, i * 0.5),
                        ["color"] = "#80C080", ["finishedColor"] = "#A0F0A0",
                    },
                };
                // Chains the records: 0.1 needs 0.0, 1.0 needs 0.1, 1.1 needs 1.0 and so on, each
                // at level 5 of 10. Only 0.0 starts without a requirement.
                if (i > 0)
                    record["requires"] = new JsonArray(new JsonObject { ["group"] = g, ["index"] = i - 1, ["level"] = 5 });
                else if (g > 0)
                    record["requires"] = new JsonArray(new JsonObject { ["group"] = g - 1, ["index"] = 1, ["level"] = 5 });
                if (g == 2 && i == 1)
                    record["isLast"] = true;
                upgrades.Add(record);
            }
            groups.Add(new JsonObject { ["index"] = g, ["name"] = Name($"Tab {g}", $"Вкладка {g}"), ["upgrades"] = upgrades });
        }
        // Index 0 gives a free, unlocked creature; index 1 gives a locked one for 1000 cells or 10
        // crystals. Optional fields such as priceScale are left out, so the defaults apply.
        return new JsonObject
        {
            ["index"] = index,
            ["name"] = Name($"Creature {tag}", $"Существо {tag}"),
            ["isUnlocked"] = index == 0,
            ["cost"] = index * 1000,
            ["costCrystalls"] = index * 10,
            ["model"] = new JsonObject { ["baseColor"] = "#80C080", ["edgeColor"] = "#C0FFC0" },
            ["groups"] = groups,
            ["facts"] = new JsonObject
            {
                ["en"] = new JsonArray($"{tag} is a test creature."),
                ["ru"] = new JsonArray($"{tag} — тестовое существо."),
            },
        };
    }
}
