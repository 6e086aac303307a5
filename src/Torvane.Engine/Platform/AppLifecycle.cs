namespace Torvane.Engine.Platform;

/// <summary>
/// Quitting and the window's close button. A screen that wants to confirm before quitting adds a close handler: while
/// one answers true, the close button asks instead of quitting. The host ends the run after the frame in which
/// <see cref="Quit"/> was called.
/// </summary>
public sealed class AppLifecycle
{
    private readonly List<Func<bool>> _closeHandlers = new();

    /// <summary>The lifecycle of a running engine (hosts ask it without that engine being current).</summary>
    public static AppLifecycle Of(Runtime runtime) => runtime.GetService(static () => new AppLifecycle());

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public void AddCloseHandler(Func<bool> handler)
    {
        if (!_closeHandlers.Contains(handler)) _closeHandlers.Add(handler);
    }

    public void RemoveCloseHandler(Func<bool> handler) => _closeHandlers.Remove(handler);

    /// <summary>The window's close button was pressed: true when a handler took it (the app goes on), false to quit.</summary>
    public bool OfferClose()
    {
        if (QuitRequested) return false;
        // The newest handler first: the screen opened last is the one the player sees.
        for (int i = _closeHandlers.Count - 1; i >= 0; i--)
        {
            bool taken;
            try { taken = _closeHandlers[i](); }
            catch (Exception ex) { Log.Exception(ex, "[AppLifecycle] close handler"); taken = false; }
            if (taken) return true;
        }
        return false;
    }
}
