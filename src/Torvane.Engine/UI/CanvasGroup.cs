namespace Torvane.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: alpha multiplies every graphic below, interactable switches its widgets off, and
/// blocks-raycasts lets the pointer pass through. An alpha of 0 still catches the pointer unless raycasts are off.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Groups above this one have no effect below it.</summary>
    public bool IgnoreParentGroups;

    /// <summary>Whether the groups on and above an object allow interaction.</summary>
    internal static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
