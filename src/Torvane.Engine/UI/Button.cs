using Torvane.Engine.Input;

namespace Torvane.Engine.UI;

/// <summary>A push button: <see cref="OnClick"/> runs when a press is released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly ActionList OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
