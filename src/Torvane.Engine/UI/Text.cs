using Torvane.Engine.Rendering;

namespace Torvane.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A label. Sizes are canvas units. With wrapping on, words flow onto new lines at the rectangle's width; explicit
/// line breaks always break. Labels do not catch the pointer unless asked to.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private readonly List<string> _lines = new();
    private (string text, float width, float size, bool bold, bool wrap, bool fontLoaded) _linesKey;

    public float FontSize = 24f;
    public bool Bold;
    public TextAnchor Alignment = TextAnchor.MiddleLeft;
    public bool Wrap = true;
    public float LineSpacing = 1.15f;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    private (string text, float size, bool bold, bool fontLoaded) _widthKey;
    private float _width;

    /// <summary>Width of the text on one line, canvas units (its widest line).</summary>
    public override float PreferredWidth
    {
        get
        {
            var key = (_value, FontSize, Bold, UiFonts.Measuring);
            if (key == _widthKey) return _width;
            // A single line (a readout that changes every frame) is measured as it is, without splitting it.
            float w = 0f;
            if (!_value.Contains('\n')) w = UiFonts.Measure(_value, FontSize, Bold);
            else foreach (var line in _value.Split('\n')) w = MathF.Max(w, UiFonts.Measure(line, FontSize, Bold));
            _widthKey = key;
            return _width = MathF.Ceiling(w);
        }
    }

    /// <summary>Height of the text wrapped at the current width, canvas units.</summary>
    public override float PreferredHeight
    {
        get
        {
            var lines = LayoutLines(RectTransform.CanvasRect.Width, FontSize);
            return MathF.Ceiling(Math.Max(1, lines.Count) * FontSize * LineSpacing);
        }
    }

    /// <summary>The lines as drawn at a width (canvas units).</summary>
    public IReadOnlyList<string> LayoutLines(float width, float size)
    {
        var key = (_value, width, size, Bold, Wrap, UiFonts.Measuring);
        if (key == _linesKey && _lines.Count > 0) return _lines;
        _linesKey = key;
        _lines.Clear();
        // One line that fits is the text itself: nothing to split or copy.
        if (!_value.Contains('\n') && (!Wrap || width <= 0 || UiFonts.Measure(_value, size, Bold) <= width))
        {
            _lines.Add(_value);
            return _lines;
        }
        foreach (var para in _value.Split('\n'))
        {
            if (!Wrap || width <= 0 || UiFonts.Measure(para, size, Bold) <= width) { _lines.Add(para); continue; }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && UiFonts.Measure(candidate, size, Bold) > width)
                {
                    _lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            _lines.Add(line);
        }
        return _lines;
    }

    internal override void Draw(UiPainter p, Rect r, Color color, float fade, float scale)
    {
        if (_value.Length == 0) return;
        float size = FontSize * scale;
        var lines = LayoutLines(r.Width / scale, FontSize);
        float lineH = size * LineSpacing;
        float blockH = lines.Count * lineH - (lineH - size);
        int a = (int)Alignment;
        int row = a / 3, col = a % 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Center.Y + blockH * 0.5f,
            _ => r.Y + blockH,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = UiFonts.Measure(line, size, Bold);
            float x = col switch { 0 => r.X, 1 => r.Center.X - w * 0.5f, _ => r.XMax - w };
            p.Text(line, new Vector2(x, top - i * lineH), size, Bold, color);
        }
    }

    /// <summary>Where the caret goes after <paramref name="index"/> characters of a single-line text, screen pixels.</summary>
    internal float CaretX(Rect r, float scale, int index)
    {
        float size = FontSize * scale;
        var s = _value[..Math.Clamp(index, 0, _value.Length)];
        float full = UiFonts.Measure(_value, size, Bold);
        float before = UiFonts.Measure(s, size, Bold);
        int col = (int)Alignment % 3;
        float x0 = col switch { 0 => r.X, 1 => r.Center.X - full * 0.5f, _ => r.XMax - full };
        return x0 + before;
    }
}
