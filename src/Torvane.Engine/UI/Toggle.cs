using Torvane.Engine.Input;

namespace Torvane.Engine.UI;

/// <summary>
/// An on/off switch. Its <see cref="Graphic"/> (the check mark or knob) shows while it is on. In a group, switching one
/// on switches the others off; a group that does not allow switching off keeps its last toggle on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? Graphic;
    public readonly ActionList<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null)
            {
                _group.Register(this);
                if (_isOn) _group.NotifyOn(this, true);
            }
        }
    }

    private void Set(bool value, bool notify)
    {
        if (!value && _group is { AllowSwitchOff: false } g && _isOn && !g.AnyOtherOn(this)) return;
        if (_isOn == value) { ShowState(); return; }
        _isOn = value;
        if (value) _group?.NotifyOn(this, notify);
        ShowState();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (Graphic != null && !Graphic.IsDestroyed) Graphic.Enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    protected internal override void Awake()
    {
        if (_group != null) _group.Register(this);
        ShowState();
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);
}
