using Torvane.Engine.Input;
using Torvane.Game.Garage;

namespace Torvane.Game.Appearance;

/// <summary>
/// The lighting test commands on the keyboard, for test scenes: toggle the headlight, the high beam, the left and right
/// signals, the hazard, the decorative lamps and the brake override of the ridden bike's lighting (the one set here,
/// else that of the ride spawner's current bike). The keys keep clear of the riding keys.
/// </summary>
public sealed class MotorLightingTestKeys : Behaviour
{
    public MotorLightingController? lighting;
    public KeyCode headlightKey = KeyCode.L;
    public KeyCode highBeamKey = KeyCode.H;
    public KeyCode leftSignalKey = KeyCode.Q;
    public KeyCode rightSignalKey = KeyCode.E;
    public KeyCode hazardKey = KeyCode.X;
    public KeyCode decorativeKey = KeyCode.V;
    public KeyCode brakeOverrideKey = KeyCode.N;

    private SceneObject? _bike;
    private MotorLightingController? _bikeLighting;

    protected override void Update()
    {
        var target = lighting.IsAlive() ? lighting : CurrentBikeLighting();
        if (target == null) return;
        if (Input.GetKeyDown(headlightKey)) target.ToggleHeadlight();
        if (Input.GetKeyDown(highBeamKey)) target.ToggleHighBeam();
        if (Input.GetKeyDown(leftSignalKey)) target.ToggleLeftSignal();
        if (Input.GetKeyDown(rightSignalKey)) target.ToggleRightSignal();
        if (Input.GetKeyDown(hazardKey)) target.ToggleHazard();
        if (Input.GetKeyDown(decorativeKey)) target.ToggleDecorativeLights();
        if (Input.GetKeyDown(brakeOverrideKey)) target.ToggleBrakeOverride();
    }

    private MotorLightingController? CurrentBikeLighting()
    {
        var bike = GameplayMotorSpawner.CurrentBikeInstance;
        if (bike != _bike)
        {
            _bike = bike;
            _bikeLighting = bike.IsAlive() ? bike.GetComponentInChildren<MotorLightingController>(includeInactive: true) : null;
        }
        return _bikeLighting.IsAlive() ? _bikeLighting : null;
    }
}
