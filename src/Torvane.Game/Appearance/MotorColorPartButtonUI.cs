/*
 * Links one list entry to its colour screen: Setup supplies the part and screen, and a click
 * passes that part to the screen's SelectPart. Until Setup has run, clicks do nothing.
 */
using Torvane.Engine.UI;

namespace Torvane.Game.Appearance;

/// <summary>One entry of the colour screen's part list: its label, its selection mark and the part it stands for.</summary>
public sealed class MotorColorPartButtonUI : Behaviour
{
    public Button? button;
    public Text? labelText;
    public SceneObject? selectedIndicator;

    private MotorColorCustomizerUI? owner;
    /// <summary>
    /// Kept in a field so OnDestroy removes the same delegate that Awake added.
    /// </summary>
    private Action? _onClick;

    public MotorColorablePart? TargetPart { get; private set; }

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        labelText ??= SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        _onClick ??= OnClick;
        button?.OnClick.Add(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_onClick != null && button.IsAlive()) button.OnClick.Remove(_onClick);
    }

    public void Setup(MotorColorablePart? part, MotorColorCustomizerUI? screen)
    {
        TargetPart = part;
        owner = screen;
        // Looked up here too, so the label is filled even if Setup runs before Awake.
        labelText ??= SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        if (labelText != null) labelText.Value = part.IsAlive() ? part.displayName : "Part";
    }

    /// <summary>
    /// Changes the mark alone; the screen is not told.
    /// </summary>
    public void SetSelected(bool selected)
    {
        if (selectedIndicator.IsAlive()) selectedIndicator.SetActive(selected);
    }

    private void OnClick()
    {
        // Checked at click time, since either may have been destroyed after Setup.
        if (owner.IsAlive() && TargetPart.IsAlive()) owner.SelectPart(TargetPart);
    }
}
