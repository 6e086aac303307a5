using Torvane.Engine.UI;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// Shown in place of a mission offer while a connection is required and missing: retry (closes only when the retry
/// opened the offer) and close.
/// </summary>
public sealed class MissionOfflineDialogUI : MissionPanelDialog
{
    public Text? titleText, messageText;
    public Button? retryButton, closeButton;
    public string title = "Koneksi Internet Dibutuhkan";
    public string fallbackMessage = MissionManager.DefaultOfflineMessage;

    private Func<bool>? retryAction;
    private Action? closeAction;

    protected override void WireButtons() => Wire(retryButton, OnRetry, closeButton, OnClose);

    /// <summary>Open with a message (the fallback when blank); retry is offered only with a retry action.</summary>
    public void Show(string? message, Func<bool>? retry, Action? close)
    {
        retryAction = retry;
        closeAction = close;
        if (titleText != null) titleText.Value = title;
        if (messageText != null) messageText.Value = string.IsNullOrWhiteSpace(message) ? fallbackMessage : message;
        if (retryButton != null) retryButton.Interactable = retry != null;
        Show();
    }

    private void OnRetry()
    {
        if (retryAction != null && retryAction()) Hide();
    }

    private void OnClose()
    {
        var action = closeAction;
        Hide();
        action?.Invoke();
    }
}
