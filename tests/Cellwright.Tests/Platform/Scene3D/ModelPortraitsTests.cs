/*
 * Checks how ModelPortraits places the camera for a model and in what order it hands out portrait
 * requests. Framing is tested by building a view and projection from the returned eye and target,
 * then seeing where each point lands in the picture. The requests are kept per World: Ask adds
 * one, Wanted moves one to the front, and TryTakeNext removes the next.
 */
using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;

namespace Cellwright.Tests.Platform.Scene3D;

public class ModelPortraitsTests
{
    public static TheoryData<string> Shapes => new() { "long", "tall", "off centre" };

    private static Vector3[] Points(string shape) => shape switch
    {
        // A long body with a flagellum, a tall jellyfish, and a model far from its origin.
        "long" => [new(-3, -0.4f, -0.5f), new(2, 0.4f, 0.5f), new(2.6f, 0, 0), new(-3, 0.4f, 0.5f)],
        "tall" => [new(-0.5f, -2, -0.5f), new(0.5f, 1.5f, 0.5f), new(0, 1.6f, 0)],
        _ => [new(4, 5, 6), new(5, 6, 8), new(4.5f, 7, 6)],
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_portrait_frames_every_point_and_fills_its_picture(string shape)
    {
        var points = Points(shape);
        const float fov = 30f;
        var look = new Vector3(-0.55f, -0.35f, -1f);
        var (eye, target) = ModelPortraits.Frame(points, look, fov);

        var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, 1f, 0.01f, 100f);
        float widest = 0f;
        foreach (var p in points)
        {
            var clip = Vector4.Transform(new Vector4(p, 1f), view * projection);
            // Checked before dividing: a point behind the eye has a negative W, which flips its
            // signs and could still land inside the picture.
            Assert.True(clip.W > 0, $"{p} is behind the eye");
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            // After the division the picture runs from -1 to 1 both ways; the extra 0.001 allows
            // for float rounding.
            Assert.True(MathF.Abs(x) <= 1.001f && MathF.Abs(y) <= 1.001f, $"{p} falls out of the picture at {x}, {y}");
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(x), MathF.Abs(y)));
        }
        // As near as it can stand: some point reaches the picture's edge.
        Assert.True(widest > 0.98f, $"the model fills only {widest:P0} of its picture");
    }

    [Fact]
    public void Portraits_are_painted_in_the_order_asked_except_one_wanted_on_screen_goes_first()
    {
        using var world = new World(seed: 1);
        foreach (string name in new[] { "a", "b", "c" })
            ModelPortraits.Ask(world, new ModelPortraits.Request(name, [], Vector3.UnitZ, Vector3.Zero, 30f));

        // Wanted answers true only for a request still waiting, so "x" gives false here, and so
        // does "a" once it has been taken.
        Assert.True(ModelPortraits.Wanted(world, "c"));
        Assert.False(ModelPortraits.Wanted(world, "x"));
        var order = new List<string>();
        while (ModelPortraits.TryTakeNext(world, out var r)) order.Add(r.SpriteName);
        Assert.Equal(["c", "a", "b"], order);
        Assert.False(ModelPortraits.IsAnyPending(world));
        Assert.False(ModelPortraits.Wanted(world, "a"));
    }
}
