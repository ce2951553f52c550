/*
 * Checks the rotation order of transforms and how local and world values convert through a parent.
 * Expected values are worked out by hand from quarter turns, where each axis lands on another
 * axis. Results are rounded or compared to a few decimals, since the trigonometry is not exact.
 */
using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Tests.Platform.Engine;

[Collection("World")]
public sealed class TransformTests : IDisposable
{
    private readonly World world = new World().MakeCurrent();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(20f, 30f, 0f)]
    [InlineData(10f, 200f, 45f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(350f, 5f, 300f)]
    public void Euler_angles_read_back_as_they_were_set(float x, float y, float z)
    {
        var t = new GameObject(world, "T").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var back = t.localEulerAngles;
        // Angles must come back in the form they were set, so 350 has to read as 350 and not as
        // -10.
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Euler_angles_turn_about_z_then_x_then_y()
    {
        var q = Transform.FromEuler(new Vector3(90f, 90f, 0f));
        // Pitch 90 takes forward (+Z) down to -Y; yaw about Y leaves that alone.
        var v = Vector3.Transform(Vector3.UnitZ, q);
        // In the other order, yaw would take +Z to +X, pitch would leave it there, and Y would be
        // 0.
        Assert.Equal(-1f, v.Y, 4);
        var r = Vector3.Transform(Vector3.UnitX, Transform.FromEuler(new Vector3(0f, 90f, 90f)));
        // Roll 90 takes +X to +Y; yaw about Y then leaves it there.
        Assert.Equal(1f, r.Y, 4);
    }

    [Fact]
    public void A_child_takes_its_parents_turn_scale_and_offset_and_world_values_can_be_set_back()
    {
        var parent = new GameObject(world, "P").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject(world, "C", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);
        child.localEulerAngles = new Vector3(0, 90, 0);

        var p = child.position;
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the parent's yaw to (2, 0, 0) and
        // moved by 10 to (12, 0, 0).
        Assert.Equal(new Vector3(12, 0, 0), new Vector3(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3)));
        Assert.Equal(180f, Transform.ToEuler(child.rotation).Y, 2);

        child.position = new Vector3(10, 4, 0);
        child.rotation = Quaternion.Identity;
        // The new position is 4 above the parent. The yaw leaves Y alone and the scale of 2 halves
        // it.
        Assert.Equal(new Vector3(0, 2, 0), new Vector3(MathF.Round(child.localPosition.X, 3), MathF.Round(child.localPosition.Y, 3), MathF.Round(child.localPosition.Z, 3)));
        // To face along the world axes under a parent turned by 90, the child needs -90, which
        // reads back as 270.
        Assert.Equal(270f, child.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        var t = new GameObject(world, "T").transform;
        t.localEulerAngles = new Vector3(0, 90, 0);
        // About the world X axis this turn would leave forward, which is +X after the yaw, where
        // it is, and Y would be 0.
        t.Rotate(new Vector3(90, 0, 0));
        // Own X axis after the yaw is world -Z; pitching about it takes +Z forward... to world down.
        var forward = Vector3.Transform(Vector3.UnitZ, t.localRotation);
        Assert.Equal(-1f, forward.Y, 4);
    }
}
