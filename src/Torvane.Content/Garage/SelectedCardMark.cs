using Torvane.Content.Ui;
using Torvane.Engine.UI;
using Torvane.Game.Parts;

namespace Torvane.Content.Garage;

/// <summary>The shop's item card of the item on the bike right now wears an accent outline; the others a faint one.</summary>
public sealed class SelectedCardMark : Behaviour
{
    public MotorAccessoryCustomizerUI? shop;

    private MotorAccessoryItem? _marked;
    private int _cards = -1;

    protected override void LateUpdate()
    {
        if (shop == null || !shop.IsItemListOpen) return;
        var cards = shop.ItemCards;
        if (shop.SelectedItem == _marked && cards.Count == _cards) return;
        _marked = shop.SelectedItem;
        _cards = cards.Count;
        for (int i = 0; i < cards.Count; i++)
        {
            if (cards[i].button?.TargetGraphic is not Image bg) continue;
            bool on = _marked != null && cards[i].Item == _marked;
            bg.OutlineWidth = on ? 3f : 1.5f;
            bg.OutlineColor = on ? UiKit.Palette.Accent : UiKit.Palette.Stroke;
        }
    }
}
