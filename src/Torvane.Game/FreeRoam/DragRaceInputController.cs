using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.Parts;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// Takes the player's bike over for a drag race: the free-roam input is switched off and these controls drive the bike
/// instead. Gas, brake/clutch and the two shift controls are on-screen hold buttons, each mirrored by a key (W, Space,
/// E, Q) that works only while its button is shown. A bike whose <see cref="DragRaceBikeProfile"/> asks for a manual
/// gearbox gets gears with a speed cap and a drive multiplier each; any other races on its automatic gearbox. A virtual
/// engine speed (0..1, for the sound and the HUD only) follows the throttle and the speed. After the finish the bike is
/// braked to a standstill on its suspension. The race flow decides when the controls are live (<see cref="SetPhase"/>).
/// </summary>
public sealed class DragRaceInputController : Behaviour
{
    public UiButton_Torvane? gasButton, brakeClutchButton, shiftUpButton, shiftDownButton;
    /// <summary>Horizontal deceleration after the finish, m/s².</summary>
    public float finishBrakeDecelerationMps2 = 75f;
    /// <summary>Horizontal speed below which the bike stops dead after the finish, m/s.</summary>
    public float finishBrakeStopSpeedMps = 0.12f;
    public KeyCode gasKey = KeyCode.W;
    public KeyCode brakeClutchKey = KeyCode.Space;
    public KeyCode shiftUpKey = KeyCode.E;
    public KeyCode shiftDownKey = KeyCode.Q;

    /// <summary>Whether gas and brake/clutch are live; set by the race flow.</summary>
    public bool controlsEnabled;
    /// <summary>Whether the light is green (shifting is live on manual bikes); set by the race flow.</summary>
    public bool green;

    private TorvaneBikeController? controller;
    private BikeInputProvider? freeRoamInput;
    private MotorExhaustSoundController? exhaust;
    private DragRaceBikeProfile? profile;
    private RigidBody? motorRb;
    private bool wasFreeRoamInputEnabled, active, finishBraking, wasUp, wasDown;
    private float normalizedRPM;
    private bool _gasHeld;

    private const float StartRPM01 = 0.12f;
    private const string LogTag = "[DragRaceInputController] ";

    public bool IsActive => active;
    public bool IsFinishBraking => finishBraking;
    public bool IsManual => profile != null && profile.transmission == DragRaceTransmissionType.Manual;
    public int CurrentGear => controller != null ? controller.currentGear : 1;
    public float CurrentRPM01 => normalizedRPM;

    public float IndicatedRPM => profile == null
        ? normalizedRPM * 10000f
        : profile.idleRPM + (profile.maximumRPM - profile.idleRPM) * Scalars.Clamp01(normalizedRPM);

    public float SpeedKmh => controller != null && motorRb.IsAlive() ? motorRb.Velocity.Length() * 3.6f : 0f;

    /// <summary>The bike taken over, or none.</summary>
    public TorvaneBikeController? Controller => controller;

    private int GearCount => profile != null ? profile.manualGearCount : 5;

    // ------------------------------------------------------------------ taking the bike over and giving it back

