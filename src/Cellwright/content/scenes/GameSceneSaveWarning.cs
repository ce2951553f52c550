using Cellwright.Platform.UI;
using Cellwright.UI;
using static Cellwright.Content.Scenes.GameSceneWidgets;
using P = Cellwright.Content.Scenes.GameScenePalette;

namespace Cellwright.Content.Scenes;

// The banner that says the save is not being written, over the view of the creature.
internal sealed partial class GameSceneBuild
{
    public const string SaveWarningPath = "Canvas/SaveWarning";

    private void SaveWarningBanner()
    {
        var holder = Node(Ui, "SaveWarning");
        var warning = holder.AddComponent<SaveWarning>();
        var banner = Node(holder.transform, "Banner", 560, 196);
        RoundedPanel(banner.transform, "Panel", 0, 0, 700, 70, P.Refusal.WithAlpha(0.92f), depth: 60);
        Label(banner.transform, "Title", T("Your progress is NOT being saved", "Прогресс НЕ сохраняется"), 0, -14, 660, 30, 22,
            Color.white, depth: 62, bold: true);
        warning.detail = Label(banner.transform, "Detail", "", 0, 16, 660, 22, 16, Color.white, depth: 62);
        warning.banner = banner;
        banner.SetActive(false);
    }
}
