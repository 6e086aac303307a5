namespace Torvane.Engine.Input;

/// <summary>
/// The frame's input: polled from the backend first thing in the frame, then read by everything through
/// <see cref="Input"/>. Works out pressed and released edges, makes touch 0 from the left button (and a two-finger
/// pinch from the wheel) when the device has no touch screen, and keeps the keyboard-focus owner.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    /// <summary>Finger separation change, in pixels, for one wheel notch of the synthetic pinch.</summary>
    public const float PinchPixelsPerNotch = 40f;
    /// <summary>Real seconds without wheel movement after which the synthetic pinch lifts its fingers.</summary>
    public const float PinchReleaseSeconds = 0.3f;
    private const float PinchStartSeparation = 200f;
    private const int PinchFingerA = 1, PinchFingerB = 2;

    private IInputBackend _backend = new NullInputBackend();
    private readonly RawInput _raw = new();
    private readonly bool[] _down = new bool[(int)KeyCode.Count];
    private readonly bool[] _pressed = new bool[(int)KeyCode.Count];
    private readonly bool[] _released = new bool[(int)KeyCode.Count];
    private readonly bool[] _buttonDown = new bool[3], _buttonPressed = new bool[3], _buttonReleased = new bool[3];
    // Button edges not yet shown to the game, per button (more than a frame can show arrived in one poll).
    private readonly Queue<bool>[] _pendingEdges = [new(8), new(8), new(8)];
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Touch> _realTouches = new();
    private readonly List<int> _gone = new();
    private bool _anyKeyDown, _anyKeyPressed;
    private bool _polledOnce;

    // Touch 0 made from the left button.
    private bool _mouseTouchActive, _mouseTouchEndPending;
    private Vector2 _mouseTouchPrev, _mouseTouchPress;

    // The wheel's stand-in pinch.
    private bool _pinchActive, _pinchBegan;
    private Vector2 _pinchCentre;
    private float _pinchSeparation, _pinchPendingNotches, _pinchIdle;

    public override int Order => -1000;

    public IInputBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new NullInputBackend();
    }

    /// <summary>Switch to hand-set input (tests); returns the script, keeping one already in use.</summary>
    public ScriptedInput UseScripted()
    {
        if (_backend is ScriptedInput s) return s;
        s = new ScriptedInput();
        _backend = s;
        return s;
    }

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public int ScreenWidth => _raw.ScreenWidth;
    public int ScreenHeight => _raw.ScreenHeight;
    public float Dpi => _raw.Dpi;
    public string TextThisFrame { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => _touches;
    /// <summary>Files dropped onto the window this frame (empty on most frames).</summary>
    public IReadOnlyList<string> DroppedFiles => _raw.DroppedFiles;
    /// <summary>True when the touches come from a real touch screen rather than the mouse.</summary>
    public bool HasRealTouches { get; private set; }
    public object? KeyboardFocus { get; private set; }

    public bool Key(KeyCode k) => _down[(int)k];
    public bool KeyPressed(KeyCode k) => _pressed[(int)k];
    public bool KeyReleased(KeyCode k) => _released[(int)k];
    public bool AnyKey => _anyKeyDown;
    public bool AnyKeyPressed => _anyKeyPressed;
    public bool Button(int b) => (uint)b < 3 && _buttonDown[b];
    public bool ButtonPressed(int b) => (uint)b < 3 && _buttonPressed[b];
    public bool ButtonReleased(int b) => (uint)b < 3 && _buttonReleased[b];

    /// <summary>Give the keyboard to one owner (a text field, a screen); others read no keys until it is released.</summary>
    public void TakeKeyboardFocus(object owner) => KeyboardFocus = owner;

    public void ReleaseKeyboardFocus(object owner)
    {
        if (ReferenceEquals(KeyboardFocus, owner)) KeyboardFocus = null;
    }

    /// <summary>Whether keys are readable by this asker (anyone when nobody holds the focus).</summary>
    public bool KeysVisibleTo(object? asker) => KeyboardFocus == null || ReferenceEquals(KeyboardFocus, asker);

    protected internal override void PollInput()
    {
        _raw.ClearEvents();
        _backend.Poll(_raw);
        if (KeyboardFocus is EngineObject eo && eo.IsDestroyed) KeyboardFocus = null;

        _anyKeyDown = _anyKeyPressed = false;
        var presses = _raw.KeyPresses;
        for (int k = 1; k < _down.Length; k++)
        {
            bool now = _raw.KeysDown[k], before = _down[k];
            bool queued = presses.Count > 0 && presses.Contains((KeyCode)k);
            _pressed[k] = (now && !before) || queued;
            _released[k] = (!now && before) || (queued && !now);
            _down[k] = now;
            _anyKeyDown |= now;
            _anyKeyPressed |= _pressed[k];
        }
        TextThisFrame = _raw.Text.Length == 0 ? "" : _raw.Text.ToString();

        var pos = _raw.PointerPosition;
        PointerDelta = _polledOnce ? pos - PointerPosition : Vector2.Zero;
        PointerPosition = pos;
        ScrollDelta = _raw.Wheel;
        foreach (var (button, down) in _raw.ButtonEdges)
            if ((uint)button < 3) _pendingEdges[button].Enqueue(down);
        for (int b = 0; b < 3; b++) ShowButtonEdges(b);
        _polledOnce = true;

        _touches.Clear();
        if (_raw.Touches.Count > 0 || _realTouches.Count > 0) UpdateRealTouches();
        else UpdateMouseTouches();
    }

    /// <summary>
    /// Give the game this frame's edges of one button, in order, as much of them as a frame can show: a press, a
    /// release, or a press then a release (a click inside one frame). An edge that would come after those (a release
    /// then a press, a second click) waits for the next frame, so every press and release reaches the UI in order.
    /// Held state with no edge to explain it (a backend that sees no edges, focus lost while held) is followed as is.
    /// </summary>
    private void ShowButtonEdges(int b)
    {
        var pending = _pendingEdges[b];
        bool state = _buttonDown[b], pressed = false, released = false;
        while (pending.Count > 0 && !released)
        {
            bool down = pending.Peek();
            if (down != state)
            {
                if (down && pressed) break;
                if (down) pressed = true;
                else released = true;
                state = down;
            }
            pending.Dequeue();
        }
        if (pending.Count == 0)
        {
            bool now = _raw.ButtonsDown[b];
            if (now && !state && !pressed && !released) { pressed = true; state = true; }
            else if (!now && state && !released) { released = true; state = false; }
        }
        _buttonPressed[b] = pressed;
        _buttonReleased[b] = released;
        _buttonDown[b] = state;
    }

    private void UpdateRealTouches()
    {
        HasRealTouches = true;
        _mouseTouchActive = _pinchActive = false;
        _gone.Clear();
        foreach (var id in _realTouches.Keys) _gone.Add(id);
        foreach (var (id, p) in _raw.Touches)
        {
            _gone.Remove(id);
            Touch t = _realTouches.TryGetValue(id, out var prev)
                ? new Touch(id, p, p - prev.Position, p == prev.Position ? TouchPhase.Stationary : TouchPhase.Moved, prev.PressPosition)
                : new Touch(id, p, Vector2.Zero, TouchPhase.Began, p);
            _realTouches[id] = t;
            _touches.Add(t);
        }
        foreach (var id in _gone)
        {
            var prev = _realTouches[id];
            _realTouches.Remove(id);
            _touches.Add(prev with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended });
        }
        if (_realTouches.Count == 0) HasRealTouches = _touches.Count > 0;
    }

    private void UpdateMouseTouches()
    {
        HasRealTouches = false;
        var pos = PointerPosition;
        bool pressed = _buttonPressed[0], released = _buttonReleased[0], down = _buttonDown[0];

        if (_pinchActive && (pressed || down)) EndPinch();
        if (_mouseTouchEndPending)
        {
            _mouseTouchEndPending = false;
            _touches.Add(new Touch(0, pos, pos - _mouseTouchPrev, TouchPhase.Ended, _mouseTouchPress));
            _mouseTouchActive = false;
        }
        else if (pressed && !_mouseTouchActive)
        {
            _mouseTouchActive = true;
            _mouseTouchPress = pos;
            _touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began, pos));
            // Pressed and let go within one frame: the finger lifts on the next frame.
            if (!down) _mouseTouchEndPending = true;
        }
        else if (_mouseTouchActive)
        {
            var delta = pos - _mouseTouchPrev;
            var phase = released || !down ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(0, pos, delta, phase, _mouseTouchPress));
            if (phase == TouchPhase.Ended) _mouseTouchActive = false;
        }
        _mouseTouchPrev = pos;

        if (!down && !_mouseTouchActive) UpdatePinch(pos);
    }

    private void UpdatePinch(Vector2 pointer)
    {
        float notches = ScrollDelta.Y;
        if (!_pinchActive)
        {
            if (notches == 0f) return;
            _pinchActive = true;
            _pinchBegan = false;
            _pinchCentre = pointer;
            _pinchSeparation = PinchStartSeparation;
            _pinchPendingNotches = 0f;
        }
        _pinchPendingNotches += notches;
        var half = new Vector2(_pinchSeparation * 0.5f, 0f);
        if (!_pinchBegan)
        {
            _pinchBegan = true;
            _pinchIdle = 0f;
            _touches.Add(new Touch(PinchFingerA, _pinchCentre - half, Vector2.Zero, TouchPhase.Began, _pinchCentre - half));
            _touches.Add(new Touch(PinchFingerB, _pinchCentre + half, Vector2.Zero, TouchPhase.Began, _pinchCentre + half));
            return;
        }
        if (_pinchPendingNotches != 0f)
        {
            float before = _pinchSeparation;
            _pinchSeparation = MathF.Max(20f, _pinchSeparation + _pinchPendingNotches * PinchPixelsPerNotch);
            _pinchPendingNotches = 0f;
            _pinchIdle = 0f;
            var d = new Vector2((_pinchSeparation - before) * 0.5f, 0f);
            var h = new Vector2(_pinchSeparation * 0.5f, 0f);
            _touches.Add(new Touch(PinchFingerA, _pinchCentre - h, -d, TouchPhase.Moved, _pinchCentre - half));
            _touches.Add(new Touch(PinchFingerB, _pinchCentre + h, d, TouchPhase.Moved, _pinchCentre + half));
            return;
        }
        _pinchIdle += Runtime.HasCurrent ? Runtime.Current.Time.UnscaledDeltaTime : 0f;
        if (_pinchIdle >= PinchReleaseSeconds) { EndPinch(); return; }
        _touches.Add(new Touch(PinchFingerA, _pinchCentre - half, Vector2.Zero, TouchPhase.Stationary, _pinchCentre - half));
        _touches.Add(new Touch(PinchFingerB, _pinchCentre + half, Vector2.Zero, TouchPhase.Stationary, _pinchCentre + half));
    }

    private void EndPinch()
    {
        if (!_pinchActive) return;
        _pinchActive = false;
        if (!_pinchBegan) return;
        var half = new Vector2(_pinchSeparation * 0.5f, 0f);
        _touches.Add(new Touch(PinchFingerA, _pinchCentre - half, Vector2.Zero, TouchPhase.Ended, _pinchCentre - half));
        _touches.Add(new Touch(PinchFingerB, _pinchCentre + half, Vector2.Zero, TouchPhase.Ended, _pinchCentre + half));
    }
}
