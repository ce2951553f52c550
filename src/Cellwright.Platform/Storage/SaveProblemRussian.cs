/*
 * Gives the Russian counterpart of the English table, with the same codes and the same placeholder
 * names, through the same overrides of SaveProblemWording. The two languages can therefore be
 * filled with the same values, and only the fixed words, the quotation marks and the names of
 * kinds differ. Filling in the placeholders is left to other code. As in the English class, one
 * shared instance stands over a static table that is only read once the type is initialized.
 */
using C = Cellwright.Platform.Storage.SaveProblemCode;

namespace Cellwright.Platform.Storage;

/// <summary>The save problems in Russian, for the game's screens, the save panel and the command line.</summary>
public sealed class SaveProblemRussian : SaveProblemWording
{
    /// <summary>
    /// Created before Table is assigned, because static fields are initialized in the order they
    /// are written. The object keeps no reference to the table; Templates looks it up at each call
    /// and finds it filled once initialization is over.
    /// </summary>
    public static readonly SaveProblemRussian Instance = new();

    /// <summary>
    /// The subject of each Key... sentence, with a space at its end. It is masculine, so what
    /// follows has to agree with it, as "равен" does: KeyBelowZero for key gold and value -5 reads
    /// "ключ «gold» равен -5, это меньше нуля". As a constant it is joined to the rest at compile
    /// time, so its place relative to Table doesn't matter.
    /// </summary>
    private const string Key = "ключ «{key}» ";

