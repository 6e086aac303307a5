using Torvane.Engine.UI;
using Torvane.Game.Garage;

namespace Torvane.Content.Garage;

/// <summary>The garage's paint screens, colour then livery, with their buttons in the home panel's customisation column.</summary>
public static class PaintScreens
{
    public static void Build(Transform root, SceneObject home, Transform rail, GarageMotorSelector selector, List<RectTransform> ignore)
    {
        PaintScreen.Build(root, home, rail, selector, ignore);
        LiveryScreen.Build(root, home, rail, selector, ignore);
    }
}
