using Torvane.Engine.UI;

namespace Torvane.Game.Shell;

/// <summary>One offline panel of the connectivity gate, with its status text, its buttons and what it hides.</summary>
public sealed class OfflinePanelElement
{
    public SceneObject? panel;
    public Text? statusText;
    public Button? retryButton;
    public Button? openSettingsButton;
    public List<SceneObject> objectsToHideWhenPanelVisible = new();
}
