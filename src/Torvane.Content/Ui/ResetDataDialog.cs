using Torvane.Game.Garage;

namespace Torvane.Content.Ui;

/// <summary>
/// The "Hapus semua data?" question over any screen: the UI kit's modal dialog (a scrim that swallows clicks and a
/// card with the question, a note and the two answers). The logic is <see cref="ResetConfirmDialog"/>.
/// </summary>
public static class ResetDataDialog
{
    public const string Note = "Motor, warna dan uang kembali ke awal. Ini tidak bisa dibatalkan.";

    /// <summary>Builds the dialog (hidden) under a canvas and returns its logic.</summary>
    public static ResetConfirmDialog Build(Transform canvas)
    {
        // The logic sits on a holder that stays switched on; the dialog it shows and hides is under it.
        var holder = UiKit.Node(canvas, "ResetDialog").Fill(Vector2.Zero, Vector2.One);
        var dialog = UiKit.Dialog(holder.Transform, "Panel", ResetConfirmDialog.Question, Note, ResetConfirmDialog.ConfirmLabel,
            ResetConfirmDialog.CancelLabel, UiKit.ButtonStyle.Danger);
        return holder.SceneObject.AddComponent(new ResetConfirmDialog
        {
            dialogRoot = dialog.Root,
            messageText = dialog.Title,
            confirmButton = dialog.Confirm,
            cancelButton = dialog.Cancel,
        });
    }
}
