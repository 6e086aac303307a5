using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// Hold to run: a finger down asks the controls bridge to run, lifting it, sliding off or hiding the button stops.
/// Its mirrored key held does the same, only while the button is shown and interactable; the button lights while held
/// either way.
/// </summary>
public class OnFootRunHoldButton : Selectable
{
    public IOnFootControlsBridge? uiBridge;
    public KeyCode mirroredKey = KeyCode.LeftShift;
    /// <summary>Shown only while held: a ring around the button.</summary>
    public Graphic? litOutline;

    private bool _pointerHeld, _keyHeld;

    /// <summary>Held by a finger, the mouse or the key.</summary>
    public bool IsHeld => _pointerHeld || _keyHeld;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        _pointerHeld = true;
        uiBridge?.SetRunning(true);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (e.Button != PointerButton.Left) return;
        ReleasePointer();
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        ReleasePointer();
    }

    private void ReleasePointer()
    {
        _pointerHeld = false;
        if (!_keyHeld) uiBridge?.SetRunning(false);
    }

    protected override void Update()
    {
        bool key = mirroredKey != KeyCode.None && Input.GetKey(mirroredKey) && IsInteractable();
        if (key == _keyHeld) return;
        _keyHeld = key;
        if (key) uiBridge?.SetRunning(true);
        else if (!_pointerHeld) uiBridge?.SetRunning(false);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (_keyHeld && ColorTint && TargetGraphic != null) TargetGraphic.Tint = Colors.Pressed;
        if (litOutline != null) litOutline.Enabled = IsHeld;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _pointerHeld = _keyHeld = false;
        if (litOutline != null) litOutline.Enabled = false;
        uiBridge?.SetRunning(false);
    }
}
