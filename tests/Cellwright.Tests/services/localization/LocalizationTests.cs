/*
 * Checks how the game picks its language and how shown text follows a change of it. The table and
 * component tests build a small world through Host, while the tests of the running game use
 * GameSceneHost and tap the real settings panel. LanguageSwitchTests goes wider: it collects the
 * text of the canvas's labels from separately started games and compares them. The code under test
 * is reached through static Instance properties, so both classes sit in the "World" collection,
 * which keeps xUnit from running them in parallel with each other.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.UI;
using Cellwright.Services.Localization;
using Cellwright.Tests.Scenes;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Services.Localization;

/// <summary>The text table, the label and sprite components, the singleton, and switching the language live.</summary>
[Collection("World")]
public class LocalizationTests
{
    /// <summary>
    /// Builds a world whose text table holds the single entry "RateText", then runs the caller's
    /// build in the same Build call. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Host(bool russian, Action<World>? build = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { Russian = russian });
        host.Build(w =>
        {
            var t = new GameObject(w, "Texts").AddComponent<LanguageTexts>();
            t.texts = [new LanguageText { name = "RateText", english = "Rate us", russian = "Оцените" }];
            build?.Invoke(w);
        });
        return host;
    }

    /// <summary>
    /// The inversion works one way only: it turns a Russian system to English, but an English
    /// system stays English, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Оцените")]
    [InlineData(true, true, "Rate us")]
    [InlineData(false, false, "Rate us")]
    [InlineData(false, true, "Rate us")]
    public void GetTextFollowsTheSystemLanguageAndTheDebugInversion(bool russian, bool inverse, string expected)
    {
        using var host = Host(russian);
        LanguageTexts.Instance!.IsDebugInverseLanguages = inverse;
        Assert.Equal(expected, LanguageTexts.Instance.GetText("RateText"));
    }

    [Fact]
    public void AMissingNameLogsOneLineAndGivesNothing()
    {
        using var host = Host(false);
        // A missing name gives null and does not throw. The logged message is compared whole, so
        // its double spaces count.
        Assert.Null(LanguageTexts.Instance!.GetText("Nope"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Text With Name  Nope  Dont Found");
    }

    [Fact]
    public void ATextComponentBreaksLinesAndAnEmptyFieldIsReportedWithItsPath()
    {
        // These are assigned inside the build callback, which has run by the time Host returns, so
        // the assertions below can read them.
        Localizations two = null!, empty = null!;
        Sprite flag = null!;
        using var host = Host(false, w =>
        {
            // The system language is English here, so the Russian texts expected below can come
            // only from this setting.
            new GameObject(w, "Manager").AddComponent<LocalizationManager>().typeLocalization = EnTypeLocalization.RU;
            var canvas = new GameObject(w, "Canvas");
            var panel = new GameObject(w, "Panel", canvas.transform);
            var a = new GameObject(w, "Lines", panel.transform);
            a.AddComponent<Label>();
            two = a.AddComponent<Localizations>();
            // "/n" is a slash and a letter, not an escape. The component turns it into a real line
            // break, which the assertions spell "\n".
            two.rusText = "Раз/nДва";
            two.engText = "One/nTwo";
            var b = new GameObject(w, "Title", panel.transform);
            b.AddComponent<Label>();
            // engText stays unset on this object. The gap is logged as an error with the object's
            // path, yet the Russian text must still reach the label.
            empty = b.AddComponent<Localizations>();
            empty.rusText = "Заголовок";
            var c = new GameObject(w, "Flag", panel.transform);
            flag = c.AddComponent<Sprite>();
            var s = c.AddComponent<Localizations>();
            s.typeContent = enTypeContent.SPRITE;
            s.rusSprite = "ru_flag";
            s.engSprite = "en_flag";
        });
        host.Step();

        Assert.Equal("Раз\nДва", two.GetComponent<Label>()!.text);
        // The break is written back into the field itself, not just into the label.
        Assert.Equal("Раз\nДва", two.rusText);
        Assert.Equal("Заголовок", empty.GetComponent<Label>()!.text);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Canvas/Panel/Title - Пустое поле локализации");
        Assert.Equal("ru_flag", flag.spriteName);

        // No Step follows, so SetLanguage itself must refresh the label and the sprite, store the
        // choice as the enum's integer and update the world's flag.
        LocalizationManager.Instance.SetLanguage(EnTypeLocalization.EN);
        Assert.Equal("One\nTwo", two.GetComponent<Label>()!.text);
        Assert.Equal("en_flag", flag.spriteName);
        Assert.Equal(EnTypeLocalization.EN, (EnTypeLocalization)host.Prefs.GetInt(LocalizationManager.Key, -1));
        Assert.False(host.World.IsRussian);
    }

    [Fact]
    public void TheSingletonIsMadeOnDemandWithTheAutomaticSetting()
    {
        // Host adds no LocalizationManager, so the first read of Instance has to create the
        // object, and the second must return the same one.
        using var host = Host(true);
        var manager = LocalizationManager.Instance;
        Assert.Equal("(singleton) " + typeof(LocalizationManager).FullName, manager.gameObject.name);
        Assert.Equal(EnTypeLocalization.AUTOMATICALLY, manager.typeLocalization);
        Assert.Same(manager, LocalizationManager.Instance);
        Assert.Null(LocalizationBase.GetTranslate("missing"));
        // With the automatic setting the language follows the system, Russian here, so the lookup
        // picks rusText. An unknown key gave null just above.
        LocalizationBase.Instance.elements.Add(new LocElement { key = "k", rusText = "р", engText = "e" });
        Assert.Equal("р", LocalizationBase.GetTranslate("k"));
    }

    [Fact]
    public void ChoosingRussianInTheSettingsPanelReRendersTheHudAndTheUpgradesAtOnce()
    {
        using var s = new GameSceneHost();
        s.Host.Step();
        // The English starting point. Without it, the Russian checks below could pass on a game
        // that had been Russian from the start.
        Assert.Equal("Income x2", s.Text(GamePaths.HUD.SpeedBoost.Caption));
        string button = GameSceneHost.Button(0, 0) + "/Body/Name";
        Assert.Equal(s.Record(0, 0, 0).myName, s.Text(button));

        // Escape opens the settings panel, which holds the language row. Each tap on that row
        // moves to the next choice.
        s.Key(Cellwright.Platform.Input.KeyCode.Escape);
        s.Host.Tap(GamePaths.PopupSettings.RowLanguage.Path); // Automatic -> Russian
        Assert.Equal("Русский", s.Text(GamePaths.PopupSettings.RowLanguage.Caption));
        Assert.Equal("Доход x2", s.Text(GamePaths.HUD.SpeedBoost.Caption));
        Assert.Equal("Настройки", s.Text(GamePaths.PopupSettings.Title));
        Assert.Equal(s.Record(0, 0, 0).ruName, s.Text(button));
        Assert.Equal(GameSceneHost.Content.Creatures[0].Name.Ru, s.Text(GamePaths.HUD.Creature.Name));
        // The info line shows one fact out of several, so the test asks only that it be among the
        // creature's Russian facts.
        Assert.Contains(s.Ui.infoText!.text, GameSceneHost.Content.Creatures[0].Facts.Ru);

        s.Host.Tap(GamePaths.PopupSettings.RowLanguage.Path); // Russian -> English
        Assert.Equal("Income x2", s.Text(GamePaths.HUD.SpeedBoost.Caption));
        Assert.Equal("English", s.Text(GamePaths.PopupSettings.RowLanguage.Caption));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void AStoredLanguageAppliesAtTheNextLaunchOverTheSystemLanguage()
    {
        // The choice is stored before the scene starts, as an earlier launch would have left it.
        // The system language is not Russian, so the Russian captions must come from the stored
        // value.
        using var s = new GameSceneHost(before: h => h.Prefs.SetInt(LocalizationManager.Key, (int)EnTypeLocalization.RU));
        s.Host.Step();
        Assert.Equal("Доход x2", s.Text(GamePaths.HUD.SpeedBoost.Caption));
        Assert.Equal(s.Record(0, 0, 0).ruName, s.Text(GameSceneHost.Button(0, 0) + "/Body/Name"));
    }
}

/// <summary>A language chosen in the settings panel, read against a game started in that language.</summary>
[Collection("World")]
public class LanguageSwitchTests
{
    // The fact line draws a fresh random fact on a switch, so its text may differ from the other game's.
    private static readonly string[] Drawn = [GamePaths.HUD.Facts.Text];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_text_switched_in_the_settings_reads_as_in_a_game_started_in_that_language(bool toRussian)
    {
        // For toRussian = true these are a game started in Russian, one started in English, and
        // one started in English and then switched. The first gives the expected texts, and the
        // second shows which of them depend on the language.
        var started = Texts(toRussian, switchTo: null);
        var before = Texts(!toRussian, switchTo: null);
        var switched = Texts(!toRussian, switchTo: toRussian);
        var wrong = new List<string>();
        foreach (var (path, text) in started)
        {
            // Only the texts that depend on the language (the same in both games means it carries none); the
            // daily achievements are drawn afresh by each game, so a game may lack another's entry.
            if (!before.TryGetValue(path, out var other) || text == other || Drawn.Contains(path)) continue;
            // Mismatches are gathered so that one failure lists them together. A path missing from
            // the switched game throws here, which also fails the test.
            if (switched[path] != text) wrong.Add($"{path}: \"{switched[path]}\", not \"{text}\"");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Every label's text by its path (a repeated path numbered by its order), with every popup open.</summary>
    private static Dictionary<string, string> Texts(bool russian, bool? switchTo)
    {
        using var s = new GameSceneHost(russian: russian);
        s.Host.Step();
        // As a player would have: every popup and panel seen once before the language changes (some write
        // their texts each time they show).
        var canvas = s.Host.Find("Canvas");
        // Looks only at the canvas's direct children. The list is fixed once, so that later Show
        // calls act on the same objects.
        var popups = canvas.transform.children.Select(t => t.gameObject)
            .Where(g => g.name.StartsWith("Popup", StringComparison.Ordinal) || g.name.StartsWith("Dialog", StringComparison.Ordinal) || g.name == "BonusPanel")
            .ToList();
        Show(true);
        Show(false);
        // The switched game changes its language; the other sets the one it started in, so the language control reads alike.
        LocalizationManager.Instance.SetLanguage((switchTo ?? russian) ? EnTypeLocalization.RU : EnTypeLocalization.EN);
        s.Host.Step();
        Show(true);
        var texts = new Dictionary<string, string>();
        // Inactive labels are included, so text hidden at this moment is compared too.
        foreach (var l in canvas.GetComponentsInChildren<Label>(includeInactive: true))
        {
            string path = l.gameObject.Path;
            // Three labels at path P become P, P#2 and P#3. The numbers match between games only
            // while the labels come in the same order.
            for (int n = 2; texts.ContainsKey(path); n++) path = l.gameObject.Path + "#" + n;
            texts[path] = l.text;
        }
        return texts;

        // Opens or closes the popups together, then runs a step so that those writing their texts
        // when shown have done so before they are read.
        void Show(bool open)
        {
            foreach (var popup in popups) popup.SetActive(open);
            s.Host.Step();
        }
    }
}
