/*
 * Checks the text of save problems in English and Russian. One group of tests works from the enum:
 * each code is built with marker arguments, worded by both languages, and compared with the tables
 * of arguments and templates. The other group provokes real problems through Make, which drives
 * the schema check, the store, the folder lock and the save code decoder, and compares the result
 * with fixed sentences. A last test covers the argument count that the SaveProblem constructor
 * enforces.
 */
using System.Text.RegularExpressions;
using Cellwright.Content;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.Retention;
using Cellwright.Tests.Scenes;

namespace Cellwright.Tests.Storage;

/// <summary>Every save problem is worded in both languages from its code and arguments; the English is what players and scripts already read.</summary>
public sealed class SaveProblemWordingTests
{
    /// <summary>
    /// The wording tests loop over this array, so a language is covered by them only when its
    /// instance is listed here.
    /// </summary>
    private static readonly SaveProblemWording[] Languages = [SaveProblemEnglish.Instance, SaveProblemRussian.Instance];

    // Names the Russian keeps as they are: the game, SQLite, the store's table and files, a command-line option.
    private static readonly HashSet<string> KeptInRussian = ["Cellwright", "SQLite", "FIFO", "prefs", "wal", "journal", "list", "backups"];

    /// <summary>
    /// Reads the codes from the enum itself, so a newly added code becomes a test case without an
    /// edit here.
    /// </summary>
    public static TheoryData<SaveProblemCode> Codes() => new(Enum.GetValues<SaveProblemCode>());

    [Theory, MemberData(nameof(Codes))]
    public void Every_code_is_worded_in_both_languages_with_each_of_its_arguments(SaveProblemCode code)
    {
        string[] names = SaveProblem.Arguments[code];
        // Each argument is its own name in angle brackets, such as <key> for an argument named
        // key, so the finished text shows which arguments the template used.
        var problem = new SaveProblem(code, names.Select(n => (object)$"<{n}>").ToArray());

        foreach (var language in Languages)
        {
            Assert.True(language.Templates.ContainsKey(code), $"{language.GetType().Name} has no wording for {code}");
            string text = language.Word(problem);
            Assert.False(string.IsNullOrWhiteSpace(text));
            foreach (string name in names)
                Assert.Contains($"<{name}>", text, StringComparison.Ordinal);
            // A brace left in the text means a placeholder was not filled, for instance because
            // the template misspells an argument's name.
            Assert.DoesNotContain("{", text, StringComparison.Ordinal);
        }

        // The markers are Latin letters themselves, so they are cut out before the search for
        // English words. The pattern matches lower-case names only: an argument name with a
        // capital or a digit would stay and be reported as English.
        string russian = Regex.Replace(problem.Russian, "<[a-z]+>", "");
        // Only runs of two or more Latin letters count as words, so a single letter passes. The
        // comparison with the kept names is case-sensitive: "prefs" is accepted, "Prefs" is not.
        var english = Regex.Matches(russian, "[A-Za-z]{2,}").Select(m => m.Value).Where(w => !KeptInRussian.Contains(w)).ToList();
        Assert.True(english.Count == 0, $"{code}: English in the Russian: {string.Join(", ", english)} ({problem.Russian})");
    }

    [Fact]
    public void Each_language_words_exactly_the_codes_there_are()
    {
        // Sets are compared, so order is ignored and a difference in either direction fails: a
        // code without a template as well as a template without a code.
        var codes = Enum.GetValues<SaveProblemCode>().ToHashSet();
        Assert.Equal(codes, SaveProblem.Arguments.Keys.ToHashSet());
        foreach (var language in Languages)
            Assert.Equal(codes, language.Templates.Keys.ToHashSet());
    }

    // A problem as the checks give it, and its English (today's words, letter for letter) and Russian.
    public static TheoryData<string, string, string> Representative() => new()
    {
        { "bad value", "key 'Crystals' is a float, and the game keeps it as int", "ключ «Crystals» имеет тип дробное, а игра хранит его как целое" },
        { "bad choice", "key 'Notation' is 3, and it can only be 0, 1 or 2", "ключ «Notation» равен 3, а может быть только 0, 1 или 2" },
        { "below zero", "key 'Money' is -1.5, below zero", "ключ «Money» равен -1.5, это меньше нуля" },
        { "out of range", "key 'Crystals' is 2147483647, more than the game can hold (1000000000 at most)",
            "ключ «Crystals» равен 2147483647, это больше, чем может хранить игра (не больше 1000000000)" },
        { "unreadable file", "it can't be read (it has no prefs table)", "он не читается (в нём нет таблицы prefs)" },
        { "newer store", "it was written by a newer version of Cellwright (store schema 2; this game reads schema 1): update the game. The save is left as it is",
            "он записан более новой версией Cellwright (схема 2, эта игра читает схему 1): обновите игру. Сохранение оставлено как есть" },
        { "locked folder", $"this process ({Environment.ProcessId})", $"процесс {Environment.ProcessId}" },
        { "bad save code", "the code is cut short or has extra text: copy the whole line", "код обрезан или в нём лишний текст: скопируйте всю строку" },
        { "newer save code", "the code was made by a newer version of Cellwright (save format 3; this game reads format 2): update the game to import it",
            "код сделан более новой версией Cellwright (формат 3, эта игра читает формат 2): обновите игру, чтобы загрузить его" },
        { "unknown kind in a code", "key 'Crystals' has an unknown kind 'bool'", "ключ «Crystals» имеет неизвестный тип «bool»" },
        { "failed backup", $"backup 3 can't be restored: key '{Roulette.PendingKey}' is not a prize of the wheel. Your save is unchanged.",
            $"резервную копию 3 нельзя восстановить: ключ «{Roulette.PendingKey}» не приз колеса удачи. Ваше сохранение не изменено." },
        { "missing backup", "backup 7 is empty or damaged (see --list-backups). Your save is unchanged.",
            "резервная копия 7 пуста или повреждена (см. --list-backups). Ваше сохранение не изменено." },
    };

