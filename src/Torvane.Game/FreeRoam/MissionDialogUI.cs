using System.Globalization;
using Torvane.Engine.UI;

namespace Torvane.Game.FreeRoam;

/// <summary>The yes/no question of a mission pickup: its title, its question and its pay ("Upah: Rp 5.000").</summary>
public sealed class MissionDialogUI : MissionPanelDialog
{
    public Text? titleText, messageText, rewardText;
    public Button? yesButton, noButton;
    public string rewardPrefix = "Upah: Rp ";

    private Action? yesAction, noAction;

    protected override void WireButtons() => Wire(yesButton, OnYes, noButton, OnNo);

    /// <summary>Fill in the mission and open; yes and no run the given actions once, after the dialog has closed.</summary>
    public void ShowMission(MissionData? data, Action? yes, Action? no)
    {
        yesAction = yes;
        noAction = no;
        if (titleText != null) titleText.Value = data?.missionTitle ?? "Mission";
        if (messageText != null) messageText.Value = data?.missionMessage ?? "";
        // Grouped as the player's own system writes numbers.
        if (rewardText != null) rewardText.Value = rewardPrefix + Math.Max(0, data?.reward ?? 0).ToString("N0", CultureInfo.CurrentCulture);
        Show();
    }

    /// <summary>Close and forget the actions.</summary>
    public override void Hide()
    {
        base.Hide();
        yesAction = noAction = null;
    }

    private void OnYes() => Answer(yesAction);

    private void OnNo() => Answer(noAction);

    private void Answer(Action? action)
    {
        yesAction = noAction = null;
        base.Hide();
        action?.Invoke();
    }
}
