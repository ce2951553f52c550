/*
 * Translates by pattern: an English finding goes in as a finished sentence, and the first regex
 * matching all of it supplies a Russian template whose $1 and $2 take the captured numbers or
 * names. Findings about the code or save as a whole are tried first; one that begins with a quoted
 * key is then split into key and remark, and only the remark is translated. The patterns repeat
 * the English wording literally, so rewording a check's message means changing its pattern too, or
 * the player sees English. The tables are filled once and only read afterwards.
 */
using System.Text.RegularExpressions;

namespace Cellwright.UI;

/// <summary>
/// The Russian reading of what is wrong with a save code or a backup. The checks write their findings in
/// English (the command line and the log show them as they are); the save panel shows them in the game's language.
/// </summary>
public static class SaveProblemText
{
    // Whole findings first, then the ones about one key: "key 'K' ..." followed by what is wrong with it.
    private static readonly (Regex Pattern, string Ru)[] Whole =
    [
        (Re(@"the code is empty"), "код пуст"),
        (Re(@"the code is too long \((\d+) characters; a save code is at most (\d+)\)"), "код слишком длинный ($1 знаков, а код сохранения не длиннее $2)"),
        (Re(@"this is not a Cellwright save code"), "это не код сохранения Cellwright"),
        (Re(@"the code is cut short \(no version\)"), "код обрезан (нет версии)"),
        (Re(@"the code has an unknown format version '(.*)'"), "у кода неизвестная версия формата «$1»"),
        (Re(@"the code was made by a newer version of Cellwright \(save format (\d+); this game reads format (\d+)\): update the game to import it"),
            "код сделан более новой версией Cellwright (формат $1, эта игра читает формат $2): обновите игру, чтобы загрузить его"),
        (Re(@"the code is cut short or has extra text: copy the whole line"), "код обрезан или в нём лишний текст: скопируйте всю строку"),
        (Re(@"the code is damaged: its checksum does not match \(a character was changed, lost or added\)"),
            "код повреждён: контрольная сумма не совпадает (знак изменён, пропущен или добавлен)"),
        (Re(@"the code is damaged: its data is not valid"), "код повреждён: данные в нём неверны"),
        (Re(@"the code is damaged: its data does not unpack"), "код повреждён: данные не распаковываются"),
        (Re(@"the save in the code is too large \(over (\d+) MiB\)"), "сохранение в коде слишком велико (больше $1 МиБ)"),
        (Re(@"the save in the code is not readable"), "сохранение в коде не читается"),
        (Re(@"the save in the code is not laid out as a save"), "в коде нет сохранения в нужном виде"),
        (Re(@"the save in the code has more than (\d+) keys"), "в сохранении из кода больше $1 ключей"),
        (Re(@"the save in the code has an entry that is not a key, a kind and a value"), "в сохранении из кода есть запись без ключа, типа или значения"),
        (Re(@"the save in the code has a key of (\d+) characters"), "в сохранении из кода есть ключ длиной $1 знаков"),
        (Re(@"the save would take (\d+) KiB, and a save of this game takes at most (\d+) KiB"),
            "сохранение заняло бы $1 КиБ, а сохранение этой игры занимает не больше $2 КиБ"),
    ];

    /// <summary>
    /// Matched against the remark alone, after the key and the space behind it are cut off, so no
    /// pattern here mentions the key. Amounts are caught with \S+ rather than \d+, which also
    /// admits signs, decimal points and exponents: "is -5, below zero" gives "равен -5, это меньше
    /// нуля".
    /// </summary>
    private static readonly (Regex Pattern, string Ru)[] AboutAKey =
    [
        (Re(@"appears twice"), "встречается дважды"),
        (Re(@"is not one this game keeps"), "игра такой не хранит"),
        (Re(@"is a (\w+), and the game keeps it as (.+)"), "имеет тип $1, а игра хранит его как $2"),
        (Re(@"is not a finite number"), "не конечное число"),
        (Re(@"is not a whole number in range"), "не целое число в допустимых пределах"),
        (Re(@"is not a text"), "не текст"),
        (Re(@"holds a text of (\d+) characters \(at most (\d+)\)"), "хранит текст из $1 знаков (можно не больше $2)"),
        (Re(@"has an unknown kind '(.*)'"), "имеет неизвестный тип «$1»"),
        (Re(@"is creature (-?\d+), and the game has (\d+)"), "указывает существо $1, а в игре их $2"),
        (Re(@"is (-?\d+), and it can only be (.+)"), "равен $1, а может быть только $2"),
        (Re(@"is level (-?\d+), outside 0 to (\d+)"), "уровень $1 вне пределов от 0 до $2"),
        (Re(@"is bonus level (-?\d+), outside 0 to (\d+)"), "бонусный уровень $1 вне пределов от 0 до $2"),
        (Re(@"names an upgrade the game doesn't have"), "называет улучшение, которого в игре нет"),
        (Re(@"names a creature the game doesn't have"), "называет существо, которого в игре нет"),
        (Re(@"is (\S+), below zero"), "равен $1, это меньше нуля"),
        (Re(@"is (\S+), more than the game can hold \((\S+) at most\)"), "равен $1, это больше, чем может хранить игра (не больше $2)"),
        (Re(@"is (\S+), below what the game can hold \((\S+) at least\)"), "равен $1, это меньше, чем может хранить игра (не меньше $2)"),
    ];

    // The store's kinds, and the "or" between them, in what is said about a key.
    private static readonly Regex Kinds = new(@"\b(int|float|string|or)\b", RegexOptions.CultureInvariant);
    /// <summary>
    /// Needs an entry for each word the Kinds pattern can match, in the same lower case: the lookup
    /// throws on a missing one.
    /// </summary>
    private static readonly Dictionary<string, string> KindRu = new()
    {
        ["int"] = "целое", ["float"] = "дробное", ["string"] = "текст", ["or"] = "или",
    };

    /// <summary>
    /// The first group is greedy, so the key runs to the last quote that has a space and more text
    /// after it; a key with an apostrophe inside stays whole. An empty key matches too.
    /// </summary>
    private static readonly Regex Key = new(@"^key '(.*)' (.+)$", RegexOptions.CultureInvariant | RegexOptions.Singleline);

    /// <summary>
    /// Anchored at both ends so that Replace swaps the entire finding and leaves no English around
    /// the Russian. Singleline lets (.*) run across a line break inside a quoted value. Literal
    /// brackets in a pattern must be escaped, or they become a group and shift $1 and $2.
    /// </summary>
    private static Regex Re(string whole) => new("^" + whole + "$", RegexOptions.CultureInvariant | RegexOptions.Singleline);

    /// <summary>The finding in Russian; one this table doesn't know is left as it is.</summary>
    public static string Russian(string problem)
    {
        foreach (var (pattern, ru) in Whole)
            if (pattern.IsMatch(problem)) return pattern.Replace(problem, ru);
        var key = Key.Match(problem);
        // Kind words are replaced after the template is filled, because they arrive through its
        // captures: "is a int, and the game keeps it as float or string" becomes "имеет тип целое,
        // а игра хранит его как дробное или текст". The key is joined on outside that step, so a
        // key named "int" keeps its name.
        if (key.Success)
            foreach (var (pattern, ru) in AboutAKey)
                if (pattern.IsMatch(key.Groups[2].Value))
                    return "ключ «" + key.Groups[1].Value + "» " + Kinds.Replace(pattern.Replace(key.Groups[2].Value, ru), k => KindRu[k.Value]);
        // Also reached when the key was recognised but its remark was not; the whole English
        // sentence is returned then, never a half-translated one.
        return problem;
    }
}
