/*
 * Keeps a chosen index into a list of options and builds a temporary list of buttons from which to
 * change it. A left click toggles between Show and Hide; Show assembles the list as a separate
 * object tree under the canvas, and each row's button leads through Pick to the Value setter.
 * Every change made through Value or SetValueWithoutNotify goes through Set, which clamps, updates
 * the caption and then notifies if asked. Because the open list does not sit under the dropdown's
 * own object, disabling or destroying the dropdown has to close it explicitly.
 */
using Torvane.Engine.Input;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.UI;

/// <summary>
/// A pick-one list. The caption shows the chosen option; pressing opens a list of the options over everything on the
/// canvas, below the dropdown (above it when there is no room). Picking an option sets the value; pressing anywhere
/// else closes the list without a change.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData(string text)
    {
        public string Text = text;
    }

    /// <summary>
    /// Set keeps this in range, but Options can be edited directly, so it may point past the end
    /// until the next Set; readers must clamp it.
    /// </summary>
    private int _value;
    /// <summary>
    /// Root of the open list, null once Hide has run. Tests use IsAlive so that a list destroyed
    /// along with its canvas also counts as closed.
    /// </summary>
    private SceneObject? _popup;

    public readonly List<OptionData> Options = new();
    public Text? CaptionText;
    public readonly ActionList<int> OnValueChanged = new();

    // How the list looks (canvas units).
    public float ItemHeight = 44f;
    /// <summary>
    /// Values below 1 are treated as 1 when the list opens.
    /// </summary>
    public int MaxVisibleItems = 6;
    public float FontSize = 22f;
    public float CornerRadius = 12f;
    public Color ListColor = new(0.12f, 0.13f, 0.17f, 0.98f);
    /// <summary>Item background, shown while the pointer is over it.</summary>
    public Color ItemColor = new(1, 1, 1, 0.07f);
    public Color ItemSelectedColor = new(1f, 0.55f, 0.1f, 0.9f);
    public Color ItemTextColor = new(0.95f, 0.96f, 0.98f, 1f);
    public Color ListOutlineColor = new(1, 1, 1, 0.12f);

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public bool IsExpanded => _popup.IsAlive();

    /// <summary>
    /// Writes the index directly, so OnValueChanged does not run even if the value was not 0.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Show the chosen option's text in the caption (after the options were changed by hand).</summary>
    public void RefreshShownValue()
    {
        if (CaptionText == null) return;
        // Clamps for display only and leaves _value alone: with _value 4 and three options left,
        // the caption shows the option at index 2.
        CaptionText.Value = Options.Count > 0 ? Options[Math.Clamp(_value, 0, Options.Count - 1)].Text : "";
    }

    private void Set(int value, bool notify)
    {
        // Out-of-range values are pulled in instead of rejected: with five options, 9 becomes 4
        // and -1 becomes 0. An empty list gives 0.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // An unchanged index raises no event, but the caption is still refreshed since the
        // option's text may have changed.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        // Runs last, so listeners already see the new value and caption.
        if (notify) OnValueChanged.Invoke(v);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Hide();

    public void Hide()
    {
        if (_popup.IsAlive()) Destroy(_popup);
        // Cleared at once, so IsExpanded is false straight away and Show can build a new list.
        _popup = null;
    }

    /// <summary>Open the list (built fresh each time from the options).</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = RectTransform.Canvas;
        if (canvas == null) return;
        var root = canvas.SceneObject.Transform;
        var canvasRect = canvas.RootRect;
        var mine = RectTransform.CanvasRect;

        // A full-screen catcher behind the list closes it when pressed.
        var popup = new SceneObject("Dropdown List");
        popup.AddComponent(new RectTransform()).Stretch();
        var blocker = new SceneObject("Blocker", popup.Transform);
        blocker.AddComponent(new RectTransform()).Stretch();
        blocker.AddComponent(new Image { Color = new Color(0, 0, 0, 0.001f) });
        blocker.AddComponent(new Button { ColorTint = false }).OnClick.Add(Hide);

        int visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        float pad = 6f;
        float listH = visible * ItemHeight + pad * 2;
        // Y grows upwards here. Below wins when it fits, and also when neither side has room. With
        // listH 276, a dropdown from 200 to 240 on a canvas from 0 to 720 would reach -80 below
        // but only 520 above, so it opens above at y 244.
        bool below = mine.Y - listH - 4f >= canvasRect.Y || mine.YMax + listH + 4f > canvasRect.YMax;
        float y = below ? mine.Y - listH - 4f : mine.YMax + 4f;

        var list = new SceneObject("List", popup.Transform);
        list.AddComponent(new RectTransform
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero,
            AnchoredPosition = new Vector2(mine.X, y), SizeDelta = new Vector2(mine.Width, listH),
        });
        list.AddComponent(new Image { Color = ListColor, CornerRadius = CornerRadius, OutlineWidth = 1.5f, OutlineColor = ListOutlineColor });

        var viewport = new SceneObject("Viewport", list.Transform);
        viewport.AddComponent(new RectTransform()).Stretch(pad);
        viewport.AddComponent(new Image { Color = new Color(0, 0, 0, 0.001f) });
        viewport.AddComponent(new Mask { ShowMaskGraphic = false });

        var content = new SceneObject("Content", viewport.Transform);
        var contentRt = content.AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1f),
            SizeDelta = new Vector2(0, Options.Count * ItemHeight),
        });
        if (Options.Count > visible)
            list.AddComponent(new ScrollRect { Content = contentRt, Viewport = viewport.GetComponent<RectTransform>(), Vertical = true });

        for (int i = 0; i < Options.Count; i++)
        {
            // The loop has a single i shared by all its closures; without this copy every row
            // would pick Options.Count.
            int index = i;
            var item = new SceneObject("Item " + i + ": " + Options[i].Text, content.Transform);
            item.AddComponent(new RectTransform
            {
                AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1f),
                AnchoredPosition = new Vector2(0, -i * ItemHeight), SizeDelta = new Vector2(0, ItemHeight),
            });
            var bg = item.AddComponent(new Image { Color = i == _value ? ItemSelectedColor : ItemColor, CornerRadius = CornerRadius * 0.6f });
            // The normal tint is fully transparent for unchosen rows and white for the chosen one,
            // which therefore stays highlighted without the pointer.
            var b = item.AddComponent(new Button
            {
                TargetGraphic = bg,
                Colors = new ColorBlock
                {
                    Normal = i == _value ? Color.White : new Color(1, 1, 1, 0f),
                    Highlighted = Color.White, Pressed = new Color(0.8f, 0.8f, 0.8f, 1), Disabled = new Color(1, 1, 1, 0.5f),
                },
            });
            b.OnClick.Add(() => Pick(index));
            var label = new SceneObject("Text", item.Transform);
            label.AddComponent(new RectTransform()).Stretch();
            label.GetComponent<RectTransform>()!.OffsetMin = new Vector2(16, 0);
            label.AddComponent(new Text { Value = Options[i].Text, FontSize = FontSize, Color = ItemTextColor, Alignment = TextAnchor.MiddleLeft, Wrap = false, Bold = i == _value });
        }
        // Attached only once fully built, then made the last sibling so that it comes after the
        // canvas's other children.
        popup.Transform.SetParent(root, false);
        popup.Transform.SetAsLastSibling();
        _popup = popup;
        // Show the chosen option when the list scrolls.
        if (Options.Count > visible)
        {
            float spare = Options.Count * ItemHeight - visible * ItemHeight;
            // Centres the chosen row, limited to the scrollable range. With ten 44-unit rows and
            // six visible, spare is 176: value 5 gives 220 - 110 = 110, value 0 gives 0 and value
            // 9 gives 176.
            float offset = Math.Clamp(_value * ItemHeight - (visible - 1) * ItemHeight * 0.5f, 0, spare);
            contentRt.AnchoredPosition = new Vector2(0, offset);
        }
    }

    private void Pick(int index)
    {
        // Closing first lets an OnValueChanged listener find the list shut and reopen it if it
        // wants. Picking the current option just closes the list, as Set sees no change.
        Hide();
        Value = index;
    }
}
