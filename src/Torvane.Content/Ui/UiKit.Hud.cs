using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Common;

namespace Torvane.Content.Ui;

public static partial class UiKit
{
    /// <summary>The colour of a HUD control, by what it does.</summary>
    public enum HudTone
    {
        /// <summary>Steering, camera, resets: the dark HUD backing.</summary>
        Neutral,
        /// <summary>Throttle: green.</summary>
        Go,
        /// <summary>Brakes: red.</summary>
        Stop,
        /// <summary>Stunts: the accent, with dark type.</summary>
        Stunt,
    }

    private static Color ToneFill(HudTone tone) => tone switch
    {
        HudTone.Go => Palette.HudGo,
        HudTone.Stop => Palette.HudStop,
        HudTone.Stunt => Palette.HudStunt,
        _ => Palette.HudBacking,
    };

    private static Color ToneInk(HudTone tone) => tone == HudTone.Stunt ? Palette.OnAccent : Color.White;

    /// <summary>A HUD backing for text and readouts over the 3D view: dark, rounded, with a faint stroke.</summary>
    public static Image HudPanel(Transform parent, string name, float radius = 16)
    {
        var p = Panel(parent, name, Palette.HudBacking, radius);
        p.OutlineWidth = 1.5f;
        p.OutlineColor = Palette.HudStroke;
        p.RaycastTarget = false;
        return p;
    }

    /// <summary>
    /// An on-screen hold button for the ride (throttle, brakes, steering, stunts, camera): pressed from finger down to
    /// finger up. It lights while held, or while <paramref name="key"/> is held on the keyboard. Place it with
    /// <see cref="RectOf"/> and <see cref="At"/>.
    /// </summary>
    public static UiButton_Torvane HoldButton(Transform parent, string name, string caption, HudTone tone, float fontSize, KeyCode key = KeyCode.None)
    {
        var bg = Panel(parent, name, ToneFill(tone), 22);
        bg.OutlineWidth = 2f;
        bg.OutlineColor = Palette.HudStroke;
        var label = Label(bg.Transform, caption, fontSize, ToneInk(tone), bold: true, align: TextAnchor.MiddleCenter, name: "Caption");
        label.RectTransform.Stretch();
        var ring = Panel(bg.Transform, "Lit", new Color(0, 0, 0, 0), 26);
        ring.OutlineWidth = 4f;
        ring.OutlineColor = tone == HudTone.Stunt ? Color.White : Palette.Accent;
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch(-4);
        var button = bg.SceneObject.AddComponent(new UiButton_Torvane());
        bg.SceneObject.AddComponent(new HoldButtonTint { button = button, graphic = bg, mirroredKey = key, litOutline = ring });
        return button;
    }

    /// <summary>A HUD push button (resets, bike switcher): the HUD backing with a white bold caption.</summary>
    public static Button HudButton(Transform parent, string name, string caption, float fontSize = 22)
    {
        var bg = Panel(parent, name, Palette.HudBacking, 16);
        bg.OutlineWidth = 2f;
        bg.OutlineColor = Palette.HudStroke;
        var label = Label(bg.Transform, caption, fontSize, Color.White, bold: true, align: TextAnchor.MiddleCenter, name: "Caption");
        label.RectTransform.Stretch();
        return bg.SceneObject.AddComponent(new Button { TargetGraphic = bg, Colors = Tints });
    }

    /// <summary>
    /// A prompt across the HUD (a crash, a mission step): accent type on a backing with an accent stroke, at a place
    /// and size. Returns the text; its backing (the object to show and hide) is its parent.
    /// </summary>
    public static Text Banner(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 28)
    {
        var p = HudPanel(parent, name, 20);
        p.OutlineColor = Palette.Accent;
        p.OutlineWidth = 2f;
        p.RectTransform.At(anchor, position, size);
        var t = Label(p.Transform, text, fontSize, Palette.HudAccentText, bold: true, align: TextAnchor.MiddleCenter, name: "Text");
        t.RectTransform.Stretch(8);
        return t;
    }

    /// <summary>A quiet note on the HUD (the keys, what a mode does): light type on a backing, at a place and size.</summary>
    public static Text Hint(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 16)
    {
        var p = HudPanel(parent, name, 12);
        p.RectTransform.At(anchor, position, size);
        var t = Label(p.Transform, text, fontSize, Palette.HudTextDim, align: TextAnchor.MiddleLeft, name: "Text");
        t.RectTransform.Fill(Vector2.Zero, Vector2.One, 14, 6, 14, 6);
        return t;
    }
}
