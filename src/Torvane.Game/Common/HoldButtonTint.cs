using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Game.Common;

/// <summary>
/// Lights a hold button while it is in use: held by a finger or the mouse, or while the key it mirrors is held, its
/// graphic takes the lit tint and its lit outline (when it has one) shows. So a player on the keyboard sees the
/// on-screen control their key works.
/// </summary>
public class HoldButtonTint : Behaviour
{
    public UiButton_Torvane? button;
    public Graphic? graphic;
    public Color pressedTint = new(1.18f, 1.18f, 1.18f, 1.1f);
    /// <summary>The key that does what the button does (none: only the button lights it).</summary>
    public KeyCode mirroredKey = KeyCode.None;
    /// <summary>Shown only while lit: a ring or glow around the button.</summary>
    public Graphic? litOutline;

    private bool _shownLit = true;

    /// <summary>Whether the button shows as in use now.</summary>
    public bool IsLit => _shownLit;

    protected override void Awake()
    {
        button ??= GetComponent<UiButton_Torvane>();
        graphic ??= GetComponent<Graphic>();
        Show(false);
    }

    protected override void LateUpdate()
    {
        bool lit = (button != null && button.isPressed) || (mirroredKey != KeyCode.None && Input.GetKey(mirroredKey));
        if (lit != _shownLit) Show(lit);
    }

    protected override void OnDisable() => Show(false);

    private void Show(bool lit)
    {
        _shownLit = lit;
        if (graphic != null) graphic.Tint = lit ? pressedTint : Color.White;
        if (litOutline != null) litOutline.Enabled = lit;
    }
}
