using Torvane.Engine.UI;

namespace Torvane.Game.Common;

/// <summary>
/// On-screen hold button: pressed from pointer down to the matching pointer up. The ride controls, the rev button,
/// the camera switch and the race controls are all of this type; their users read <see cref="isPressed"/> every frame.
/// </summary>
public class UiButton_Torvane : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isPressed;
    public ActionList onButtonDown = new();
    public ActionList onButtonUp = new();

    private int _pressedBy = NoPointer;
    private const int NoPointer = int.MinValue;

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressedBy = eventData.PointerId;
        isPressed = true;
        onButtonDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // A second finger lifting elsewhere must not release a button the first finger still holds, and the finger
        // of a press that hiding the button already ended has nothing left to release.
        if (_pressedBy != NoPointer && eventData.PointerId != _pressedBy) return;
        if (_pressedBy == NoPointer && !isPressed) return;
        Release();
    }

    // A held button that is hidden (controls switched off mid-press) would otherwise never see its pointer up and
    // keep the bike's throttle or brake on for good.
    protected override void OnDisable()
    {
        if (isPressed) Release();
    }

    private void Release()
    {
        _pressedBy = NoPointer;
        isPressed = false;
        onButtonUp.Invoke();
    }
}
