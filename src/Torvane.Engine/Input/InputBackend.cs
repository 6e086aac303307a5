namespace Torvane.Engine.Input;

/// <summary>
/// What a backend reports once a frame. Held state is the state now; the event lists keep what happened since the
/// last poll, so a key or button pressed and released between two polls is still seen.
/// Positions are screen pixels, origin bottom left, y up.
/// </summary>
public sealed class RawInput
{
    public readonly bool[] KeysDown = new bool[(int)KeyCode.Count];
    public readonly List<KeyCode> KeyPresses = new();
    public readonly System.Text.StringBuilder Text = new();
    public Vector2 PointerPosition;
    public readonly bool[] ButtonsDown = new bool[3];
    /// <summary>
    /// Every mouse button edge since the last poll, in order (button, went down), so a click shorter than a frame is
    /// still a press and a release. A backend that cannot see edges leaves it empty and reports held state only.
    /// </summary>
    public readonly List<(int Button, bool Down)> ButtonEdges = new();
    public Vector2 Wheel;
    /// <summary>Real fingers on a touch screen (id, position); empty on a desktop without one.</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();
    public int ScreenWidth = 1280, ScreenHeight = 720;
    public float Dpi = 96f;
    /// <summary>Files dropped onto the window since the last poll, full paths in the order given.</summary>
    public readonly List<string> DroppedFiles = new();

    internal void ClearEvents()
    {
        KeyPresses.Clear();
        DroppedFiles.Clear();
        Text.Clear();
        ButtonEdges.Clear();
        Wheel = Vector2.Zero;
    }
}

/// <summary>Where input comes from: the window, or a script in tests.</summary>
public interface IInputBackend
{
    void Poll(RawInput into);
}

/// <summary>No keyboard, no pointer: the headless default.</summary>
public sealed class NullInputBackend : IInputBackend
{
    public void Poll(RawInput into) { }
}

/// <summary>
/// Input set by hand, for tests and tools: hold keys and buttons, move the pointer, type text. Held state stays until
/// changed; taps, typed text and wheel movement are delivered with the next poll.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly bool[] _keys = new bool[(int)KeyCode.Count];
    private readonly List<KeyCode> _presses = new();
    private readonly List<KeyCode> _tapReleases = new();
    private readonly System.Text.StringBuilder _text = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly List<(int Button, bool Down)> _buttonEdges = new();
    private Vector2 _wheel;

    public Vector2 PointerPosition { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    /// <summary>Real touches for the next polls; when any are set the pointer does not make touch 0.</summary>
    public List<(int Id, Vector2 Position)> Touches { get; } = new();

    public void KeyDown(KeyCode key)
    {
        if (!_keys[(int)key]) _presses.Add(key);
        _keys[(int)key] = true;
    }

    public void KeyUp(KeyCode key) => _keys[(int)key] = false;

    /// <summary>Pressed and released between two polls.</summary>
    public void Tap(KeyCode key)
    {
        _presses.Add(key);
        _tapReleases.Add(key);
    }

    /// <summary>Text typed before the next poll (each character also counts as typed, not as key presses).</summary>
    public void Type(string text) => _text.Append(text);

    public void ButtonDown(PointerButton button = PointerButton.Left)
    {
        int b = (int)button;
        if (_buttons[b]) return;
        _buttons[b] = true;
        _buttonEdges.Add((b, true));
    }

    public void ButtonUp(PointerButton button = PointerButton.Left)
    {
        int b = (int)button;
        if (!_buttons[b]) return;
        _buttons[b] = false;
        _buttonEdges.Add((b, false));
    }

    /// <summary>A button pressed and released between two polls (let go first when it was held).</summary>
    public void Click(PointerButton button = PointerButton.Left)
    {
        ButtonUp(button);
        ButtonDown(button);
        ButtonUp(button);
    }

    public void Scroll(float notches) => _wheel.Y += notches;

    private readonly List<string> _dropped = new();

    /// <summary>Files dropped onto the window, delivered with the next poll.</summary>
    public void DropFiles(params string[] paths) => _dropped.AddRange(paths);

    public void Poll(RawInput into)
    {
        foreach (var k in _tapReleases) _keys[(int)k] = false;
        Array.Copy(_keys, into.KeysDown, _keys.Length);
        foreach (var k in _tapReleases) into.KeysDown[(int)k] = false;
        into.KeyPresses.AddRange(_presses);
        into.Text.Append(_text);
        into.PointerPosition = PointerPosition;
        Array.Copy(_buttons, into.ButtonsDown, 3);
        into.ButtonEdges.AddRange(_buttonEdges);
        into.Wheel = _wheel;
        into.Touches.Clear();
        into.Touches.AddRange(Touches);
        into.ScreenWidth = ScreenWidth;
        into.ScreenHeight = ScreenHeight;
        into.Dpi = Dpi;
        into.DroppedFiles.AddRange(_dropped);
        _dropped.Clear();
        _presses.Clear();
        _tapReleases.Clear();
        _text.Clear();
        _buttonEdges.Clear();
        _wheel = Vector2.Zero;
    }
}
