namespace Torvane.Game.Photo;

/// <summary>The photo cameras' test for a touch in one of their ignore areas (screen areas where a touch never moves them).</summary>
internal static class PhotoUiAreas
{
    /// <summary>Whether the point lies in an area that is shown, on a canvas that is missing or switched on.</summary>
    public static bool AnyContains(List<Torvane.Engine.UI.RectTransform> areas, Vector2 screenPoint)
    {
        for (int i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            if (!area.IsAlive() || !area.SceneObject.ActiveInHierarchy) continue;
            var canvas = area.Canvas;
            if (canvas != null && !canvas.Enabled) continue;
            if (area.ContainsScreenPoint(screenPoint)) return true;
        }
        return false;
    }
}
