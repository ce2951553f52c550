using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Content.Scenes;

/// <summary>What the player chose on the save problem screen; the host acts on it after the frame.</summary>
public sealed class SaveProblemChoice : Behaviour
{
    public bool retry;
    public bool quit;
}

/// <summary>
/// Shown instead of the game when the save can't be used (another copy holds the data folder, or the
/// store can't be opened): what is wrong and where, and two buttons, Try again and Quit. Nothing of the
/// game runs behind it, so nothing is written. Uses only what the loading screen has: boot sprites and sizes.
/// </summary>
public static class SaveProblemSceneBuilder
{
    public const string SceneName = "SaveProblem";
    public const string ChoicePath = "SaveProblem";

    public static readonly Vector2 RetryCentre = new(520, 520), QuitCentre = new(760, 520);
    public const int ButtonWidth = 200, ButtonHeight = 56;

    /// <summary>The screen with its texts; the buttons read Try again and Quit unless other captions are given.</summary>
    public static SceneBuilder Create(string title, string detail, string? retryCaption = null, string? quitCaption = null) =>
        world => Build(world, title, detail, retryCaption, quitCaption);

    private static IEnumerable<float> Build(World world, string title, string detail, string? retryCaption, string? quitCaption)
    {
        bool ru = world.IsRussian;
        var root = new GameObject(world, "SaveProblem");
        root.AddComponent<Canvas>();
        var backdrop = Widgets.Sprite(root.transform, "Backdrop", "white", 0, 0, 1280, 720, Color.FromHex("#0A1C2A"));
        backdrop.pivot = Vector2.Zero;
        Widgets.Sprite(root.transform, "Glow", "glow", 640, 300, 980, 980, Color.FromHex("#DC6A3C").WithAlpha(0.08f));
        Widgets.Sprite(root.transform, "Cell", "cell", 640, 150, 96, 96, Color.FromHex("#FFB080"));

        var heading = Widgets.PlainLabel(root.transform, "Title", title, 640, 250, 1100, 48, 32, Color.FromHex("#FFD8C0"));
        heading.shadow = true;
        var text = Widgets.PlainLabel(root.transform, "Detail", detail, 640, 370, 1100, 170, 20, Palette.ScreenInk);
        text.overflow = TextOverflow.Wrap;

        var choice = root.AddComponent<SaveProblemChoice>();
        MakeButton(world, root, "Retry", retryCaption ?? (ru ? "Повторить" : "Try again"), RetryCentre, Palette.ScreenGreen, () => choice.retry = true);
        MakeButton(world, root, "Quit", quitCaption ?? (ru ? "Выйти" : "Quit"), QuitCentre, Color.FromHex("#E0785A"), () => choice.quit = true);
        yield break;
    }

    private static void MakeButton(World world, GameObject parent, string name, string caption, Vector2 at, Color color, Action click)
    {
        var face = Widgets.Sprite(parent.transform, name, "bar", at.X, at.Y, ButtonWidth, ButtonHeight, color.WithAlpha(0.85f));
        face.type = SpriteType.Sliced;
        face.gameObject.AddComponent<Collider>();
        var button = face.gameObject.AddComponent<Button>();
        button.hoverColor = new Color(1.2f, 1.2f, 1.2f);
        button.onClick.Add(click);
        var label = Widgets.PlainLabel(face.transform, "Caption", caption, 0, 0, ButtonWidth - 16, ButtonHeight - 8, 20, Color.FromHex("#06141C"));
        label.depth = 2;
    }
}
