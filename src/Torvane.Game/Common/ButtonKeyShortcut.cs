using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Game.Common;

/// <summary>
/// A desktop key for an on-screen push button: pressing it does what a click does, through the button's own listeners,
/// and only while the button is shown and interactable, so the key can never do what the screen does not offer.
/// </summary>
public class ButtonKeyShortcut : Behaviour
{
    public Button? button;
    public KeyCode key = KeyCode.None;

    /// <summary>The last key a shortcut pressed its button with, and in which frame: for whoever else listens to that key.</summary>
    private sealed class LastUse
    {
        public KeyCode Key = KeyCode.None;
        public int Frame = -1;
    }

    private static readonly Func<LastUse> NewLastUse = static () => new LastUse();

    /// <summary>True when a shortcut pressed its button with this key in this frame (so the key has been answered).</summary>
    public static bool UsedThisFrame(KeyCode key)
    {
        var last = Runtime.Current.GetService(NewLastUse);
        return last.Key == key && last.Frame == Time.FrameCount;
    }

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void Update()
    {
        if (key == KeyCode.None || !Input.GetKeyDown(key)) return;
        var b = button;
        if (b == null || !b.IsAlive() || !b.IsActiveAndEnabled || !b.IsInteractable()) return;
        var last = Runtime.Current.GetService(NewLastUse);
        (last.Key, last.Frame) = (key, Time.FrameCount);
        b.OnClick.Invoke();
    }
}
