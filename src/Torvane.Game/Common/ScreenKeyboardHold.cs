using Torvane.Engine.Input;

namespace Torvane.Game.Common;

/// <summary>
/// Holds the keyboard for a screen while it is open, so its key shortcuts (Escape as Back, Enter, the arrows) reach it
/// and never also what lies under it (the garage's exit question). It sits on an object that stays active and watches
/// the screen; it lets the keyboard go only in a frame after it saw the screen closed, so the key that closed it is not
/// read again underneath. The screen's <see cref="ButtonKeyShortcut"/>s read their keys as this holder.
/// </summary>
public sealed class ScreenKeyboardHold : Behaviour
{
    public SceneObject? screen;
    private int _closedSince = -1;

    protected override void Start()
    {
        if (!screen.IsAlive()) return;
        foreach (var k in screen!.GetComponentsInChildren<ButtonKeyShortcut>(true)) k.keyboardOwner = this;
    }

    protected override void Update()
    {
        if (screen.IsAlive() && screen!.ActiveInHierarchy)
        {
            _closedSince = -1;
            if (Input.KeyboardFocus == null) Input.TakeKeyboardFocus(this);
            return;
        }
        if (Input.KeyboardFocus != this) return;
        if (_closedSince < 0) _closedSince = Time.FrameCount;
        else if (Time.FrameCount > _closedSince) Input.ReleaseKeyboardFocus(this);
    }

    protected override void OnDisable()
    {
        if (Input.KeyboardFocus == this) Input.ReleaseKeyboardFocus(this);
    }
}
