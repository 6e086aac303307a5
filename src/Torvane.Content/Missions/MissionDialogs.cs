using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Common;
using Torvane.Game.FreeRoam;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Missions;

/// <summary>
/// The two mission dialogs from the UI kit, as modal cards over a scrim that takes every press while shown: the offer
/// (title, question, the pay in the accent colour, "Tidak" and "Ya") and the offline notice ("Tutup" and "Coba Lagi").
/// Enter answers yes (or retries) and Escape no (or closes), only while the dialog is shown.
/// </summary>
public static class MissionDialogs
{
    public const string OfferName = "MissionDialog", OfflineName = "MissionOfflineDialog";

    /// <summary>Build both under the canvas (last, so they draw over the HUD); hidden until asked.</summary>
    public static (MissionDialogUI Offer, MissionOfflineDialogUI Offline) Build(Transform canvas)
    {
        var (offerRoot, offerTitle, offerBody, no, yes) = Card(canvas, OfferName, "Tidak", "Ya", new Vector2(560, 330), bodyBottom: 160);
        var reward = Label(offerRoot.Transform.Find("Card")!, "", 28, Palette.Accent, bold: true, name: "Reward");
        reward.RectTransform.Fill(Vector2.Zero, Vector2.One, 28, 100, 28, 330 - 156);
        var offer = offerRoot.AddComponent(new MissionDialogUI
        {
            panelRoot = offerRoot, titleText = offerTitle, messageText = offerBody, rewardText = reward, yesButton = yes, noButton = no,
        });

        var (offlineRoot, offlineTitle, offlineBody, close, retry) = Card(canvas, OfflineName, "Tutup", "Coba Lagi", new Vector2(560, 300), bodyBottom: 100);
        var offline = offlineRoot.AddComponent(new MissionOfflineDialogUI
        {
            panelRoot = offlineRoot, titleText = offlineTitle, messageText = offlineBody, retryButton = retry, closeButton = close,
        });
        return (offer, offline);
    }

    /// <summary>A scrim over the screen and a centred card with a title, a body and two buttons (cancel left, confirm right).</summary>
    private static (SceneObject Root, Text Title, Text Body, Button Cancel, Button Confirm) Card(Transform canvas, string name, string cancel, string confirm, Vector2 size, float bodyBottom)
    {
        var scrim = Panel(canvas, name, Palette.Scrim, 0);
        scrim.RectTransform.Stretch();
        var card = Panel(scrim.Transform, "Card", Palette.Sheet);
        card.OutlineWidth = 1.5f;
        card.OutlineColor = Palette.Stroke;
        card.RectTransform.At(Anchors.Centre, Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        var title = Label(card.Transform, "", 26, Palette.Text, bold: true, name: "Title");
        title.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 28, -64, 28, 22);
        var bar = Panel(card.Transform, "Accent", Palette.Accent, 2);
        bar.RaycastTarget = false;
        bar.RectTransform.At(new Vector2(0, 1), new Vector2(28, -70), new Vector2(36, 4), new Vector2(0, 1));
        var body = Label(card.Transform, "", 21, Palette.TextDim, align: TextAnchor.UpperLeft, name: "Body");
        body.RectTransform.Fill(Vector2.Zero, Vector2.One, 28, bodyBottom, 28, 88);
        var no = Button(card.Transform, "Cancel", cancel, ButtonStyle.Secondary);
        no.RectTransform.At(Anchors.BottomLeft, new Vector2(28, 24), new Vector2(240, 58));
        no.SceneObject.AddComponent(new ButtonKeyShortcut { button = no, key = KeyCode.Escape });
        var yes = Button(card.Transform, "Confirm", confirm);
        yes.RectTransform.At(Anchors.BottomRight, new Vector2(-28, 24), new Vector2(240, 58));
        yes.SceneObject.AddComponent(new ButtonKeyShortcut { button = yes, key = KeyCode.Enter });
        return (scrim.SceneObject, title, body, no, yes);
    }
}
