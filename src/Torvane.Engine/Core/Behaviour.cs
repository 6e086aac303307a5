/*
 * Keeps a component's own on/off switch and runs its routines through the current runtime,
 * registered under this behaviour; a delayed call by name is just another such routine.
 */
namespace Torvane.Engine.Core;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // The flag is stored first so the refresh sees the new value; without an owner only
            // the flag changes.
            _owner?.RefreshComponent(this);
        }
    }

    internal override bool SelfEnabled => _enabled;

    /// <summary>
    /// Reads the running state rather than the switch, so it can differ from Enabled.
    /// </summary>
    public bool IsActiveAndEnabled => _running;

    public RoutineHandle StartRoutine(IEnumerator<object?> routine) => Runtime.Current.Routines.Start(this, routine);
    public RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);
    public void StopRoutine(RoutineHandle? handle) { if (handle != null) Runtime.Current.Routines.Stop(handle); }
    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Call a method of this behaviour by name after delay scaled seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = Reflection.FindMethod(GetType(), methodName);
        if (m == null) return;
        // The handle is dropped, so StopAllRoutines is the way to cancel a pending call.
        StartRoutine(InvokeLater(m, delay));
    }

    private IEnumerator<object?> InvokeLater(System.Reflection.MethodInfo m, float delay)
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        // Passes no arguments, so the named method must take none.
        m.Invoke(this, null);
    }
}
