using Torvane.Engine.Rendering;
using Torvane.Engine.UI;

namespace Torvane.Game.Common;

/// <summary>Shows a hold button being held: its graphic takes the pressed tint while the button is down.</summary>
public class HoldButtonTint : Behaviour
{
    public UiButton_Torvane? button;
    public Graphic? graphic;
    public Color pressedTint = new(1.35f, 1.35f, 1.35f, 1.25f);

    private bool _shownPressed;

    protected override void Awake()
    {
        button ??= GetComponent<UiButton_Torvane>();
        graphic ??= GetComponent<Graphic>();
    }

    protected override void LateUpdate()
    {
        bool pressed = button != null && button.isPressed;
        if (pressed == _shownPressed || graphic == null) return;
        _shownPressed = pressed;
        graphic.Tint = pressed ? pressedTint : Color.White;
    }
}
