using System.Globalization;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.Services.Localization;
using Cellwright.Services.Rating;
using Cellwright.Services.Settings;
using Cellwright.Upgrades;
using Cellwright.UI;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

// The player's settings: the settings panel with its switches and the language, the music, the
// language table and the live switching of every scene text.
//   Services/Localization            LocalizationManager, LanguageTexts
//   Music                            AudioSource, GameSoundMixer
//   Canvas/HUD/Settings              opens Canvas/PopupSettings (also Escape with no popup open)
//   Canvas/PopupSettings/Row{Name}/Toggle (with .../On and .../Off), rows Sound, Music, Vibration,
//                                    Shadows, Info, Rotation, Language; .../Rate, .../Close
internal sealed partial class GameSceneSteps
{
    private string Bilingual(string en, string ruText) => texts.Text(en, ruText);

    private string Bilingual(LocalizedText text) => texts.Text(text);

    private string Translated(GameObject on, string en, string ruText, Action<string> apply) => texts.Translated(on, en, ruText, apply);

    /// <summary>The HUD's settings button, and the achievements button under it.</summary>
    public static readonly System.Numerics.Vector2 SettingsButtonAt = new(34, 282), AchievementsButtonAt = new(34, 342);

    private GameObject settingsPopup = null!;
    private LanguageTexts languageTexts = null!;

    /// <summary>The settings panel, the music and the language: built after the models (the shadows switch needs the light).</summary>
    public void Settings()
    {
        var services = world.Find("Services")!;
        var loc = Node(services.transform, "Localization");
        loc.AddComponent<LocalizationManager>();
        languageTexts = loc.AddComponent<LanguageTexts>();
        languageTexts.texts = SceneTexts.All.Select(t => new LanguageText { name = t.Name, english = t.En, russian = t.Ru }).ToArray();

        var music = new GameObject(world, "Music");
        var source = music.AddComponent<AudioSource>();
        source.volume = 0f;
        var mixer = music.AddComponent<GameSoundMixer>();
        mixer.audioSource = source;
        mixer.clips = SynthMusic.TrackNames.Where(hostClips.ContainsKey).Select(n => hostClips[n]).ToArray();

        settingsPopup = SettingsPanel(mixer);
        // At the left edge under the extras, beside the cell (the row under the creature card is full).
        var hudSettings = Button(Ui.Find("HUD")!, "Settings", SettingsButtonAt.X, SettingsButtonAt.Y, 52, 52, P.Panel, 0);
        Sprite(hudSettings.transform, "Icon", "gear", 0, 0, 32, 32, P.Cyan, depth: 2);
        hudSettings.onClick.AddRange([ControlSounds.Click, OpenSettings]);
        canvas.GetComponent<GameSceneKeys>()!.onEscapeWithoutPopup = OpenSettings;
    }

    private void OpenSettings()
    {
        if (!popups.AnyModalOpen()) settingsPopup.SetActive(true);
    }

    private GameObject SettingsPanel(GameSoundMixer mixer)
    {
        var root = PopupRoot("PopupSettings", 300, modal: true);
        RoundedPanel(root.transform, "Card", 640, 366, 600, 600, P.Card, depth: 2);
        Sprite(root.transform, "Icon", "gear", 446, 102, 40, 40, P.Cyan, depth: 4);
        Label(root.transform, "Title", Bilingual("Settings", "Настройки"), 640, 102, 340, 44, 30, P.Text, depth: 5, bold: true);
        CloseButton(root, 896, 102);

        var holder = world.Find("Services")!;
        var sound = holder.AddComponent<SoundVolumeController>();
        sound.gsm = mixer;
        var vibration = this.vibration;
        var shadows = holder.AddComponent<ShadowController>();
        shadows.dirLight = world.Find("Light")?.GetComponent<Light>();
        // The info switch shows and hides the fact line (its panel, and the panel's shadow with it).
        var facts = ui.infoText!.transform.parent!.gameObject;
        shadows.info = facts;
        if (facts.transform.parent?.Find(facts.name + "Shadow")?.gameObject is { } shadow)
            foreach (var widget in shadow.GetComponents<Widget>()) Bind.Drawn(shadow, widget, () => facts.activeSelf);

        float y = 162;
        (sound.on, sound.off) = SwitchRow(root, "Sound", Bilingual("Sound effects", "Звуковые эффекты"), y, sound.PublicOnClick);
        (sound.musicOn, sound.musicOff) = SwitchRow(root, "Music", Bilingual("Music", "Музыка"), y += 54, sound.PublicOnClickMusic);
        (vibration.on, vibration.off) = SwitchRow(root, "Vibration", Bilingual("Vibration (screen shake)", "Вибрация (тряска экрана)"), y += 54, vibration.PublicOnClick);
        (shadows.on, shadows.off) = SwitchRow(root, "Shadows", Bilingual("Shadows", "Тени"), y += 54, shadows.PublicOnClick);
        (shadows.infoOn, shadows.infoOff) = SwitchRow(root, "Info", Bilingual("Fact line", "Строка фактов"), y += 54, shadows.PublicOnClickInfo);
        var rotation = viewerSetting;
        var (rotOn, rotOff) = SwitchRow(root, "Rotation", Bilingual("Creature turns by itself", "Существо вращается само"), y += 54, rotation.PublicOnClick);
        // A second view of the HUD's rotation switch.
        Bind.Shown(root, rotOn, () => rotation.isOn, onEnable: true);
        Bind.Shown(root, rotOff, () => !rotation.isOn, onEnable: true);

        // The language: Automatic (the system's), Russian, English, in turn.
        y += 54;
        Label(root.transform, "CaptionLanguage", Bilingual("Language", "Язык"), 528, y, 296, 40, 22, P.Text, TextAlignment.Left, depth: 5);
        var lang = TextButton(root.transform, "RowLanguage", "", 790, y, 200, 44, P.Button, 5, 19);
        lang.onClick.AddRange([ControlSounds.Click, () => LocalizationManager.Instance.NextLanguage()]);
        var caption = lang.transform.Find("Caption")!.gameObject;
        caption.AddComponent<LanguageChoiceLabel>().label = caption.GetComponent<Label>();

        var rate = TextButton(root.transform, "Rate", Bilingual("Rate the game", "Оценить игру"), 540, 600, 220, 52, P.ButtonAmber, 5, 20);
        rate.gameObject.AddComponent<ButtonRate>();
        rate.onClick.Add(ControlSounds.Click);
        CloseButton(root, 760, 600, Bilingual("Close", "Закрыть"), 180);

        popups.popups.Add(root);
        popups.modal.Add(root);
        root.SetActive(false);
        return root;
    }

