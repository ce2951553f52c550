/*
 * Maps save problem codes to English sentence templates and hands them to the base class
 * SaveProblemWording through overrides. No placeholder such as {limit} is filled in here: the
 * class supplies the templates, while Or, KindName and FileKindName supply the words a template
 * can't hold as fixed text. Callers share one instance, whose only data is a static table that is
 * filled when the type is initialized and only read afterwards. The Russian wording covers the
 * same codes with the same placeholder names, so a code or placeholder added, renamed or dropped
 * here needs the same change there.
 */
using C = Cellwright.Platform.Storage.SaveProblemCode;

namespace Cellwright.Platform.Storage;

/// <summary>The save problems in English: the words the log, the command line and an English player see.</summary>
public sealed class SaveProblemEnglish : SaveProblemWording
{
    /// <summary>
    /// Static initializers run from top to bottom, so this object is built while Table is still
    /// null. That works because the constructor here reads nothing and Templates fetches Table only
    /// when it is called. Code that reads Templates during construction would get null, unless
    /// Table were moved above this line.
    /// </summary>
    public static readonly SaveProblemEnglish Instance = new();

    /// <summary>
    /// Opens each Key... template, and its trailing space separates it from the words that follow.
    /// There is no $ before the string, so {key} stays in it as a literal placeholder. KeyBelowZero
    /// becomes "key '{key}' is {value}, below zero", which for key gold and value -5 reads "key
    /// 'gold' is -5, below zero".
    /// </summary>
    private const string Key = "key '{key}' ";

