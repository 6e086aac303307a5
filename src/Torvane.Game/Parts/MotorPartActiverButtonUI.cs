/*
 * Ties one list row to a part and reports clicks on it to the code that built the list. Setup
 * stores the part and the callback and hooks Click to the button; Click only passes the part on,
 * and the list answers through SetSelected, so a click by itself marks nothing.
 */
using Torvane.Engine.UI;

namespace Torvane.Game.Parts;

/// <summary>One row of the part visibility panel: the part's name and a bar that marks the selected row.</summary>
public sealed class MotorPartActiverButtonUI : Behaviour
{
    /// <summary>Looked up on this object when empty.</summary>
    public Button? button;
    public Text? labelText;
    public SceneObject? selectedIndicator;

    private Action<MotorPartActiveItem?>? _onSelect;
    private Action? _click;

    public MotorPartActiveItem? CurrentItem { get; private set; }
    public bool IsSelected => selectedIndicator.IsAlive() && selectedIndicator.ActiveSelf;

    public void Setup(MotorPartActiveItem? item, Action<MotorPartActiveItem?>? onSelect)
    {
        CurrentItem = item;
        _onSelect = onSelect;
        button ??= GetComponent<Button>();
        if (labelText != null) labelText.Value = item != null ? item.DisplayName : "-";
        SetSelected(false);
        _click ??= Click;
        if (button != null)
        {
            // Removing first keeps a single subscription when Setup runs again on the same row, so
            // one click reports the part once.
            button.OnClick.Remove(_click);
            button.OnClick.Add(_click);
        }
    }

    public void SetSelected(bool selected)
    {
        if (selectedIndicator.IsAlive()) selectedIndicator.SetActive(selected);
    }

    public void Click()
    {
        if (CurrentItem != null) _onSelect?.Invoke(CurrentItem);
    }

    protected override void OnDestroy()
    {
        if (button.IsAlive() && _click != null) button.OnClick.Remove(_click);
    }
}
