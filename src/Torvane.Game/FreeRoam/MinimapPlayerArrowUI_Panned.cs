using Torvane.Engine.UI;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The player's arrow for a map that can be panned: it also moves inside the minimap image to where the minimap camera
/// sees the player, held on the image's border when the player is off the map.
/// </summary>
public sealed class MinimapPlayerArrowUI_Panned : MinimapPlayerArrowUI
{
    /// <summary>When empty, the rectangle of the nearest image above that shows a texture (the minimap image).</summary>
    public RectTransform? minimapRect;
    public bool rotateWithPlayer = true;
    public bool clampToRect = true;

    protected override void Awake()
    {
        base.Awake();
        if (minimapRect == null)
            for (var t = Transform.Parent; t != null && minimapRect == null; t = t.Parent)
                if (t.SceneObject.GetComponent<RawImage>() != null) minimapRect = t.SceneObject.GetComponent<RectTransform>();
    }

    protected override void Place()
    {
        if (!minimapCamera.IsAlive() || minimapRect == null || _rt == null) return;
        var v = minimapCamera.WorldToViewportPoint(player!.Position);
        var size = minimapRect.Rect;
        float x = (v.X - 0.5f) * size.Width, y = (v.Y - 0.5f) * size.Height;
        if (clampToRect)
        {
            x = Math.Clamp(x, -size.Width / 2f, size.Width / 2f);
            y = Math.Clamp(y, -size.Height / 2f, size.Height / 2f);
        }
        _rt.AnchoredPosition = new Vector2(x, y);
        if (rotateWithPlayer) Turn();
    }
}
