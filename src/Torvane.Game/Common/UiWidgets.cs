using Torvane.Engine.UI;

namespace Torvane.Game.Common;

/// <summary>The small moves every screen makes on widgets that may be missing: show or hide one, set a label.</summary>
public static class UiWidgets
{
    public static void Show(SceneObject? o, bool on)
    {
        if (o.IsAlive()) o.SetActive(on);
    }

    /// <summary>Shows or hides the widget's own object.</summary>
    public static void Show(Component? c, bool on)
    {
        if (c.IsAlive()) c.SceneObject.SetActive(on);
    }

    public static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }
}