    public bool Activate(SceneObject? bike)
    {
        if (active) Deactivate();
        if (!bike.IsAlive()) return false;

        controller = bike.GetComponentInChildren<TorvaneBikeController>(true);
        if (controller == null)
        {
            Log.Error(LogTag + "TorvaneBikeController not found.");
            return false;
        }
        freeRoamInput = bike.GetComponentInChildren<BikeInputProvider>(true);
        profile = bike.GetComponentInChildren<DragRaceBikeProfile>(true);
        exhaust = bike.GetComponentInChildren<MotorExhaustSoundController>(true);
        motorRb = controller.bikeReferences?.BikeRb;
        if (profile == null) Log.Warning(LogTag + "DragRaceBikeProfile not found; using AutomaticCVT fallback.");

        wasFreeRoamInputEnabled = freeRoamInput != null && freeRoamInput.Enabled;
        if (freeRoamInput != null) freeRoamInput.Enabled = false;

        controller.provideInput(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
        controller.SetDragRaceManualTransmission(IsManual, GearCount);
        controller.currentGear = 1;
        controller.SetDragRaceAccelerationMultiplier(1f);
        controller.canAccelerate = true;
        controller.canTurn = false;

        green = finishBraking = wasUp = wasDown = controlsEnabled = false;
        normalizedRPM = StartRPM01;
        active = true;
        ReleaseButtons();
        return true;
    }

    public void Deactivate()
    {
        if (!active) return;
        active = controlsEnabled = green = finishBraking = false;
        if (controller.IsAlive())
        {
            controller.provideInput(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
            controller.SetDragRaceManualTransmission(false, 5);
            controller.currentGear = 1;
            controller.SetDragRaceAccelerationMultiplier(1f);
            controller.canTurn = true;
            controller.canAccelerate = true;
        }
        if (exhaust.IsAlive()) exhaust.ClearDragRaceAudioOverride();
        if (freeRoamInput.IsAlive()) freeRoamInput.Enabled = wasFreeRoamInputEnabled;
        ReleaseButtons();
        controller = null;
        freeRoamInput = null;
        exhaust = null;
        profile = null;
        motorRb = null;
        _gasHeld = false;
    }

    protected override void OnDestroy() => Deactivate();

    // ------------------------------------------------------------------ what the race flow calls

    public void SetPhase(bool enableControls, bool isGreen)
    {
        controlsEnabled = enableControls;
        green = isGreen;
        if (!enableControls && controller.IsAlive()) controller.provideInput(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f);
    }

    public void BeginFinishBraking()
    {
        if (!active || !controller.IsAlive()) return;
        controlsEnabled = green = false;
        finishBraking = true;
        ReleaseButtons();
        controller.provideInput(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f);
    }

    public void ResetForRetry()
    {
        if (!active || !controller.IsAlive()) return;
        finishBraking = false;
        normalizedRPM = StartRPM01;
        controlsEnabled = green = wasUp = wasDown = false;
        controller.SetDragRaceManualTransmission(IsManual, GearCount);
        controller.currentGear = 1;
        controller.canAccelerate = true;
        controller.canTurn = false;
        ReleaseButtons();
        controller.provideInput(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f);
    }

    private void ReleaseButtons()
    {
        if (gasButton != null) gasButton.isPressed = false;
        if (brakeClutchButton != null) brakeClutchButton.isPressed = false;
        if (shiftUpButton != null) shiftUpButton.isPressed = false;
        if (shiftDownButton != null) shiftDownButton.isPressed = false;
    }

    /// <summary>A control is held by its button, or by its key while the button is shown (or there is no button).</summary>
    private static bool Held(UiButton_Torvane? button, KeyCode key)
    {
        bool shown = button == null || !button.IsAlive() || button.IsActiveAndEnabled;
        return (button.IsAlive() && button.isPressed) || (shown && key != KeyCode.None && Input.GetKey(key));
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update() => Tick(Time.DeltaTime);

    internal void Tick(float dt)
    {
        var c = controller;
        if (!active || !c.IsAlive()) return;

        bool gas = false, brake = false;
        if (!controlsEnabled)
        {
            wasUp = wasDown = false;
        }
        else
        {
            gas = !finishBraking && Held(gasButton, gasKey);
            brake = !finishBraking && Held(brakeClutchButton, brakeClutchKey);
            bool up = green && IsManual && Held(shiftUpButton, shiftUpKey);
            bool down = green && IsManual && Held(shiftDownButton, shiftDownKey);
            if (up && !wasUp) c.ShiftDragRaceGear(+1);
            if (down && !wasDown) c.ShiftDragRaceGear(-1);
            wasUp = up;
            wasDown = down;
        }
        _gasHeld = gas;
        bool revving = gas && brake && controlsEnabled;

        float speed = SpeedKmh;
        float accelerate, handBrake;
        bool manual = IsManual;
        if (manual)
        {
            var p = profile!;
            accelerate = gas && !brake && speed < p.GetGearSpeedCapKmh(c.currentGear) ? 1f : 0f;
            handBrake = 0f;
            c.SetDragRaceAccelerationMultiplier(p.GetGearDriveMultiplier(c.currentGear));
        }
        else
        {
            accelerate = gas ? 1f : 0f;
            handBrake = brake ? 1f : 0f;
        }
        if (!controlsEnabled || finishBraking)
        {
            accelerate = 0f;
            handBrake = 1f;
        }
        c.provideInput(accelerate, 0f, handBrake, 0f, 0f, 0f, 0f, 0f);

        float target;
        if (revving) target = 0.98f;
        else if (manual) target = Scalars.Clamp01(0.13f + 0.82f * speed / profile!.GetGearSpeedCapKmh(c.currentGear) + (gas ? 0.05f : 0f));
        else target = Scalars.Clamp01(0.15f + 0.72f * speed / MathF.Max(1f, (c.bikeSettings?.maxSpeed ?? 0f) * 3.6f) + (gas ? 0.10f : 0f));
        float rate = target > normalizedRPM ? profile?.rpmRisePerSecond ?? 1.6f : profile?.rpmFallPerSecond ?? 2f;
        normalizedRPM = Scalars.MoveTowards(normalizedRPM, target, rate * dt);

        if (exhaust.IsAlive()) exhaust.SetDragRaceAudioOverride(normalizedRPM, revving);

    }

    // The bike's own engine sound sets its pitch during its frame; the race's pitch is written after every frame so it
    // is the one heard.
    protected override void LateUpdate() => ApplyLegacyEngineSound();

    internal void ApplyLegacyEngineSound()
    {
        var c = controller;
        if (!active || !c.IsAlive()) return;
        if (exhaust.IsAlive() && exhaust.ActiveProfile != null) return;
        if (c.bikeAudio is not { useExternalEngineAudio: false, engineSound: { } engine } audio) return;
        engine.Pitch = audio.minPitch + (audio.maxPitch - audio.minPitch) * Scalars.Clamp01(normalizedRPM);
        engine.Volume = _gasHeld ? 1f : 0.5f;
    }

    // ------------------------------------------------------------------ every physics step

    protected override void FixedUpdate() => FinishBrakeStep(Time.DeltaTime);

    internal void FinishBrakeStep(float dt)
    {
        if (!finishBraking || !motorRb.IsAlive() || motorRb.IsKinematic) return;
        motorRb.Velocity = BrakeHorizontal(motorRb.Velocity, finishBrakeDecelerationMps2 * dt, finishBrakeStopSpeedMps);
    }

    /// <summary>
    /// The velocity with its horizontal part slowed by <paramref name="step"/> (never past zero) and zeroed at or below
    /// <paramref name="stopSpeed"/>; the vertical part is left alone, so a bike settles on its suspension as it stops.
    /// </summary>
    internal static Vector3 BrakeHorizontal(Vector3 velocity, float step, float stopSpeed)
    {
        var vertical = Vectors.Up * Vector3.Dot(velocity, Vectors.Up);
        var horizontal = velocity - vertical;
        float speed = horizontal.Length();
        if (speed <= stopSpeed) return vertical;
        return vertical + Vectors.MoveTowards(horizontal, Vector3.Zero, step);
    }
}
