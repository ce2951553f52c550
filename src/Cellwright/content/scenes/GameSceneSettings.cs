using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Localization;
using Cellwright.Services.Settings;
using Cellwright.Upgrades;
using Cellwright.UI;
using static Cellwright.Content.Scenes.Widgets;

namespace Cellwright.Content.Scenes;

// The player's settings: the settings panel (built by SettingsBuilder), the music, the language table and
// the live switching of every scene text.
//   Services/Localization            LocalizationManager, LanguageTexts
//   Music                            AudioSource, GameSoundMixer
//   Canvas/HUD/Settings              opens Canvas/PopupSettings (also Escape with no popup open)
internal sealed partial class GameSceneSteps
{
    private string Bilingual(string en, string ruText) => texts.Text(en, ruText);

    private string Bilingual(LocalizedText text) => texts.Text(text);

    private string Translated(GameObject on, string en, string ruText, Action<string> apply) => texts.Translated(on, en, ruText, apply);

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

        areas.Settings = SettingsBuilder.Build(world, Ui, texts, popups, ui, vibration, viewerSetting, mixer);
        canvas.GetComponent<GameSceneKeys>()!.onEscapeWithoutPopup = areas.Settings.Open;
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
