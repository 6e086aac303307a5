/*
 * Fills the card's widgets from one item and passes taps on to the customizer's SelectItem; Setup
 * must run first, and OnDestroy takes the handler off the button again.
 */
using Torvane.Engine.UI;

namespace Torvane.Game.Parts;

/// <summary>One item of the accessory shop: its picture, name and price; a tap tries it on the bike.</summary>
public sealed class MotorAccessoryItemCard : Behaviour
{
    public Button? button;
    public Image? iconImage;
    public Text? nameText, priceText;

    private MotorAccessoryItem? item;
    private MotorAccessoryCustomizerUI? ui;
    private Action? _click;

    public MotorAccessoryItem? Item => item;

    public void Setup(MotorAccessoryItem item, MotorAccessoryCustomizerUI ui)
    {
        this.item = item;
        this.ui = ui;
        button ??= GetComponent<Button>();
        if (nameText != null) nameText.Value = item.displayName;
        if (priceText != null) priceText.Value = ui.CardPrice(item);
        if (iconImage != null)
        {
            iconImage.Sprite = item.icon;
            // Without an icon the image is disabled, so no blank picture is drawn.
            iconImage.Enabled = item.icon != null;
        }
        // One delegate is kept for the card's life, so OnDestroy removes the same one that was
        // added.
        _click ??= Click;
        button?.OnClick.Add(_click);
    }

    public void Click()
    {
        // A tap before Setup, or after the customizer is gone, does nothing.
        if (ui.IsAlive()) ui.SelectItem(item);
    }

    protected override void OnDestroy()
    {
        if (button.IsAlive() && _click != null) button.OnClick.Remove(_click);
    }
}
