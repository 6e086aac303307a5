using Torvane.Engine.Input;

namespace Torvane.Game.Common;

/// <summary>
/// Escape as Back for a screen over the garage. An open screen holds the keyboard, so the Escape meant for it never also
/// reaches whatever is under it (the garage's exit question); it takes the keyboard back after a press elsewhere let it
/// go, and lets it go only the frame after it closes, so the Escape that closed it is not read again underneath.
/// </summary>
public static class ScreenKeys
{
    /// <summary>Call every frame; true when Escape was pressed for the open <paramref name="screen"/> this frame.</summary>
    public static bool BackPressed(object screen, bool open)
    {
        if (!open)
        {
            if (Input.KeyboardFocus == screen) Input.ReleaseKeyboardFocus(screen);
            return false;
        }
        if (Input.KeyboardFocus == null) Input.TakeKeyboardFocus(screen);
        return Input.GetKeyDown(KeyCode.Escape, screen);
    }
}
