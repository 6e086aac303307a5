using Torvane.Engine.UI;

namespace Torvane.Game.Appearance;

/// <summary>
/// Pointer receiver the lamp colour picker puts on its square and sliders: presses and drags on the square move the
/// saturation and value; letting go of any of them commits the colour.
/// </summary>
public sealed class MotorLightingPickerPointerHandler : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public MotorLightingColorPickerUI? owner;
    /// <summary>This handler sits on the saturation/value square.</summary>
    public bool isSVPad;

    public void OnPointerDown(PointerEventData e)
    {
        if (isSVPad && owner.IsAlive()) owner.SquareInput(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (isSVPad && owner.IsAlive()) owner.SquareInput(e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (owner.IsAlive()) owner.Commit();
    }
}
