using Torvane.Engine.UI;

namespace Torvane.Content.Ui;

/// <summary>
/// Colours a toggle's caption by its state, however the state was set: dark on the accent fill of a chosen segment,
/// light on the plain field of the others.
/// </summary>
public sealed class ToggleInk : Behaviour
{
    public Toggle? Toggle;
    public Text? Caption;
    public Color On = UiKit.Palette.OnAccent;
    public Color Off = UiKit.Palette.Text;

    protected override void LateUpdate()
    {
        if (Toggle == null || Caption == null) return;
        Caption.Color = Toggle.IsOn ? On : Off;
    }
}
