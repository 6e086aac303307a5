using Torvane.Engine.UI;

namespace Torvane.Game.Appearance;

/// <summary>The picker's square as a pointer target: a press or a drag becomes saturation (across) and value (up).</summary>
public sealed class SVInput : Component, IPointerDownHandler, IDragHandler
{
    public MotorPartColorPickerUI? target;

    public void OnPointerDown(PointerEventData e) => Handle(e.Position);

    public void OnDrag(PointerEventData e) => Handle(e.Position);

    /// <summary>A screen point on (or beyond) the square handed to the picker, pinned to the square's edges.</summary>
    public void Handle(Vector2 screen)
    {
        if (!target.IsAlive() || SceneObject.GetComponent<RectTransform>() is not { } rt) return;
        if (!rt.ScreenPointToLocalPoint(screen, out var local)) return;
        var (sat, val) = ToSaturationValue(rt.Rect, local);
        target.OnSVChanged(sat, val);
    }

    /// <summary>Saturation and value of a local point on a rectangle, each 0..1 (0 on a side of zero length).</summary>
    public static (float S, float V) ToSaturationValue(Rect rect, Vector2 local)
    {
        float s = rect.Width != 0f ? (local.X - rect.X) / rect.Width : 0f;
        float v = rect.Height != 0f ? (local.Y - rect.Y) / rect.Height : 0f;
        return (Math.Clamp(s, 0f, 1f), Math.Clamp(v, 0f, 1f));
    }
}
