using Torvane.Engine.Input;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tints a widget's graphic takes in each state (multiplied over its own colour).</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.93f, 0.93f, 0.93f, 1f),
        Pressed = new Color(0.76f, 0.76f, 0.76f, 1f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Base of the pointer-driven widgets: tracks hover and press from the left pointer, tints its target graphic per state,
/// and answers whether it may be used (its own switch and every canvas group above). Switching it off, or making it
/// non-interactable, drops a press in progress.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;
    /// <summary>Off: the widget leaves its graphic's colour alone.</summary>
    public bool ColorTint = true;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) IsPointerDown = false;
            RefreshVisual();
        }
    }

    /// <summary>Usable now: switched on, interactable and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable() => _interactable && _owner != null && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed => IsPointerDown && IsActiveAndEnabled && IsInteractable();

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled :
        IsPointerDown ? SelectionState.Pressed :
        IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent(new RectTransform());

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        IsPointerDown = true;
        RefreshVisual();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        IsPointerDown = false;
        RefreshVisual();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        RefreshVisual();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        RefreshVisual();
    }

    protected internal override void OnEnable() => RefreshVisual();

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        RefreshVisual();
    }

    // Canvas groups can change interactability without telling anyone: follow them each frame.
    protected internal override void LateUpdate() => RefreshVisual();

    protected void RefreshVisual()
    {
        if (!ColorTint || TargetGraphic == null || TargetGraphic.IsDestroyed) return;
        TargetGraphic.Tint = CurrentState switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
    }
}
