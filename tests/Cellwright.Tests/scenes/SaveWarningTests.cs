/*
 * Runs the headless game scene on a save store that is either locked from outside or preloaded
 * with bad values. The first test shares one file between the game and a raw SQLite connection:
 * while that connection holds the write lock, flushes fail and the banner stands; once it is
 * disposed, a flush succeeds, the banner goes and the database is read directly. The second test
 * plants negative levels before the scene loads and then watches the income.
 */
using Cellwright.Content.Scenes;
using Cellwright.Tests.Storage;
using Microsoft.Data.Sqlite;

namespace Cellwright.Tests.Scenes;

/// <summary>The HUD tells the player, for as long as it lasts, that progress is not being saved.</summary>
[Collection("World")]
public class SaveWarningTests
{
    private const string Banner = GameSceneSteps.SaveWarningPath + "/Banner";

    [Theory]
    [InlineData(false, "Save file: {0} (another program has it locked (")]
    [InlineData(true, "Файл сохранения: {0} (его заблокировала другая программа (")]
    public void The_banner_shows_while_flushes_fail_and_goes_once_the_save_is_written_again(bool russian, string says)
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        using var s = new GameSceneHost(russian: russian, storePath: path);
        s.Host.Prefs.Flush();
        Assert.False(s.Active(Banner));

        // Another program holds the write lock: every flush waits out the busy timeout and fails.
        using (var writer = StoreFolder.Raw(path))
        {
            using (SqliteCommand begin = writer.CreateCommand())
            {
                // BEGIN IMMEDIATE takes SQLite's write lock at once instead of at the first write,
                // so the game's flushes fail although this connection changes nothing.
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }
            s.Host.Tap(GameSceneHost.CellField);
            s.Host.RunFor(6f); // past the platform's five-second flush
            Assert.True(s.Active(Banner));
            Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, says, path), s.Text(Banner + "/Detail"), StringComparison.Ordinal);
            s.Host.RunFor(6f);
            Assert.True(s.Active(Banner)); // persistent, not a toast
            Assert.True(s.Host.Prefs.FailedFlushes >= 2);
        }
        // Read before any further frames run, so it is a lower bound: income may raise the total
        // before the next flush stores it.
        double unsaved = s.Game.money;

        s.Host.RunFor(6f);
        Assert.False(s.Active(Banner));
        Assert.Single(s.Errors); // the first failure only
        double stored = StoreFolder.Query(path, "SELECT value FROM prefs WHERE key = 'Money'").Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).Single();
        Assert.True(stored >= unsaved, $"stored {stored}, held in memory during the failures {unsaved}");
    }

    [Fact]
    public void Negative_levels_in_a_save_give_no_negative_income()
    {
        // The callback fills the prefs before the scene reads them, so the levels arrive as a
        // loaded save would bring them.
        using var s = new GameSceneHost(before: h =>
        {
            h.Prefs.SetInt("CatPatch", 0);
            h.Prefs.SetInt("Upgrade0_0_0", -1_000_000_000);
            h.Prefs.SetInt("Upgrade0_0_1", -5);
        });

        Assert.Equal(0, s.Record(0, 0, 0).level);
        Assert.DoesNotContain("-", s.Text(GameSceneHost.Income));
        double before = s.Game.money;
        s.Host.RunFor(3f);
        Assert.True(s.Game.money > before, $"money went from {before} to {s.Game.money}");
    }
}
