/*
 * Checks the vector and scalar helpers: angles, projection, stepping toward a target, wrapping and
 * smoothing. Angles are in degrees, and signed ones follow the same turning sense as
 * Rotations.Euler. Beside the ordinary cases stand inputs that would divide by zero, land on the
 * edge of a range or step past the target, and each must still give a finite, exact answer.
 * SmoothDamp is run as a loop over many frames, since its promise concerns the whole path and not
 * one call.
 */
namespace Torvane.Engine.Tests.Mathematics;

public sealed class VectorsAndScalarsTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Vector_angles_and_the_sign_of_a_turn()
    {
        Assert.Equal(90f, Vectors.Angle(Vector3.UnitX, Vector3.UnitY), 4);
        Assert.Equal(180f, Vectors.Angle(Vector3.UnitZ, -Vector3.UnitZ), 4);
        // Length does not count: the vectors measure 5 and about 2.83, yet the angle is 45.
        Assert.Equal(45f, Vectors.Angle(new Vector3(0, 0, 5), new Vector3(2, 0, 2)), 4);
        // A zero vector has no direction, and the answer is defined as 0.
        Assert.Equal(0f, Vectors.Angle(Vector3.Zero, Vector3.UnitX));
        // Turning forward to right about up is the positive way, as a positive Euler y turn does.
        Assert.Equal(90f, Vectors.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 4);
        Assert.Equal(-90f, Vectors.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 4);
        // Turning the axis over flips the sign, just as swapping right for left does above.
        Assert.Equal(-90f, Vectors.SignedAngle(Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY), 4);
        Assert.Equal(-30f, Vectors.SignedAngle(Vector3.UnitZ, Rotations.Euler(0, -30, 0).Rotate(Vector3.UnitZ), Vector3.UnitY), 3);
    }

    /// <summary>
    /// The normal need not be unit length. For (0, 2, 0) the dot product is 4 and the squared
    /// length 4, so one whole normal is taken off and y becomes 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> PlaneCases => new()
    {
        { new(1, 2, 3), new(0, 2, 0), new(1, 0, 3) },
        { new(1, 2, 3), new(0, 0, -1), new(1, 2, 0) },
        { new(1, 2, 3), Vector3.Zero, new(1, 2, 3) },
        { new(1, 2, 3), new(1e-30f, 0, 0), new(1, 2, 3) },   // its square is zero in floats: no NaN
        { new(1, 2, 3), new(float.Epsilon, 0, 0), new(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(PlaneCases))]
    public void ProjectOnPlane_removes_the_normal_part_and_a_vanishing_normal_changes_nothing(Vector3 v, Vector3 n, Vector3 expected) =>
        Near(expected, Vectors.ProjectOnPlane(v, n));

    [Fact]
    public void MoveTowards_and_ClampMagnitude_stop_at_their_limits()
    {
        Near(new Vector3(3, 0, 0), Vectors.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 3f));
        // The target is 3 away and the step is 5, so it stops there. In the next case the distance
        // is 0, which must not end in a division by it.
        Near(new Vector3(0, 4, 0), Vectors.MoveTowards(new Vector3(0, 1, 0), new Vector3(0, 4, 0), 5f));
        Near(new Vector3(3, 4, 0), Vectors.MoveTowards(new Vector3(3, 4, 0), new Vector3(3, 4, 0), 1f));
        // Length 5 is cut to 2.5 by halving each part; the shorter vector below comes back
        // unchanged.
        Near(new Vector3(1.5f, 2f, 0), Vectors.ClampMagnitude(new Vector3(3, 4, 0), 2.5f));
        Near(new Vector3(0.3f, 0.4f, 0), Vectors.ClampMagnitude(new Vector3(0.3f, 0.4f, 0), 2.5f));
    }

    /// <summary>
    /// Results lie above -180 and up to 180, so a half turn either way reads as +180. From -170 to
    /// 170 the plain difference is 340, which wraps to -20.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(1080f, 90f, 90f)]
    [InlineData(-170f, 170f, -20f)]
    public void DeltaAngle_is_the_shortest_signed_difference(float from, float to, float expected) =>
        Assert.Equal(expected, Scalars.DeltaAngle(from, to), 4);

    /// <summary>
    /// From 350 to 10 is 20 degrees through zero: a step of 5 gives 355, and a step of 30 stops at
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(90f, 90f, 5f, 90f)]
    public void MoveTowardsAngle_goes_the_short_way(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Scalars.MoveTowardsAngle(from, to, step), 4);

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(0f, 1f, 3f, 1f)]
    [InlineData(-1f, -1f, 3f, -1f)]
    public void MoveTowards_steps_without_passing_the_target(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Scalars.MoveTowards(from, to, step));

    /// <summary>
    /// The remainder operator keeps the sign of its left side, so -10 % 360 is -10 and must still
    /// be lifted to 350.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(-1e-7f, 360f, 0f)] // would round up to 360, outside the range
    public void Repeat_wraps_into_the_length(float t, float length, float expected) =>
        Assert.Equal(expected, Scalars.Repeat(t, length), 4);

    /// <summary>
    /// The ends may be given in falling order: from 20 to 10, the value 12.5 is 7.5 / 10 = 0.75 of
    /// the way. Equal ends give 0, not 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(10f, 20f, 25f, 1f)]
    [InlineData(10f, 20f, 5f, 0f)]
    [InlineData(20f, 10f, 12.5f, 0.75f)]
    [InlineData(5f, 5f, 5f, 0f)]
    public void InverseLerp_is_clamped_and_safe_for_an_empty_range(float a, float b, float v, float expected) =>
        Assert.Equal(expected, Scalars.InverseLerp(a, b, v), 5);

    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60f)]
    [InlineData(10f, -5f, 0.3f, 1f / 60f)]
    [InlineData(0f, 10f, 0.1f, 0.5f)]  // frames much longer than the smoothing time
    [InlineData(0f, 10f, 1f, 0.02f)]
    public void SmoothDamp_converges_without_overshooting(float start, float target, float smoothTime, float dt)
    {
        // The velocity v is carried from call to call by reference; resetting it would restart the
        // smoothing each frame.
        float x = start, v = 0f, last = start;
        // Multiplying by the direction of travel lets the same two checks serve rising and falling
        // runs; from 10 to -5 it is -1.
        float sign = MathF.Sign(target - start);
        // Twelve smoothing times leave room to settle within two decimals. With 0.1 s smoothing
        // and 0.5 s frames that is just three steps.
        for (float t = 0f; t < smoothTime * 12f; t += dt)
        {
            x = Scalars.SmoothDamp(x, target, ref v, smoothTime, dt);
            Assert.True((x - last) * sign >= -1e-5f, $"moved backwards at t={t}: {last} -> {x}");
            Assert.True((target - x) * sign >= -1e-5f, $"overshot at t={t}: {x}");
            last = x;
        }
        Assert.Equal(target, x, 2);

        // The vector form runs the same course along x, with a velocity of its own.
        Vector3 p = new(start, 0, 0), pv = Vector3.Zero;
        for (float t = 0f; t < smoothTime * 12f; t += dt)
        {
            p = Vectors.SmoothDamp(p, new Vector3(target, 0, 0), ref pv, smoothTime, dt);
            Assert.True((target - p.X) * sign >= -1e-5f, $"vector overshot at t={t}: {p}");
        }
        Assert.Equal(target, p.X, 2);
    }
}
