using System.Globalization;
using System.Text;

namespace Cellwright.Platform.Storage;

/// <summary>Each thing that can be wrong with a save, a code, the data folder or a save command.</summary>
public enum SaveProblemCode
{
    // A save code.
    CodeEmpty,
    CodeTooLong,
    CodeNotCellwright,
    CodeNoVersion,
    CodeUnknownVersion,
    CodeNewerVersion,
    CodeCutShort,
    CodeChecksum,
    CodeDataInvalid,
    CodeDataDoesNotUnpack,
    CodeSaveTooLarge,
    CodeSaveUnreadable,
    CodeSaveNotLaidOut,
    CodeTooManyKeys,
    CodeBadEntry,
    CodeKeyLength,

    // One key of a save.
    KeyTwice,
    KeyNotWholeNumber,
    KeyNotFinite,
    KeyNotText,
    KeyTextTooLong,
    KeyUnknownKind,
    KeyUnknown,
    KeyWrongKind,
    KeyNotCreature,
    KeyNotChoice,
    KeyLevel,
    KeyBonusLevel,
    KeyNoSuchUpgrade,
    KeyNoSuchCreature,
    KeyBelowZero,
    KeyAboveLimit,
    KeyBelowLimit,
    KeyNotPrize,
    KeyPrizeNotGiven,
    KeyPrizeTooLarge,
    SaveTooBig,

    // The store file.
    StoreDiskFull,
    StoreLocked,
    StoreLeftoverJournal,
    StoreReadOnly,
    StorePathTooLong,
    StoreCantOpen,
    StoreSystem,
    StoreUnreadable,
    StoreUnreadableStuck,
    StoreWalOrphan,
    StoreWalOrphanStuck,
    StoreNewer,
    StoreNoPrefsTable,
    StoreSchemaVersion,
    StoreExtraColumns,
    StoreUnexpectedColumn,
    StoreLacksColumns,
    StoreFailsCheck,
    StoreNotOpen,
    StoreNothingToCopy,
    StoreNotWrittenBeforeCopy,
    StoreClosed,
    StoreRemoved,
    NotAPlainFile,
    BackupNoSlot,
    SaveNotWritten,

    // The data folder's lock: who holds it, or why it can't be taken.
    LockHeldHere,
    LockHeldBy,
    LockHeldByUnknown,
    LockNotPlainFile,
    LockDiskFullCreate,
    LockCantCreate,
    LockDiskFullWrite,

    // The save commands of the command line.
    CommandNoDataFolder,
    CommandFolderInUse,
    CommandFolderCantLock,
    CommandSaveDamaged,
    CommandSaveCantOpen,
    CommandNotWrittenBeforeExport,
    CommandWontExport,
    CommandCantWriteDiskFull,
    CommandCantWrite,
    CommandImportTooLarge,
    CommandImportRefused,
    CommandCantRead,
    CommandImportFailed,
    CommandBackupMissing,
    CommandRestoreRefused,
    CommandRestoreFailed,
}

