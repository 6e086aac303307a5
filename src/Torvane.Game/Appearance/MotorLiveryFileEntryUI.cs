/*
 * Setup binds the tile to its browser and path and shows an icon; ShowThumbnail later swaps the
 * picture icon for the decoded image, and a click passes the tile to the browser's Choose. Setup
 * must run first, since it hides the thumbnail.
 */
using Torvane.Engine.UI;

namespace Torvane.Game.Appearance;

/// <summary>One tile of the livery file browser: a folder (its icon) or a picture (its thumbnail), with its name.</summary>
public sealed class MotorLiveryFileEntryUI : Behaviour
{
    public Button? button;
    public Text? labelText;
    public RawImage? thumbnail;
    public SceneObject? folderIcon, pictureIcon;

    private MotorLiveryFileBrowserUI? owner;
    private Action? _onClick;

    public string FullPath { get; private set; } = "";
    public bool IsFolder { get; private set; }

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        // Kept in a field so that OnDestroy removes the same delegate that is added here.
        _onClick ??= OnClick;
        button?.OnClick.Add(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_onClick != null && button.IsAlive()) button.OnClick.Remove(_onClick);
    }

    public void Setup(MotorLiveryFileBrowserUI browser, string path, string label, bool isFolder)
    {
        owner = browser;
        FullPath = path;
        IsFolder = isFolder;
        if (labelText != null) labelText.Value = label;
        if (folderIcon.IsAlive()) folderIcon.SetActive(isFolder);
        if (pictureIcon.IsAlive()) pictureIcon.SetActive(!isFolder);
        if (thumbnail.IsAlive()) thumbnail.SceneObject.SetActive(false);
    }

    /// <summary>The decoded thumbnail, once it has arrived (the browser owns the texture).</summary>
    public void ShowThumbnail(Texture2D texture)
    {
        // Leaving here keeps the picture icon visible on a tile that has no thumbnail image.
        if (!thumbnail.IsAlive()) return;
        thumbnail.Texture = texture;
        thumbnail.SceneObject.SetActive(true);
        if (pictureIcon.IsAlive()) pictureIcon.SetActive(false);
    }

    /// <summary>
    /// The active flag decides, because Setup hides the image without clearing its texture.
    /// </summary>
    public Texture? Thumbnail => thumbnail.IsAlive() && thumbnail.SceneObject.ActiveSelf ? thumbnail.Texture : null;

    private void OnClick()
    {
        // A click before Setup, or after the browser is destroyed, does nothing.
        if (owner.IsAlive()) owner.Choose(this);
    }
}
