namespace Torvane.Game.Parts;

/// <summary>
/// Keeps the scene's rev button and exhaust sound picker on the exhaust sound of whichever bike is active, checking
/// twice a second of real time.
/// </summary>
public sealed class MotorExhaustUIAutoBinder : Behaviour
{
    public UiButton_Torvane? sceneRevButton;
    public MotorExhaustSoundUI? sceneSoundUI;
    /// <summary>Real seconds between checks.</summary>
    public float recheckSeconds = 0.5f;

    private MotorExhaustSoundController? current;
    private double nextCheck;
    private readonly List<MotorExhaustSoundController> _found = new();

    public MotorExhaustSoundController? Current => current.OrNull();

    /// <summary>Attach the rev button and the picker to this controller, or detach them (none).</summary>
    public void Bind(MotorExhaustSoundController? motor)
    {
        var old = current.OrNull();
        if (old?.revController is { } oldRev && oldRev.IsAlive() && oldRev.revButton == sceneRevButton) oldRev.revButton = null;
        current = motor;
        if (motor.IsAlive() && motor!.revController is { } rev && rev.IsAlive()) rev.revButton = sceneRevButton;
        if (sceneSoundUI.IsAlive()) sceneSoundUI!.SetTarget(motor.OrNull());
    }

    protected override void Update()
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now < nextCheck) return;
        nextCheck = now + recheckSeconds;
        if (Usable(current)) return;
        FindAll(_found);
        MotorExhaustSoundController? pick = null;
        foreach (var c in _found)
            if (Usable(c) && c.bike.IsAlive() && c.bike!.IsActiveAndEnabled) { pick = c; break; }
        _found.Clear();
        if (pick != current) Bind(pick);
    }

    protected override void OnDisable() => Bind(null);

    private static bool Usable(MotorExhaustSoundController? c) => c.IsAlive() && c!.IsActiveAndEnabled && c.SceneObject.ActiveInHierarchy;
}
