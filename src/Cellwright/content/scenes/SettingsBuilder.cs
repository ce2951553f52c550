using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.Services.Localization;
using Cellwright.Services.Rating;
using Cellwright.Services.Settings;
using Cellwright.UI;
using Cellwright.Upgrades.Viewer;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

/// <summary>What the settings builder made: the panel, the HUD's gear that opens it, its switches' controllers and
/// its buttons; <see cref="Open"/> opens it unless another modal popup is open (the gear and Escape).</summary>
public sealed record SettingsArea(GameObject Root, Button HudButton, SoundVolumeController Sound, ShadowController Shadows,
    Button Language, Button Rate, Action Open);

/// <summary>
/// The settings panel: Canvas/PopupSettings/Row{Name}/Toggle (with .../On and .../Off), rows Sound, Music, Vibration,
/// Shadows, Info, Rotation, Language; .../Rate, .../Close; and Canvas/HUD/Settings that opens it. Built after the
/// models, as the shadows switch needs the light.
/// </summary>
internal static class SettingsBuilder
{
    /// <summary>The HUD's settings button, and the achievements button under it.</summary>
    public static readonly System.Numerics.Vector2 SettingsButtonAt = new(34, 282), AchievementsButtonAt = new(34, 342);

    public static SettingsArea Build(World world, Transform canvas, BilingualTexts texts, PopupStack popups, BioUIController ui,
        VibrationController vibration, RotationSetting rotation, GameSoundMixer mixer)
    {
        var root = PopupRoot(canvas, "PopupSettings", 300, modal: true);
        RoundedPanel(root.transform, "Card", 640, 366, 600, 600, P.Card, depth: 2);
        Sprite(root.transform, "Icon", "gear", 446, 102, 40, 40, P.Cyan, depth: 4);
        Label(root.transform, "Title", texts.Text("Settings", "Настройки"), 640, 102, 340, 44, 30, P.Text, depth: 5, bold: true);
        CloseButton(root, 896, 102);

        var holder = world.Find("Services")!;
        var sound = holder.AddComponent<SoundVolumeController>();
        sound.gsm = mixer;
        var shadows = holder.AddComponent<ShadowController>();
        shadows.dirLight = world.Find("Light")?.GetComponent<Light>();
        // The info switch shows and hides the fact line (its panel, and the panel's shadow with it).
        var facts = ui.infoText!.transform.parent!.gameObject;
        shadows.info = facts;
        if (facts.transform.parent?.Find(facts.name + "Shadow")?.gameObject is { } shadow)
            foreach (var widget in shadow.GetComponents<Widget>()) Bind.Drawn(shadow, widget, () => facts.activeSelf);

        float y = 162;
        (sound.on, sound.off) = SwitchRow(root, texts, "Sound", texts.Text("Sound effects", "Звуковые эффекты"), y, sound.PublicOnClick);
        (sound.musicOn, sound.musicOff) = SwitchRow(root, texts, "Music", texts.Text("Music", "Музыка"), y += 54, sound.PublicOnClickMusic);
        (vibration.on, vibration.off) = SwitchRow(root, texts, "Vibration", texts.Text("Vibration (screen shake)", "Вибрация (тряска экрана)"), y += 54, vibration.PublicOnClick);
        (shadows.on, shadows.off) = SwitchRow(root, texts, "Shadows", texts.Text("Shadows", "Тени"), y += 54, shadows.PublicOnClick);
        (shadows.infoOn, shadows.infoOff) = SwitchRow(root, texts, "Info", texts.Text("Fact line", "Строка фактов"), y += 54, shadows.PublicOnClickInfo);
        var (rotOn, rotOff) = SwitchRow(root, texts, "Rotation", texts.Text("Creature turns by itself", "Существо вращается само"), y += 54, rotation.PublicOnClick);
        // A second view of the HUD's rotation switch.
        Bind.Shown(root, rotOn, () => rotation.isOn, onEnable: true);
        Bind.Shown(root, rotOff, () => !rotation.isOn, onEnable: true);

        // The language: Automatic (the system's), Russian, English, in turn.
        y += 54;
        Label(root.transform, "CaptionLanguage", texts.Text("Language", "Язык"), 528, y, 296, 40, 22, P.Text, TextAlignment.Left, depth: 5);
        var lang = TextButton(root.transform, "RowLanguage", "", 790, y, 200, 44, P.Button, 5, 19);
        lang.onClick.AddRange([ControlSounds.Click, () => LocalizationManager.Instance.NextLanguage()]);
        var caption = lang.transform.Find("Caption")!.gameObject;
        caption.AddComponent<LanguageChoiceLabel>().label = caption.GetComponent<Label>();

        var rate = TextButton(root.transform, "Rate", texts.Text("Rate the game", "Оценить игру"), 540, 600, 220, 52, P.ButtonAmber, 5, 20);
        rate.gameObject.AddComponent<ButtonRate>();
        rate.onClick.Add(ControlSounds.Click);
        CloseButton(root, 760, 600, texts.Text("Close", "Закрыть"), 180);

        popups.popups.Add(root);
        popups.modal.Add(root);
        root.SetActive(false);

        void Open()
        {
            if (!popups.AnyModalOpen()) root.SetActive(true);
        }
        // At the left edge under the extras, beside the cell (the row under the creature card is full).
        var hudSettings = Button(canvas.Find("HUD")!, "Settings", SettingsButtonAt.X, SettingsButtonAt.Y, 52, 52, P.Panel, 0);
        Sprite(hudSettings.transform, "Icon", "gear", 0, 0, 32, 32, P.Cyan, depth: 2);
        hudSettings.onClick.AddRange([ControlSounds.Click, Open]);
        return new SettingsArea(root, hudSettings, sound, shadows, lang, rate, Open);
    }

    /// <summary>One switch row: its caption, and a toggle that shows "On" or "Off".</summary>
    private static (GameObject On, GameObject Off) SwitchRow(GameObject popup, BilingualTexts texts, string name, string caption, float y, Action click)
    {
        Label(popup.transform, "Caption" + name, caption, 528, y, 296, 40, 22, P.Text, TextAlignment.Left, depth: 5);
        var toggle = Button(popup.transform, "Row" + name, 790, y, 200, 44, P.Button, 5, ControlSounds.Click);
        // The switch plays its own click; the row's button only adds the press look.
        toggle.onClick.Clear();
        toggle.onClick.Add(click);
        var on = Node(toggle.transform, "On");
        Sprite(on.transform, "Mark", "tick", -62, 0, 26, 26, P.Unlocked, depth: 7);
        Label(on.transform, "Text", texts.Text("On", "Вкл"), 16, 0, 140, 36, 20, P.Unlocked, depth: 7, bold: true);
        var off = Node(toggle.transform, "Off");
        Label(off.transform, "Text", texts.Text("Off", "Выкл"), 16, 0, 140, 36, 20, P.TextDim, depth: 7, bold: true);
        off.SetActive(false);
        return (on, off);
    }
}