    /// <summary>
    /// Many texts are fragments that go inside another text as {problem}, so they start in lower
    /// case and have no full stop; the outer template adds it. With StoreNoPrefsTable inside,
    /// CommandSaveDamaged reads "the save X is damaged: it has no prefs table. Nothing was changed;
    /// ...". The LockHeld texts are bare noun phrases that fit {holder} in CommandFolderInUse.
    /// Units are fixed text, so a value must already be in MiB or KiB. An entry assigned twice
    /// silently keeps the later text, and a code left out still compiles but is absent from the
    /// table.
    /// </summary>
    private static readonly Dictionary<SaveProblemCode, string> Table = new()
    {
        [C.CodeEmpty] = "the code is empty",
        [C.CodeTooLong] = "the code is too long ({length} characters; a save code is at most {limit})",
        [C.CodeNotCellwright] = "this is not a Cellwright save code",
        [C.CodeNoVersion] = "the code is cut short (no version)",
        [C.CodeUnknownVersion] = "the code has an unknown format version '{version}'",
        [C.CodeNewerVersion] = "the code was made by a newer version of Cellwright (save format {version}; this game reads format {known}): update the game to import it",
        [C.CodeCutShort] = "the code is cut short or has extra text: copy the whole line",
        [C.CodeChecksum] = "the code is damaged: its checksum does not match (a character was changed, lost or added)",
        [C.CodeDataInvalid] = "the code is damaged: its data is not valid",
        [C.CodeDataDoesNotUnpack] = "the code is damaged: its data does not unpack",
        [C.CodeSaveTooLarge] = "the save in the code is too large (over {limit} MiB)",
        [C.CodeSaveUnreadable] = "the save in the code is not readable",
        [C.CodeSaveNotLaidOut] = "the save in the code is not laid out as a save",
        [C.CodeTooManyKeys] = "the save in the code has more than {limit} keys",
        [C.CodeBadEntry] = "the save in the code has an entry that is not a key, a kind and a value",
        [C.CodeKeyLength] = "the save in the code has a key of {length} characters",

        [C.KeyTwice] = Key + "appears twice",
        [C.KeyNotWholeNumber] = Key + "is not a whole number in range",
        [C.KeyNotFinite] = Key + "is not a finite number",
        [C.KeyNotText] = Key + "is not a text",
        [C.KeyTextTooLong] = Key + "holds a text of {length} characters (at most {limit})",
        [C.KeyUnknownKind] = Key + "has an unknown kind '{kind}'",
        [C.KeyUnknown] = Key + "is not one this game keeps",
        [C.KeyWrongKind] = Key + "is a {kind}, and the game keeps it as {kinds}",
        [C.KeyNotCreature] = Key + "is creature {value}, and the game has {count}",
        [C.KeyNotChoice] = Key + "is {value}, and it can only be {choices}",
        [C.KeyLevel] = Key + "is level {value}, outside 0 to {max}",
        [C.KeyBonusLevel] = Key + "is bonus level {value}, outside 0 to {max}",
        [C.KeyNoSuchUpgrade] = Key + "names an upgrade the game doesn't have",
        [C.KeyNoSuchCreature] = Key + "names a creature the game doesn't have",
        [C.KeyBelowZero] = Key + "is {value}, below zero",
        [C.KeyAboveLimit] = Key + "is {value}, more than the game can hold ({limit} at most)",
        [C.KeyBelowLimit] = Key + "is {value}, below what the game can hold ({limit} at least)",
        [C.KeyNotPrize] = Key + "is not a prize of the wheel",
        [C.KeyPrizeNotGiven] = Key + "is a prize of {prize}, which the wheel does not give",
        [C.KeyPrizeTooLarge] = Key + "pays {value}, more than the wheel's {most}",
        [C.SaveTooBig] = "the save would take {size} KiB, and a save of this game takes at most {limit} KiB",

        [C.StoreDiskFull] = "the disk is full ({detail})",
        [C.StoreLocked] = "another program has it locked ({detail})",
        [C.StoreLeftoverJournal] = "a leftover journal {path}-journal beside it can't be played back (it may be damaged): move that file away ({detail})",
        [C.StoreReadOnly] = "it is read-only ({detail})",
        [C.StorePathTooLong] = "its path is {bytes} bytes long, longer than SQLite can open (at most {limit}): use a data folder with a shorter path ({detail})",
        [C.StoreCantOpen] = "it or its folder can't be opened: check the permissions ({detail})",
        [C.StoreSystem] = "{detail}",
        [C.StoreUnreadable] = "it can't be read ({reason})",
        [C.StoreUnreadableStuck] = "it can't be read ({reason}) and can't be moved aside",
        [C.StoreWalOrphan] = "its -wal is left without the database",
        [C.StoreWalOrphanStuck] = "its -wal is left without the database and can't be moved aside",
        [C.StoreNewer] = "it was written by a newer version of Cellwright (store schema {found}; this game reads schema {known}): update the game. The save is left as it is",
        [C.StoreNoPrefsTable] = "it has no prefs table",
        [C.StoreSchemaVersion] = "schema version {version}, expected {expected}",
        [C.StoreExtraColumns] = "table {table} has extra columns",
        [C.StoreUnexpectedColumn] = "table {table} has an unexpected column {column} {type}",
        [C.StoreLacksColumns] = "table {table} lacks columns",
        [C.StoreFailsCheck] = "it fails its check",
        [C.StoreNotOpen] = "not open",
        [C.StoreNothingToCopy] = "The store has no save read to copy",
        [C.StoreNotWrittenBeforeCopy] = "The store could not be written before copying: {problem}",
        [C.StoreClosed] = "the store was closed",
        [C.StoreRemoved] = "the file was removed while open",
        [C.NotAPlainFile] = "{path} is {kind}, not a plain file; it was left alone",
        [C.BackupNoSlot] = "no slot is a plain file or free",
        [C.SaveNotWritten] = "the save could not be written: {problem}",

        [C.LockHeldHere] = "this process ({pid})",
        [C.LockHeldBy] = "process {pid}",
        [C.LockHeldByUnknown] = "another process",
        [C.LockNotPlainFile] = "{problem}. Remove it, then start again",
        [C.LockDiskFullCreate] = "the disk is full ({path} can't be created)",
        [C.LockCantCreate] = "{path} can't be created or opened ({detail}): the data folder may be read-only",
        [C.LockDiskFullWrite] = "the disk is full ({path} can't be written)",

        [C.CommandNoDataFolder] = "can't create the data folder {folder}: {detail}",
        [C.CommandFolderInUse] = "the data folder {folder} is in use by {holder}: quit the game first. Nothing was changed.",
        [C.CommandFolderCantLock] = "the data folder {folder} can't be locked: {problem}. Nothing was changed.",
        [C.CommandSaveDamaged] = "the save {path} is damaged: {problem}. Nothing was changed; start the game to recover it from a backup.",
        [C.CommandSaveCantOpen] = "the save {path} can't be opened: {problem}. Nothing was changed.",
        [C.CommandNotWrittenBeforeExport] = "the save could not be written before exporting: {problem}",
        [C.CommandWontExport] = "won't export to {path}: {problem}. Give the path of a new or plain file.",
        [C.CommandCantWriteDiskFull] = "can't write {path}: the disk is full ({detail})",
        [C.CommandCantWrite] = "can't write {path}: {detail}",
        [C.CommandImportTooLarge] = "{path} can't be imported: it is too large to be a save code. Your save is unchanged.",
        [C.CommandImportRefused] = "{path} can't be imported: {problem}. Your save is unchanged.",
        [C.CommandCantRead] = "can't read {path}: {detail}. Your save is unchanged.",
        [C.CommandImportFailed] = "the import could not be made: {problem}",
        [C.CommandBackupMissing] = "backup {number} is empty or damaged (see --list-backups). Your save is unchanged.",
        [C.CommandRestoreRefused] = "backup {number} can't be restored: {problem}. Your save is unchanged.",
        [C.CommandRestoreFailed] = "the restore could not be made: {problem}",
    };

    /// <summary>
    /// Being private, it leaves Instance as the only object of this class; without it the compiler
    /// would add a public constructor.
    /// </summary>
    private SaveProblemEnglish() { }

    /// <summary>
    /// Returns the one static dictionary itself, not a copy, so repeated calls cost nothing. It is
    /// typed as read-only because a change to it would reach every user of Instance.
    /// </summary>
    public override IReadOnlyDictionary<SaveProblemCode, string> Templates => Table;

    /// <summary>
    /// The bare word without spaces or commas: whatever joins the alternatives has to add them.
    /// </summary>
    protected override string Or => "or";

    /// <summary>
    /// Gives the same words that StoreFile writes in the kind column, so a message matches what a
    /// look into the database shows. The last arm takes every value other than Int and Float, so a
    /// new SaveKind would be called "string" without a compiler warning until it gets its own arm.
    /// </summary>
    protected override string KindName(SaveKind kind) => kind switch { SaveKind.Int => "int", SaveKind.Float => "float", _ => "string" };

    /// <summary>
    /// Takes the words from PlainFiles, so a change there also changes this message. They land in
    /// "{path} is {kind}, not a plain file", which reads properly only when the phrase brings its
    /// own article.
    /// </summary>
    protected override string FileKindName(FileKind kind) => PlainFiles.Describe(kind);
}
