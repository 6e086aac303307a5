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
    /// <summary>Who reads the key: null for whoever has the keyboard when nobody holds it, or the screen holding it.</summary>
    public object? keyboardOwner;

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void Update()
    {
        if (key == KeyCode.None || !Input.GetKeyDown(key, keyboardOwner)) return;
        var b = button;
        if (b == null || !b.IsAlive() || !b.IsActiveAndEnabled || !b.IsInteractable()) return;
        b.OnClick.Invoke();
    }
}
