/*
 * Pins how a reveal curve is evaluated from its keys in linear and Hermite mode. Each test builds
 * a small curve through the Curve helper and compares Evaluate with values worked out by hand.
 * Together they fix the shape between keys, the constant value outside them and which tangents
 * count.
 */
using Cellwright.Content;

namespace Cellwright.Tests.Content;

public class RevealCurveTests
{
    private static RevealCurve Curve(CurveInterpolation mode, params (float t, float v, float inT, float outT)[] keys) => new()
    {
        Interpolation = mode,
        Keys = keys.Select(k => new CurveKey { Time = k.t, Value = k.v, InTangent = k.inT, OutTangent = k.outT }).ToList(),
    };

    [Theory]
    [InlineData(-1f, 0f)]     // before the first key: its value
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.6f)]
    [InlineData(1f, 0.2f)]
    [InlineData(3f, 0.2f)]    // after the last key: its value
    public void LinearRunsStraightBetweenKeysAndHoldsOutside(float time, float expected)
    {
        // Two segments with different slopes: at 0.75, halfway down the second, the value is 1 +
        // (0.2 - 1) * 0.5 = 0.6.
        var curve = Curve(CurveInterpolation.Linear, (0, 0, 0, 0), (0.5f, 1, 0, 0), (1, 0.2f, 0, 0));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]   // flat tangents: 3s² - 2s³
    [InlineData(0.75f, 0.84375f)]
    public void HermiteWithFlatTangentsEasesInAndOut(float time, float expected)
    {
        var curve = Curve(CurveInterpolation.Hermite, (0, 0, 0, 0), (1, 1, 0, 0));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    /// <summary>
    /// The keys lie 2 apart, so the slopes must be scaled by the segment's width. Unscaled, 2.5
    /// would give about 0.797 instead of 0.75.
    /// </summary>
    [Theory]
    [InlineData(2.5f)]
    [InlineData(3f)]
    [InlineData(3.9f)]
    public void HermiteWithChordTangentsIsTheStraightLine(float time)
    {
        // slope of the chord from (2, 1) to (4, 0) is -0.5 at both ends
        var curve = Curve(CurveInterpolation.Hermite, (2, 1, 0, -0.5f), (4, 0, -0.5f, 0));
        Assert.Equal(1 - (time - 2) / 2, curve.Evaluate(time), 5);
    }

    [Fact]
    public void HermiteUsesTheLeftKeysOutTangentAndTheRightKeysIn()
    {
        // the in-tangent of the first key and the out-tangent of the last never matter
        var a = Curve(CurveInterpolation.Hermite, (0, 0, 0, 2), (1, 1, 0.5f, 0));
        var b = Curve(CurveInterpolation.Hermite, (0, 0, -9, 2), (1, 1, 0.5f, 9));
        Assert.Equal(a.Evaluate(0.3f), b.Evaluate(0.3f));
        // The control: changing the left key's out-tangent from 2 to 0 must move the result, or a
        // curve that ignored all tangents would pass.
        Assert.NotEqual(Curve(CurveInterpolation.Hermite, (0, 0, 0, 0), (1, 1, 0.5f, 0)).Evaluate(0.3f), a.Evaluate(0.3f));
    }

    [Fact]
    public void ASingleKeyIsConstant()
    {
        // The non-zero tangents must not tilt the curve on either side of the key.
        var curve = Curve(CurveInterpolation.Hermite, (0.5f, 0.7f, 1, 1));
        Assert.Equal([0.7f, 0.7f, 0.7f], new[] { 0f, 0.5f, 1f }.Select(curve.Evaluate));
    }
}
