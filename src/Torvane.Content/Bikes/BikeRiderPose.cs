namespace Torvane.Content.Bikes;

/// <summary>
/// How a rider sits on one bike model: the pitch of hips and spine in each riding state (degrees, nose-down
/// positive) and where the eyes are, from the seat ("DriverSeat"). Feet and hands come from the bike itself: its
/// foot rests and grips.
/// </summary>
public sealed record BikeRiderPose
{
    public float HipIdlePitch { get; init; } = 8f;
    public float HipPitch { get; init; } = 18f;
    public float HipHighSpeedPitch { get; init; } = 28f;
    public float SpineIdlePitch { get; init; } = 10f;
    public float SpinePitch { get; init; } = 28f;
    public float SpineHighSpeedPitch { get; init; } = 44f;
    /// <summary>The rider's eyes from the seat while riding: the bike's "InteriorAnchor".</summary>
    public Vector3 Eye { get; init; } = new(0f, 0.67f, 0.4f);

    /// <summary>A street crouch: hips rolled forward, chest leaning toward wide bars.</summary>
    public static readonly BikeRiderPose Street = new();

    /// <summary>The sport crouch: chest down toward the tank, far enough for the hands to reach low clip-on bars.</summary>
    public static readonly BikeRiderPose Sport = new() { SpinePitch = 42f, SpineHighSpeedPitch = 48f, Eye = new Vector3(0f, 0.58f, 0.51f) };
}
