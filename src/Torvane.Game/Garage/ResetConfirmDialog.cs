using Torvane.Engine.UI;

namespace Torvane.Game.Garage;

/// <summary>
/// Asks before all saved progress is wiped: shows its panel with the question and runs the pending action only on
/// "Ya"; "Batal" closes it and nothing happens. Works on plain widget references, so any look can carry it. Sits on
/// an object that stays active (the panel it shows and hides is a child).
/// </summary>
public sealed class ResetConfirmDialog : Behaviour
{
    public const string Question = "Hapus semua data?";
    public const string ConfirmLabel = "Ya";
    public const string CancelLabel = "Batal";

    /// <summary>The panel shown while asking; hidden otherwise.</summary>
    public SceneObject? dialogRoot;
    public Text? messageText;
    public Button? confirmButton;
    public Button? cancelButton;
    public string message = Question;

    private Action? _pending;
    private Action? _confirm, _cancel;

    public bool IsOpen => dialogRoot.IsAlive() && dialogRoot.ActiveSelf;

    protected override void Awake()
    {
        Wire();
        if (_pending == null) dialogRoot?.SetActive(false);
    }

    /// <summary>Show the question; <paramref name="onConfirm"/> runs once if the player answers "Ya".</summary>
    public void Open(Action onConfirm)
    {
        Wire();
        _pending = onConfirm;
        if (messageText != null) messageText.Value = message;
        dialogRoot?.SetActive(true);
    }

    /// <summary>"Ya": close, then run the pending action.</summary>
    public void Confirm()
    {
        var action = _pending;
        Close();
        action?.Invoke();
    }

    /// <summary>"Batal" (or closing any other way): drop the pending action.</summary>
    public void Close()
    {
        _pending = null;
        if (dialogRoot.IsAlive()) dialogRoot.SetActive(false);
    }

    private void Wire()
    {
        _confirm ??= Confirm;
        _cancel ??= Close;
        confirmButton?.OnClick.Add(_confirm);
        cancelButton?.OnClick.Add(_cancel);
    }
}
