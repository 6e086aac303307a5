namespace Torvane.Engine.Input;

// Inside the engine the name Input is the namespace; engine code reads the running InputSystem instead
// (Runtime.Current.GetSystem<InputSystem>()). Game code, outside Torvane.Engine, writes Input.GetKey(KeyCode.W).

/// <summary>
/// This frame's keyboard, pointer and touches. Positions are screen pixels with the origin at the bottom left, y up.
/// While something holds the keyboard focus, key and text queries answer only to that owner (pass it as asker).
/// </summary>
public static class Input
{
    private static InputSystem S => Runtime.Current.GetSystem<InputSystem>();

    public static bool GetKey(KeyCode key, object? asker = null) { var s = S; return s.KeysVisibleTo(asker) && s.Key(key); }
    public static bool GetKeyDown(KeyCode key, object? asker = null) { var s = S; return s.KeysVisibleTo(asker) && s.KeyPressed(key); }
    public static bool GetKeyUp(KeyCode key, object? asker = null) { var s = S; return s.KeysVisibleTo(asker) && s.KeyReleased(key); }
    public static bool AnyKey => S.KeysVisibleTo(null) && S.AnyKey;
    public static bool AnyKeyDown => S.KeysVisibleTo(null) && S.AnyKeyPressed;
    /// <summary>Text typed this frame.</summary>
    public static string InputString(object? asker = null) => S.KeysVisibleTo(asker) ? S.TextThisFrame : "";
    /// <summary>Files dropped onto the window this frame, full paths (not held back by the keyboard focus).</summary>
    public static IReadOnlyList<string> DroppedFiles => S.DroppedFiles;

    public static object? KeyboardFocus => S.KeyboardFocus;
    public static void TakeKeyboardFocus(object owner) => S.TakeKeyboardFocus(owner);
    public static void ReleaseKeyboardFocus(object owner) => S.ReleaseKeyboardFocus(owner);

    public static Vector2 MousePosition => S.PointerPosition;
    public static Vector2 MouseDelta => S.PointerDelta;
    /// <summary>Wheel movement this frame in notches (y is the usual wheel).</summary>
    public static Vector2 MouseScrollDelta => S.ScrollDelta;
    public static bool GetMouseButton(int button) => S.Button(button);
    public static bool GetMouseButtonDown(int button) => S.ButtonPressed(button);
    public static bool GetMouseButtonUp(int button) => S.ButtonReleased(button);
    public static bool GetMouseButton(PointerButton button) => S.Button((int)button);
    public static bool GetMouseButtonDown(PointerButton button) => S.ButtonPressed((int)button);
    public static bool GetMouseButtonUp(PointerButton button) => S.ButtonReleased((int)button);

    public static int TouchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> Touches => S.Touches;
    /// <summary>False on the desktop, where touch 0 is the left button and the wheel makes a pinch.</summary>
    public static bool TouchScreen => S.HasRealTouches;
}

/// <summary>The window's size and pixel density.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.GetSystem<InputSystem>().ScreenWidth;
    public static int Height => Runtime.Current.GetSystem<InputSystem>().ScreenHeight;
    /// <summary>Dots per inch of the monitor, 96 when it cannot be told.</summary>
    public static float Dpi => Runtime.Current.GetSystem<InputSystem>().Dpi;
}
