namespace Torvane.Engine.UI;

/// <summary>Layout on demand, for code that reads sizes right after changing content.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lay out this element's subtree now (its groups and fitters), instead of at the next UI pass.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect == null || rect.IsDestroyed) return;
        rect.Changed();
        // An element still being built (perhaps on a worker) lays out with a pass of its thread's own.
        (rect.Ui?.Layout ?? (_detachedPass ??= new LayoutPass())).Run(rect.SceneObject);
    }

    [ThreadStatic] private static LayoutPass? _detachedPass;

    /// <summary>Layout runs before every pointer pass and every draw; marking is only for symmetry with callers.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => rect.Changed();
}
