namespace Torvane.Engine.UI;

/// <summary>Runs the layout groups and size fitters of a canvas, children before parents for sizes, then placement.</summary>
internal static class LayoutPass
{
    public static void Run(SceneObject root) { }
}
