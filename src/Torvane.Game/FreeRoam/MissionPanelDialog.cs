using Torvane.Engine.UI;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// What the two mission dialogs share: the panel stays active and is shown and hidden through a canvas group on its
/// root (added when missing): shown is opaque, interactable and taking the pointer; hidden is none of those. Its two
/// buttons are wired when created (never twice) and unwired when destroyed.
/// </summary>
public abstract class MissionPanelDialog : Behaviour
{
    /// <summary>Its own object when empty.</summary>
    public SceneObject? panelRoot;

    protected CanvasGroup? canvasGroup;
    private Button? _first, _second;
    private Action? _onFirst, _onSecond;

    /// <summary>The panel exists, is active in the scene and is not faded out.</summary>
    public bool IsVisible => panelRoot.IsAlive() && panelRoot.ActiveInHierarchy && (canvasGroup == null || canvasGroup.Alpha > 0.5f);

    protected override void Awake()
    {
        panelRoot ??= SceneObject;
        canvasGroup = panelRoot.GetComponent<CanvasGroup>() ?? panelRoot.AddComponent(new CanvasGroup());
        WireButtons();
        Hide();
    }

    protected override void OnDestroy()
    {
        _first?.OnClick.Remove(_onFirst!);
        _second?.OnClick.Remove(_onSecond!);
    }

    /// <summary>The two buttons and their click handlers (called once, when created).</summary>
    protected abstract void WireButtons();

    protected void Wire(Button? first, Action onFirst, Button? second, Action onSecond)
    {
        (_first, _onFirst, _second, _onSecond) = (first, onFirst, second, onSecond);
        if (first != null) { first.OnClick.Remove(onFirst); first.OnClick.Add(onFirst); }
        if (second != null) { second.OnClick.Remove(onSecond); second.OnClick.Add(onSecond); }
    }

    /// <summary>Show the panel as it stands.</summary>
    public void Show() => SetShown(true);

    public virtual void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        if (canvasGroup == null) return;
        canvasGroup.Alpha = shown ? 1f : 0f;
        canvasGroup.Interactable = shown;
        canvasGroup.BlocksRaycasts = shown;
    }
}
