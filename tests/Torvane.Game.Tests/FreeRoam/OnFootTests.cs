using Torvane.Content;
using Torvane.Content.Rider;
using Torvane.Engine.Animation;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.FreeRoam;

/// <summary>
/// The rider on foot in the free-roam test scene, driven headless through its keys and its on-screen controls: got off
/// the player's bike with its key, then put where the tests start it, facing +z with the camera behind.
/// </summary>
public sealed class OnFoot : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();
    public readonly RiderModeManager Manager;
    public readonly RiderOnFootController Walker;
    public readonly CharacterController Body;
    public readonly RiderOnFootCamera Camera;
    public readonly MobileOnFootJoystick Stick;
    public readonly OnFootRunHoldButton Run;
    public readonly Button Jump;
    public readonly OnFootCameraDragArea DragArea;
    public readonly RiderOnFootUIBridge Hud;

    public OnFoot()
    {
        GameContent.RegisterAll();
        Host.LoadScene(FreeRoamTestScene.SceneName);
        Host.Step();
        Manager = GameplayMotorSpawner.CurrentBikeInstance!.GetComponent<RiderModeManager>()!;
        FreeRoamRide.Settle(Host, () => Manager.parking!);
        FreeRoamRide.GetOffByKey(Host, Manager);
        Assert.Equal(RiderModeManager.RiderMode.OnFoot, Manager.Mode);

        Walker = Manager.Walker!;
        Body = Walker.GetComponent<CharacterController>()!;
        Hud = EngineObject.FindFirst<RiderOnFootUIBridge>()!;
        Camera = Hud.walkingCamera!;
        Stick = Hud.joystick!;
        Run = Hud.runButtonRoot!.GetComponent<OnFootRunHoldButton>()!;
        Jump = Hud.jumpButton!;
        DragArea = Hud.onFootControlsRoot!.GetComponentInChildren<OnFootCameraDragArea>(true)!;

        Body.Enabled = false;
        Walker.Transform.SetPositionAndRotation(FreeRoamTestScene.WalkerStart + Vector3.UnitY * RiderRig.SeatSurfaceHeight, Quaternion.Identity);
        Walker.ResetAfterTeleport();
        Body.Enabled = true;
        Camera.SetTarget(Walker.Transform);
        Host.Step(10);
        Log.Clear();
    }

    public ScriptedInput Input => Host.Input;

    /// <summary>Where the rider's feet are: its root stands the seat's height above them.</summary>
    public Vector3 At => Walker.Transform.Position - Vector3.UnitY * RiderRig.SeatSurfaceHeight;

    public void Hold(float seconds, params KeyCode[] keys)
    {
        foreach (var k in keys) Input.KeyDown(k);
        Host.RunSeconds(seconds);
        foreach (var k in keys) Input.KeyUp(k);
    }

    /// <summary>The right mouse button pressed at one point, moved to another in the next frame, and let go.</summary>
    public void RightDrag(Vector2 from, Vector2 to)
    {
        Input.PointerPosition = from;
        Input.ButtonDown(PointerButton.Right);
        Host.Step();
        Input.PointerPosition = to;
        Host.Step();
        Input.ButtonUp(PointerButton.Right);
        Host.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

internal static class RectExtensions
{
    public static RectTransform RectOf(this Component c) => c.SceneObject.GetComponent<RectTransform>()!;
}

public class OnFootTests
{
    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    public static TheoryData<float, KeyCode[], Vector3> StickCases() => new()
    {
        // Camera yaw, keys, and where the rider goes: relative to the camera, diagonals at the same speed.
        { 0f, [KeyCode.W], new(0f, 0f, 1f) },
        { 0f, [KeyCode.D], new(1f, 0f, 0f) },
        { 90f, [KeyCode.W], new(1f, 0f, 0f) },
        { -90f, [KeyCode.S], new(1f, 0f, 0f) },
        { 0f, [KeyCode.W, KeyCode.A], new(-0.70710677f, 0f, 0.70710677f) },
    };

    [Theory]
    [MemberData(nameof(StickCases))]
    public void The_stick_walks_the_rider_relative_to_the_camera_at_walking_pace_and_turns_it_that_way(float yaw, KeyCode[] keys, Vector3 expected)
    {
        using var f = new OnFoot();
        f.Camera.yaw = yaw;
        f.Host.RunSeconds(0.8f);
        foreach (var k in keys) f.Input.KeyDown(k);
        f.Host.Step();
        // Off at once the way the stick points in the camera's flat frame (the camera then follows, so a path to
        // the side curves round the camera).
        var start = f.At;
        f.Host.RunSeconds(0.1f);
        Assert.True(Vector3.Distance(Vector3.Normalize(Flat(f.At - start)), expected) < 0.03f, $"went {Vector3.Normalize(Flat(f.At - start))}");
        f.Host.RunSeconds(0.5f);
        Assert.Equal(1f, f.Stick.Direction.Length(), 3);
        for (int frame = 0; frame < 10; frame++)
        {
            var cam = f.Camera.Transform;
            var basis = Vector3.Normalize(Flat(cam.Forward)) * f.Stick.Direction.Y + Vector3.Normalize(Flat(cam.Right)) * f.Stick.Direction.X;
            var from = f.At;
            f.Host.Step();
            var step = Flat(f.At - from) / f.Host.FrameTime;
            Assert.InRange(step.Length(), 2.45f, 2.55f);
            Assert.True(Vectors.Angle(basis, step) < 0.5f, $"frame {frame}: {Vectors.Angle(basis, step)} degrees off the camera's frame");
        }
        Assert.True(Vector3.Dot(f.Walker.Transform.Forward, Vector3.Normalize(Flat(f.At - start))) > 0.95f, "faces where it goes");
        Assert.InRange(f.Walker.animator!.GetFloat("Speed"), 0.95f, 1.01f);
        foreach (var k in keys) f.Input.KeyUp(k);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(Vector2.Zero, f.Stick.Direction);
        Assert.False(f.Walker.HasMovementInput);
        Assert.Empty(f.Log.Errors);
    }

    public static TheoryData<float, float, float, float, float> PointerCases() => new()
    {
        // Where the finger goes down on the stick (offset from its centre in half sizes), where it is dragged to
        // (NaN: it stays), and the direction's expected length.
        { 0f, 0f, float.NaN, float.NaN, 0f },
        { 1f, 1f, float.NaN, float.NaN, 1f },          // the rim, diagonally: length 1, not 1.41
        { 0.3f, -0.4f, float.NaN, float.NaN, 0.5f },
        { 0.079f, 0f, float.NaN, float.NaN, 0f },      // inside the dead zone: nothing
        { 0.081f, 0f, float.NaN, float.NaN, 0.081f },
        { 0.5f, 0f, -2f, 0f, 1f },                     // dragged beyond the rim: at the rim
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void A_finger_on_the_stick_gives_its_offset_in_half_sizes_clamped_to_the_rim_with_a_dead_zone(float x, float y, float dragX, float dragY, float length)
    {
        using var f = new OnFoot();
        var rect = f.Stick.RectOf().ScreenRect;
        var half = new Vector2(rect.Width, rect.Height) / 2f;
        f.Input.PointerPosition = rect.Center + half * new Vector2(x, y);
        f.Input.ButtonDown();
        f.Host.Step();
        if (!float.IsNaN(dragX))
        {
            (x, y) = (dragX, dragY);
            f.Input.PointerPosition = rect.Center + half * new Vector2(x, y);
            f.Host.Step();
        }
        var d = f.Stick.Direction;
        Assert.Equal(length, d.Length(), 3);
        if (length > 0f) Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(x, y)) * length, d) < 0.002f, $"{d}");
        // The knob travels 0.65 of the half size at the rim (in canvas units).
        var knob = f.Stick.handle!.AnchoredPosition;
        var canvasHalf = half / f.Stick.RectOf().ScaleFactor;
        Assert.True(Vector2.Distance(canvasHalf * d * 0.65f, knob) < 0.05f, $"knob at {knob}");
        // Keys do nothing while a finger holds the stick; lifting it lets go.
        f.Input.KeyDown(KeyCode.D);
        f.Host.Step();
        Assert.Equal(d, f.Stick.Direction);
        f.Input.KeyUp(KeyCode.D);
        f.Input.ButtonUp();
        f.Host.Step();
        Assert.Equal(Vector2.Zero, f.Stick.Direction);
        Assert.Equal(Vector2.Zero, f.Stick.handle.AnchoredPosition);
    }

    [Fact]
    public void Running_needs_the_stick_and_the_run_control_and_a_jump_reaches_its_height_once_until_it_lands()
    {
        using var f = new OnFoot();
        // Asked to run standing still: still walking pace, "Speed" stays 0; the stick then runs at once.
        f.Walker.SetRunning(true);
        f.Host.RunSeconds(0.3f);
        Assert.True(f.Walker.Running);
        Assert.Equal(0f, f.Walker.animator!.GetFloat("Speed"), 3);
        f.Walker.SetRunning(false);

        // Shift does nothing at rest (the run button is hidden), and runs once the rider moves.
        f.Input.KeyDown(KeyCode.LeftShift);
        f.Host.RunSeconds(0.2f);
        Assert.False(f.Run.SceneObject.ActiveSelf);
        Assert.False(f.Walker.Running);
        f.Input.KeyDown(KeyCode.W);
        f.Host.RunSeconds(0.6f);
        Assert.True(f.Walker.Running);
        Assert.True(f.Run.IsHeld);
        var from = f.At;
        f.Host.RunSeconds(0.5f);
        Assert.InRange(Flat(f.At - from).Length() / 0.5f, 4.4f, 4.6f);
        Assert.InRange(f.Walker.animator.GetFloat("Speed"), 1.95f, 2.01f);
        f.Input.KeyUp(KeyCode.LeftShift);
        f.Host.Step();
        Assert.False(f.Walker.Running);
        f.Input.KeyUp(KeyCode.W);
        f.Host.RunSeconds(0.3f);

        // Space jumps through the jump button: up to 1.1 m, and not again in the air.
        float ground = f.At.Y;
        Assert.True(f.Walker.CanJump);
        f.Input.KeyDown(KeyCode.Space);
        f.Host.Step();
        f.Input.KeyUp(KeyCode.Space);
        float top = ground;
        bool secondJump = false;
        for (int i = 0; i < 90; i++)
        {
            f.Host.Step();
            top = MathF.Max(top, f.At.Y);
            if (i == 10) secondJump = f.Walker.Jump();
        }
        Assert.False(secondJump);
        // 1.1 m less the half frame of gravity taken before the first move up (about 5 cm at 60 frames a second).
        Assert.InRange(top - ground, 1.02f, 1.1f);
        Assert.True(f.Walker.IsGrounded);
        Assert.InRange(f.At.Y - ground, -0.01f, 0.01f);
    }

    [Fact]
    public void A_jump_waits_its_cooldown_after_the_last_one_and_a_teleport_resets_it()
    {
        using var f = new OnFoot();
        // A hop so small the rider is back on the ground at once.
        f.Walker.jumpHeight = 0.001f;
        Assert.True(f.Walker.Jump());
        f.Host.Step(3);
        Assert.True(f.Walker.IsGrounded);
        Assert.False(f.Walker.CanJump);
        Assert.False(f.Walker.Jump());
        f.Host.RunSeconds(0.15f);
        Assert.True(f.Walker.Jump());
        f.Walker.ResetAfterTeleport();
        f.Host.Step();
        Assert.True(f.Walker.CanJump);
    }

    [Fact]
    public void An_animator_without_its_parameters_still_walks_and_jumps_and_switching_off_stops_the_run()
    {
        using var f = new OnFoot();
        var animator = f.Walker.animator!;
        animator.Controller = new AnimatorController("Bare");
        f.Walker.RefreshAnimatorParameters();
        f.Walker.runAnimationMultiplier = 1.5f;
        f.Walker.SetRunning(true);
        var from = f.At;
        f.Hold(0.5f, KeyCode.W);
        Assert.True(Flat(f.At - from).Length() > 1f);
        Assert.Equal(1.5f, animator.Speed);
        Assert.True(f.Walker.Jump());
        f.Host.RunSeconds(1f);
        Assert.Empty(f.Log.Warnings);

        f.Walker.SetRunning(true);
        f.Walker.Enabled = false;
        Assert.False(f.Walker.Running);
        Assert.Equal(1f, animator.Speed);
    }

    [Fact]
    public void Dragging_turns_the_camera_and_a_hundred_pixels_up_lowers_it_thirteen_degrees_down_to_its_limit()
    {
        using var f = new OnFoot();
        Assert.Equal(14f, f.Camera.pitch);
        // Right mouse button held anywhere: 100 px up, 50 px right.
        f.RightDrag(new Vector2(900f, 300f), new Vector2(950f, 400f));
        Assert.Equal(1f, f.Camera.pitch, 3);
        Assert.Equal(6.5f, f.Camera.yaw, 3);
        // A finger (the left button) dragged across the drag area does the same once it is a drag.
        var centre = f.DragArea.RectOf().ScreenRect.Center;
        f.Input.PointerPosition = centre;
        f.Input.ButtonDown();
        f.Host.Step();
        for (int i = 1; i <= 4; i++)
        {
            f.Input.PointerPosition = centre + new Vector2(-25f * i, 0f);
            f.Host.Step();
        }
        f.Input.ButtonUp();
        f.Host.Step();
        Assert.InRange(f.Camera.yaw, 6.5f - 100f * 0.13f - 0.001f, 6.5f - 50f * 0.13f);
        f.Camera.RotateFromScreenDrag(new Vector2(0f, 1000f));
        Assert.Equal(-20f, f.Camera.pitch);
        f.Camera.RotateFromScreenDrag(new Vector2(0f, -10000f));
        Assert.Equal(65f, f.Camera.pitch);

        // It follows the rider, and a new target puts it straight behind that target.
        f.Camera.pitch = 14f;
        f.Walker.Transform.Rotation = Rotations.Euler(0f, 120f, 0f);
        f.Camera.SetTarget(f.Walker.Transform);
        Assert.Equal(120f, f.Camera.yaw, 2);
        var look = f.At + Vector3.UnitY * 1.6f;
        Assert.Equal(3.7f, Vector3.Distance(look, f.Camera.Transform.Position), 3);
        Assert.True(Vector3.Dot(Flat(f.Camera.Transform.Forward), f.Walker.Transform.Forward) > 0.95f);
    }

    public static TheoryData<string, string> MirroredKeyCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var control in new[] { "stick", "run", "jump", "camera" })
            foreach (var state in new[] { "hidden", "not interactable", "in a group that is not interactable" })
                data.Add(control, state);
        return data;
    }

    [Theory]
    [MemberData(nameof(MirroredKeyCases))]
    public void Every_mirrored_key_is_refused_while_its_control_is_hidden_or_not_interactable_and_works_once_it_is_back(string control, string state)
    {
        using var f = new OnFoot();
        // Keep the test's own state of the controls: the scene's HUD would set the run and jump buttons each frame.
        f.Hud.Enabled = false;
        f.Run.SceneObject.SetActive(true);
        f.Jump.Interactable = true;
        Selectable target = control switch { "stick" => f.Stick, "run" => f.Run, "jump" => f.Jump, _ => f.DragArea };
        CanvasGroup? group = null;
        switch (state)
        {
            case "hidden": target.SceneObject.SetActive(false); break;
            case "not interactable": target.Interactable = false; break;
            default: group = target.SceneObject.AddComponent(new CanvasGroup { Interactable = false }); break;
        }
        // The run key is read while the rider walks (through the pointer on the stick, not its keys).
        if (control == "run")
        {
            f.Input.PointerPosition = f.Stick.RectOf().ScreenRect.Center + new Vector2(0f, 80f);
            f.Input.ButtonDown();
        }
        f.Host.Step(2);

        bool Effect()
        {
            var at = f.At;
            float yaw = f.Camera.yaw;
            switch (control)
            {
                case "stick":
                    f.Hold(0.3f, KeyCode.W);
                    return Flat(f.At - at).Length() > 0.1f;
                case "run":
                    f.Input.KeyDown(KeyCode.LeftShift);
                    f.Host.Step(3);
                    bool running = f.Walker.Running;
                    f.Input.KeyUp(KeyCode.LeftShift);
                    f.Host.Step(2);
                    return running;
                case "jump":
                    f.Hold(0.05f, KeyCode.Space);
                    f.Host.RunSeconds(0.2f);
                    bool up = f.At.Y > at.Y + 0.3f;
                    f.Host.RunSeconds(1f);
                    return up;
                default:
                    f.RightDrag(new Vector2(900f, 300f), new Vector2(1000f, 300f));
                    return f.Camera.yaw != yaw;
            }
        }

        Assert.False(Effect(), $"{control} key while {state}");
        switch (state)
        {
            case "hidden": target.SceneObject.SetActive(true); break;
            case "not interactable": target.Interactable = true; break;
            default: group!.Interactable = true; break;
        }
        f.Host.Step(2);
        Assert.True(Effect(), $"{control} key once shown and interactable");
    }

    [Fact]
    public void The_rider_climbs_the_kerb_and_the_steps_and_the_ramp_and_stops_at_buildings()
    {
        using (var f = new OnFoot())
        {
            // Left across the kerb, up the four steps onto the terrace.
            f.Hold(6f, KeyCode.A);
            Assert.True(f.At.X < FreeRoamTestScene.StepsX - 3 * FreeRoamTestScene.StepTread, $"on the terrace: {f.At}");
            Assert.InRange(f.At.Y, 0.74f, 0.8f);
            Assert.True(f.Walker.IsGrounded);
            Assert.Empty(f.Log.Errors);
        }
        using (var f = new OnFoot())
        {
            // Round to the foot of the ramp, then up it (past the bike parked on it).
            f.Hold(2.6f, KeyCode.S);
            f.Hold(3.6f, KeyCode.D);
            f.Hold(7f, KeyCode.W);
            float top = MathF.Sin(FreeRoamTestScene.RampAngle * Scalars.Deg2Rad) * FreeRoamTestScene.RampLength;
            Assert.InRange(f.At.Y, top - 0.02f, top + 0.08f);
        }
        using (var f = new OnFoot())
        {
            // Into the warung's front wall: stopped in front of it.
            f.Hold(2.3f, KeyCode.D);
            f.Hold(5f, KeyCode.W);
            Assert.InRange(f.At.Z, 5.5f, 6.6f - 0.28f);
        }
    }

    [Fact]
    public void Jumping_at_the_squares_low_wall_never_gets_the_rider_over_it()
    {
        using var f = new OnFoot();
        f.Body.Enabled = false;
        f.Walker.Transform.Position = new Vector3(-26f, 0.05f + RiderRig.SeatSurfaceHeight, 15f);
        f.Walker.ResetAfterTeleport();
        f.Body.Enabled = true;
        f.Input.KeyDown(KeyCode.A);
        f.Input.KeyDown(KeyCode.LeftShift);
        for (int i = 0; i < 12; i++)
        {
            f.Hold(0.05f, KeyCode.Space);
            f.Host.RunSeconds(0.3f);
        }
        Assert.True(f.At.X > -30f + 0.2f, $"rider at {f.At}");
        Assert.True(f.At.Y > -0.05f);
    }
}
