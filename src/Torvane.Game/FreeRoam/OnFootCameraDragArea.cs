using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// A screen area whose drags turn the walking camera. On the desktop the right mouse button held down and moved turns
/// it the same way anywhere on the screen, only while the area is shown and interactable.
/// </summary>
public class OnFootCameraDragArea : Selectable, IDragHandler
{
    public RiderOnFootCamera? cameraController;
    /// <summary>The mouse button that turns the camera wherever the pointer is.</summary>
    public PointerButton mirroredMouseButton = PointerButton.Right;

    public void OnDrag(PointerEventData e)
    {
        // Fingers (and the left button standing in for one); the mirrored button is read below wherever it is.
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        Turn(e.Delta);
    }

    protected override void Update()
    {
        if (mirroredMouseButton == PointerButton.Left || !IsInteractable() || !Input.GetMouseButton(mirroredMouseButton)) return;
        // The press itself is not a drag; movement while held is.
        if (Input.GetMouseButtonDown(mirroredMouseButton)) return;
        var delta = Input.MouseDelta;
        if (delta != Vector2.Zero) Turn(delta);
    }

    private void Turn(Vector2 delta)
    {
        if (cameraController != null && cameraController.IsActiveAndEnabled) cameraController.RotateFromScreenDrag(delta);
    }
}
