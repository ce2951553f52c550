using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>
/// A banner on the HUD, shown for as long as the save can't be written (the last flush failed), so a
/// player never plays on believing progress is kept. Checks the store's state each frame; costs nothing while it is fine.
/// </summary>
public sealed class SaveWarning : Behaviour
{
    public GameObject? banner;
    public Label? detail;
    private SaveProblem? shownError;
    private bool shown;

    protected override void Update()
    {
        var store = gameObject.world.Prefs;
        bool failing = store.CannotWrite;
        if (failing != shown)
        {
            shown = failing;
            banner?.SetActive(failing);
        }
        if (!failing) return;
        var error = store.FlushProblem ?? store.OpenProblem;
        if (ReferenceEquals(error, shownError) || detail == null) return;
        shownError = error;
        bool ru = gameObject.world.IsRussian;
        detail.text = (ru ? "Файл сохранения: " : "Save file: ") + store.FilePath + (error == null ? "" : " (" + error.In(ru) + ")");
    }
}
