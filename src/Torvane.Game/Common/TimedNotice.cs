using System.Collections;
using Torvane.Engine.UI;

namespace Torvane.Game.Common;

/// <summary>
/// A short message on a label that hides itself after a while ("Uang tidak cukup", "Suspension height saved"): showing
/// it again restarts the wait, and the label goes down however the wait ends (hidden early, its owner switched off).
/// The wait runs as a routine of the owning behaviour, in scaled or real seconds.
/// </summary>
public sealed class TimedNotice
{
    private readonly Behaviour _owner;
    private readonly bool _realTime;
    private readonly Func<IEnumerator> _wait;
    private RoutineHandle? _routine;
    private Text? _label;
    private float _seconds;

    public TimedNotice(Behaviour owner, bool realTime)
    {
        _owner = owner;
        _realTime = realTime;
        _wait = Run;
    }

    /// <summary>Show the message on the label for this long (at once hidden again for 0 or less); nothing without a label.</summary>
    public void Show(Text? label, string message, float seconds)
    {
        if (label == null) return;
        Hide();
        _label = label;
        _seconds = seconds;
        label.SceneObject.SetActive(true);
        label.Value = message;
        if (seconds <= 0f)
        {
            label.SceneObject.SetActive(false);
            return;
        }
        _routine = _owner.StartRoutine(_wait());
    }

    /// <summary>Stop the wait and hide the label.</summary>
    public void Hide(Text? label = null)
    {
        _owner.StopRoutine(_routine);
        _routine = null;
        label ??= _label;
        if (label.IsAlive()) label!.SceneObject.SetActive(false);
    }

    private IEnumerator Run()
    {
        try
        {
            yield return _realTime ? Wait.RealSeconds(_seconds) : Wait.Seconds(_seconds);
        }
        finally
        {
            if (_label.IsAlive()) _label!.SceneObject.SetActive(false);
            _routine = null;
        }
    }
}
