/*
 * Checks that a Curve evaluates cubic segments between keys and holds the end values outside them.
 * The expected numbers are worked from the Hermite basis with s, the fraction of the way through a
 * segment.
 */
namespace Torvane.Engine.Tests.Mathematics;

public sealed class CurveTests
{
    /// <summary>
    /// The keys are passed in reverse order, so the curve must sort them by time. At s = 0.25: 3 *
    /// 0.0625 - 2 * 0.015625 = 0.15625.
    /// </summary>
    [Theory]
    // Flat keys (0,0) and (1,1): 3s^2 - 2s^3.
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(9f, 1f)]
    public void Flat_keys_ease_in_and_out_and_hold_the_end_values(float t, float expected) =>
        Assert.Equal(expected, new Curve(new CurveKey(1, 1), new CurveKey(0, 0)).Evaluate(t), 5);

    /// <summary>
    /// Time 0.5 on a span of 2 is s = 0.25.
    /// </summary>
    [Theory]
    // Keys (0, 0, out 2) and (2, 1, in 0): over a span of 2 the out tangent adds h10 * 2 * 2.
    [InlineData(1f, 1f)]        // h10(0.5) = 0.125 -> 0.5, plus h01(0.5) = 0.5
    [InlineData(0.5f, 0.71875f)] // h10(0.25) = 0.140625 -> 0.5625, plus h01(0.25) = 0.15625
    [InlineData(2f, 1f)]
    [InlineData(3f, 1f)]
    public void Tangents_shape_the_segment_in_units_per_second(float t, float expected) =>
        Assert.Equal(expected, new Curve(new CurveKey(0, 0, 0, 2), new CurveKey(2, 1, 0, 0)).Evaluate(t), 5);

    [Fact]
    public void Lines_constants_and_degenerate_curves()
    {
        var line = Curve.Linear(0, 0, 1, 10);
        Assert.Equal(3f, line.Evaluate(0.3f), 4);
        Assert.Equal(10f, line.Evaluate(4f));
        // At 1.5 the second segment is half done, and flat tangents put it midway between 5 and 0.
        var three = new Curve(new CurveKey(0, 0), new CurveKey(1, 5), new CurveKey(2, 0));
        Assert.Equal(5f, three.Evaluate(1f));
        Assert.Equal(2.5f, three.Evaluate(1.5f), 5);
        Assert.Equal(7f, Curve.Constant(7f).Evaluate(123f));
        // A lone key gives its value even before its own time, and a curve without keys gives 0.
        Assert.Equal(4f, new Curve(new CurveKey(3, 4)).Evaluate(-1f));
        Assert.Equal(0f, new Curve().Evaluate(1f));
    }
}
