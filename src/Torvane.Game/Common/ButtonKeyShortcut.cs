using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Game.Common;

/// <summary>
/// A desktop key for an on-screen push button: pressing it does what a click does, through the button's own listeners,
/// and only while the button is shown, interactable and not covered (a modal panel over it takes the pointer, so it
/// takes the key too), so the key can never do what the screen does not offer. One press works one button: buttons
/// that share a key (Esc pausing and resuming) take turns, and a button the press has just brought on screen does not
/// take the same press.
/// </summary>
public class ButtonKeyShortcut : Behaviour
{
    public Button? button;
    public KeyCode key = KeyCode.None;

    /// <summary>The frame each key last worked a button, per running engine.</summary>
    private sealed class KeyUse
    {
        public readonly Dictionary<KeyCode, int> Frame = new();
    }

    private static readonly Func<KeyUse> NewKeyUse = static () => new KeyUse();

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void Update()
    {
        if (key == KeyCode.None || !Input.GetKeyDown(key)) return;
        var b = button;
        if (b == null || !b.IsAlive() || !b.IsActiveAndEnabled || !b.IsInteractable() || Covered(b)) return;
        var used = Runtime.Current.GetService(NewKeyUse).Frame;
        int frame = Time.FrameCount;
        if (used.TryGetValue(key, out int last) && last == frame) return;
        used[key] = frame;
        b.OnClick.Invoke();
    }

    /// <summary>Whether something else takes the pointer at the button's centre.</summary>
    private static bool Covered(Button b)
    {
        var rt = b.GetComponent<RectTransform>();
        if (rt == null || rt.Canvas == null) return false;
        var top = EventSystem.RaycastTop(rt.ScreenPointAt(new Vector2(0.5f, 0.5f)));
        return top != null && !top.Transform.IsChildOf(b.Transform);
    }
}
