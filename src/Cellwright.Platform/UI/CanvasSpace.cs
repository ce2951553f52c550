using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>
/// The 2D view of transforms in the canvas: x/y of localPosition in pixels, x/y of localScale, and the
/// rotation about z (positive turns clockwise on screen, since y grows downwards).
/// </summary>
public static class CanvasSpace
{
    private const float ToRadians = MathF.PI / 180f;

    /// <summary>Rotation about z in radians of a local rotation.</summary>
    public static float ZRadians(Quaternion q)
    {
        if (MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f) return 2f * MathF.Atan2(q.Z, q.W);
        return Transform.ToEuler(q).Z * ToRadians;
    }

    public static Matrix3x2 Local(Transform t)
    {
        var s = t.localScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        var q = t.localRotation;
        if (q != Quaternion.Identity) m *= Matrix3x2.CreateRotation(ZRadians(q));
        var p = t.localPosition;
        m.M31 += p.X;
        m.M32 += p.Y;
        return m;
    }

    /// <summary>Maps the object's local pixels to canvas pixels.</summary>
    public static Matrix3x2 LocalToCanvas(Transform t)
    {
        // The kept matrix holds while nothing on the way up moved, turned, scaled or was reparented since.
        if (t.UnchangedUpTheTreeSince(t.canvasStamp)) return t.canvasMatrix;
        var m = Local(t);
        if (t.parent != null) m *= LocalToCanvas(t.parent);
        t.canvasMatrix = m;
        t.canvasStamp = t.gameObject.world.TreeStamp;
        return m;
    }

    /// <summary>Maps canvas pixels into the object's local pixels; false when the object is scaled to nothing.</summary>
    public static bool CanvasToLocal(Transform t, out Matrix3x2 inverse) => Matrix3x2.Invert(LocalToCanvas(t), out inverse);

    /// <summary>The canvas position of the object's origin.</summary>
    public static Vector2 Position(Transform t)
    {
        var m = LocalToCanvas(t);
        return new Vector2(m.M31, m.M32);
    }

    /// <summary>Puts the object's origin at a canvas position, whatever its parents' transforms.</summary>
    public static void SetPosition(Transform t, Vector2 canvasPosition)
    {
        var local = canvasPosition;
        if (t.parent != null)
        {
            if (!Matrix3x2.Invert(LocalToCanvas(t.parent), out var inv)) return;
            local = Vector2.Transform(canvasPosition, inv);
        }
        t.localPosition = new Vector3(local.X, local.Y, t.localPosition.Z);
    }

    /// <summary>Scale along the object's own x and y axes in the canvas (a mirrored y comes out negative).</summary>
    public static Vector2 Scale(in Matrix3x2 m)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (m.GetDeterminant() < 0) sy = -sy;
        return new Vector2(sx, sy);
    }

    /// <summary>Clockwise rotation in degrees of the object's x axis in the canvas.</summary>
    public static float RotationDegrees(in Matrix3x2 m) => MathF.Atan2(m.M12, m.M11) / ToRadians;

    /// <summary>The axis-aligned canvas rectangle that holds a local rectangle after the transform.</summary>
    public static Rect Bounds(in Matrix3x2 m, Rect local)
    {
        var a = Vector2.Transform(new Vector2(local.xMin, local.yMin), m);
        var b = Vector2.Transform(new Vector2(local.xMax, local.yMin), m);
        var c = Vector2.Transform(new Vector2(local.xMax, local.yMax), m);
        var d = Vector2.Transform(new Vector2(local.xMin, local.yMax), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}
