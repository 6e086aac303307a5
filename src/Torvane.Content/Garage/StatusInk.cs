using Torvane.Content.Ui;
using Torvane.Engine.UI;

namespace Torvane.Content.Garage;

/// <summary>The part panel's state line in green while the part shows and in red while it is hidden.</summary>
public sealed class StatusInk : Behaviour
{
    public const string Shown = "Active";

    public Text? status;

    protected override void LateUpdate()
    {
        if (status == null) return;
        var ink = status.Value == Shown ? UiKit.Palette.Good : GarageScreens.NoticeInk;
        if (status.Color != ink) status.Color = ink;
    }
}
