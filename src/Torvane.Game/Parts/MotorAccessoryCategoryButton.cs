/*
 * Ties a spawned button to one category: Setup stores the category and the shop, fills in the
 * visuals and attaches Click, which passes the category to SelectCategory.
 */
using Torvane.Engine.UI;

namespace Torvane.Game.Parts;

/// <summary>One category of the accessory shop: its icon and name; a tap opens its item cards.</summary>
public sealed class MotorAccessoryCategoryButton : Behaviour
{
    public Button? button;
    public Image? iconImage;
    public Text? labelText;

    private MotorAccessoryCategory? category;
    private MotorAccessoryCustomizerUI? ui;
    private Action? _click;

    public MotorAccessoryCategory? Category => category;

    /// <summary>
    /// Call once per button, as the customizer does after spawning it, because each call adds a
    /// click listener.
    /// </summary>
    public void Setup(MotorAccessoryCategory category, MotorAccessoryCustomizerUI ui)
    {
        this.category = category;
        this.ui = ui;
        button ??= GetComponent<Button>();
        if (labelText != null) labelText.Value = category.displayName;
        if (iconImage != null)
        {
            iconImage.Sprite = category.icon;
            // Without an icon the image is switched off rather than drawn empty.
            iconImage.Enabled = category.icon != null;
        }
        _click ??= Click;
        button?.OnClick.Add(_click);
    }

    public void Click()
    {
        if (ui.IsAlive()) ui.SelectCategory(category);
    }

    protected override void OnDestroy()
    {
        if (button.IsAlive() && _click != null) button.OnClick.Remove(_click);
    }
}
