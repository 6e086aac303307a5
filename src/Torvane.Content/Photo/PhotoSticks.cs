using Torvane.Content.Ui;
using Torvane.Engine.UI;
using Torvane.Game.Photo;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Photo;

/// <summary>
/// The photo panel's sticks in the kit's HUD look: a dark rounded backing that takes the finger, a field-coloured
/// track or ring, and a white knob with an accent edge. Each stick carries an input locker, so holding it never also
/// turns a photo camera.
/// </summary>
public static class PhotoSticks
{
    private const float Knob = 46f;

    /// <summary>A one-axis stick of <paramref name="size"/>, its caption on a tag just above it.</summary>
    public static PhotoModeAnalogAxis Axis(Transform parent, string name, string caption, AxisDirection direction, Vector2 anchor, Vector2 position, Vector2 size)
    {
        bool vertical = direction == AxisDirection.Vertical;
        var backing = Backing(parent, name, Math.Min(size.X, size.Y) / 2f);
        backing.RectTransform.At(anchor, position, size);
        var track = Panel(backing.Transform, "Track", Palette.Field, 5);
        track.RaycastTarget = false;
        if (vertical) track.RectTransform.Fill(new Vector2(0.5f, 0), new Vector2(0.5f, 1), -5, 18, -5, 18);
        else track.RectTransform.Fill(new Vector2(0, 0.5f), new Vector2(1, 0.5f), 18, -5, 18, -5);
        var knob = KnobOn(backing.Transform, Knob);
        float length = vertical ? size.Y : size.X;
        var axis = backing.SceneObject.AddComponent(new PhotoModeAnalogAxis
        {
            direction = direction, handle = knob, travelPixels = length / 2f - Knob / 2f - 8f,
        });
        backing.SceneObject.AddComponent(new UIInputLocker());
        Tag(backing.Transform, caption);
        return axis;
    }

    /// <summary>The round movement joystick, <paramref name="diameter"/> across, with its caption on a tag above it.</summary>
    public static PhotoModeDroneJoystick Joystick(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, float diameter)
    {
        var backing = Backing(parent, name, diameter / 2f);
        backing.RectTransform.At(anchor, position, new Vector2(diameter, diameter));
        var ring = Panel(backing.Transform, "Ring", new Color(0, 0, 0, 0), diameter / 2f - 14f);
        ring.OutlineWidth = 3f;
        ring.OutlineColor = Palette.HudStroke;
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch(14);
        float knob = diameter * 0.36f;
        var handle = KnobOn(backing.Transform, knob);
        var stick = backing.SceneObject.AddComponent(new PhotoModeDroneJoystick { handle = handle, radius = diameter / 2f - knob / 2f - 6f });
        backing.SceneObject.AddComponent(new UIInputLocker());
        Tag(backing.Transform, caption);
        return stick;
    }

    private static Image Backing(Transform parent, string name, float radius)
    {
        var p = Panel(parent, name, Palette.HudBacking, radius);
        p.OutlineWidth = 2f;
        p.OutlineColor = Palette.HudStroke;
        return p;
    }

    private static RectTransform KnobOn(Transform parent, float diameter)
    {
        var knob = Panel(parent, "Knob", Color.White, diameter / 2f);
        knob.OutlineWidth = 4f;
        knob.OutlineColor = Palette.Accent;
        knob.RaycastTarget = false;
        return knob.RectTransform.At(Anchors.Centre, Vector2.Zero, new Vector2(diameter, diameter));
    }

    /// <summary>A small caption on a HUD backing just above the stick.</summary>
    private static void Tag(Transform stick, string caption)
    {
        var tag = HudPanel(stick, "Caption", 10);
        var width = Math.Max(84f, caption.Length * 9f + 20f);
        tag.RectTransform.At(Anchors.Top, new Vector2(0, 22), new Vector2(width, 26), new Vector2(0.5f, 0.5f));
        var text = Label(tag.Transform, caption, 14, Color.White, bold: true, align: TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
    }
}