    /// <summary>
    /// Values arrive without names: StoreFile passes table, column and type for
    /// StoreUnexpectedColumn in that order, and the placeholders stand in the same order here as in
    /// English. Keep both names and order when rewording. Many Store texts speak of their subject
    /// only as "он" or "его", so they need a text before them that names it. The LockHeld texts are
    /// in the nominative because {holder} is the subject in CommandFolderInUse: "папку данных X
    /// занимает процесс 412". Whatever fills {detail} appears as it comes, and StoreSystem consists
    /// of nothing else, so such text can show up untranslated.
    /// </summary>
    private static readonly Dictionary<SaveProblemCode, string> Table = new()
    {
        [C.CodeEmpty] = "код пуст",
        [C.CodeTooLong] = "код слишком длинный ({length} знаков, а код сохранения не длиннее {limit})",
        [C.CodeNotCellwright] = "это не код сохранения Cellwright",
        [C.CodeNoVersion] = "код обрезан (нет версии)",
        [C.CodeUnknownVersion] = "у кода неизвестная версия формата «{version}»",
        [C.CodeNewerVersion] = "код сделан более новой версией Cellwright (формат {version}, эта игра читает формат {known}): обновите игру, чтобы загрузить его",
        [C.CodeCutShort] = "код обрезан или в нём лишний текст: скопируйте всю строку",
        [C.CodeChecksum] = "код повреждён: контрольная сумма не совпадает (знак изменён, пропущен или добавлен)",
        [C.CodeDataInvalid] = "код повреждён: данные в нём неверны",
        [C.CodeDataDoesNotUnpack] = "код повреждён: данные не распаковываются",
        [C.CodeSaveTooLarge] = "сохранение в коде слишком велико (больше {limit} МиБ)",
        [C.CodeSaveUnreadable] = "сохранение в коде не читается",
        [C.CodeSaveNotLaidOut] = "в коде нет сохранения в нужном виде",
        [C.CodeTooManyKeys] = "в сохранении из кода больше {limit} ключей",
        [C.CodeBadEntry] = "в сохранении из кода есть запись без ключа, типа или значения",
        [C.CodeKeyLength] = "в сохранении из кода есть ключ длиной {length} знаков",

        [C.KeyTwice] = Key + "встречается дважды",
        [C.KeyNotWholeNumber] = Key + "не целое число в допустимых пределах",
        [C.KeyNotFinite] = Key + "не конечное число",
        [C.KeyNotText] = Key + "не текст",
        [C.KeyTextTooLong] = Key + "хранит текст из {length} знаков (можно не больше {limit})",
        [C.KeyUnknownKind] = Key + "имеет неизвестный тип «{kind}»",
        [C.KeyUnknown] = Key + "игра такой не хранит",
        [C.KeyWrongKind] = Key + "имеет тип {kind}, а игра хранит его как {kinds}",
        [C.KeyNotCreature] = Key + "указывает существо {value}, а в игре их {count}",
        [C.KeyNotChoice] = Key + "равен {value}, а может быть только {choices}",
        [C.KeyLevel] = Key + "уровень {value} вне пределов от 0 до {max}",
        [C.KeyBonusLevel] = Key + "бонусный уровень {value} вне пределов от 0 до {max}",
        [C.KeyNoSuchUpgrade] = Key + "называет улучшение, которого в игре нет",
        [C.KeyNoSuchCreature] = Key + "называет существо, которого в игре нет",
        [C.KeyBelowZero] = Key + "равен {value}, это меньше нуля",
        [C.KeyAboveLimit] = Key + "равен {value}, это больше, чем может хранить игра (не больше {limit})",
        [C.KeyBelowLimit] = Key + "равен {value}, это меньше, чем может хранить игра (не меньше {limit})",
        [C.KeyNotPrize] = Key + "не приз колеса удачи",
        [C.KeyPrizeNotGiven] = Key + "хранит приз «{prize}», а колесо такого не даёт",
        [C.KeyPrizeTooLarge] = Key + "выплачивает {value}, больше самого крупного приза колеса ({most})",
        [C.SaveTooBig] = "сохранение заняло бы {size} КиБ, а сохранение этой игры занимает не больше {limit} КиБ",

        [C.StoreDiskFull] = "диск заполнен ({detail})",
        [C.StoreLocked] = "его заблокировала другая программа ({detail})",
        [C.StoreLeftoverJournal] = "рядом с ним остался журнал {path}-journal, и его не удаётся применить (возможно, он повреждён): уберите этот файл ({detail})",
        [C.StoreReadOnly] = "он доступен только для чтения ({detail})",
        [C.StorePathTooLong] = "путь к нему длиной {bytes} байт, длиннее, чем может открыть SQLite (не больше {limit}): выберите папку данных с путём покороче ({detail})",
        [C.StoreCantOpen] = "не удаётся открыть его или его папку: проверьте права доступа ({detail})",
        [C.StoreSystem] = "{detail}",
        [C.StoreUnreadable] = "он не читается ({reason})",
        [C.StoreUnreadableStuck] = "он не читается ({reason}), и его не удаётся отложить",
        [C.StoreWalOrphan] = "его файл -wal остался без базы данных",
        [C.StoreWalOrphanStuck] = "его файл -wal остался без базы данных, и его не удаётся отложить",
        [C.StoreNewer] = "он записан более новой версией Cellwright (схема {found}, эта игра читает схему {known}): обновите игру. Сохранение оставлено как есть",
        [C.StoreNoPrefsTable] = "в нём нет таблицы prefs",
        [C.StoreSchemaVersion] = "версия схемы {version}, а ожидается {expected}",
        [C.StoreExtraColumns] = "в таблице {table} лишние столбцы",
        [C.StoreUnexpectedColumn] = "в таблице {table} неожиданный столбец {column} {type}",
        [C.StoreLacksColumns] = "в таблице {table} не хватает столбцов",
        [C.StoreFailsCheck] = "он не проходит проверку",
        [C.StoreNotOpen] = "файл не открыт",
        [C.StoreNothingToCopy] = "в хранилище нет прочитанного сохранения, копировать нечего",
        [C.StoreNotWrittenBeforeCopy] = "хранилище не удалось записать перед копированием: {problem}",
        [C.StoreClosed] = "хранилище закрыто",
        [C.StoreRemoved] = "файл удалён, пока был открыт",
        [C.NotAPlainFile] = "{path} — {kind}, а не обычный файл; там ничего не тронуто",
        [C.BackupNoSlot] = "ни одно место для копии не свободно и не является обычным файлом",
        [C.SaveNotWritten] = "сохранение не удалось записать: {problem}",

        [C.LockHeldHere] = "процесс {pid}",
        [C.LockHeldBy] = "процесс {pid}",
        [C.LockHeldByUnknown] = "другой процесс",
        [C.LockNotPlainFile] = "{problem}. Уберите это и запустите игру снова",
        [C.LockDiskFullCreate] = "диск заполнен ({path} не удаётся создать)",
        [C.LockCantCreate] = "{path} не удаётся создать или открыть ({detail}): возможно, папка данных только для чтения",
        [C.LockDiskFullWrite] = "диск заполнен ({path} не удаётся записать)",

        [C.CommandNoDataFolder] = "не удаётся создать папку данных {folder}: {detail}",
        [C.CommandFolderInUse] = "папку данных {folder} занимает {holder}: сначала закройте игру. Ничего не изменено.",
        [C.CommandFolderCantLock] = "папку данных {folder} не удаётся заблокировать: {problem}. Ничего не изменено.",
        [C.CommandSaveDamaged] = "сохранение {path} повреждено: {problem}. Ничего не изменено; запустите игру, чтобы восстановить его из резервной копии.",
        [C.CommandSaveCantOpen] = "сохранение {path} не открывается: {problem}. Ничего не изменено.",
        [C.CommandNotWrittenBeforeExport] = "сохранение не удалось записать перед экспортом: {problem}",
        [C.CommandWontExport] = "экспорт в {path} не выполнен: {problem}. Укажите путь к новому или обычному файлу.",
        [C.CommandCantWriteDiskFull] = "не удаётся записать {path}: диск заполнен ({detail})",
        [C.CommandCantWrite] = "не удаётся записать {path}: {detail}",
        [C.CommandImportTooLarge] = "{path} не удаётся загрузить: файл слишком велик для кода сохранения. Ваше сохранение не изменено.",
        [C.CommandImportRefused] = "{path} не удаётся загрузить: {problem}. Ваше сохранение не изменено.",
        [C.CommandCantRead] = "не удаётся прочитать {path}: {detail}. Ваше сохранение не изменено.",
        [C.CommandImportFailed] = "загрузить сохранение не удалось: {problem}",
        [C.CommandBackupMissing] = "резервная копия {number} пуста или повреждена (см. --list-backups). Ваше сохранение не изменено.",
        [C.CommandRestoreRefused] = "резервную копию {number} нельзя восстановить: {problem}. Ваше сохранение не изменено.",
        [C.CommandRestoreFailed] = "восстановить резервную копию не удалось: {problem}",
    };

