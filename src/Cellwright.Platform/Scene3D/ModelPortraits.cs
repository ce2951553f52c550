using System.Numerics;
using System.Runtime.CompilerServices;
using Cellwright.Platform.Engine;
using Color = Cellwright.Platform.UI.Color;

namespace Cellwright.Platform.Scene3D;

/// <summary>
/// Still pictures of 3D models for the widgets. The game asks for a portrait of some shapes under a sprite
/// name; the host renders it once (lit as the scene's models are, on a clear ground), and a sprite widget
/// with that name then shows it as it would show a sprite of the atlas. Until it is painted (or without a
/// host that paints) the name draws as nothing.
/// </summary>
public static class ModelPortraits
{
    /// <summary>One shape of the model: a procedural mesh at its place in the model, in its colour.</summary>
    public readonly record struct Shape(MeshKind Mesh, float Tube, Matrix4x4 Model, Color Color);

    /// <summary>A portrait: the shapes, and the camera that frames them (a perspective view of this vertical field).</summary>
    public sealed record Request(string SpriteName, IReadOnlyList<Shape> Shapes, Vector3 Eye, Vector3 Target, float FieldOfView);

    private static readonly ConditionalWeakTable<World, List<Request>> pending = new();

    /// <summary>Asks for a portrait; a later request under the same name replaces it.</summary>
    public static void Ask(World world, Request request) => pending.GetValue(world, static _ => new List<Request>()).Add(request);

    /// <summary>The host: the oldest portrait asked for and not yet taken.</summary>
    public static bool TryTakeNext(World world, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Request? request)
    {
        request = null;
        if (!pending.TryGetValue(world, out var list) || list.Count == 0) return false;
        request = list[0];
        list.RemoveAt(0);
        return true;
    }

    /// <summary>Some portrait is still to be painted.</summary>
    public static bool IsAnyPending(World world) => pending.TryGetValue(world, out var list) && list.Count > 0;

    /// <summary>
    /// A portrait of this name was asked for and is still to be painted: it is wanted on screen now, so it
    /// goes first.
    /// </summary>
    public static bool Wanted(World world, string spriteName)
    {
        if (!pending.TryGetValue(world, out var list)) return false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].SpriteName != spriteName) continue;
            if (i > 0)
            {
                var r = list[i];
                list.RemoveAt(i);
                list.Insert(0, r);
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// A camera looking along <paramref name="direction"/> that frames these points in a square picture of
    /// this vertical field of view: aimed at the middle of their box across the view, and as near as it can
    /// stand with every point inside (<paramref name="margin"/> above 1 leaves room round them).
    /// </summary>
    public static (Vector3 Eye, Vector3 Target) Frame(IReadOnlyList<Vector3> points, Vector3 direction, float fieldOfView, float margin = 1f)
    {
        var forward = Vector3.Normalize(direction);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var p in points)
        {
            float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up), z = Vector3.Dot(p, forward);
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            z0 = MathF.Min(z0, z); z1 = MathF.Max(z1, z);
        }
        if (points.Count == 0) return (-forward, Vector3.Zero);
        var centre = right * (x0 + x1) / 2f + up * (y0 + y1) / 2f + forward * (z0 + z1) / 2f;
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f) / margin;
        // The nearest the eye may stand: each point's distance across the view over the tangent, ahead of its depth.
        float distance = 0f;
        foreach (var p in points)
        {
            var d = p - centre;
            float across = MathF.Max(MathF.Abs(Vector3.Dot(d, right)), MathF.Abs(Vector3.Dot(d, up)));
            distance = MathF.Max(distance, across / tan - Vector3.Dot(d, forward));
        }
        return (centre - forward * distance, centre);
    }
}
