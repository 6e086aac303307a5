using Torvane.Engine.UI;
using Torvane.Game.Garage;

namespace Torvane.Content.Ui;

/// <summary>
/// The look of the "Hapus semua data?" question over any screen: a dimmed backdrop that swallows clicks and a card
/// with the question and the two answers. The logic is <see cref="ResetConfirmDialog"/>.
/// </summary>
public static class ResetDataDialog
{
    /// <summary>Builds the dialog (hidden) under a canvas and returns its logic.</summary>
    public static ResetConfirmDialog Build(Transform canvas)
    {
        var holder = UiKit.Node(canvas, "ResetDialog").Fill(Vector2.Zero, Vector2.One);
        var panel = UiKit.Node(holder.Transform, "Panel").Fill(Vector2.Zero, Vector2.One);
        panel.SceneObject.AddComponent(new Image { Color = new Color(0.02f, 0.02f, 0.04f, 0.62f) });

        var centre = new Vector2(0.5f, 0.5f);
        var card = UiKit.Card(panel.Transform, "Card", centre, Vector2.Zero, new Vector2(460, 230));
        var question = UiKit.Label(card.Transform, ResetConfirmDialog.Question, 28, UiKit.Palette.Text, bold: true, align: TextAnchor.MiddleCenter, name: "Question");
        question.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 24, -96, 24, 28);
        var note = UiKit.Label(card.Transform, "Motor, warna dan uang kembali ke awal.", 18, UiKit.Palette.TextDim, align: TextAnchor.MiddleCenter, name: "Note");
        note.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 24, -136, 24, 100);

        var cancel = UiKit.Button(card.Transform, "Cancel", ResetConfirmDialog.CancelLabel, UiKit.ButtonStyle.Secondary);
        cancel.RectTransform.At(new Vector2(0.5f, 0), new Vector2(-105, 28), new Vector2(190, 56), new Vector2(0.5f, 0));
        var confirm = UiKit.Button(card.Transform, "Confirm", ResetConfirmDialog.ConfirmLabel, UiKit.ButtonStyle.Danger);
        confirm.RectTransform.At(new Vector2(0.5f, 0), new Vector2(105, 28), new Vector2(190, 56), new Vector2(0.5f, 0));

        return holder.SceneObject.AddComponent(new ResetConfirmDialog
        {
            dialogRoot = panel.SceneObject,
            messageText = question,
            confirmButton = confirm,
            cancelButton = cancel,
        });
    }
}
