using Torvane.Engine.UI;

namespace Torvane.Content.Ui;

/// <summary>
/// A modal dialog built by <see cref="UiKit.Dialog"/>: its root (the scrim), title, body and two buttons. Add the
/// screen's own actions to the buttons' click lists; both close the dialog by themselves.
/// </summary>
public sealed class UiDialog
{
    public UiDialog(SceneObject root, Text title, Text body, Button confirm, Button cancel)
    {
        Root = root;
        Title = title;
        Body = body;
        Confirm = confirm;
        Cancel = cancel;
        confirm.OnClick.Add(Hide);
        cancel.OnClick.Add(Hide);
    }

    public SceneObject Root { get; }
    public Text Title { get; }
    public Text Body { get; }
    public Button Confirm { get; }
    public Button Cancel { get; }

    public bool IsOpen => Root.ActiveSelf;

    public void Show() => Root.SetActive(true);

    /// <summary>Open with other words (one dialog can serve several questions).</summary>
    public void Show(string title, string body)
    {
        Title.Value = title;
        Body.Value = body;
        Show();
    }

    public void Hide() => Root.SetActive(false);
}
