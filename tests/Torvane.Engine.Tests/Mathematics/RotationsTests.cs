/*
 * Checks the rotation helpers against results worked by hand, in a layout where x is right, y is
 * up and z is forward. Euler angles are in degrees and apply z first, then x, then y; the other
 * helpers are then judged against rotations built that way. Near compares vectors, and
 * SameRotation compares rotations by the angle between them. The cases lean toward places where
 * such maths breaks down: straight up or down, opposite directions, zero vectors and very small
 * angles.
 */
namespace Torvane.Engine.Tests.Mathematics;

public sealed class RotationsTests
{
    private static readonly Vector3 Fwd = Vector3.UnitZ, Right = Vector3.UnitX, Up = Vector3.UnitY;

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the angle and not the components, because q and -q are the same rotation and a
    /// helper may return either.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 1e-3f) =>
        Assert.True(Rotations.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Rotations.Angle(expected, actual)} degrees apart)");

    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // Euler angles, vector, where it ends up (worked by hand: z first, then x, then y)
        { new(0, 90, 0), Fwd, Right },              // +y turns forward toward right
        { new(90, 0, 0), Fwd, -Up },                // +x pitches the nose down
        { new(0, 0, 90), Right, Up },               // +z rolls to the left: the right side comes up
        { new(90, 0, 90), Right, Fwd },             // z takes right to up, then x takes up to forward
        { new(0, 90, 90), Up, Fwd },                // z takes up to left, then y takes left to forward
        { new(0, -90, 0), Fwd, -Right },
        { new(0, 180, 0), Right, -Right },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_turns_vectors_the_way_the_world_is_laid_out(Vector3 euler, Vector3 v, Vector3 expected)
    {
        Near(expected, Rotations.Euler(euler).Rotate(v));
        // In a quaternion product the rightmost factor acts first, so this spells out z, then x,
        // then y.
        SameRotation(Rotations.AngleAxis(euler.Y, Up) * Rotations.AngleAxis(euler.X, Right) * Rotations.AngleAxis(euler.Z, Fwd),
            Rotations.Euler(euler));
    }

    /// <summary>
    /// Each pitch lies strictly between -90 and 90, where the wrapped angles are unique. Beyond
    /// that a second set fits as well: (100, 0, 0) is the same rotation as (80, 180, 180).
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerRoundTrips => new()
    {
        { new(10, 20, 30), new(10, 20, 30) },
        { new(-10, -20, -30), new(350, 340, 330) },
        { new(0, 0, 0), new(0, 0, 0) },
        { new(0, 360, 0), new(0, 0, 0) },
        { new(45, 725, -1), new(45, 5, 359) },
        { new(80, 270, 180), new(80, 270, 180) },
        { new(-80, 100, 359.5f), new(280, 100, 359.5f) },
    };

    [Theory]
    [MemberData(nameof(EulerRoundTrips))]
    public void EulerAngles_reads_back_angles_in_0_to_360(Vector3 given, Vector3 expected)
    {
        var got = Rotations.EulerAngles(Rotations.Euler(given));
        // A plain difference of numbers, so an expected 0 that is read back as nearly 360 fails.
        Near(expected, got, 2e-3f);
        Assert.All(new[] { got.X, got.Y, got.Z }, a => Assert.InRange(a, 0f, 359.99999f));
    }

    /// <summary>
    /// At a pitch of 90 yaw and roll turn about the same line, so (90, 30, 20) equals (90, 10, 0)
    /// and the angles cannot be expected back. The rotation they describe can.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, 30f, 20f)]
    [InlineData(89.9f, 10f, 45f)]
    public void EulerAngles_at_straight_up_or_down_still_describes_the_same_rotation(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        SameRotation(q, Rotations.Euler(Rotations.EulerAngles(q)), 0.05f);
    }

    [Fact]
    public void LookRotation_points_forward_along_the_direction_and_keeps_up_as_up_as_it_can()
    {
        SameRotation(Rotations.Euler(0, 90, 0), Rotations.LookRotation(Right));
        // With forward kept on z, bringing up over to the right is a roll of 270, or -90.
        SameRotation(Rotations.Euler(0, 0, 270), Rotations.LookRotation(Fwd, Right));
        // Made unit length because the turned forward it is compared with has length 1.
        var dir = Vector3.Normalize(new Vector3(1, 1, 1));
        var q = Rotations.LookRotation(dir);
        Near(dir, q.Rotate(Fwd));
        Assert.Equal(0f, q.Rotate(Right).Y, 5); // right stays level
        Assert.True(q.Rotate(Up).Y > 0f);
        // Forward along up, and no direction at all: still a valid rotation.
        var straightUp = Rotations.LookRotation(Up);
        Near(Up, straightUp.Rotate(Fwd));
        // Zero has no direction to face, so the answer is exactly the identity and not NaN.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    /// <summary>
    /// For exact opposites the cross product is zero and gives no axis, so one at right angles has
    /// to be chosen. For the tiny angle the cosine is about 1 - 5e-9, which a float rounds to 1, so
    /// a cosine alone would report no turn.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Right, Up },
        { Fwd, new Vector3(3, 0, 3) },
        { Fwd, -Fwd },
        { Right, -Right },
        { Up, -Up },
        { Fwd, new Vector3(0, 1e-4f, 1) }, // tiny angles must not vanish
        { new Vector3(1, 2, 3), new Vector3(-1, -2, -3.0001f) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_takes_one_direction_onto_the_other(Vector3 from, Vector3 to)
    {
        // The inputs need not be unit length, but the result must be, or it would stretch what it
        // rotates.
        var q = Rotations.FromToRotation(from, to);
        Assert.Equal(1f, q.Length(), 5);
        Near(Vector3.Normalize(to), q.Rotate(Vector3.Normalize(from)), 2e-6f);
    }

    [Fact]
    public void Slerp_and_Lerp_clamp_t_and_RotateTowards_stops_at_the_target()
    {
        var quarter = Rotations.Euler(0, 90, 0);
        SameRotation(Rotations.Euler(0, 45, 0), Rotations.Slerp(Quaternion.Identity, quarter, 0.5f));
        SameRotation(quarter, Rotations.Slerp(Quaternion.Identity, quarter, 2f));
        SameRotation(Quaternion.Identity, Rotations.Slerp(Quaternion.Identity, quarter, -1f));
        SameRotation(quarter, Rotations.Lerp(Quaternion.Identity, quarter, 7f));
        SameRotation(Quaternion.Identity, Rotations.Lerp(Quaternion.Identity, quarter, -0.5f));
        // Only the unclamped form may run past the end: 1.5 * 90 = 135.
        SameRotation(Rotations.Euler(0, 135, 0), Rotations.SlerpUnclamped(Quaternion.Identity, quarter, 1.5f));

        SameRotation(Rotations.Euler(0, 30, 0), Rotations.RotateTowards(Quaternion.Identity, quarter, 30f));
        // A step of 200 is more than the 90 degrees left, so it lands on the target.
        SameRotation(quarter, Rotations.RotateTowards(Quaternion.Identity, quarter, 200f));
        Assert.Equal(quarter, Rotations.RotateTowards(quarter, quarter, 5f));
    }

    /// <summary>
    /// 270 degrees one way is 90 the other. For 0.05 degrees, w is about 1 - 1e-7, within two float
    /// steps of 1, so an angle taken from w alone would miss the third decimal.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 90f)]
    [InlineData(0f, 180f, 0f, 180f)]
    [InlineData(0f, 270f, 0f, 90f)]
    [InlineData(30f, 0f, 0f, 30f)]
    [InlineData(0f, 0.05f, 0f, 0.05f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Angle_between_rotations_is_the_shortest_turn(float x, float y, float z, float expected)
    {
        Assert.Equal(expected, Rotations.Angle(Quaternion.Identity, Rotations.Euler(x, y, z)), 3);
        var q = Rotations.Euler(x, y, z);
        Assert.Equal(0f, Rotations.Angle(q, Quaternion.Negate(q)), 3); // q and -q are one rotation
    }
}
