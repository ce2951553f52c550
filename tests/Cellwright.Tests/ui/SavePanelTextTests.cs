/*
 * Runs the save panel inside a whole game scene over a temporary data folder and reads back the
 * texts it shows, in English and in Russian. Each test declares the folder before the scene, so
 * the scene is disposed first, while its data folder still exists. Backups and code files have to
 * be in place before the panel is asked to restore or import them.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.Platform.UI;
using Cellwright.Retention;
using Cellwright.Tests.Scenes;
using Cellwright.Tests.Storage;
using Cellwright.UI;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.UI;

/// <summary>What the save panel says to the player before a save is replaced: plain words in their language.</summary>
[Collection("World")]
public sealed class SavePanelTextTests
{
    [Theory]
    [InlineData(false, "Import this save? It holds cells ", "Your current save is kept as a backup.")]
    [InlineData(true, "Загрузить этот код? В нём: клетки ", "Текущее сохранение останется в резервных копиях.")]
    public void The_import_question_says_what_the_save_holds_without_keys_folders_or_paths(bool russian, string start, string end)
    {
        using var folder = new StoreFolder();
        using var s = new GameSceneHost(russian: russian, dataDirectory: folder.Dir);
        var panel = s.Host.Get<SavePanel>(GamePaths.SavePanel.Path);
        panel.Open();
        // The export writes the code file that the import below reads, so the question has a save
        // to describe.
        panel.Export();
        string exported = s.Host.Get<Label>(GamePaths.SavePanel.Panel.Status).text;
        Assert.Contains("cellwright-save-", exported, StringComparison.Ordinal);
        Assert.DoesNotContain(folder.Dir, exported, StringComparison.Ordinal);
        panel.ImportFromFile();

        string question = panel.confirmText!.text;
        Assert.StartsWith(start, question, StringComparison.Ordinal);
        Assert.EndsWith(end, question, StringComparison.Ordinal);
        // The slash rules out any path, not just this folder. The English ending says "backup",
        // which the plural on this list does not match.
        foreach (string developerWord in new[] { "backups", "ключ", "keys", folder.Dir, "/" })
            Assert.DoesNotContain(developerWord, question, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, "Backup 1 can't be restored: key 'RouletteSpinPending' is not a prize of the wheel")]
    [InlineData(true, "Копию 1 нельзя восстановить: ключ «RouletteSpinPending» не приз колеса удачи")]
    public void A_backup_that_fails_its_check_is_refused_in_the_language_on_show(bool russian, string said)
    {
        using var folder = new StoreFolder();
        // The store is closed at the end of this block, before the scene opens the same folder.
        using (var store = PreferenceStore.Open(folder.File(), new EngineLog()))
        {
            // The ring accepts this value when it takes the backup, so the refusal can only come
            // from the check made on restoring.
            store.SetString(Roulette.PendingKey, "2 lots");
            Assert.NotNull(new BackupRing(folder.Dir, new EngineLog()).Take(store, DateTime.UtcNow));
        }
        using var s = new GameSceneHost(russian: russian, dataDirectory: folder.Dir);
        var panel = s.Host.Get<SavePanel>("Canvas/SavePanel");
        panel.Open();
        // The index counts from zero while the message counts from one, so 0 is reported as backup
        // 1.
        panel.PrepareRestore(0);

        Assert.Equal(said, s.Host.Get<Label>("Canvas/SavePanel/Panel/Status").text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_code_file_is_named_without_its_folder(bool russian)
    {
        using var folder = new StoreFolder();
        using var s = new GameSceneHost(russian: russian, dataDirectory: folder.Dir);
        // WriteAllText does not create missing folders, and no export has run here to make this
        // one.
        Directory.CreateDirectory(Path.Combine(folder.Dir, SavePanel.ExportsFolder));
        File.WriteAllText(Path.Combine(folder.Dir, SavePanel.ExportsFolder, "mine.txt"), "not a save code");
        var panel = s.Host.Get<SavePanel>(GamePaths.SavePanel.Path);
        panel.Open();
        panel.ImportFromFile();

        string said = s.Host.Get<Label>(GamePaths.SavePanel.Panel.Status).text;
        // The player still needs the file name to know which file was refused; only the folder is
        // left out.
        Assert.Contains("mine.txt", said, StringComparison.Ordinal);
        Assert.DoesNotContain(folder.Dir, said, StringComparison.Ordinal);
    }
}
