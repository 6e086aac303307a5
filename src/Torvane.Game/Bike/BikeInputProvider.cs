using Torvane.Engine.Input;

namespace Torvane.Game.Bike;

/// <summary>
/// Reads the eight ride controls (keys or on-screen hold buttons) every frame and pushes them into the bike.
/// While a respawn holds the lock it pushes zeros; after a lock the stunt inputs stay at 0 until the player has let
/// go of all three, so a wheelie held through a respawn does not fire on the new bike.
/// Photo mode resets this component by its field names, so they must not change.
/// </summary>
public class BikeInputProvider : Behaviour
{
    public TorvaneBikeController? torvaneBikeController;

    public KeyCode AccelerateKey;
    public KeyCode ReverseKey;
    public KeyCode HandBrakeKey;
    public KeyCode SteeringLeftKey;
    public KeyCode SteeringRightKey;
    public KeyCode WheelieKey;
    public KeyCode BurnoutKey;
    public KeyCode StoppieKey;

    public UiButton_Torvane? AccelerateButton;
    public UiButton_Torvane? ReverseButton;
    public UiButton_Torvane? HandBrakeButton;
    public UiButton_Torvane? SteeringLeftButton;
    public UiButton_Torvane? SteeringRightButton;
    public UiButton_Torvane? WheelieButton;
    public UiButton_Torvane? BurnoutButton;
    public UiButton_Torvane? StoppieButton;

    public float Accelerate;
    public float Reverse;
    public float HandBrake;
    public float SteeringLeft;
    public float SteeringRight;
    public float Wheelie;
    public float Burnout;
    public float Stoppie;

    public bool respawnInputLocked;
    public bool waitForStuntButtonsRelease;

    /// <summary>Editor command "Set Default Inputs": the desktop keys of the eight controls.</summary>
    public void setDefaultInput()
    {
        AccelerateKey = KeyCode.W;
        ReverseKey = KeyCode.S;
        HandBrakeKey = KeyCode.Space;
        SteeringLeftKey = KeyCode.A;
        SteeringRightKey = KeyCode.D;
        WheelieKey = KeyCode.LeftShift;
        BurnoutKey = KeyCode.B;
        StoppieKey = KeyCode.LeftControl;
    }

    protected override void Update()
    {
        if (respawnInputLocked)
        {
            ClearAndPush();
            return;
        }

        Accelerate = Read(AccelerateKey, AccelerateButton);
        Reverse = Read(ReverseKey, ReverseButton);
        HandBrake = Read(HandBrakeKey, HandBrakeButton);
        SteeringLeft = Read(SteeringLeftKey, SteeringLeftButton);
        SteeringRight = Read(SteeringRightKey, SteeringRightButton);
        Wheelie = Read(WheelieKey, WheelieButton);
        Burnout = Read(BurnoutKey, BurnoutButton);
        Stoppie = Read(StoppieKey, StoppieButton);

        if (waitForStuntButtonsRelease)
        {
            if (Wheelie > 0f || Burnout > 0f || Stoppie > 0f)
                Wheelie = Burnout = Stoppie = 0f;
            else
                waitForStuntButtonsRelease = false;
        }

        Push();
    }

    public void BeginRespawnInputLock()
    {
        respawnInputLocked = true;
        waitForStuntButtonsRelease = true;
        ClearAndPush();
    }

    public void EndRespawnInputLock()
    {
        respawnInputLocked = false;
        ClearAndPush();
    }

    private static float Read(KeyCode key, UiButton_Torvane? button)
    {
        if (key != KeyCode.None && Input.GetKey(key)) return 1f;
        return button != null && button.isPressed ? 1f : 0f;
    }

    private void ClearAndPush()
    {
        Accelerate = Reverse = HandBrake = SteeringLeft = SteeringRight = Wheelie = Burnout = Stoppie = 0f;
        Push();
    }

    private void Push()
    {
        if (torvaneBikeController == null) return;
        torvaneBikeController.provideInput(Accelerate, Reverse, HandBrake, SteeringLeft, SteeringRight, Wheelie, Burnout, Stoppie);
    }
}
