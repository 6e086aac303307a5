using Torvane.Engine.Input;

namespace Torvane.Game.Bike;

/// <summary>
/// Tells the exhaust sound whether the rider is revving in place (rev button or key with the throttle closed) or
/// doing a burnout.
/// </summary>
public class MotorEngineRevController : Behaviour
{
    public TorvaneBikeController? bike;
    public UiButton_Torvane? revButton;
    public KeyCode keyboardRevKey = KeyCode.R;
    public float throttleDeadZone = 0.05f;

    protected override void Awake()
    {
        if (bike == null) bike = GetComponentInParent<TorvaneBikeController>(true);
    }

    private bool Live => IsActiveAndEnabled && bike != null && bike.bikeInput != null;

    private bool RevPressed =>
        (revButton != null && revButton.IsActiveAndEnabled && revButton.isPressed) ||
        (keyboardRevKey != KeyCode.None && Input.GetKey(keyboardRevKey));

    public bool IsManualRevving => RevPressed && Live && bike!.bikeInput!.Accelerate <= throttleDeadZone;

    public bool IsBurnoutRevving => Live && (bike!.bikeInput!.Burnout > throttleDeadZone || bike.isDoingBurnout);

    public bool IsRevving => IsManualRevving || IsBurnoutRevving;
}
