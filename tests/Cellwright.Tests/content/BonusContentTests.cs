/*
 * Takes the shipped bonus.json as a JSON tree, breaks one thing in it, writes it out through a
 * ContentFixture and expects ContentLoader to report that fault at the right entry. The faults are
 * kept in a table by name, and a single theory runs them all. Two further tests set the limits:
 * the shipped file loads without errors, and a folder without the file loads with no bonus
 * content.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Cellwright.Content;

namespace Cellwright.Tests.Content;

/// <summary>The lint of bonus.json: a wheel that can land on every prize at its weight, shop items and rewards that give something.</summary>
public class BonusContentTests
{
    /// <summary>
    /// Parses the file anew on each call, so a case can alter its tree without affecting another.
    /// Comments and trailing commas are accepted because plain JSON parsing would reject them.
    /// </summary>
    private static JsonObject Shipped() => JsonNode.Parse(File.ReadAllText(Path.Combine(ContentLoader.DefaultDirectory, ContentLoader.BonusFile)),
        documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();

    /// <summary>
    /// Returns the node inside the tree, not a copy, so an assignment to it changes the file that
    /// is written.
    /// </summary>
    private static JsonObject Prize(JsonObject b, int i) => b["roulette"]!["prizes"]![i]!.AsObject();

    /// <summary>
    /// Entry and Problem are fragments the error must contain. Shop entries are named by kind and
    /// number, not by index: giving shop[1] the number 1 makes a second "TimeTravel 1". The entry
    /// at fault need not be the one edited: a chance of 100 on prize 0 fills the whole draw, so
    /// prize 1 is reported. The single prize is cloned because a JsonNode that already has a parent
    /// can't be added to another.
    /// </summary>
    private static readonly Dictionary<string, (Action<JsonObject> Break, string Entry, string Problem)> Cases = new()
    {
        ["negative weight"] = (b => Prize(b, 2)["chance"] = -5, "roulette.prizes[2]", "weight -5 is negative"),
        ["every weight zero"] = (b =>
        {
            // Zero is not a negative weight, so the fault lies in the sum and is reported for the
            // list as a whole, without an index.
            foreach (var p in b["roulette"]!["prizes"]!.AsArray()) p!["chance"] = 0;
        }, "roulette.prizes", "no prize can come up"),
        ["weights past the draw"] = (b => Prize(b, 6)["chance"] = 30, "roulette.prizes[6]", "past the draw of 100"),
        ["prize that never comes up"] = (b => Prize(b, 0)["chance"] = 100, "roulette.prizes[1]", "can never come up"),
        ["one prize"] = (b => b["roulette"]!["prizes"] = new JsonArray(Prize(b, 0).DeepClone()), "roulette.prizes", "at least two prizes"),
        ["unknown sound"] = (b => Prize(b, 1)["sound"] = "boing", "roulette.prizes[1]", "unknown sound \"boing\""),
        ["prize paying nothing"] = (b => Prize(b, 1)["quantity"] = 0, "roulette.prizes[1]", "pays nothing"),
        ["shop kind any"] = (b => b["shop"]![0]!["shopType"] = "any", "shop item any 1", "gives nothing"),
        ["duplicate shop item"] = (b => b["shop"]![1]!["num"] = 1, "shop item TimeTravel 1", "duplicate kind and number"),
        ["spins less than one"] = (b => b["shop"]![9]!["valueToGive"] = 0.5, "shop item Roulette 1", "no whole spin"),
        ["pile in income of another kind"] = (b => b["shop"]![0]!["incomeSeconds"] = 60, "shop item TimeTravel 1", "piles of cells only"),
        ["fixed pile of cells"] = (b => b["shop"]![6]!.AsObject().Remove("incomeSeconds"), "shop item Cells 1", "at least 12 s a crystal"),
        ["boost worth less than its crystals"] = (b => b["shop"]![3]!["valueToGive"] = 60, "shop item X2Speed 1", "at least 12 s a crystal"),
        ["free shop item"] = (b => b["shop"]![4]!["price"] = 0, "shop item X2Speed 2", "at least 1 crystal"),
        ["shared timed index"] = (b => b["timedRewards"]![1]!["itemIndex"] = 1, "timed reward 1", "already used"),
        ["free custom reward"] = (b => b["timedRewards"]![2]!["reward"] = "free", "timed reward 4", "only after a video"),
        ["video lock of no videos"] = (b => b["skins"]![0]!["videos"] = 0, "skin \"Ocean\"", "at least one"),
        ["missing Russian currency name"] = (b => b["customCurrency"]!["name"]!["ru"] = "", "customCurrency", "Russian name is empty"),
    };

    /// <summary>
    /// Gives xUnit only the names, since the delegates in the table can't be serialised as test
    /// data; the test looks its case up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Fact]
    public void The_shipped_bonus_file_loads_and_its_weights_fill_the_draw()
    {
        using var fixture = new ContentFixture { Bonus = Shipped() };
        var content = ContentLoader.LoadChecked(fixture.Write(), out var errors);
        Assert.Empty(errors);
        var bonus = content!.Bonus!;
        // The draw is out of 100, so a smaller sum would leave draws that land on no prize, and a
        // larger one would push prizes past the end.
        Assert.Equal(100, bonus.Roulette.Prizes.Sum(p => p.Chance));
        Assert.Equal(12, bonus.Shop.Count);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_broken_bonus_file_names_the_entry_and_the_problem(string name)
    {
        var (breakIt, entry, problem) = Cases[name];
        var bonus = Shipped();
        breakIt(bonus);
        using var fixture = new ContentFixture { Bonus = bonus };
        ContentLoader.LoadChecked(fixture.Write(), out var errors);
        // One break may lead to several errors, so a single one that has the file prefix, the
        // entry and the problem together is enough; the message lists all that were found.
        Assert.True(errors.Any(e => e.StartsWith("bonus.json: ", StringComparison.Ordinal) && e.Contains(entry, StringComparison.Ordinal) && e.Contains(problem, StringComparison.Ordinal)),
            $"expected an error at {entry} about {problem}; got:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void A_folder_without_a_bonus_file_loads_with_no_bonus_panel()
    {
        // Bonus is left unset, so the fixture writes no bonus.json. Its absence must give a null
        // Bonus and no error, which callers have to allow for.
        using var fixture = new ContentFixture();
        var content = ContentLoader.LoadChecked(fixture.Write(), out var errors);
        Assert.Empty(errors);
        Assert.Null(content!.Bonus);
    }
}
