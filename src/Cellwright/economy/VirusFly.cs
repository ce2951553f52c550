using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Economy;

/// <summary>
/// Moves the virus across the flight area from minX to maxX along a line of random slope. An untapped
/// virus waits at the end of its flight, so that end is moved off every control it would cover.
/// </summary>
public sealed class VirusFly : Behaviour
{
    /// <summary>Steps of the search for a free end: leftwards, then at other heights.</summary>
    private const float StepX = 8f;
    private const int Heights = 12;

    public float minY, maxY, minX, maxX;
    public TweenPosition? tp;
    /// <summary>Where the controls are that a waiting virus must leave free (the canvas); null checks nothing.</summary>
    public Transform? keepClearOf;
    /// <summary>Room kept between the waiting virus's touch area and a control, in canvas pixels.</summary>
    public float clearMargin = 4f;

    public void StartVirus()
    {
        gameObject.SetActive(true);
        if (tp == null) return;
        tp.from = new Vector3(minX, Rand.Range(minY, maxY), tp.from.Z);
        var end = ClearEnd(new Vector2(maxX, Rand.Range(minY, maxY)));
        tp.to = new Vector3(end.X, end.Y, tp.to.Z);
        tp.ResetToBeginning();
        tp.PlayForward();
        Debug.Log("Virus flies");
        // Where it will wait, on the canvas: the one place a player (or a test) has to look for it.
        var waitAt = transform.parent is { } parent ? Vector2.Transform(end, CanvasSpace.LocalToCanvas(parent)) : end;
        Debug.Log(FormattableString.Invariant($"Virus will wait at {waitAt.X:0},{waitAt.Y:0}"));
    }

    public void EndVirus() => gameObject.SetActive(false);

    /// <summary>
    /// The end nearest <paramref name="wanted"/> (in the flight's own space) where the virus's touch area
    /// covers no control that takes input; <paramref name="wanted"/> itself when nowhere in the area is free.
    /// </summary>
    public Vector2 ClearEnd(Vector2 wanted)
    {
        var own = GetComponent<Collider>();
        var parent = transform.parent;
        if (keepClearOf == null || own == null || parent == null) return wanted;
        var toCanvas = CanvasSpace.LocalToCanvas(parent);
        var flight = Rect.MinMax(minX, minY, maxX, maxY);
        var flightOnCanvas = CanvasSpace.Bounds(toCanvas, flight);
        var controls = keepClearOf.gameObject.GetComponentsInChildren<Collider>();
        // A popup's dim behind the whole flight is no control to keep clear of: nothing could be.
        controls.RemoveAll(c => !c.isHitTestable || IsPartOfVirus(c.transform) || Covers(c.WorldRect, flightOnCanvas));
        // The virus spins: what it may cover is the square round its touch area at every angle.
        var area = own.localRect;
        float reach = MathF.Sqrt(area.width * area.width + area.height * area.height) / 2f + area.center.Length() + clearMargin;
        // Nothing moves while the ends are tried: each control's rectangle is worked out once.
        var rects = new Rect[controls.Count];
        for (int i = 0; i < rects.Length; i++) rects[i] = controls[i].WorldRect;

        bool Clear(Vector2 at)
        {
            var centre = Vector2.Transform(at, toCanvas);
            var rect = new Rect(centre.X - reach, centre.Y - reach, 2 * reach, 2 * reach);
            foreach (var r in rects)
                if (r.Overlaps(rect)) return false;
            return true;
        }

        for (int row = 0; row <= Heights; row++)
        {
            float y = row == 0 ? wanted.Y : minY + (maxY - minY) * (row - 1) / (Heights - 1);
            for (float x = wanted.X; x >= minX; x -= StepX)
                if (Clear(new Vector2(x, y))) return new Vector2(x, y);
        }
        return wanted;
    }

    private static bool Covers(Rect outer, Rect inner) =>
        outer.xMin <= inner.xMin && outer.yMin <= inner.yMin && outer.xMax >= inner.xMax && outer.yMax >= inner.yMax;

    private bool IsPartOfVirus(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == transform) return true;
        return false;
    }
}
