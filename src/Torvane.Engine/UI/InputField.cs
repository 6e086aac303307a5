/*
 * Keeps the edited string, the caret index and the focus flag, and mirrors them into a text
 * component, a placeholder and a caret image. Focus arrives through selection: the dispatcher
 * selects the pressed object, OnSelect activates the field, and deselection ends the edit. While
 * focused, Update applies the frame's characters first and the editing keys after, and LateUpdate
 * places the caret. Activation and deactivation both call back into the selection, so their focus
 * checks and the order of their steps stop them from running twice.
 */
using System.Text;
using Torvane.Engine.Input;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.UI;

public enum ContentType
{
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, an optional leading minus and one decimal point.</summary>
    DecimalNumber,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
}

/// <summary>
/// A single-line text field. Pressing it takes the keyboard focus (other readers of the keyboard see nothing) and
/// shows the caret; typed characters that the content type and the character limit allow are inserted at the caret.
/// Enter, Escape or pressing elsewhere ends the edit and raises <see cref="OnEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    private string _text = "";
    /// <summary>
    /// Index between characters, from 0 (before the first) to the text length (after the last);
    /// code that shortens the text must keep it in that range.
    /// </summary>
    private int _caret;
    private bool _focused;
    private Image? _caretImage;
    private double _focusTime;
    /// <summary>
    /// One repeat slot serves the editing keys together, so pressing a second one takes the repeat
    /// away from the first.
    /// </summary>
    private KeyCode _repeatKey;
    private double _repeatAt;

    /// <summary>Seconds a held editing key waits before repeating, then the time between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.05f;

    public Text? TextComponent;
    public Text? Placeholder;
    public ContentType ContentType = ContentType.Standard;
    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int CharacterLimit;
    public Color CaretColor = new(1, 1, 1, 0.9f);
    public readonly ActionList<string> OnValueChanged = new();
    public readonly ActionList<string> OnEndEdit = new();

    public bool IsFocused => _focused;

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The text; set from code it is filtered by the content type and cut to the limit.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        var sb = new StringBuilder();
        foreach (var ch in value ?? "")
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            // Each character is judged against what was kept so far, as if typed at the end. As a
            // DecimalNumber, "1.2.3" becomes "1.23"; as an IntegerNumber, "1-2" becomes "12".
            if (Accepts(ch, sb.ToString(), sb.Length)) sb.Append(ch);
        }
        var v = sb.ToString();
        // Text that is unchanged after filtering refreshes the display but raises no event.
        if (v == _text) { Show(); return; }
        _text = v;
        _caret = Math.Min(_caret, _text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Whether the character may go at that place of the text.</summary>
    public bool Accepts(char ch, string text, int at)
    {
        // Control characters are refused for every content type, which keeps line breaks and tabs
        // out of the text.
        if (char.IsControl(ch)) return false;
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // A digit is refused at place 0 when a minus stands there, since the minus must
                // stay first. The rules check characters, not whole numbers: an empty text, "-"
                // or, for decimals, "." can result, so code that parses the text must expect them.
                if (char.IsAsciiDigit(ch)) return !(at == 0 && text.StartsWith('-'));
                return ch == '-' && at == 0 && !text.StartsWith('-');
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return !(at == 0 && text.StartsWith('-'));
                if (ch == '-') return at == 0 && !text.StartsWith('-');
                return ch == '.' && !text.Contains('.') && !(at == 0 && text.StartsWith('-'));
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            default:
                return true;
        }
    }

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Selecting calls OnSelect, which comes back into this method and does the focusing. The
        // check on the next line then ends the outer call, so the focus is taken once.
        if (EventSystem.CurrentSelected != SceneObject) EventSystem.SetSelected(SceneObject);
        if (_focused) return;
        _focused = true;
        _caret = _text.Length;
        _focusTime = Runtime.Current.Time.RealtimeSinceStartup;
        Runtime.Current.GetSystem<InputSystem>().TakeKeyboardFocus(this);
        Show();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared first, because SetSelected(null) below calls OnDeselect and so this method
        // again; the guard above stops that second pass and OnEndEdit is raised once.
        _focused = false;
        if (Runtime.HasCurrent) Runtime.Current.GetSystem<InputSystem>().ReleaseKeyboardFocus(this);
        // If the selection has already moved to another object, it is left alone.
        if (EventSystem.CurrentSelected == SceneObject) EventSystem.SetSelected(null);
        Show();
        OnEndEdit.Invoke(_text);
    }

    public void OnSelect() => ActivateInputField();
    public void OnDeselect() => DeactivateInputField();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        ActivateInputField();
        // Activation puts the caret at the end of the text; the click then moves it to the place
        // pointed at.
        if (_focused) _caret = IndexAt(e.Position.X);
    }

    /// <summary>The caret place nearest to a screen x on the text's line.</summary>
    private int IndexAt(float screenX)
    {
        if (TextComponent == null) return _text.Length;
        var rt = TextComponent.RectTransform;
        var r = rt.ScreenRect;
        float scale = rt.ScaleFactor;
        int best = _text.Length;
        float bestDistance = float.MaxValue;
        // Tries every caret place, including the one after the last character. With places at x
        // 100, 110 and 120, a click at 113 picks index 1; on a tie the lower index wins.
        for (int i = 0; i <= _text.Length; i++)
        {
            float d = MathF.Abs(TextComponent.CaretX(r, scale, i) - screenX);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    protected internal override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = Runtime.Current.GetSystem<InputSystem>();
        bool changed = false;
        foreach (var ch in input.TextThisFrame)
        {
            // A full field drops the rest of the frame's characters, whereas a refused character
            // is skipped and the next one is still tried.
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            if (!Accepts(ch, _text, _caret)) continue;
            _text = _text.Insert(_caret, ch.ToString());
            _caret++;
            changed = true;
        }
        if (Hit(input, KeyCode.Backspace) && _caret > 0)
        {
            _text = _text.Remove(_caret - 1, 1);
            _caret--;
            changed = true;
        }
        if (Hit(input, KeyCode.Delete) && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, 1);
            changed = true;
        }
        if (Hit(input, KeyCode.LeftArrow)) _caret = Math.Max(0, _caret - 1);
        if (Hit(input, KeyCode.RightArrow)) _caret = Math.Min(_text.Length, _caret + 1);
        if (input.KeyPressed(KeyCode.Home)) _caret = 0;
        if (input.KeyPressed(KeyCode.End)) _caret = _text.Length;
        // All edits of one frame raise a single OnValueChanged. Moving the caret alone needs no
        // Show, as LateUpdate places it.
        if (changed)
        {
            Show();
            OnValueChanged.Invoke(_text);
        }
        // Checked last, so characters typed in the same frame are part of the text that OnEndEdit
        // receives.
        if (input.KeyPressed(KeyCode.Enter) || input.KeyPressed(KeyCode.KeypadEnter) || input.KeyPressed(KeyCode.Escape))
            DeactivateInputField();
    }

    /// <summary>Pressed this frame, or held long enough to repeat (real time).</summary>
    private bool Hit(InputSystem input, KeyCode key)
    {
        double now = Runtime.Current.Time.RealtimeSinceStartup;
        if (input.KeyPressed(key))
        {
            _repeatKey = key;
            // A key pressed at 10.00 s acts at once, again in the first frame from 10.45 s, then
            // 0.05 s or more after each repeat. It repeats at most once per frame, however long
            // the frame was.
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.Key(key) || now < _repeatAt) return false;
        _repeatAt = now + RepeatInterval;
        return true;
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        PlaceCaret();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void Start() => Show();

    private void Show()
    {
        if (TextComponent != null) TextComponent.Value = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0 && !_focused;
        PlaceCaret();
    }

    private void PlaceCaret()
    {
        if (TextComponent == null || _owner == null) return;
        if (_caretImage == null || _caretImage.IsDestroyed)
        {
            // The caret object is made on the first focus, and made again if it was destroyed. It
            // hangs under the text with its anchors at the lower left corner, and is no raycast
            // target, so presses go through it to the field.
            if (!_focused || !SceneObject.IsLive) return;
            var o = new SceneObject("Caret");
            o.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new Vector2(0.5f, 0.5f) });
            _caretImage = o.AddComponent(new Image { Color = CaretColor, RaycastTarget = false });
            o.Transform.SetParent(TextComponent.Transform, false);
        }
        // Visible for the first 0.55 of each second since focus: 2.3 s after focus it shows, at
        // 2.6 s it is hidden.
        bool blinkOn = ((Runtime.Current.Time.RealtimeSinceStartup - _focusTime) % 1.0) < 0.55;
        _caretImage.Enabled = _focused && blinkOn;
        if (!_focused) return;
        var rt = _caretImage.RectTransform;
        var textRt = TextComponent.RectTransform;
        float scale = textRt.ScaleFactor;
        var r = textRt.ScreenRect;
        float x = TextComponent.CaretX(r, scale, _caret);
        float h = TextComponent.FontSize * 1.1f;
        // The width has a floor of 2 units: font size 20 gives 2 by 22, size 50 gives 4 by 55.
        rt.SizeDelta = new Vector2(MathF.Max(2f, TextComponent.FontSize * 0.08f), h);
        // CaretX works in screen pixels, so the offset from the text's left edge is divided by the
        // scale to get canvas units. With x 260, left edge 200 and scale 2, the caret sits at 31;
        // half the text's height centres it vertically.
        rt.AnchoredPosition = new Vector2((x - r.X) / scale + 1f, r.Height / scale * 0.5f);
    }
}