/// <summary>
/// A thing wrong with a save: its code and its arguments, never a sentence. Each language words it from its
/// own table (<see cref="SaveProblemEnglish"/>, <see cref="SaveProblemRussian"/>); the log and the command line
/// in English read <see cref="ToString"/>. An argument is a text, a number, a <see cref="SaveKind"/> or a list
/// of them, a <see cref="FileKind"/>, or another problem (worded in the same language).
/// </summary>
public sealed class SaveProblem
{
    /// <summary>The arguments each code takes, by name and in order; a template writes them as {name}.</summary>
    public static readonly IReadOnlyDictionary<SaveProblemCode, string[]> Arguments = new Dictionary<SaveProblemCode, string[]>
    {
        [SaveProblemCode.CodeEmpty] = [],
        [SaveProblemCode.CodeTooLong] = ["length", "limit"],
        [SaveProblemCode.CodeNotCellwright] = [],
        [SaveProblemCode.CodeNoVersion] = [],
        [SaveProblemCode.CodeUnknownVersion] = ["version"],
        [SaveProblemCode.CodeNewerVersion] = ["version", "known"],
        [SaveProblemCode.CodeCutShort] = [],
        [SaveProblemCode.CodeChecksum] = [],
        [SaveProblemCode.CodeDataInvalid] = [],
        [SaveProblemCode.CodeDataDoesNotUnpack] = [],
        [SaveProblemCode.CodeSaveTooLarge] = ["limit"],
        [SaveProblemCode.CodeSaveUnreadable] = [],
        [SaveProblemCode.CodeSaveNotLaidOut] = [],
        [SaveProblemCode.CodeTooManyKeys] = ["limit"],
        [SaveProblemCode.CodeBadEntry] = [],
        [SaveProblemCode.CodeKeyLength] = ["length"],
        [SaveProblemCode.KeyTwice] = ["key"],
        [SaveProblemCode.KeyNotWholeNumber] = ["key"],
        [SaveProblemCode.KeyNotFinite] = ["key"],
        [SaveProblemCode.KeyNotText] = ["key"],
        [SaveProblemCode.KeyTextTooLong] = ["key", "length", "limit"],
        [SaveProblemCode.KeyUnknownKind] = ["key", "kind"],
        [SaveProblemCode.KeyUnknown] = ["key"],
        [SaveProblemCode.KeyWrongKind] = ["key", "kind", "kinds"],
        [SaveProblemCode.KeyNotCreature] = ["key", "value", "count"],
        [SaveProblemCode.KeyNotChoice] = ["key", "value", "choices"],
        [SaveProblemCode.KeyLevel] = ["key", "value", "max"],
        [SaveProblemCode.KeyBonusLevel] = ["key", "value", "max"],
        [SaveProblemCode.KeyNoSuchUpgrade] = ["key"],
        [SaveProblemCode.KeyNoSuchCreature] = ["key"],
        [SaveProblemCode.KeyBelowZero] = ["key", "value"],
        [SaveProblemCode.KeyAboveLimit] = ["key", "value", "limit"],
        [SaveProblemCode.KeyBelowLimit] = ["key", "value", "limit"],
        [SaveProblemCode.KeyNotPrize] = ["key"],
        [SaveProblemCode.KeyPrizeNotGiven] = ["key", "prize"],
        [SaveProblemCode.KeyPrizeTooLarge] = ["key", "value", "most"],
        [SaveProblemCode.SaveTooBig] = ["size", "limit"],
        [SaveProblemCode.StoreDiskFull] = ["detail"],
        [SaveProblemCode.StoreLocked] = ["detail"],
        [SaveProblemCode.StoreLeftoverJournal] = ["path", "detail"],
        [SaveProblemCode.StoreReadOnly] = ["detail"],
        [SaveProblemCode.StorePathTooLong] = ["bytes", "limit", "detail"],
        [SaveProblemCode.StoreCantOpen] = ["detail"],
        [SaveProblemCode.StoreSystem] = ["detail"],
        [SaveProblemCode.StoreUnreadable] = ["reason"],
        [SaveProblemCode.StoreUnreadableStuck] = ["reason"],
        [SaveProblemCode.StoreWalOrphan] = [],
        [SaveProblemCode.StoreWalOrphanStuck] = [],
        [SaveProblemCode.StoreNewer] = ["found", "known"],
        [SaveProblemCode.StoreNoPrefsTable] = [],
        [SaveProblemCode.StoreSchemaVersion] = ["version", "expected"],
        [SaveProblemCode.StoreExtraColumns] = ["table"],
        [SaveProblemCode.StoreUnexpectedColumn] = ["table", "column", "type"],
        [SaveProblemCode.StoreLacksColumns] = ["table"],
        [SaveProblemCode.StoreFailsCheck] = [],
        [SaveProblemCode.StoreNotOpen] = [],
        [SaveProblemCode.StoreNothingToCopy] = [],
        [SaveProblemCode.StoreNotWrittenBeforeCopy] = ["problem"],
        [SaveProblemCode.StoreClosed] = [],
        [SaveProblemCode.StoreRemoved] = [],
        [SaveProblemCode.NotAPlainFile] = ["path", "kind"],
        [SaveProblemCode.BackupNoSlot] = [],
        [SaveProblemCode.SaveNotWritten] = ["problem"],
        [SaveProblemCode.LockHeldHere] = ["pid"],
        [SaveProblemCode.LockHeldBy] = ["pid"],
        [SaveProblemCode.LockHeldByUnknown] = [],
        [SaveProblemCode.LockNotPlainFile] = ["problem"],
        [SaveProblemCode.LockDiskFullCreate] = ["path"],
        [SaveProblemCode.LockCantCreate] = ["path", "detail"],
        [SaveProblemCode.LockDiskFullWrite] = ["path"],
        [SaveProblemCode.CommandNoDataFolder] = ["folder", "detail"],
        [SaveProblemCode.CommandFolderInUse] = ["folder", "holder"],
        [SaveProblemCode.CommandFolderCantLock] = ["folder", "problem"],
        [SaveProblemCode.CommandSaveDamaged] = ["path", "problem"],
        [SaveProblemCode.CommandSaveCantOpen] = ["path", "problem"],
        [SaveProblemCode.CommandNotWrittenBeforeExport] = ["problem"],
        [SaveProblemCode.CommandWontExport] = ["path", "problem"],
        [SaveProblemCode.CommandCantWriteDiskFull] = ["path", "detail"],
        [SaveProblemCode.CommandCantWrite] = ["path", "detail"],
        [SaveProblemCode.CommandImportTooLarge] = ["path"],
        [SaveProblemCode.CommandImportRefused] = ["path", "problem"],
        [SaveProblemCode.CommandCantRead] = ["path", "detail"],
        [SaveProblemCode.CommandImportFailed] = ["problem"],
        [SaveProblemCode.CommandBackupMissing] = ["number"],
        [SaveProblemCode.CommandRestoreRefused] = ["number", "problem"],
        [SaveProblemCode.CommandRestoreFailed] = ["problem"],
    };

