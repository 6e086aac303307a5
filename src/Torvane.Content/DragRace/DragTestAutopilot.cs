using Torvane.Game.Bike;
using Torvane.Game.Common;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;
using State = Torvane.Game.FreeRoam.DragRaceManager.RaceState;

namespace Torvane.Content.DragRace;

/// <summary>
/// Plays one drag race in DragTest by itself, through the same on-screen controls a player holds, for repeatable
/// screenshots (TORVANE_DRAGTEST_RIDE=race with --frame-time): rides onto the apron on the ride HUD's throttle, brakes
/// to a stop, accepts, stages on brake and gas, lets go of the brake a fifth of a second after green, shifts up a few
/// km/h before each gear's cap and leaves the result on screen.
/// </summary>
public sealed class DragTestAutopilot : Behaviour
{
    public DragRaceManager? race;
    public DragRaceHudView? hud;
    public UiButton_Torvane? rideThrottle, rideBrake;

    private float _stoppedFor;
    private bool _shiftPressed;

    protected override void Update()
    {
        if (race == null || hud == null || rideThrottle == null || rideBrake == null) return;
        var bike = GameplayMotorSpawner.CurrentBikeInstance?.GetComponent<TorvaneBikeController>();
        switch (race.State)
        {
            case State.Idle:
                rideThrottle.isPressed = true;
                break;
            case State.Prompt:
                rideThrottle.isPressed = false;
                // Brake until it stands (holding on would reverse), then wait a moment and accept.
                bool stopped = bike != null && bike.localBikeVelocity.Z < 0.3f;
                rideBrake.isPressed = !stopped;
                _stoppedFor = stopped ? _stoppedFor + Time.DeltaTime : 0f;
                if (_stoppedFor > 0.3f)
                {
                    rideBrake.isPressed = false;
                    hud.Screens.PressAcceptRace();
                }
                break;
            case State.Staging or State.Countdown:
                hud.BrakeClutch.isPressed = hud.Gas.isPressed = true;
                break;
            case State.Racing:
                hud.Gas.isPressed = true;
                if (Time.TimeSinceStart - race.GreenAt > 0.2f) hud.BrakeClutch.isPressed = false;
                var profile = GameplayMotorSpawner.CurrentBikeInstance?.GetComponent<DragRaceBikeProfile>();
                var controls = EngineObject.FindFirst<DragRaceInputController>();
                bool due = controls != null && profile != null && controls.IsManual && controls.SpeedKmh >= profile.GetGearSpeedCapKmh(controls.CurrentGear) - 4f;
                hud.ShiftUp.isPressed = due && !_shiftPressed;
                _shiftPressed = hud.ShiftUp.isPressed;
                break;
            default:
                hud.Gas.isPressed = hud.BrakeClutch.isPressed = hud.ShiftUp.isPressed = false;
                break;
        }
    }
}
