using Cellwright.Platform.Engine;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// What changed in the picture since the canvas was last drawn: each step the renderers run a
/// digest-only pass (everything but the models, the widgets one by one, and the models), and the
/// digests held against those of the last draw tell whether to draw at all, and which boxes.
/// </summary>
internal sealed class PictureChanges
{
    // Digests of this step's pass: everything but the models and widgets, the widgets, and the models; and where the models lie.
    private readonly PictureDigest backdrop = new(), widgets = new(), models = new();
    private readonly List<PictureDigest.Item> drawnItems = new(256);
    private readonly List<Rect> changedBoxes = new();
    private ulong drawnBackdrop, drawnWidgets, drawnModels;
    private bool measured, drawnKnown, boundsKnown, drawnBoundsKnown, covers;
    private Rect bounds, drawnBounds;

    /// <summary>The widgets' digest of the pass under way (items drawn outside the widget tree sign into it).</summary>
    public PictureDigest Widgets => widgets;

    /// <summary>This step's widget items with their boxes, once measured (a box drawn again leaves out the rest).</summary>
    public IReadOnlyList<PictureDigest.Item>? Items => measured ? widgets.Items : null;

    /// <summary>This step's first pass paints every pixel of the canvas opaquely (measured this step).</summary>
    public bool CoversCanvas => measured && covers;

    /// <summary>A new step: the last pass no longer stands for what is on show.</summary>
    public void Stepped() => measured = false;

    /// <summary>
    /// The digest-only pass of the world on show (<paramref name="drawWidgets"/> draws the widgets and the
    /// overlay); true when the picture differs from the one drawn last.
    /// </summary>
    public bool Measure(World game, World shown, SceneRenderer scene, (int Width, int Height) canvas, bool fillsWindow, Action drawWidgets)
    {
        backdrop.Reset();
        backdrop.Add(game.Scenes.activeScene.handle);
        backdrop.Add(shown == game);
        // A canvas of another size or shape is drawn whole: nothing of the last picture lines up with it.
        backdrop.Add(canvas.Width);
        backdrop.Add(canvas.Height);
        backdrop.Add(fillsWindow);
        models.Reset();
        widgets.Reset();
        scene.Gather(shown);
        scene.Sign(backdrop, models);
        Quads.DigestOnly = widgets;
        try
        {
            drawWidgets();
        }
        finally
        {
            Quads.DigestOnly = null;
        }
        boundsKnown = scene.ModelBounds(out bounds);
        covers = scene.CoversCanvas(canvas.Width, canvas.Height);
        measured = true;
        return !drawnKnown || backdrop.Value != drawnBackdrop || widgets.Value != drawnWidgets || models.Value != drawnModels;
    }

    /// <summary>
    /// The boxes of the canvas that changed when they are all that needs drawing again, or null to
    /// draw the whole canvas.
    /// </summary>
    public IReadOnlyList<Rect>? ChangedArea((int Width, int Height) canvas)
    {
        if (!measured || !drawnKnown || backdrop.Value != drawnBackdrop) return null;
        changedBoxes.Clear();
        if (widgets.Value != drawnWidgets)
        {
            // The same widgets in the same order: the boxes of those that draw differently, before and now.
            var now = widgets.Items;
            if (now.Count != drawnItems.Count) return null;
            for (int i = 0; i < now.Count; i++)
            {
                var (a, b) = (drawnItems[i], now[i]);
                if (!ReferenceEquals(a.Id, b.Id)) return null;
                if (a.Hash == b.Hash) continue;
                if (!a.IsEmpty) changedBoxes.Add(Rect.MinMax(a.X0, a.Y0, a.X1, a.Y1));
                if (!b.IsEmpty) changedBoxes.Add(Rect.MinMax(b.X0, b.Y0, b.X1, b.Y1));
            }
        }
        if (models.Value != drawnModels)
        {
            if (!boundsKnown || !drawnBoundsKnown) return null;
            changedBoxes.Add(bounds);
            changedBoxes.Add(drawnBounds);
        }
        return DirtyBoxes.Merge(changedBoxes, canvas.Width, canvas.Height);
    }

    /// <summary>The canvas was drawn: this step's digests are what the next step compares against.</summary>
    public void Drawn()
    {
        // A forced draw without a pass this step leaves the next step to compare against nothing.
        drawnKnown = measured;
        drawnBackdrop = backdrop.Value;
        drawnWidgets = widgets.Value;
        drawnModels = models.Value;
        drawnItems.Clear();
        for (int i = 0; i < widgets.Items.Count; i++) drawnItems.Add(widgets.Items[i]);
        drawnBounds = bounds;
        drawnBoundsKnown = measured && boundsKnown;
    }
}