    /// <summary>
    /// Keeps construction inside the class, so the initializer of Instance is the only place that
    /// makes one.
    /// </summary>
    private SaveProblemRussian() { }

    /// <summary>
    /// Hands out the shared table itself, through a read-only type; an edit to a text in Table is
    /// all it takes to change a message.
    /// </summary>
    public override IReadOnlyDictionary<SaveProblemCode, string> Templates => Table;

    /// <summary>
    /// Stands between alternatives as a plain word, so like its English counterpart it carries no
    /// spacing.
    /// </summary>
    protected override string Or => "или";

    /// <summary>
    /// The same word has to fit two places in KeyWrongKind, after "имеет тип" and after "хранит его
    /// как", so each is a form that reads the same in the nominative and the accusative. A Float
    /// where the game keeps an Int gives "имеет тип дробное, а игра хранит его как целое". Anything
    /// but Int and Float counts as text.
    /// </summary>
    protected override string KindName(SaveKind kind) => kind switch { SaveKind.Int => "целое", SaveKind.Float => "дробное", _ => "текст" };

    /// <summary>
    /// Each name is in the nominative, to follow the dash in NotAPlainFile. If StoreFile.CheckPlain
    /// finds a FIFO at X-wal, the message reads "X-wal — именованный канал (FIFO), а не обычный
    /// файл; там ничего не тронуто". Regular has no arm and falls to the last one, as would a
    /// FileKind added later, so a new kind needs its own arm here or it is called just "файл". The
    /// English wording leaves this choice to PlainFiles.Describe, so the two have to be kept in
    /// step by hand.
    /// </summary>
    protected override string FileKindName(FileKind kind) => kind switch
    {
        FileKind.Fifo => "именованный канал (FIFO)",
        FileKind.Device => "устройство",
        FileKind.Folder => "папка",
        FileKind.Link => "символическая ссылка",
        FileKind.Socket => "сокет",
        FileKind.Missing => "отсутствующий путь",
        _ => "файл",
    };
}
