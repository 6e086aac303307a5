using Torvane.Game.Bike;

namespace Torvane.Content;

/// <summary>
/// Drives a test bike from a timeline through <see cref="TorvaneBikeController.provideInput(float,float,float,float,float,float,float,float)"/>,
/// the way any input source does: for screenshots and for watching the bike without a keyboard.
/// </summary>
public sealed class BikeTestAutopilot : Behaviour
{
    /// <summary>One stretch of the timeline: from its start time the inputs hold until the next stretch.</summary>
    public readonly record struct Step(float At, float Accelerate = 0, float Reverse = 0, float HandBrake = 0, float Left = 0, float Right = 0,
        float Wheelie = 0, float Burnout = 0, float Stoppie = 0);

    public TorvaneBikeController? bike;
    public Step[] script = [];
    /// <summary>Start again from the top after this many seconds (0: hold the last stretch).</summary>
    public float loopAfter;

    private float _time;

    /// <summary>Accelerate away, sweep a long right-hand bend leaned over, straighten, pull a wheelie, brake, then spin a smoky burnout on the spot.</summary>
    public static Step[] Tour =>
    [
        new(0f),
        new(0.6f, Accelerate: 1f),
        new(3.2f, Accelerate: 0.6f, Right: 1f),
        new(5.6f, Accelerate: 1f),
        new(6.6f, Accelerate: 1f, Wheelie: 1f),
        new(9.6f, Reverse: 1f),
        new(10.7f),
        new(11.2f, Burnout: 1f, Right: 1f),
        new(13.4f),
    ];

    protected override void Update()
    {
        if (!bike.IsAlive() || script.Length == 0) return;
        _time += Time.DeltaTime;
        if (loopAfter > 0f && _time >= loopAfter) _time -= loopAfter;
        Step s = script[0];
        foreach (var candidate in script)
        {
            if (candidate.At > _time) break;
            s = candidate;
        }
        bike.provideInput(s.Accelerate, s.Reverse, s.HandBrake, s.Left, s.Right, s.Wheelie, s.Burnout, s.Stoppie);
    }
}

/// <summary>
/// Test-scene camera: sits behind and above the bike's heading and eases after it. The chase-camera rig replaces it in
/// the ride scenes.
/// </summary>
public sealed class BikeTestFollowCamera : Behaviour
{
    public TorvaneBikeController? bike;
    public float distance = 4.6f;
    public float height = 1.7f;
    public float lookHeight = 0.8f;
    /// <summary>Sideways offset of the camera, for a three-quarter view.</summary>
    public float side;
    public float followRate = 3f;

    private Vector3 _forward;

    protected override void LateUpdate()
    {
        if (!bike.IsAlive()) return;
        var rotator = bike.bikeReferences?.Rotator ?? bike.Transform;
        Vector3 heading = Vectors.ProjectOnPlane(rotator.Forward, Vector3.UnitY).Normalized();
        if (heading == Vector3.Zero) heading = Vector3.UnitZ;
        // Ease the viewing direction, not the position, so the bike stays at the same distance at any speed.
        _forward = _forward == Vector3.Zero ? heading : Vector3.Normalize(Vector3.Lerp(_forward, heading, Scalars.Clamp01(followRate * Time.DeltaTime)));
        Vector3 right = Vector3.Cross(Vector3.UnitY, _forward);
        Vector3 target = bike.Transform.Position;
        Transform.Position = target - _forward * distance + Vector3.UnitY * height + right * side;
        Transform.Rotation = Rotations.LookRotation(target + Vector3.UnitY * lookHeight - Transform.Position);
    }
}
