using Torvane.Engine.UI;

namespace Torvane.Game.Shell;

/// <summary>A panel shown until the player closes it once; from then on, for the rest of the run, it stays hidden.</summary>
public sealed class SessionOncePanel : Behaviour
{
    public SceneObject? panel;
    public Button? closeButton;

    private sealed class Statics { public bool ClosedThisRun; }
    private static Statics S => Runtime.Current.GetService(static () => new Statics());

    private Action? _onClose;

    protected override void Start()
    {
        if (closeButton != null)
        {
            _onClose ??= ClosePanel;
            closeButton.OnClick.Remove(_onClose);
            closeButton.OnClick.Add(_onClose);
        }
        panel?.SetActive(!S.ClosedThisRun);
    }

    public void ClosePanel()
    {
        S.ClosedThisRun = true;
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (closeButton != null && _onClose != null) closeButton.OnClick.Remove(_onClose);
    }

    /// <summary>Show the panels again from their next creation on (no game code calls it).</summary>
    public static void ResetSessionState() => S.ClosedThisRun = false;
}
