using Cellwright.Desktop.Input;
using Cellwright.Desktop.Rendering;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Input;
using Cellwright.Platform.Sdk.Ads;
using Raylib_cs;

namespace Cellwright.Desktop;

/// <summary>
/// The simulated network's banner in the window: the view the network draws straight through raylib,
/// where and with the words the game's <see cref="IAdBanner"/> gives, among the widgets on the layer the
/// network is given; a click released on it opens the advertiser.
/// </summary>
internal sealed class AdBanner
{
    private static readonly Color Back = new(10, 14, 18, 255), Edge = new(255, 194, 74, 255), Ink = new(230, 255, 248, 255);

    private readonly IGameHost host;
    private readonly Func<SimulatedAdNetwork?> network;
    private readonly object item = new();
    private Action? sign, draw;
    private PictureDigest? digest;
    private World? world;
    private bool pressed;

    public AdBanner(IGameHost host, Func<SimulatedAdNetwork?> network)
    {
        this.host = host;
        this.network = network;
    }

    /// <summary>
    /// Where the network's banner sits: on the bottom edge of a canvas this tall, centred where the game
    /// keeps room for it (which keeps to the bottom left corner in a window of any shape).
    /// </summary>
    public static Rectangle Rect((int Width, int Height) size, float centreX, int canvasHeight) =>
        new(centreX - size.Width / 2f, canvasHeight - size.Height, size.Width, size.Height);

    // The banner on show and where: none without the network's banner or the game's place for it.
    private bool Shown(World? w, out (int Width, int Height) size, out Rectangle r)
    {
        r = default;
        size = default;
        if (network()?.Banner is not { } s || w is null || HostServices.Of(w).Banner is not { } game) return false;
        size = s;
        r = Rect(s, game.CentreX, host.CanvasPixels.Height);
        return true;
    }

    /// <summary>A click released on the banner (pressed there too) opens the advertiser; the game below doesn't see it.</summary>
    public bool Clicked(World w)
    {
        if (!Shown(w, out _, out var r)) return false;
        var ads = network()!;
        var at = host.CanvasMouse;
        bool inside = at.X >= r.X && at.X < r.X + r.Width && at.Y >= r.Y && at.Y < r.Y + r.Height;
        // A popup over the banner (its dim, its card) takes the click there.
        if (inside && DesktopInput.IsMouseButtonPressed(MouseButton.Left)
            && Platform.UI.WidgetTree.HitTest(w, at) is { widget: { } over } && over.panelLayer > ads.BannerLayer)
            inside = false;
        if (DesktopInput.IsMouseButtonPressed(MouseButton.Left)) pressed = inside;
        if (!DesktopInput.IsMouseButtonReleased(MouseButton.Left) || !pressed) return false;
        pressed = false;
        return inside;
    }

    /// <summary>The banner among the game's widgets, on the network's layer: the game's popups draw over it.</summary>
    public UiRenderer.Inlay Inlay(World w, PictureDigest? digesting)
    {
        world = w;
        digest = digesting;
        return new(network()?.BannerLayer ?? int.MaxValue, item, digesting != null ? sign ??= Sign : draw ??= Draw);
    }

    // Drawn straight through raylib, the banner is an item of the digest-only pass of its own, with its box.
    private void Sign()
    {
        var d = digest!;
        d.BeginItem(item);
        d.Transform = System.Numerics.Matrix3x2.Identity;
        if (Shown(world, out var size, out var r))
        {
            d.Add(size.Width);
            d.Add(size.Height);
            d.Add(world!.IsRussian);
            d.AddPoint(r.X, r.Y);
            d.AddPoint(r.X + r.Width, r.Y + r.Height);
        }
        d.EndItem();
    }

    private void Draw()
    {
        if (!Shown(world, out var size, out var r)) return;
        var game = HostServices.Of(world!).Banner!;
        Raylib.DrawRectangleRec(r, Back);
        Raylib.DrawRectangleLinesEx(r, 2, Edge);
        string text = game.Text(world!.IsRussian);
        float px = size.Height >= 80 ? 24 : 16;
        var m = host.Fonts.Measure(text, px);
        host.Fonts.Draw(text, new System.Numerics.Vector2(r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - m.Y) / 2f), px, Ink);
    }
}