    /// <summary>One switch row: its caption, and a toggle that shows "On" or "Off".</summary>
    private (GameObject On, GameObject Off) SwitchRow(GameObject popup, string name, string caption, float y, Action click)
    {
        Label(popup.transform, "Caption" + name, caption, 528, y, 296, 40, 22, P.Text, TextAlignment.Left, depth: 5);
        var toggle = Button(popup.transform, "Row" + name, 790, y, 200, 44, P.Button, 5, ControlSounds.Click);
        // The switch plays its own click; the row's button only adds the press look.
        toggle.onClick.Clear();
        toggle.onClick.Add(click);
        var on = Node(toggle.transform, "On");
        Sprite(on.transform, "Mark", "tick", -62, 0, 26, 26, P.Unlocked, depth: 7);
        Label(on.transform, "Text", Bilingual("On", "Вкл"), 16, 0, 140, 36, 20, P.Unlocked, depth: 7, bold: true);
        var off = Node(toggle.transform, "Off");
        Label(off.transform, "Text", Bilingual("Off", "Выкл"), 16, 0, 140, 36, 20, P.TextDim, depth: 7, bold: true);
        off.SetActive(false);
        return (on, off);
    }

    /// <summary>
    /// Live switching: every label built from a pair of texts gets a localisation component, and the
    /// texts the game fills in itself are refreshed when the language changes.
    /// </summary>
    public void Localize()
    {
        foreach (var c in content.Creatures)
        {
            Pair(c.Name.En, c.Name.Ru);
            foreach (var g in c.Groups) Pair(g.Name.En, g.Name.Ru);
        }
        var objects = world.Objects.ToArray();
        for (int made = 0; made < objects.Length; made++)
        {
            var go = objects[made];
            var label = go.GetComponent<Label>();
            if (label == null || go.GetComponent<Localizations>() != null) continue;
            if (!texts.TryPairFor(label.text, made, out var pair)) continue;
            var l = go.AddComponent<Localizations>();
            l.typeContent = enTypeContent.TEXT;
            l.engText = pair.En;
            l.rusText = pair.Ru;
        }

        var refresh = canvas.AddComponent<LanguageRefresh>();
        refresh.titles = canvas.GetComponent<CreatureTitles>();
        refresh.textsEn = content.Creatures.Select(c => new[] { c.Name.En }.Concat(c.Groups.Select(g => g.Name.En)).ToArray()).ToArray();
        refresh.textsRu = content.Creatures.Select(c => new[] { c.Name.Ru }.Concat(c.Groups.Select(g => g.Name.Ru)).ToArray()).ToArray();
    }

    private void Pair(string en, string ruText) => Bilingual(en, ruText);
}

/// <summary>The scene's named texts (the rate window, achievement titles, the tutorial).</summary>
internal static class SceneTexts
{
    public static readonly (string Name, string En, string Ru)[] All =
    [
        ("RateText", "Do you enjoy Cellwright? Rate it!", "Нравится Cellwright? Оцените игру!"),
        ("RateThanks", "Thank you!", "Спасибо!"),
        ("RateClose", "Close", "Закрыть"),
        ("Achievement_0", "Collect genes", "Соберите гены"),
        ("Achievement_30", "Play today", "Играйте сегодня"),
        ("Achievement_32", "Spin the wheel", "Крутите колесо"),
        ("Achievement_37", "Half an hour of play", "Полчаса игры"),
        ("Achievement_40", "Tap the cell", "Касайтесь клетки"),
        ("Achievement_41", "Buy upgrade levels", "Купите уровни улучшений"),
        ("Achievement_42", "Burst viruses", "Лопните вирусы"),
        ("Achievement_43", "Complete upgrades", "Завершите улучшения"),
        ("Achievement_44", "Buy bonus levels", "Купите уровни бонусов"),
        ("Achievement_45", "Collect offline income", "Заберите доход офлайн"),
        ("Achievement_46", "Watch videos", "Посмотрите видео"),
        ("Achievement_47", "Spend crystals", "Потратьте кристаллы"),
        ("Achievement_48", "Take free rewards", "Заберите бесплатные награды"),
    ];
}