    private readonly object[] args;

    /// <summary>A problem with its arguments in the order <see cref="Arguments"/> gives for the code.</summary>
    public SaveProblem(SaveProblemCode code, params object[] args)
    {
        if (!Arguments.TryGetValue(code, out var names) || names.Length != args.Length)
            throw new ArgumentException($"{code} takes {(names == null ? "no declared" : names.Length.ToString(CultureInfo.InvariantCulture))} arguments, given {args.Length}", nameof(args));
        Code = code;
        this.args = args;
    }

    public SaveProblemCode Code { get; }

    public IReadOnlyList<object> Args => args;

    /// <summary>The argument of that name.</summary>
    public object this[string name] => args[Array.IndexOf(Arguments[Code], name) is int i and >= 0 ? i : throw new KeyNotFoundException(name)];

    /// <summary>The problem in the game's language.</summary>
    public string In(bool russian) => russian ? Russian : English;

    public string English => SaveProblemEnglish.Instance.Word(this);

    public string Russian => SaveProblemRussian.Instance.Word(this);

    public override string ToString() => English;

    /// <summary>The problem an exception of the storage carries, or null for one that only has a system message.</summary>
    public static SaveProblem? Of(Exception e) => (e as IHasSaveProblem)?.Problem;

    /// <summary>What to say of an exception: its problem if it carries one, else its message as the system gave it.</summary>
    public static object About(Exception e) => Of(e) ?? (object)e.Message;
}

/// <summary>An exception of the storage that says what is wrong as a <see cref="SaveProblem"/>.</summary>
public interface IHasSaveProblem
{
    SaveProblem Problem { get; }
}

/// <summary>An I/O failure of the storage, with its problem; the message is its English wording.</summary>
public sealed class SaveProblemException(SaveProblem problem) : IOException(problem.English), IHasSaveProblem
{
    public SaveProblem Problem { get; } = problem;
}

/// <summary>One language's wording of every save problem: a template per code, and how arguments are written.</summary>
public abstract class SaveProblemWording
{
    /// <summary>Every code's template, with {name} where its argument goes.</summary>
    public abstract IReadOnlyDictionary<SaveProblemCode, string> Templates { get; }

    protected abstract string KindName(SaveKind kind);

    protected abstract string FileKindName(FileKind kind);

    /// <summary>The word between the last two of a list ("or").</summary>
    protected abstract string Or { get; }

    public string Word(SaveProblem problem)
    {
        string template = Templates[problem.Code];
        string[] names = SaveProblem.Arguments[problem.Code];
        var text = new StringBuilder(template.Length + 32);
        int at = 0;
        while (at < template.Length)
        {
            int open = template.IndexOf('{', at);
            int close = open < 0 ? -1 : template.IndexOf('}', open);
            if (close < 0)
            {
                text.Append(template, at, template.Length - at);
                break;
            }
            text.Append(template, at, open - at);
            int index = Array.IndexOf(names, template[(open + 1)..close]);
            if (index < 0) throw new FormatException($"{problem.Code}: no argument {template[open..(close + 1)]}");
            text.Append(Write(problem.Args[index]));
            at = close + 1;
        }
        return text.ToString();
    }

    private string Write(object? arg) => arg switch
    {
        null => "",
        SaveProblem p => Word(p),
        SaveKind k => KindName(k),
        FileKind f => FileKindName(f),
        // Element by element, each boxed as its own type: "is SaveKind[]" would also take an int[], and the other way round.
        Array list => List(list.Cast<object>().Select(Write).ToList(), ", "),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => arg.ToString() ?? "",
    };

    // "a or b", "a, b or c".
    private string List(IReadOnlyList<string> items, string comma) =>
        items.Count <= 1 ? string.Concat(items) : string.Join(comma, items.Take(items.Count - 1)) + " " + Or + " " + items[^1];
}
