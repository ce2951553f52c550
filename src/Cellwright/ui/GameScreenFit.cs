using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>
/// Fits the 3D view to the canvas whenever the window gives it another shape: the camera's picture covers
/// the whole canvas, its field of view widens on a taller canvas so the creature keeps its size, and the
/// drag area that turns the creature stays round it.
/// </summary>
public sealed class GameScreenFit : Behaviour
{
    public Canvas? canvas;
    public Camera? view;
    public TouchPad? pad;
    public Rect designViewArea;

    private float baseFieldOfView = -1f;
    private int fittedWidth, fittedHeight;

    protected override void Start() => Fit(force: true);

    protected override void LateUpdate() => Fit(force: false);

    private void Fit(bool force)
    {
        if (canvas == null) return;
        int w = canvas.width, h = canvas.height;
        if (!force && w == fittedWidth && h == fittedHeight) return;
        fittedWidth = w;
        fittedHeight = h;

        var shift = new System.Numerics.Vector2((w - Canvas.DefaultWidth) / 2f, (h - Canvas.DefaultHeight) / 2f);
        if (view != null)
        {
            if (baseFieldOfView < 0f) baseFieldOfView = view.fieldOfView;
            view.viewport = new System.Drawing.RectangleF(0, 0, w, h);
            float taller = MathF.Max(1f, h / (float)Canvas.DefaultHeight);
            float half = baseFieldOfView * MathF.PI / 360f;
            view.fieldOfView = 2f * MathF.Atan(MathF.Tan(half) * taller) * 180f / MathF.PI;
        }
        if (pad != null)
            pad.region = new Rect(designViewArea.x + shift.X, designViewArea.y + shift.Y, designViewArea.width, designViewArea.height);
    }
}
