using Torvane.Engine.Input;
using Torvane.Engine.Platform;

namespace Torvane.Game.Shell;

/// <summary>
/// The exit confirmation: the exit button, Escape and the window's close button open the panel; cancel closes it and
/// confirm quits at once (every store write has already been saved).
/// </summary>
public sealed class ExitGameUI : Behaviour
{
    public SceneObject? exitConfirmPanel;

    private Func<bool>? _closeHandler;

    public bool IsAsking => exitConfirmPanel.IsAlive() && exitConfirmPanel.ActiveSelf;

    protected override void OnEnable()
    {
        _closeHandler ??= OnWindowClose;
        Platform.App.AddCloseHandler(_closeHandler);
    }

    protected override void OnDisable()
    {
        if (_closeHandler != null) Platform.App.RemoveCloseHandler(_closeHandler);
    }

    protected override void Start() => exitConfirmPanel?.SetActive(false);

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (IsAsking) OnCancelExit();
        else OnExitButtonPressed();
    }

    /// <summary>The window's close button asks instead of quitting.</summary>
    private bool OnWindowClose()
    {
        if (!exitConfirmPanel.IsAlive()) return false;
        OnExitButtonPressed();
        return true;
    }

    public void OnExitButtonPressed() => exitConfirmPanel?.SetActive(true);
    public void OnCancelExit() => exitConfirmPanel?.SetActive(false);
    public void OnConfirmExit() => Platform.App.Quit();
}
