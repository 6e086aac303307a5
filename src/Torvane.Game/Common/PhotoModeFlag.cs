namespace Torvane.Game.Common;

/// <summary>
/// Whether photo mode is on, for the systems that hide their own controls meanwhile (the in-ride lighting buttons,
/// the free-roam controls). Photo mode sets it when it starts and clears it when it ends; until photo mode exists it
/// reads false. The flag belongs to the running engine, so a second engine (a test beside another) starts with it off.
/// </summary>
public static class PhotoModeFlag
{
    private sealed class State
    {
        public bool On;
    }

    public static bool IsPhotoMode => Runtime.HasCurrent && Runtime.Current.FindService<State>() is { On: true };

    public static void Set(bool on) => Runtime.Current.GetService(static () => new State()).On = on;
}
