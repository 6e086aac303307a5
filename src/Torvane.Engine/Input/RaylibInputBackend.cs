/*
 * Copies the Raylib window's input state into a RawInput, which InputSystem then turns into
 * pressed and released edges and touches. Poll does the work: it overwrites held state such as
 * keys, buttons, pointer and wheel, but only appends key presses, text, button edges and dropped
 * files, so InputSystem calls ClearEvents just before it. Two static tables translate between
 * KeyCode and Raylib's key numbers, one for asking about held keys and the other for reading the
 * press queue. Raylib measures y downwards from the top, so pointer and touch positions are
 * flipped here to put the origin at the bottom left.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Input;

/// <summary>Keyboard, mouse and touch screen of the Raylib window. Polled once a frame before anything else runs.</summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    /// <summary>
    /// Indexed by KeyCode. Static initialisers run in textual order and BuildReverse reads this
    /// array, so it must stay declared above FromRaylib.
    /// </summary>
    private static readonly KeyboardKey[] ToRaylib = BuildMap();
    private static readonly Dictionary<int, KeyCode> FromRaylib = BuildReverse();
    /// <summary>
    /// Negative means not measured yet. The first Poll fills it in and later polls reuse it, so a
    /// move to another monitor does not change the reported value.
    /// </summary>
    private float _dpi = -1f;
    private readonly bool _seesEdges = GlfwMouseEdges.Install();

    /// <summary>True when clicks shorter than a frame are seen (the window's button edges are queued as they happen).</summary>
    public bool SeesShortClicks => _seesEdges;

    public void Poll(RawInput into)
    {
        // The height is read first because the pointer and touch flips below need it: in a window
        // 720 high, a mouse y of 700 becomes 20.
        int h = GetScreenHeight();
        into.ScreenWidth = GetScreenWidth();
        into.ScreenHeight = h;
        if (_dpi < 0f) _dpi = MeasureDpi();
        into.Dpi = _dpi;

        // Starts at 1 to skip KeyCode.None. A key with no entry in the map reads as up.
        for (int k = 1; k < (int)KeyCode.Count; k++)
        {
            var rk = ToRaylib[k];
            into.KeysDown[k] = rk != KeyboardKey.Null && IsKeyDown(rk);
        }
        // The press queue catches keys that went down and up between two frames.
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed())
            if (FromRaylib.TryGetValue(key, out var code)) into.KeyPresses.Add(code);
        // Control codes and DEL (127) are kept out of the text. A code point above U+FFFF is
        // appended as two chars, a surrogate pair.
        for (int ch = GetCharPressed(); ch != 0; ch = GetCharPressed())
            if (ch >= 32 && ch != 127) into.Text.Append(char.ConvertFromUtf32(ch));

        var mouse = GetMousePosition();
        into.PointerPosition = new Vector2(mouse.X, h - mouse.Y);
        for (int b = 0; b < 3; b++) into.ButtonsDown[b] = IsMouseButtonDown((MouseButton)b);
        // Without the edges only the held state is known, and a click inside one frame is lost.
        if (_seesEdges) GlfwMouseEdges.Drain(into.ButtonEdges);
        into.Wheel = GetMouseWheelMoveV();

        if (IsFileDropped()) TakeDroppedFiles(into.DroppedFiles);

        // Touches hold the fingers present now, so the list is rebuilt on each poll; InputSystem
        // treats an id that has disappeared as a lifted finger.
        into.Touches.Clear();
        // On the desktop the touch count stays 0 and touch 0 reads the mouse, so only a real count is trusted.
        int n = GetTouchPointCount();
        for (int i = 0; i < n; i++)
        {
            var p = GetTouchPosition(i);
            into.Touches.Add((GetTouchPointId(i), new Vector2(p.X, h - p.Y)));
        }
    }

    private static unsafe void TakeDroppedFiles(List<string> into)
    {
        // The list is native memory that has to be handed back, hence the finally. PtrToStringUTF8
        // makes managed copies, so the paths outlive the unload.
        var files = LoadDroppedFiles();
        try
        {
            for (int i = 0; i < files.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)files.Paths[i]) is { Length: > 0 } path) into.Add(path);
        }
        finally { UnloadDroppedFiles(files); }
    }

    private static float MeasureDpi()
    {
        int m = GetCurrentMonitor();
        int mm = GetMonitorPhysicalWidth(m), px = GetMonitorWidth(m);
        if (mm <= 0 || px <= 0) return 96f;
        // Pixels divided by width in inches: 1920 px across 254 mm is 10 inches, so 192. Results
        // outside 30 to 1000, like a missing monitor size, fall back to 96.
        float dpi = px / (mm / 25.4f);
        return dpi is > 30f and < 1000f ? dpi : 96f;
    }

    private static KeyboardKey[] BuildMap()
    {
        // Entries start as zero, which is KeyboardKey.Null, the mark of an unmapped key.
        var map = new KeyboardKey[(int)KeyCode.Count];
        // Letters, digits, keypad digits and F1 to F12 are mapped by offset, so each run must stay
        // consecutive and in the same order in KeyCode.
        for (int i = 0; i < 26; i++) map[(int)KeyCode.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
            map[(int)KeyCode.Keypad0 + i] = KeyboardKey.Kp0 + i;
        }
        for (int i = 0; i < 12; i++) map[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
        void Set(KeyCode k, KeyboardKey r) => map[(int)k] = r;
        Set(KeyCode.KeypadPeriod, KeyboardKey.KpDecimal); Set(KeyCode.KeypadDivide, KeyboardKey.KpDivide);
        Set(KeyCode.KeypadMultiply, KeyboardKey.KpMultiply); Set(KeyCode.KeypadMinus, KeyboardKey.KpSubtract);
        Set(KeyCode.KeypadPlus, KeyboardKey.KpAdd); Set(KeyCode.KeypadEnter, KeyboardKey.KpEnter); Set(KeyCode.KeypadEquals, KeyboardKey.KpEqual);
        Set(KeyCode.Space, KeyboardKey.Space); Set(KeyCode.Enter, KeyboardKey.Enter); Set(KeyCode.Escape, KeyboardKey.Escape);
        Set(KeyCode.Tab, KeyboardKey.Tab); Set(KeyCode.Backspace, KeyboardKey.Backspace); Set(KeyCode.Delete, KeyboardKey.Delete);
        Set(KeyCode.Insert, KeyboardKey.Insert); Set(KeyCode.Home, KeyboardKey.Home); Set(KeyCode.End, KeyboardKey.End);
        Set(KeyCode.PageUp, KeyboardKey.PageUp); Set(KeyCode.PageDown, KeyboardKey.PageDown);
        Set(KeyCode.UpArrow, KeyboardKey.Up); Set(KeyCode.DownArrow, KeyboardKey.Down);
        Set(KeyCode.LeftArrow, KeyboardKey.Left); Set(KeyCode.RightArrow, KeyboardKey.Right);
        Set(KeyCode.LeftShift, KeyboardKey.LeftShift); Set(KeyCode.RightShift, KeyboardKey.RightShift);
        Set(KeyCode.LeftControl, KeyboardKey.LeftControl); Set(KeyCode.RightControl, KeyboardKey.RightControl);
        Set(KeyCode.LeftAlt, KeyboardKey.LeftAlt); Set(KeyCode.RightAlt, KeyboardKey.RightAlt);
        Set(KeyCode.LeftSuper, KeyboardKey.LeftSuper); Set(KeyCode.RightSuper, KeyboardKey.RightSuper);
        Set(KeyCode.Menu, KeyboardKey.KeyboardMenu); Set(KeyCode.CapsLock, KeyboardKey.CapsLock);
        Set(KeyCode.ScrollLock, KeyboardKey.ScrollLock); Set(KeyCode.NumLock, KeyboardKey.NumLock);
        Set(KeyCode.PrintScreen, KeyboardKey.PrintScreen); Set(KeyCode.Pause, KeyboardKey.Pause);
        Set(KeyCode.Minus, KeyboardKey.Minus); Set(KeyCode.Equals, KeyboardKey.Equal);
        Set(KeyCode.LeftBracket, KeyboardKey.LeftBracket); Set(KeyCode.RightBracket, KeyboardKey.RightBracket);
        Set(KeyCode.Backslash, KeyboardKey.Backslash); Set(KeyCode.Semicolon, KeyboardKey.Semicolon);
        Set(KeyCode.Quote, KeyboardKey.Apostrophe); Set(KeyCode.BackQuote, KeyboardKey.Grave);
        Set(KeyCode.Comma, KeyboardKey.Comma); Set(KeyCode.Period, KeyboardKey.Period); Set(KeyCode.Slash, KeyboardKey.Slash);
        return map;
    }

    private static Dictionary<int, KeyCode> BuildReverse()
    {
        var d = new Dictionary<int, KeyCode>();
        // Unmapped keys are left out, so a queued press without a KeyCode fails the lookup in Poll
        // and is dropped.
        for (int k = 1; k < ToRaylib.Length; k++)
            if (ToRaylib[k] != KeyboardKey.Null) d[(int)ToRaylib[k]] = (KeyCode)k;
        return d;
    }
}