    /// <summary>
    /// The first column only selects the case in Make; a new row needs a matching case there, or
    /// Make throws ArgumentException.
    /// </summary>
    [Theory, MemberData(nameof(Representative))]
    public void A_problem_reads_as_before_in_English_and_as_a_Russian_sentence(string what, string english, string russian)
    {
        var problem = Make(what);

        Assert.Equal(english, problem.English);
        // ToString must give the English text, so a problem put into a log line or an interpolated
        // string reads the same as its English property.
        Assert.Equal(english, problem.ToString());
        Assert.Equal(russian, problem.Russian);
    }

    /// <summary>
    /// Produces the problem by making the real check fail wherever it can, so the arguments are
    /// those the checks pass. Only the two command problems are constructed directly.
    /// </summary>
    private static SaveProblem Make(string what)
    {
        var schema = SaveSchema.For(GameSceneHost.Content);
        // The check returns null for an entry it accepts, so a case whose value became valid would
        // fail in the caller when the null problem is read.
        SaveProblem Check(SaveEntry e) => schema.Check([e])!;
        SaveProblem Decode(string code) => SaveCode.Decode(code).Error!;
        switch (what)
        {
            case "bad value": return Check(SaveEntry.Of("Crystals", 5f));
            case "bad choice": return Check(SaveEntry.Of(Cellwright.Services.Settings.DisplaySettings.NotationKey, 3));
            case "below zero": return Check(SaveEntry.Of("Money", -1.5f));
            case "out of range": return Check(SaveEntry.Of("Crystals", int.MaxValue));
            // Both cases need a file that OpenAsIs declines to load, and they differ only in how
            // it is spoiled. The folder is removed on return, after the problem has been taken
            // from the store.
            case "unreadable file" or "newer store":
            {
                using var folder = new StoreFolder();
                string path = folder.File();
                if (what == "unreadable file")
                    StoreFolder.Execute(path, "CREATE TABLE notes (line TEXT)");
                else
                {
                    // The store is disposed at the end of this statement, so its tables and rows
                    // are in the file before the plain connection edits them.
                    using (var s = PreferenceStore.Open(path, new EngineLog())) s.SetInt("Crystals", 1);
                    // Schema 2 is one above the schema 1 that the expected sentence says this game
                    // reads.
                    StoreFolder.Execute(path, "UPDATE meta SET value = 2 WHERE key = 'schema'");
                }
                using var store = PreferenceStore.OpenAsIs(path, new EngineLog());
                Assert.False(store.IsLoaded);
                return store.OpenProblem!;
            }
            case "locked folder":
            {
                using var folder = new StoreFolder();
                // The lock is held until the method returns, so the second attempt meets it even
                // though it comes from the same process. That is why the expected text carries
                // this process's own id.
                using var held = DataFolderLock.TryAcquire(folder.Dir, out _);
                Assert.NotNull(held);
                Assert.Null(DataFolderLock.TryAcquire(folder.Dir, out SaveProblem? holder, out bool inUse, out _));
                Assert.True(inUse);
                return holder!;
            }
            case "bad save code":
                string good = SaveCode.Encode([SaveEntry.Of("Crystals", 1)], DateTime.UtcNow);
                // Dropping the last ten characters of a valid code leaves a recognisable start
                // with an incomplete end, which must be reported as cut short.
                return Decode(good[..^10]);
            // The payload has neither a date nor entries, so the expected message also requires
            // the version to be reported ahead of any fault in the content.
            case "newer save code": return Decode(SaveCode.EncodePayload("{}"u8.ToArray(), SaveCode.Version + 1));
            case "unknown kind in a code":
                // The payload is written by hand but carries the current version, so decoding gets
                // past the version check and stops at the kind.
                return Decode(SaveCode.EncodePayload("""{"saved":"2026-12-23T10:00:00Z","entries":[["Crystals","bool",1]]}"""u8.ToArray(), SaveCode.Version));
            // One problem is an argument of another here. The expected sentences have the inner
            // reason in the language of the outer one, so it must be worded along with it and not
            // fixed as English text beforehand.
            case "failed backup": return new(SaveProblemCode.CommandRestoreRefused, 3, Check(SaveEntry.Of(Roulette.PendingKey, "2 lots")));
            case "missing backup": return new(SaveProblemCode.CommandBackupMissing, 7);
            default: throw new ArgumentException(what);
        }
    }

    [Fact]
    public void A_problem_given_the_wrong_number_of_arguments_is_refused_where_it_is_made()
    {
        // KeyUnknown is given too few arguments and CodeEmpty one too many; both must throw in the
        // constructor, before any wording is asked for.
        Assert.Throws<ArgumentException>(() => new SaveProblem(SaveProblemCode.KeyUnknown));
        Assert.Throws<ArgumentException>(() => new SaveProblem(SaveProblemCode.CodeEmpty, "extra"));
    }
}
