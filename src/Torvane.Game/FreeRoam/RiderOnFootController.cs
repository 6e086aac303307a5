using Torvane.Engine.Animation;
using Torvane.Engine.Physics;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The rider on foot: walks and runs the rider root with its character controller, relative to the walking camera's
/// flat directions, turns toward where it goes, falls under its own gravity and jumps, and drives the rider animator's
/// "Speed" (0 still, 1 a full walk, 2 a full run) and "Jump" when the animator's controller has them.
/// </summary>
public class RiderOnFootController : Behaviour
{
    public MobileOnFootJoystick? joystick;
    public Transform? cameraTransform;
    public float walkSpeed = 2.5f;
    public float runSpeed = 4.5f;
    public float turnSpeed = 12f;
    public float gravity = -18f;
    public float jumpHeight = 1.1f;
    public float jumpCooldown = 0.15f;
    public bool allowJump = true;
    public Animator? animator;
    public string speedParameter = "Speed";
    public string jumpTriggerParameter = "Jump";
    public float walkAnimationMultiplier = 1f;
    public float runAnimationMultiplier = 1f;

    /// <summary>The run request (the hold button or its key).</summary>
    public bool Running { get; private set; }
    /// <summary>The stick is out of its rest.</summary>
    public bool HasMovementInput { get; private set; }

    private CharacterController? characterController;
    private float verticalVelocity;
    private float nextJumpTime;
    private int speedHash, jumpHash;
    private bool hasSpeedParameter, hasJumpParameter;
    private float originalAnimatorSpeed = 1f;

    /// <summary>Vertical speed while standing: a steady push into the ground, and where a teleport starts.</summary>
    private const float GroundPush = -2f;

    public bool IsGrounded => characterController != null && characterController.Enabled && characterController.IsGrounded;

    public bool CanJump => Enabled && allowJump && IsGrounded && Time.TimeSinceStart >= nextJumpTime;

    public bool CanRun => Enabled && HasMovementInput && IsGrounded;

    /// <summary>Jumps when <see cref="CanJump"/>: up at the speed that reaches <see cref="jumpHeight"/>.</summary>
    public bool Jump()
    {
        if (!CanJump) return false;
        verticalVelocity = MathF.Sqrt(2f * MathF.Abs(gravity) * jumpHeight);
        nextJumpTime = Time.TimeSinceStart + jumpCooldown;
        if (animator != null && hasJumpParameter) animator.SetTrigger(jumpHash);
        return true;
    }

    public void SetRunning(bool value) => Running = value;

    public void SetRunningFromButton() => Running = !Running;

    /// <summary>After being put somewhere: no run, no input, falling at the ground push, free to jump at once.</summary>
    public void ResetAfterTeleport()
    {
        Running = false;
        HasMovementInput = false;
        verticalVelocity = GroundPush;
        nextJumpTime = 0f;
        if (animator != null) animator.Speed = originalAnimatorSpeed;
    }

    /// <summary>Looks again at which of its two parameters the animator's current controller has.</summary>
    public void RefreshAnimatorParameters()
    {
        speedHash = Animator.StringToHash(speedParameter);
        jumpHash = Animator.StringToHash(jumpTriggerParameter);
        hasSpeedParameter = hasJumpParameter = false;
        if (animator == null || animator.Controller == null) return;
        var parameters = animator.Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (p.NameHash == speedHash && p.Type == AnimatorControllerParameterType.Float) hasSpeedParameter = true;
            if (p.NameHash == jumpHash && p.Type == AnimatorControllerParameterType.Trigger) hasJumpParameter = true;
        }
    }

    protected override void Awake()
    {
        characterController = GetComponent<CharacterController>();
        animator ??= GetComponent<Animator>();
        if (animator != null) originalAnimatorSpeed = animator.Speed;
        RefreshAnimatorParameters();
    }

    protected override void OnEnable()
    {
        HasMovementInput = false;
        verticalVelocity = GroundPush;
        nextJumpTime = 0f;
    }

    protected override void OnDisable()
    {
        Running = false;
        HasMovementInput = false;
        if (animator != null) animator.Speed = originalAnimatorSpeed;
    }

    protected override void Update()
    {
        var cc = characterController;
        if (cc == null || !cc.IsActiveAndEnabled) return;
        float dt = Time.DeltaTime;

        var input = joystick != null ? joystick.Direction : Vector2.Zero;
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        HasMovementInput = input.LengthSquared() > 0.001f;

        var basis = cameraTransform ?? Transform;
        var forward = Flat(basis.Forward);
        var right = Flat(basis.Right);
        var move = forward * input.Y + right * input.X;
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        if (move.LengthSquared() > 0.0001f)
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, Rotations.LookRotation(move, Vector3.UnitY), turnSpeed * dt);

        if (cc.IsGrounded && verticalVelocity < 0f) verticalVelocity = GroundPush;
        verticalVelocity += gravity * dt;

        bool running = Running && HasMovementInput;
        float speed = running ? runSpeed : walkSpeed;
        cc.Move((move * speed + Vector3.UnitY * verticalVelocity) * dt);

        if (animator == null) return;
        if (hasSpeedParameter) animator.SetFloat(speedHash, input.Length() * (running ? 2f : 1f), 0.1f, dt);
        animator.Speed = originalAnimatorSpeed * (running ? runAnimationMultiplier : HasMovementInput ? walkAnimationMultiplier : 1f);
    }

    /// <summary>A direction with its world-up part removed, normalised; zero when nothing is left.</summary>
    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
