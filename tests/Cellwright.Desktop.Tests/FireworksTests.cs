/*
 * Steps seeded spark bursts through time without a window and checks their spread, lifetime, fall
 * and repeatability from the spark list alone.
 */
using System.Numerics;
using Cellwright.Desktop.Scene3D;

namespace Cellwright.Desktop.Tests;

public class FireworksTests
{
    private static readonly Vector4[] Palette = [new(1, 0, 0, 1), new(0, 1, 0, 1)];

    [Fact]
    public void A_burst_spreads_out_then_burns_out()
    {
        var fw = new Fireworks(seed: 1);
        fw.Burst(Vector3.Zero, 100, 3f, Palette);
        Assert.Equal(100, fw.Sparks.Count);
        Assert.All(fw.Sparks, s => Assert.Contains(s.Colour, Palette));

        for (int i = 0; i < 30; i++) fw.Update(1 / 60f);
        // After half a second, a spark holding a speed of 3 would be 1.5 from the centre.
        float spread = fw.Sparks.Average(s => s.Position.Length());
        Assert.InRange(spread, 0.5f, 2f);

        for (int i = 0; i < 120; i++) fw.Update(1 / 60f); // longer than any spark lives
        Assert.Empty(fw.Sparks);
    }

    [Fact]
    public void Gravity_pulls_the_sparks_down()
    {
        var fw = new Fireworks(seed: 2);
        fw.Burst(Vector3.Zero, 400, 3f, Palette);
        // About 0.83 seconds: long enough for gravity to show, yet some sparks must still be
        // alive, because Average throws on an empty list.
        for (int i = 0; i < 50; i++) fw.Update(1 / 60f);

        Assert.True(fw.Sparks.Average(s => s.Velocity.Y) < -0.3f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst()
    {
        var a = new Fireworks(seed: 7);
        var b = new Fireworks(seed: 7);
        a.Burst(Vector3.One, 20, 2f, Palette);
        b.Burst(Vector3.One, 20, 2f, Palette);
        a.Update(0.1f);
        b.Update(0.1f);

        // Compares the positions in order, so the sparks must also be listed alike.
        Assert.Equal(a.Sparks.Select(s => s.Position), b.Sparks.Select(s => s.Position));
    }
}
